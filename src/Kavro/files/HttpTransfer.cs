using System.Net;
using System.Net.Http.Headers;

namespace Kavro.Files;

/// <summary>
/// The HTTP exchange both download jobs share: a GET that may ask for the bytes from an offset on,
/// where the answer's body belongs in the file, and a bounded copy of the body. Every wait (for the
/// answer, for each read) is held to the read time-out, so a server that stops talking ends the
/// attempt instead of the job.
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
            throw new TimeoutException("No answer from " + address + " within " + KavroSettings.DownloadReadTimeout);
        }
    }

    /// <summary>
    /// Where the answer's body goes in the file and how long the finished file is (−1 when the answer
    /// does not say). A server that honours the range continues at <paramref name="offset"/>; one that
    /// sends the whole file starts it again at 0. An error status is an <see cref="HttpRequestException"/>.
    /// </summary>
    internal static (long Start, long Total) Placement(HttpResponseMessage response, long offset)
    {
        var headers = response.Content.Headers;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = headers.ContentRange;
            if (range?.From is not { } from || from != offset)
            {
                throw new InvalidDataException("The server sent another part of the file than the one asked for");
            }

            var total = range.Length ?? (headers.ContentLength is { } part ? offset + part : -1);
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
    /// Copies the body into <paramref name="file"/> at its position, a buffer at a time, telling
    /// <paramref name="received"/> the file's new length after each write. A body that runs past the
    /// announced total or the size limit, or ends before the total, is an error.
    /// </summary>
    internal static async Task CopyBodyAsync(Stream body, Stream file, byte[] buffer, long start, long total, Action<long> received, CancellationToken cancel)
    {
        var length = start;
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
                    throw new TimeoutException("No bytes for " + KavroSettings.DownloadReadTimeout + " after " + length);
                }
            }

            if (read == 0)
            {
                break;
            }

            length += read;
            if (total >= 0 && length > total)
            {
                throw new InvalidDataException("The server sent more than the " + total + " bytes it announced");
            }

            CheckSize(length);
            await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            received(length);
        }

        if (total >= 0 && length < total)
        {
            throw new IOException("The body ended after " + length + " of " + total + " bytes");
        }
    }

    internal static void CheckSize(long bytes)
    {
        if (bytes > KavroSettings.DownloadMaxBytes)
        {
            throw new InvalidDataException("The download is larger than the " + KavroSettings.DownloadMaxBytes + " bytes allowed");
        }
    }
}
