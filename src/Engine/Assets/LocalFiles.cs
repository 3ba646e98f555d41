using System.Runtime.InteropServices;
using System.Text;

namespace Kavro.Engine;

/// <summary>
/// What a path really is before it is opened: a FIFO blocks whoever opens it and a device never
/// ends, and a symbolic link can lead anywhere, so readers of files named from outside ask first.
/// On Linux the kernel is asked (statx, realpath); elsewhere the framework's answers stand in.
/// </summary>
public static class LocalFiles
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int PathMax = 4096;

    /// <summary>True when the path names a regular file (a link to one counts).</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }

        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentFolder, Utf8z(path), 0, StatxType, buffer) != 0)
            {
                return false;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than statx: the framework cannot tell a device from a file, so ask the old way.
            return File.Exists(path) && new FileInfo(path).Length > 0;
        }

        // stx_mode is the 16-bit field at offset 28 of struct statx, the same on every architecture.
        return (BitConverter.ToUInt16(buffer, 28) & TypeMask) == RegularType;
    }

    /// <summary>The absolute path with every symbolic link resolved; null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var full = Path.GetFullPath(path);
            if (!File.Exists(full) && !Directory.Exists(full))
            {
                return null;
            }

            FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }

        var resolved = new byte[PathMax + 1];
        if (ResolvePath(Utf8z(path), resolved) == IntPtr.Zero)
        {
            return null;
        }

        return Encoding.UTF8.GetString(resolved, 0, Array.IndexOf(resolved, (byte)0));
    }

    /// <summary>True when <paramref name="path"/> lies below <paramref name="folder"/>; both must be real paths.</summary>
    public static bool IsInside(string folder, string path)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>Opens a regular file for reading; anything else is refused before it is opened.</summary>
    /// <exception cref="IOException">It is missing or is not a regular file.</exception>
    public static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException($"{path} is a folder, not a regular file");
        }

        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{path} does not exist", path);
        }

        if (!IsRegularFile(path))
        {
            throw new IOException($"{path} is not a regular file");
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
    }

    /// <summary>
    /// The whole of a regular file no longer than <paramref name="maxBytes"/>: a longer one is refused
    /// before anything of it is held, so a file from outside never costs more memory than its limit.
    /// </summary>
    /// <exception cref="IOException">It is missing, is not a regular file or cannot be read.</exception>
    /// <exception cref="InvalidDataException">It is longer than <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadBounded(string path, long maxBytes)
    {
        using var stream = OpenRegular(path);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException($"{path} is longer than {maxBytes} bytes");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static byte[] Utf8z(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr ResolvePath(byte[] path, byte[] resolved);
}
