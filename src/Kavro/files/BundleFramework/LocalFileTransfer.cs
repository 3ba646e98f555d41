using System.Text;

namespace Kavro.Files;

/// <summary>
/// A transfer of a local file: a "file://" address or a path inside the shipped data, read when it
/// starts and done from the frame after. Files beyond
/// <see cref="KavroSettings.DownloadMaxBytes"/> fail.
/// </summary>
public sealed class LocalFileTransfer : ITransfer
{
    private readonly Task<byte[]> _read;
    private readonly int _startFrame;

    private LocalFileTransfer(string address, string path)
    {
        Address = address;
        _startFrame = Runtime.Current.Time.FrameCount;
        _read = Read(path);
    }

    private static Task<byte[]> Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > KavroSettings.DownloadMaxBytes)
            {
                throw new IOException($"{path} holds {stream.Length} bytes, more than {KavroSettings.DownloadMaxBytes}");
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return Task.FromResult(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Task.FromException<byte[]>(ex);
        }
    }

    /// <summary>Starts the transfer of <paramref name="address"/>; an address that names no local file fails when first read.</summary>
    public static ITransfer Start(string address) => new LocalFileTransfer(address, LocalPath(address));

    public string Address { get; }

    public bool IsDone => _read.IsCompleted && Runtime.Current.Time.FrameCount > _startFrame;

    public float Progress => IsDone && _read.IsCompletedSuccessfully ? 1f : 0f;

    public string? Error => IsDone && !_read.IsCompletedSuccessfully
        ? (_read.Exception?.GetBaseException().Message ?? "the transfer was cancelled")
        : null;

    public byte[]? Bytes => IsDone && _read.IsCompletedSuccessfully ? _read.Result : null;

    public string Text => Bytes is { } b ? new UTF8Encoding(false).GetString(b.AsSpan(b.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0)) : string.Empty;

    public void Dispose()
    {
    }

    private static string LocalPath(string address) =>
        address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(address, UriKind.Absolute, out var uri)
            ? uri.LocalPath
            : address;
}
