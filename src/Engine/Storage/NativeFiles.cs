using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kavro.Engine;

/// <summary>
/// The kernel's answers the framework does not give: the kind of a path without following a link
/// (a FIFO is not a file), an open that never blocks and never follows a link, a lock that dies with
/// its process, and a folder swap in one step. Linux only; every caller has the framework's way for
/// other systems.
/// </summary>
internal static class NativeFiles
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const uint StatxIno = 0x100;
    private const int TypeMask = 0xF000;
    private const int PathMax = 4096;
    private const int StatxBytes = 256;
    private const int StackPathBytes = 1024;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const uint RenameExchange = 2;

    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int ReadWrite = 0x2;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int Truncate = 0x200;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    // The two flags whose values differ between the kernel's architectures.
    private static readonly bool s_armFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    private static readonly int s_noFollow = s_armFlags ? 0x8000 : 0x20000;
    private static readonly int s_directory = s_armFlags ? 0x4000 : 0x10000;

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            return Statx(AtCurrentFolder, Utf8z("/"), AtSymlinkNoFollow, StatxType, new byte[256]) == 0;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The kind at the path, a link reported as one; the size of a regular file.</summary>
    // Asked for every file a launch checks: the path is encoded on the stack, nothing is allocated.
    public static (FileKind Kind, long Length) Kind(string path, bool followLink)
    {
        Span<byte> statx = stackalloc byte[StatxBytes];
        var max = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        byte[]? rented = null;
        var bytes = max <= StackPathBytes ? stackalloc byte[StackPathBytes] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var length = Encoding.UTF8.GetBytes(path, bytes);
            bytes[length] = 0;
            return Statx(AtCurrentFolder, ref bytes[0], followLink ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, ref statx[0]) != 0
                ? (FileKind.Missing, 0)
                : KindOf(statx);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Which file or folder stands at <paramref name="path"/> (a link not followed): its disk and its
    /// inode, which a rename keeps and a copy or a new file does not; none when nothing is there.
    /// </summary>
    public static string? Identity(string path)
    {
        var statx = new byte[StatxBytes];
        if (Statx(AtCurrentFolder, Utf8z(path), AtSymlinkNoFollow, StatxIno, statx) != 0)
        {
            return null;
        }

        // stx_ino is the 64-bit field at offset 32, stx_dev_major and stx_dev_minor the 32-bit ones at 136 and 140.
        return BitConverter.ToUInt32(statx, 136).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + BitConverter.ToUInt32(statx, 140).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
            + BitConverter.ToUInt64(statx, 32).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whether one of the folders of <paramref name="full"/> after its first <paramref name="prefix"/>
    /// characters (a root) is a link; its last part is not asked about. One encoding of the path, one
    /// look a folder, nothing allocated.
    /// </summary>
    public static bool LinkAmongFolders(string full, int prefix)
    {
        Span<byte> statx = stackalloc byte[StatxBytes];
        var max = Encoding.UTF8.GetMaxByteCount(full.Length) + 1;
        byte[]? rented = null;
        var bytes = max <= StackPathBytes ? stackalloc byte[StackPathBytes] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var length = Encoding.UTF8.GetBytes(full, bytes);
            bytes[length] = 0;
            var start = Encoding.UTF8.GetByteCount(full.AsSpan(0, Math.Min(prefix, full.Length))) + 1;
            for (var i = start; i < length; i++)
            {
                if (bytes[i] != (byte)'/')
                {
                    continue;
                }

                bytes[i] = 0;
                var asked = Statx(AtCurrentFolder, ref bytes[0], AtSymlinkNoFollow, StatxType, ref statx[0]);
                bytes[i] = (byte)'/';
                if (asked == 0 && KindOf(statx).Kind == FileKind.Link)
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static (FileKind Kind, long Length) KindOf(ReadOnlySpan<byte> statx)
    {
        // stx_mode is the 16-bit field at offset 28 of struct statx, stx_size the 64-bit one at 40.
        var kind = (BitConverter.ToUInt16(statx[28..]) & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
        return (kind, kind == FileKind.Regular ? BitConverter.ToInt64(statx[40..]) : 0);
    }

    public enum OpenMode
    {
        Read,
        Write,
        WriteNew,
        ReadWrite,
    }

    /// <summary>
    /// Opens without blocking (a FIFO with nobody at its other end answers at once) and, when asked,
    /// without following a link in the last place; then refuses what the open found unless it is a
    /// regular file. The error number when the kernel refused it.
    /// </summary>
    public static SafeFileHandle? Open(string path, OpenMode mode, bool followLink, out int error, out FileKind found)
    {
        var flags = NonBlocking | CloseOnExec | (followLink ? 0 : s_noFollow) | mode switch
        {
            OpenMode.Read => ReadOnly,
            OpenMode.Write => WriteOnly | Create,
            OpenMode.WriteNew => WriteOnly | Create | Exclusive | Truncate,
            _ => ReadWrite | Create,
        };
        found = FileKind.Missing;
        var fd = OpenFile(Utf8z(path), flags, 0x1B6);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }

        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var buffer = new byte[256];
        if (Statx(fd, [0], AtEmptyPath, StatxType, buffer) != 0)
        {
            error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            return null;
        }

        found = KindOf(buffer).Kind;
        if (found != FileKind.Regular)
        {
            error = 0;
            handle.Dispose();
            return null;
        }

        // A regular file never blocks, so the flag goes: the framework's own reads expect a blocking handle.
        _ = SetFlags(fd, 4 /* F_SETFL */, 0);
        error = 0;
        return handle;
    }

    /// <summary>Takes the folder's lock for as long as the handle lives; false when another holds it.</summary>
    public static SafeFileHandle? LockFolder(string folder, out bool held)
    {
        held = false;
        var fd = OpenFile(Utf8z(folder), ReadOnly | s_directory | CloseOnExec, 0);
        if (fd < 0)
        {
            return null;
        }

        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (Flock(fd, LockExclusive | LockNoWait) != 0)
        {
            held = true;
            handle.Dispose();
            return null;
        }

        return handle;
    }

    /// <summary>Swaps two paths in one step; false when the system cannot (an older kernel, another file system type).</summary>
    public static bool Exchange(string first, string second, out int error)
    {
        try
        {
            if (RenameAt2(AtCurrentFolder, Utf8z(first), AtCurrentFolder, Utf8z(second), RenameExchange) == 0)
            {
                error = 0;
                return true;
            }

            error = Marshal.GetLastPInvokeError();
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            error = 38; // ENOSYS
            return false;
        }
    }

    /// <summary>Gives the file a second name; false when the disk cannot (no hard links there).</summary>
    public static bool HardLink(string existing, string second)
    {
        try
        {
            return Link(Utf8z(existing), Utf8z(second)) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The absolute path with every link resolved; none when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        var resolved = new byte[PathMax + 1];
        if (ResolvePath(Utf8z(path), resolved) == IntPtr.Zero)
        {
            return null;
        }

        return Encoding.UTF8.GetString(resolved, 0, Array.IndexOf(resolved, (byte)0));
    }

    /// <summary>Whether the system would let new entries be made in the folder, asked without making one; the number of its refusal when not.</summary>
    public static bool MayMakeIn(string folder, out int error)
    {
        if (Access(Utf8z(folder), 2 /* W_OK */ | 1 /* X_OK */) == 0)
        {
            error = 0;
            return true;
        }

        error = Marshal.GetLastPInvokeError();
        return false;
    }

    public static bool SyncFileSystemOf(SafeFileHandle handle)
    {
        try
        {
            return SyncFileSystem(handle) == 0;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    internal static byte[] Utf8z(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    internal static extern int Statx(int folder, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, ref byte path, int flags, uint mask, ref byte buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int SetFlags(int fd, int command, int flags);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static extern int RenameAt2(int fromFolder, byte[] from, int toFolder, byte[] to, uint flags);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(byte[] existing, byte[] second);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr ResolvePath(byte[] path, byte[] resolved);

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access(byte[] path, int mode);

    [DllImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static extern int SyncFileSystem(SafeFileHandle file);
}
