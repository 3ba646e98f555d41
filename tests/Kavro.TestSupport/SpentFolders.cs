using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Kavro.Tests.TestSupport;

/// <summary>
/// The folders of devices their tests have done with, removed on a thread of their own. Unlinking a
/// device's few dozen files just written waits on the disk for tens of milliseconds, which a test
/// process that boots thousands of devices would otherwise wait through once a test. A folder handed
/// over is first renamed "kavro-spent-PID-..." beside where it was, so that nothing reads it again;
/// what is still queued when the process ends is removed then, and spent folders a process ended
/// before it could remove (one that was killed) go with the next process that hands one over.
/// </summary>
public static class SpentFolders
{
    private const string Prefix = "kavro-spent-";

    private static readonly BlockingCollection<string> s_queue = [];

    private static readonly Lazy<Thread> s_remover = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Hands <paramref name="folder"/> over for removal; nothing of it is used after this.</summary>
    public static void Remove(string folder)
    {
        _ = s_remover.Value;

        // Gone already, or not to be moved (a mount inside it): removed where it is.
        s_queue.Add(Claim(folder) ?? folder);
    }

    // The folder renamed as this process's spent one beside where it was; none when it cannot be
    // (another process claimed it first).
    private static string? Claim(string folder)
    {
        var spent = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder)) ?? Path.GetTempPath(),
            Prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.Move(folder, spent);
            return spent;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "spent test folders" };
        thread.Start();

        // The process ends once the last folder queued is gone (a hang guard bounds the wait).
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            s_queue.CompleteAdding();
            thread.Join(TimeSpan.FromMinutes(1));
        };
        return thread;
    }

    // Spent folders of processes that have ended, each claimed by this one (so that no two processes
    // starting together remove the same).
    private static List<string> Leftovers()
    {
        var claimed = new List<string>();
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var owner = Path.GetFileName(folder)[Prefix.Length..].Split('-')[0];
            if (int.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !Running(pid) && Claim(folder) is { } mine)
            {
                claimed.Add(mine);
            }
        }

        return claimed;
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Run()
    {
        foreach (var folder in Leftovers().Concat(s_queue.GetConsumingEnumerable()))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
                // A folder a test made unreadable and did not give back: left, as before.
            }
        }
    }
}
