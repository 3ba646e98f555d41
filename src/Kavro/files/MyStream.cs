namespace Kavro.Files;

/// <summary>
/// A file stream that scrambles what it writes and unscrambles what it reads with the one-byte key
/// of the bundle framework. <see cref="Encypt"/> does the same to a whole buffer.
/// </summary>
public class MyStream : FileStream
{
    public MyStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
    }

    public MyStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    /// <summary>The scramble key; a setting shared with the bundles on the content server.</summary>
    public static byte KEY => KavroSettings.BundleScrambleKey;

    /// <summary>A new array whose every byte is the input's combined with <see cref="KEY"/>; the input is left as it was.</summary>
    public static byte[] Encypt(byte[] targetData)
    {
        var result = (byte[])targetData.Clone();
        Scramble(result, 0, result.Length, KEY);
        return result;
    }

    /// <summary>Reads through the file, then unscrambles the bytes read in the caller's buffer.</summary>
    public override int Read(byte[] array, int offset, int count)
    {
        var read = base.Read(array, offset, count);
        Scramble(array, offset, read, KEY);
        return read;
    }

    /// <summary>Scrambles the caller's bytes in place, then writes them.</summary>
    public override void Write(byte[] array, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - offset);
        Scramble(array, offset, count, KEY);
        base.Write(array, offset, count);
    }

    // Bundles run to tens of megabytes and are unscrambled on every load: a vector at a time.
    internal static void Scramble(byte[] bytes, int offset, int count, byte key)
    {
        var span = bytes.AsSpan(offset, count);
        var keys = new Vector<byte>(key);
        var i = 0;
        for (; i <= span.Length - Vector<byte>.Count; i += Vector<byte>.Count)
        {
            (new Vector<byte>(span[i..]) ^ keys).CopyTo(span[i..]);
        }

        for (; i < span.Length; i++)
        {
            span[i] ^= key;
        }
    }
}
