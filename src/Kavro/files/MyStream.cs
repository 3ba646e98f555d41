using Microsoft.Win32.SafeHandles;

namespace Kavro.Files;

/// <summary>
/// A file stream that scrambles what it writes and unscrambles what it reads with the one-byte key
/// of the bundle framework. <see cref="Encypt"/> does the same to a whole buffer. The file is opened
/// through the door, for reading or for writing (not both): only a regular file, never by blocking,
/// no link of the device's folders followed.
/// </summary>
public class MyStream : FileStream
{
    /// <summary>
    /// Opens the file as <paramref name="mode"/> and <paramref name="access"/> say. The sharing is the
    /// door's own, and the file is opened for plain reads and writes whatever
    /// <paramref name="useAsync"/> says (the stream's asynchronous calls still work, on the thread pool).
    /// </summary>
    /// <exception cref="NotSupportedException"><paramref name="access"/> is to read and write at once.</exception>
    public MyStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(HandleOf(path, mode, access), access, bufferSize, isAsync: false)
    {
        _ = (share, useAsync);
    }

    /// <summary>Opens an existing file to read it (<see cref="FileMode.Open"/>), any other mode to write it.</summary>
    public MyStream(string path, FileMode mode)
        : this(path, mode, mode == FileMode.Open ? FileAccess.Read : FileAccess.Write, FileShare.Read, 4096, useAsync: false)
    {
    }

    // The door's stream hands its handle over and is dropped unclosed: the handle is this stream's now.
    private static SafeFileHandle HandleOf(string path, FileMode mode, FileAccess access)
    {
        if (access == FileAccess.ReadWrite)
        {
            throw new NotSupportedException("A scrambled file is opened to read it or to write it, not both: " + path);
        }

        DeviceFileStream opened;
        if (access == FileAccess.Read)
        {
            if (mode != FileMode.Open)
            {
                throw new ArgumentException("A scrambled file is read only as one that is there (FileMode.Open), not " + mode, nameof(mode));
            }

            opened = DeviceFiles.OpenRead(path);
        }
        else
        {
            var there = DeviceFiles.Exists(path);
            if ((mode == FileMode.CreateNew && there) || ((mode is FileMode.Open or FileMode.Truncate) && !there))
            {
                throw new DeviceFileException(path, there ? FileFault.Other : FileFault.Missing, path + (there ? " is there already" : " does not exist"));
            }

            // Open and OpenOrCreate keep what the file holds and write from its start, as the platform's stream does.
            var keeps = mode is FileMode.Append or FileMode.Open or FileMode.OpenOrCreate;
            opened = DeviceFiles.OpenWrite(path, keeps ? WriteMode.Append : WriteMode.Replace);
            if (mode != FileMode.Append)
            {
                opened.Position = 0;
            }
        }

        var handle = opened.SafeFileHandle;
        GC.SuppressFinalize(opened);
        return handle;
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
