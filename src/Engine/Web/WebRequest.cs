using System.Text;

namespace Kavro.Engine;

/// <summary>What a web request turns its answer into, beside its bytes and text.</summary>
public enum WebDecoding
{
    /// <summary>The bytes and the text only (a bundle's bytes go to the caller, which loads them).</summary>
    None,

    /// <summary>A readable texture of the PNG or JPEG answer.</summary>
    Texture,

    /// <summary>An audio clip of the answer, read as the request's <see cref="WebRequest.AudioFormat"/>.</summary>
    AudioClip,

    /// <summary>A bundle loaded from the answer, on the main thread as the request completes.</summary>
    Bundle,
}

/// <summary>
/// One web request, stepped by the frame loop: <see cref="Send"/> starts the transfer off the main
/// thread and returns at once; each frame the runtime's <see cref="WebRequestSystem"/> copies the
/// transfer's progress and, on the frame after it has ended, completes the request on the main
/// thread, so a routine can yield it and a handler of <see cref="AsyncOperation.Completed"/> reads
/// the result where every other component runs. Addresses are "http://", "https://" and "file://"
/// (a local file, GET only). The answer's body is bounded (<see cref="MaxBytes"/>), and so is every
/// wait for the server (<see cref="WebLimits.ReadTimeout"/>), so a request always ends. A request
/// that may change what the server holds (a POST, a PUT, a DELETE) is sent once: when the
/// connection ends before its answer it fails, and whether to send it again is its caller's choice.
/// </summary>
public sealed class WebRequest : AsyncOperation
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<WebOutcome>? _transfer;
    private long _received;
    private long _expected = -1;
    private string? _text;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>A GET of the address.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A GET whose answer becomes a readable texture.</summary>
    public static WebRequest GetTexture(string url) => new(url) { Decoding = WebDecoding.Texture };

    /// <summary>A GET whose answer becomes an audio clip of <paramref name="format"/>.</summary>
    public static WebRequest GetAudioClip(string url, AudioFormat format) =>
        new(url) { Decoding = WebDecoding.AudioClip, AudioFormat = format };

    /// <summary>A GET whose answer is loaded as a bundle; an answer that is not a whole bundle (or one already loaded) fails the request.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url) { Decoding = WebDecoding.Bundle };

    /// <summary>A POST of <paramref name="sections"/> as a multipart form.</summary>
    public static WebRequest PostForm(string url, IReadOnlyList<WebFormSection> sections) => new(url, "POST") { Form = sections };

    /// <summary>A PUT of <paramref name="body"/> as it is; an empty <paramref name="contentType"/> sends no content type.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType = "") => new(url, "PUT") { Body = body, ContentType = contentType };

    public string Url { get; }

    public string Method { get; }

    /// <summary>The raw body sent (for a PUT or a POST without a form).</summary>
    public byte[]? Body { get; set; }

    /// <summary>The content type of <see cref="Body"/>; empty sends none.</summary>
    public string ContentType { get; set; } = string.Empty;

    /// <summary>The multipart form sent in place of a raw body.</summary>
    public IReadOnlyList<WebFormSection>? Form { get; set; }

    public WebDecoding Decoding { get; set; }

    /// <summary>The encoding an <see cref="WebDecoding.AudioClip"/> answer must be in.</summary>
    public AudioFormat AudioFormat { get; set; }

    /// <summary>The most bytes the answer's body may have; 0 takes the runtime's <see cref="WebLimits.MaxBodyBytes"/>.</summary>
    public long MaxBytes { get; set; }

    /// <summary>The longest the whole request may take; infinite (the default) bounds only each wait.</summary>
    public TimeSpan Timeout { get; set; } = System.Threading.Timeout.InfiniteTimeSpan;

    public bool IsSent => _transfer is not null;

    /// <summary>Done, and neither the network, the server's status, the size bound nor the decoding failed.</summary>
    public bool IsSuccess => IsDone && Error is null;

    /// <summary>What went wrong, once done; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 for a file or when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer's body (also of an error status), once done; none when no body came.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as text, in the answer's charset (UTF-8 unless it says otherwise), without a byte-order mark.</summary>
    public string? Text => _text ??= Bytes is null ? null : DecodeText(Bytes, TextEncoding);

    /// <summary>The decoded picture of a <see cref="WebDecoding.Texture"/> request that succeeded.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The decoded clip of a <see cref="WebDecoding.AudioClip"/> request that succeeded.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>The bundle of a <see cref="WebDecoding.Bundle"/> request that succeeded.</summary>
    public Bundle? AssetBundle { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    private Encoding? TextEncoding { get; set; }

    /// <summary>Starts the transfer; the request completes on a later frame. Main thread only, once.</summary>
    public WebRequest Send()
    {
        if (_transfer is not null)
        {
            throw new InvalidOperationException("The request has been sent already");
        }

        var system = Runtime.Current.GetSystem<WebRequestSystem>();
        var limits = system.Limits;
        if (MaxBytes <= 0)
        {
            MaxBytes = limits.MaxBodyBytes;
        }

        if (Timeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            _cancel.CancelAfter(Timeout);
        }

        _transfer = Task.Run(() => WebTransfer.RunAsync(this, system, limits, _cancel.Token));
        system.Track(this);
        return this;
    }

    /// <summary>Ends the transfer; the request completes with the error "Request aborted" on a later frame.</summary>
    public void Abort()
    {
        Aborted = true;
        Cancel();
    }

    internal bool Aborted { get; private set; }

    /// <summary>The number its transfer ended with, among the runtime's requests.</summary>
    internal long EndedAs { get; set; }

    internal bool TransferEnded => _transfer is { IsCompleted: true };

    internal void Received(long bytes) => Interlocked.Exchange(ref _received, bytes);

    internal void Expect(long bytes) => Interlocked.Exchange(ref _expected, bytes);

    /// <summary>The share of the body received: 0 while its length is unknown.</summary>
    internal void RefreshProgress()
    {
        var expected = Interlocked.Read(ref _expected);
        Progress = expected > 0 ? Math.Min(1f, (float)((double)BytesReceived / expected)) : 0f;
    }

    /// <summary>Takes the ended transfer's outcome and completes, on the main thread.</summary>
    internal void Finish()
    {
        var outcome = _transfer!.Status == TaskStatus.RanToCompletion
            ? _transfer.Result
            : WebOutcome.Failed(Aborted ? WebTransfer.AbortedText : _transfer.Exception?.GetBaseException().Message ?? "The transfer failed");
        ResponseCode = outcome.Code;
        Bytes = outcome.Body;
        TextEncoding = outcome.TextEncoding;
        Error = outcome.Error;
        Texture = outcome.Texture;
        AudioClip = outcome.Clip;
        if (Decoding == WebDecoding.Bundle && Error is null)
        {
            // Bundles belong to a runtime and register with it: loaded here, where the request completes.
            // What the reader refuses is the request's one error, for its caller to name (or trace,
            // where another line named the file already), never a second line of the engine's own.
            AssetBundle = Bundle.LoadBytes(Bytes ?? [], TextForLog.Shorten(Url, 200), out var refused);
            Error = AssetBundle is null ? "Not a bundle that can be loaded: " + TextForLog.Shorten(Url, 200) + (refused is null ? string.Empty : " (" + refused + ")") : null;
        }

        _cancel.Dispose();
        Complete();
    }

    internal void Cancel()
    {
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static string DecodeText(byte[] bytes, Encoding? declared)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(span[3..]);
        }

        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Encoding.Unicode.GetString(span[2..]);
        }

        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Encoding.BigEndianUnicode.GetString(span[2..]);
        }

        return (declared ?? Encoding.UTF8).GetString(span);
    }

    public override string ToString() => Method + " " + Url;
}

/// <summary>What an ended transfer leaves for the request to take on the main thread.</summary>
internal sealed record WebOutcome(long Code, byte[]? Body, Encoding? TextEncoding, string? Error, Texture? Texture, AudioClip? Clip)
{
    public static WebOutcome Failed(string error, long code = 0, byte[]? body = null, Encoding? encoding = null) =>
        new(code, body, encoding, error, null, null);
}
