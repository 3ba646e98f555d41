/*
 * Takes one web request from its address to a WebOutcome. RunAsync is the way in: ExchangeAsync
 * picks the file or the HTTP route by the address, both routes read the body through
 * ReadBoundedAsync, and Decode runs only on an outcome without an error. Foreseen failures come
 * back as outcomes with error text, while cancellation and other exceptions travel up to RunAsync,
 * which words them. The class holds no changing state of its own: progress is written to the
 * request as bytes arrive, and the request's ending number, which WebRequestSystem sorts by, is
 * written last.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kavro.Engine;

/// <summary>
/// The work of one request off the main thread: the exchange with the server (or the read of the
/// file), the bounded read of the body, and the decoding its request asks for. It never throws:
/// every failure becomes the outcome's error text.
/// </summary>
internal static class WebTransfer
{
    public const string AbortedText = "Request aborted";
    private const int BufferSize = 64 * 1024;

    public static async Task<WebOutcome> RunAsync(WebRequest request, WebRequestSystem system, WebLimits limits, CancellationToken cancel)
    {
        WebOutcome outcome;
        try
        {
            outcome = await ExchangeAsync(request, system, limits, cancel).ConfigureAwait(false);
            if (outcome.Error is null)
            {
                // Decoding stays inside the try so that a decoder that throws also ends as error
                // text. An HTTP error status has set Error by now, so its body is never decoded.
                outcome = Decode(request, outcome, limits);
            }
        }
        catch (OperationCanceledException)
        {
            // An abort and the overall time limit arrive as the same exception; only the request's
            // Aborted flag tells them apart.
            outcome = WebOutcome.Failed(request.Aborted ? AbortedText : "The request took longer than " + Seconds(request.Timeout));
        }
        catch (Exception ex)
        {
            outcome = WebOutcome.Failed(Describe(ex));
        }

        // Taken on success and failure alike, after decoding, so a slow decode moves a request
        // back in the order. It is set before the task completes, so whoever sees the task done
        // finds the number in place.
        request.EndedAs = system.NextEnding();
        return outcome;
    }

    private static Task<WebOutcome> ExchangeAsync(WebRequest request, WebRequestSystem system, WebLimits limits, CancellationToken cancel)
    {
        // Tested on the raw text, ahead of any Uri parsing, so FilePath receives the path exactly
        // as the caller wrote it.
        if (request.Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return request.Method == "GET"
                ? ReadFileAsync(request, FilePath(request.Url), cancel)
                : Task.FromResult(WebOutcome.Failed("A file address can only be read (GET), not sent " + request.Method));
        }

        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            return Task.FromResult(WebOutcome.Failed("Not an http, https or file address: " + TextForLog.Shorten(request.Url, 200)));
        }

        // The Http getter throws once the system is disposed; RunAsync's try turns that into a
        // failed outcome.
        return SendAsync(request, address, system.Http, limits, cancel);
    }

    private static async Task<WebOutcome> SendAsync(WebRequest request, Uri address, HttpClient http, WebLimits limits, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), address) { Content = Content(request) };
        HttpResponseMessage response;
        // This timer covers only the wait for the headers and is disposed with them; the body gets
        // a fresh one for each read.
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            wait.CancelAfter(limits.ReadTimeout);
            try
            {
                // Returning at the headers keeps HttpClient from buffering the whole body first,
                // which would bypass the size check and the progress reports below.
                response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                // Reached only when the read timer fired. If the caller's token is cancelled the
                // filter lets the exception pass, and RunAsync words it as an abort or an overall
                // timeout.
                return WebOutcome.Failed("No answer from " + address.Authority + " within " + Seconds(limits.ReadTimeout));
            }
        }

        using (response)
        {
            var encoding = Charset(response.Content.Headers.ContentType);
            var code = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength is { } announced)
            {
                // Refuses an oversized body before reading any of it; exactly MaxBytes is allowed.
                // An answer without a Content-Length skips this block and is held to the limit by
                // ReadBoundedAsync alone.
                if (announced > request.MaxBytes)
                {
                    return WebOutcome.Failed(TooLarge(request), code);
                }

                request.Expect(announced);
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var (bytes, problem) = await ReadBoundedAsync(body, request, limits.ReadTimeout, cancel).ConfigureAwait(false);
            if (problem is not null)
            {
                return WebOutcome.Failed(problem, code);
            }

            if (!response.IsSuccessStatusCode)
            {
                // The body and its encoding are kept beside the error, so the server's own
                // explanation stays readable. The text comes out like "HTTP/1.1 404 Not Found".
                return WebOutcome.Failed("HTTP/" + response.Version.ToString(2) + " " + code + " " + response.ReasonPhrase, code, bytes, encoding);
            }

            return new WebOutcome(code, bytes, encoding, null, null, null);
        }
    }

    /// <summary>
    /// Form sections win over a raw body when both are set. A malformed content type makes Parse
    /// throw before anything is sent, which ends as the request's error text.
    /// </summary>
    private static HttpContent? Content(WebRequest request)
    {
        if (request.Form is { } sections)
        {
            var form = new MultipartFormDataContent();
            foreach (var section in sections)
            {
                var part = new ByteArrayContent(section.Data);
                if (section.ContentType is { Length: > 0 } type)
                {
                    part.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
                }

                if (section.FileName is { } file)
                {
                    form.Add(part, section.Name, file);
                }
                else
                {
                    form.Add(part, section.Name);
                }
            }

            return form;
        }

        if (request.Body is not { } raw)
        {
            // The handler sends a request without content again, of any method, when the server
            // closes the connection before answering it: one that changes the server's state would
            // reach it up to four times. An empty content goes out as the same bytes and is never re-sent.
            return ChangesState(request.Method) ? new ByteArrayContent([]) : null;
        }

        var content = new ByteArrayContent(raw);
        if (request.ContentType.Length > 0)
        {
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
        }

        return content;
    }

    /// <summary>A method whose request may change what the server holds, so that nothing below the caller may send it twice.</summary>
    internal static bool ChangesState(string method) => method is not ("GET" or "HEAD" or "OPTIONS" or "TRACE");

    /// <summary>
    /// Returns either the bytes or a problem, never both. The timer restarts for each read, so
    /// readTimeout limits silence rather than total time: with 30 s, a body sending something every
    /// 20 s keeps going until cancel ends it.
    /// </summary>
    private static async Task<(byte[]? Bytes, string? Problem)> ReadBoundedAsync(Stream body, WebRequest request, TimeSpan readTimeout, CancellationToken cancel)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[BufferSize];
        long length = 0;
        while (true)
        {
            int read;
            using (var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                wait.CancelAfter(readTimeout);
                try
                {
                    read = await body.ReadAsync(buffer, wait.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return (null, "No bytes for " + Seconds(readTimeout) + " after " + length);
                }
            }

            if (read == 0)
            {
                // A read of zero bytes is the end of the stream, so an empty body gives an empty
                // array, not null.
                return (kept.ToArray(), null);
            }

            length += read;
            // Checked before the write, so the kept bytes never exceed the limit. With MaxBytes
            // 100000 and two full reads of 65536, length reaches 131072 and the second block is
            // dropped.
            if (length > request.MaxBytes)
            {
                return (null, TooLarge(request));
            }

            kept.Write(buffer, 0, read);
            // Passes the running total, not the size of this read.
            request.Received(length);
        }
    }

    private static async Task<WebOutcome> ReadFileAsync(WebRequest request, string path, CancellationToken cancel)
    {
        FileStream file;
        try
        {
            // A FIFO or a device would hold the read for ever: only regular files are opened.
            file = DeviceFiles.OpenRead(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return WebOutcome.Failed("Cannot read file " + TextForLog.Shorten(path, 300) + ": " + TextForLog.Reason(ex, path));
        }

        await using (file.ConfigureAwait(false))
        {
            if (file.Length > request.MaxBytes)
            {
                return WebOutcome.Failed(TooLarge(request));
            }

            request.Expect(file.Length);
            // The infinite span means the read timer never fires for files; only cancel stops
            // them. The limit is checked again while reading, which covers a file that grows after
            // the length check.
            var (bytes, problem) = await ReadBoundedAsync(file, request, System.Threading.Timeout.InfiniteTimeSpan, cancel).ConfigureAwait(false);
            return problem is null ? new WebOutcome(0, bytes, null, null, null, null) : WebOutcome.Failed(problem);
        }
    }

    /// <summary>
    /// The local path of a "file://" address. Callers build these by putting "file:///" before a path
    /// as it is, so the path is taken literally (an absolute path's own "/" doubling the slashes),
    /// and percent escapes are read only when the literal path does not exist.
    /// </summary>
    internal static string FilePath(string url)
    {
        var rest = url["file://".Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            // Leaves the slash in place: "localhost/data/a.txt" becomes "/data/a.txt".
            rest = rest["localhost".Length..];
        }

        var path = "/" + rest.TrimStart('/');
        if (path.Length >= 3 && char.IsAsciiLetter(path[1]) && path[2] == ':')
        {
            // "file:///C:/folder" on a machine with drives.
            path = path[1..];
        }

        if (!DeviceFiles.Exists(path) && path.Contains('%', StringComparison.Ordinal))
        {
            var unescaped = Uri.UnescapeDataString(path);
            if (DeviceFiles.Exists(unescaped))
            {
                return unescaped;
            }
        }

        // When neither form exists the literal path is returned, so the failure to open names what
        // the caller wrote.
        return path;
    }

    /// <summary>
    /// A failed decode only adds the error; the status code and the bytes stay in the outcome.
    /// </summary>
    private static WebOutcome Decode(WebRequest request, WebOutcome outcome, WebLimits limits)
    {
        var bytes = outcome.Body ?? [];
        var name = NameOf(request.Url);
        switch (request.Decoding)
        {
            case WebDecoding.Texture:
                return Texture.FromBytes(bytes, name, limits.MaxImageSide) is { } texture
                    ? outcome with { Texture = texture }
                    : outcome with { Error = "Not a PNG or JPEG image of at most " + limits.MaxImageSide + " pixels a side: " + TextForLog.Shorten(request.Url, 200) };
            case WebDecoding.AudioClip:
                return AudioClip.FromBytes(bytes, name, request.AudioFormat) is { } clip
                    ? outcome with { Clip = clip }
                    : outcome with { Error = "Not " + (request.AudioFormat == AudioFormat.Any ? "WAV, MPEG or Ogg" : request.AudioFormat.ToString()) + " audio: " + TextForLog.Shorten(request.Url, 200) };
            default:
                return outcome;
        }
    }

    private static string NameOf(string url)
    {
        var path = url.Split('?', '#')[0].TrimEnd('/');
        var name = Path.GetFileNameWithoutExtension(path[(path.LastIndexOf('/') + 1)..]);
        return name.Length > 0 ? name : "download";
    }

    private static Encoding? Charset(MediaTypeHeaderValue? type)
    {
        if (type?.CharSet is not { Length: > 0 } charset)
        {
            return null;
        }

        try
        {
            // Servers may quote the charset, hence the trim. An unknown name throws
            // ArgumentException and counts as no charset, so a bad label does not cost the caller
            // the body.
            return Encoding.GetEncoding(charset.Trim('"'));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static string TooLarge(WebRequest request) => "The answer is larger than the " + request.MaxBytes + " bytes allowed";

    /// <summary>
    /// At most three decimals and always a point, whatever the device's culture: 1.5 s, 30 s.
    /// </summary>
    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// The inner exception's message is added because HttpRequestException's own is often general,
    /// with the connection's actual failure underneath.
    /// </summary>
    private static string Describe(Exception ex) => ex switch
    {
        HttpRequestException { InnerException: { } inner } http => http.Message + " (" + inner.Message + ")",
        _ => ex.Message,
    };
}
