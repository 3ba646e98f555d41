using System.Globalization;

namespace Kavro.Files;

/// <summary>
/// How long a download may take, all its attempts included: an allowance for the waits (answers,
/// retries, attempts that failed) and on top of it the time the bytes it has brought take at the
/// floor rate, <see cref="KavroSettings.DownloadMinBytes"/> over <see cref="KavroSettings.DownloadSpeedWindow"/>.
/// A download that keeps above the floor therefore never reaches its limit, however long it runs;
/// one that stalls, trickles or keeps starting over does. Only the most bytes the download has held
/// count: bytes brought again after a start over buy no time, and neither does a length the server
/// merely announces. One limit may span several jobs of one download.
/// </summary>
public sealed class DownloadTimeLimit(TimeSpan allowance)
{
    // Beyond this nothing is worth waiting for, and timers take no longer spans.
    private static readonly TimeSpan s_longest = TimeSpan.FromDays(30);

    private readonly long _started = TimeProvider.System.GetTimestamp();
    private long _bytes;

    /// <summary>The time for the waits, before any byte has arrived.</summary>
    public TimeSpan Allowance { get; } = allowance;

    /// <summary>The most bytes the download has held.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>All the time the download has now, its bytes' share included.</summary>
    public TimeSpan Allowed
    {
        get
        {
            var floor = FloorRate;
            if (floor <= 0)
            {
                // No floor is set: nothing bounds a download that moves but its attempts.
                return Bytes > 0 ? s_longest : Allowance;
            }

            var seconds = Math.Min(Allowance.TotalSeconds + (Bytes / floor), s_longest.TotalSeconds);
            return TimeSpan.FromSeconds(seconds);
        }
    }

    /// <summary>What is left of <see cref="Allowed"/>; zero or less once it has passed.</summary>
    public TimeSpan Left => Allowed - TimeProvider.System.GetElapsedTime(_started);

    /// <summary>The least a download must move, in bytes a second: none when no floor is set.</summary>
    public static double FloorRate
    {
        get
        {
            var window = KavroSettings.DownloadSpeedWindow.TotalSeconds;
            return window > 0 && KavroSettings.DownloadMinBytes > 0 ? KavroSettings.DownloadMinBytes / window : 0;
        }
    }

    /// <summary>The download now holds <paramref name="bytes"/> bytes; fewer than it held before change nothing.</summary>
    public void Reached(long bytes)
    {
        var held = Interlocked.Read(ref _bytes);
        while (bytes > held)
        {
            var seen = Interlocked.CompareExchange(ref _bytes, bytes, held);
            if (seen == held)
            {
                return;
            }

            held = seen;
        }
    }

    /// <summary>The error of a download that has used its time, saying what the time was made of.</summary>
    public DownloadDeadlineException Exceeded() => new("the download did not finish within " + Describe() + ", all its attempts included");

    /// <summary>The time allowed and what it is made of, for the log.</summary>
    public string Describe() =>
        Allowed.ToString("c", CultureInfo.InvariantCulture) + " (" + Allowance.ToString("c", CultureInfo.InvariantCulture) + " and "
        + Bytes.ToString(CultureInfo.InvariantCulture) + " bytes at the floor of "
        + FloorRate.ToString("0.#", CultureInfo.InvariantCulture) + " bytes/s)";
}
