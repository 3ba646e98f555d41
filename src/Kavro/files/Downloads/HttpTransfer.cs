using System.Net;
using System.Net.Http.Headers;

namespace Kavro.Files;

/// <summary>
/// The HTTP exchange both download jobs share: a GET that may ask for the bytes from an offset on,
/// where the answer's body belongs in the file, and a bounded copy of the body. Every wait (for the
/// answer, for each read) is held to the read time-out, and the body to a least number of bytes over
/// a window, so a server that stops talking or trickles ends the attempt instead of the job. What
/// the file may hold is bounded before a byte is written: the announced length, or without one a cap
/// of its own, and in either case the room the disk leaves.
/// </summary>
internal static class HttpTransfer
{
    // One pool of connections for every download; no automatic decompression, so the bytes counted
    // are the bytes the server announced.
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseProxy = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A GET of <paramref name="address"/>, asking for the bytes from <paramref name="offset"/> on when it is above 0.</summary>
    internal static async Task<HttpResponseMessage> GetAsync(Uri address, long offset, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (offset > 0)
        {
            request.Headers.Range = new RangeHeaderValue(offset, null);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(KavroSettings.DownloadReadTimeout);
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("no answer within " + KavroSettings.DownloadReadTimeout);
        }
    }

    /// <summary>
    /// Where the answer's body goes in the file and how long the finished file is (−1 when the answer
    /// does not say). A server that honours the range continues at <paramref name="offset"/>; one that
    /// sends the whole file starts it again at 0. None when a part answers a range but does not
    /// continue the file: it starts elsewhere, or it belongs to a file of another length than
    /// <paramref name="knownTotal"/> (the one the earlier bytes came from, −1 when none was announced),
    /// so the file must start again. An error status is an <see cref="HttpRequestException"/>.
    /// </summary>
    internal static (long Start, long Total)? Placement(HttpResponseMessage response, long offset, long knownTotal)
    {
        var headers = response.Content.Headers;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = headers.ContentRange;
            var total = range?.Length ?? (headers.ContentLength is { } part ? offset + part : -1);
            if (range?.From is not { } from || from != offset || (knownTotal >= 0 && total != knownTotal))
            {
                return offset > 0 ? null : throw new InvalidDataException("the server sent another part of the file than the one asked for");
            }

            return (offset, total);
        }

        response.EnsureSuccessStatusCode();
        return (0, headers.ContentLength ?? -1);
    }

    /// <summary>An error that no further attempt will mend: the server said the file is not there or not for us.</summary>
    internal static bool IsPermanent(Exception error) =>
        error is HttpRequestException { StatusCode: { } status }
        && (int)status is >= 400 and < 500
        && status is not (HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests);

    /// <summary>
    /// How long the file at <paramref name="path"/> may grow when the body goes in at
    /// <paramref name="start"/>: the announced <paramref name="total"/>, refused when it is beyond the
    /// download limit or the disk's room; without a total, the cap of an unannounced download or the
    /// disk's room, whichever is less. The reason goes with it for the body that runs past it.
    /// </summary>
    internal static BodyLimit LimitFor(string path, long start, long total)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        if (total >= 0)
        {
            if (total > KavroSettings.DownloadMaxBytes)
            {
                throw new InvalidDataException("the answer announces " + total + " bytes, more than the " + KavroSettings.DownloadMaxBytes + " a download may hold");
            }

            if (DiskSpace.WhyNoRoom(folder, total - start) is { } full)
            {
                throw new InvalidDataException("the answer announces " + total + " bytes: " + full);
            }

            return new BodyLimit(total, "the body runs past the " + total + " bytes it announced");
        }

        var cap = Math.Min(KavroSettings.DownloadMaxUnannouncedBytes, KavroSettings.DownloadMaxBytes);
        var room = DiskSpace.Room(folder);
        if (room < cap - start)
        {
            return new BodyLimit(start + room, "the body announces no length and runs past the room on the disk (" + KavroSettings.DiskFreeMargin + " bytes must stay free)");
        }

        return new BodyLimit(cap, "the body announces no length and runs past the " + cap + " bytes such a download may hold");
    }

    /// <summary>
    /// Copies the body into <paramref name="file"/> at its position, a buffer at a time, telling
    /// <paramref name="received"/> the file's new length after each write. A body that runs past its
    /// <paramref name="limit"/> or ends before the announced <paramref name="total"/> is an error, and
    /// so is one that moves fewer than <see cref="KavroSettings.DownloadMinBytes"/> over
    /// <see cref="KavroSettings.DownloadSpeedWindow"/> (a <see cref="DownloadStalledException"/>).
    /// </summary>
    internal static async Task CopyBodyAsync(Stream body, Stream file, byte[] buffer, long start, long total, BodyLimit limit, Action<long> received, CancellationToken cancel)
    {
        var length = start;
        var windowStart = TimeProvider.System.GetTimestamp();
        var windowBytes = 0L;
        while (true)
        {
            int read;
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                timeout.CancelAfter(KavroSettings.DownloadReadTimeout);
                try
                {
                    read = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new TimeoutException("no bytes for " + KavroSettings.DownloadReadTimeout + " after " + length);
                }
            }

            if (read == 0)
            {
                break;
            }

            length += read;
            if (length > limit.Bytes)
            {
                throw new InvalidDataException(limit.Why);
            }

            await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            received(length);

            windowBytes += read;
            if (TimeProvider.System.GetElapsedTime(windowStart) >= KavroSettings.DownloadSpeedWindow)
            {
                if (windowBytes < KavroSettings.DownloadMinBytes)
                {
                    throw new DownloadStalledException("the body stalled: " + windowBytes + " bytes in " + KavroSettings.DownloadSpeedWindow
                        + ", fewer than the " + KavroSettings.DownloadMinBytes + " a download must move");
                }

                windowStart = TimeProvider.System.GetTimestamp();
                windowBytes = 0;
            }
        }

        if (total >= 0 && length < total)
        {
            throw new IOException("the body ended after " + length + " of " + total + " bytes");
        }
    }
}

/// <summary>The most bytes a downloaded file may reach, and why a body that runs past it is refused.</summary>
internal readonly record struct BodyLimit(long Bytes, string Why);
