using System.Text;

namespace Kavro.Engine;

/// <summary>
/// Replaces a file so that a kill or a failure at any moment leaves either the old file or the
/// new one, never a half-written one and never none: the content goes to a temporary file in the
/// same folder, is flushed to the disk, and is then moved over the old file in one step. On any
/// failure the temporary file is removed, the old file stays, and the error reaches the caller.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the new content of <paramref name="path"/>.</summary>
    public static void Write(string path, Action<Stream> write) => Write(path, write, static (from, to) => File.Move(from, to, overwrite: true));

    public static void WriteAllBytes(string path, ReadOnlyMemory<byte> bytes) => Write(path, stream => stream.Write(bytes.Span));

    /// <summary>The text as UTF-8 (without a byte-order mark unless <paramref name="encoding"/> has one).</summary>
    public static void WriteAllText(string path, string text, Encoding? encoding = null) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, encoding ?? s_utf8NoBom, leaveOpen: true);
            writer.Write(text);
        });

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/>, streaming, never leaving half a copy.</summary>
    public static void Copy(string source, string destination)
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        Write(destination, from.CopyTo);
    }

    // Same folder, so the move is a rename; a short name of its own, so two writers never share one
    // and a file name near the system's length limit still has room for it.
    private static string TemporaryNameFor(string fullPath) =>
        Path.Join(Path.GetDirectoryName(fullPath), ".kavro-" + Guid.NewGuid().ToString("N")[..12] + ".tmp");

    // The move is passed in so that tests can fail it between the two steps.
    internal static void Write(string path, Action<Stream> write, Action<string, string> move)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temp = TemporaryNameFor(Path.GetFullPath(path));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            move(temp, path);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The caller hears of the first failure; a stray temporary file is harmless.
            }

            throw;
        }
    }
}
