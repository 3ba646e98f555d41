namespace Kavro.Engine;

/// <summary>
/// The one door to the device's files: every file of the home and of the shipped data is opened,
/// read, written, staged, set aside and replaced here, and nowhere else. What it holds to:
/// <list type="bullet">
/// <item>only a regular file is opened, and the open never blocks (a FIFO in a file's place would
/// hold a start for ever, a device would never end);</item>
/// <item>no link in the home is followed: one found there, leading out or staying in, is removed
/// with one warning naming where it led (what it leads to is left as it is), and a real folder or
/// file is made in its place;</item>
/// <item>a file is replaced by writing a temporary file beside it and renaming it over, so a kill,
/// a full disk or a failure leaves the old file or the new one, never half of one;</item>
/// <item>every failure is one <see cref="DeviceFileException"/> naming the file the caller named
/// and the cause in plain words.</item>
/// </list>
/// The device's folders are registered as roots (<see cref="AddRoot"/>); a path below none of them
/// (the host's own files, a test's) gets the same checks on the file itself and no mending.
/// Stateless but for the roots: any thread may call it.
/// </summary>
public static partial class DeviceFiles
{
    // Replaced whole under the lock, never changed in place, so a reader needs no lock.
    private static DeviceRoot[] s_roots = null!;
    private static readonly Lock s_rootsGate = new();
    private static string? s_stopAt;

    internal static void ResetForNewProcess()
    {
        s_roots = [];
        s_stopAt = null;
        s_swept = new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> a root of the device until the registration is disposed.
    /// <paramref name="warn"/> hears each thing the door mends there, once, as one line.
    /// </summary>
    public static IDisposable AddRoot(string folder, DeviceRootKind kind, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var real = NativeFiles.Available ? NativeFiles.RealPath(full) : null;
        var root = new DeviceRoot(full, real == full ? null : real, kind, warn);
        lock (s_rootsGate)
        {
            s_roots = [.. s_roots, root];
        }

        return new Registration(root);
    }

    private sealed class Registration(DeviceRoot root) : IDisposable
    {
        public void Dispose()
        {
            lock (s_rootsGate)
            {
                s_roots = [.. s_roots.Where(r => r != root)];
            }
        }
    }

    /// <summary>
    /// A test's way to stop the process at a named point of a write, as a power cut would: the
    /// host reads the name from its test-only switch; nothing else sets it.
    /// </summary>
    public static void StopAt(string? point) => s_stopAt = point;

    /// <summary>Ends the process at once, with no clean-up, when a test asked to stop at <paramref name="point"/>.</summary>
    public static void StopPoint(string point)
    {
        if (s_stopAt is { } wanted && string.Equals(wanted, point, StringComparison.Ordinal))
        {
            System.Diagnostics.Process.GetCurrentProcess().Kill();
        }
    }

    /// <summary>
    /// What stands at <paramref name="path"/> as the door sees it, changing nothing: in the home a
    /// link is a <see cref="FileKind.Link"/>; in the shipped data a link is what it leads to while
    /// that stays in it; elsewhere links are followed.
    /// </summary>
    public static FileKind KindOf(string path) => Inspect(path).Kind;

    /// <summary>True when a regular file stands there (see <see cref="KindOf"/>).</summary>
    public static bool IsFile(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>True when a real folder stands there (see <see cref="KindOf"/>).</summary>
    public static bool IsFolder(string path) => KindOf(path) == FileKind.Folder;

    /// <summary>True when anything at all stands there, a link or a FIFO among them.</summary>
    public static bool Exists(string path) => KindOf(path) != FileKind.Missing;

    /// <summary>What <see cref="KindOf"/> and <see cref="LengthOf"/> give, in one look at the disk.</summary>
    public static (FileKind Kind, long Length) KindAndLengthOf(string path) => Inspect(path);

    /// <summary>The length of the regular file there; none for anything else.</summary>
    public static long? LengthOf(string path)
    {
        var (kind, length) = Inspect(path);
        return kind == FileKind.Regular ? length : null;
    }

    /// <summary>When the regular file or folder there was last written; none when nothing stands there.</summary>
    public static DateTime? LastWriteTimeUtc(string path)
    {
        if (KindOf(path) is not (FileKind.Regular or FileKind.Folder))
        {
            return null;
        }

        try
        {
            return File.GetLastWriteTimeUtc(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static (FileKind Kind, long Length) Inspect(string path)
    {
        if (!TryFull(path, out var full))
        {
            return (FileKind.Missing, 0);
        }

        var (root, prefix) = Locate(full);

        // Below a link of the home the path stands for what the link leads to, which is not the
        // device's; below one of the shipped data that leads out, it is not the package's.
        if (root is not null && WayLeaves(root, full, prefix))
        {
            return root.Kind == DeviceRootKind.Home ? (FileKind.Missing, 0) : (FileKind.Link, 0);
        }

        return KindAt(full, root);
    }

    // The kind of the last part of the path, the folders on the way to it taken as they are.
    private static (FileKind Kind, long Length) KindAt(string full, DeviceRoot? root)
    {
        var follow = root is null || root.Kind == DeviceRootKind.ShippedData;
        var found = RawKind(full, followLink: false);
        if (found.Kind != FileKind.Link || !follow)
        {
            return found;
        }

        if (root is not null && !StaysIn(root, full))
        {
            return (FileKind.Link, 0);
        }

        return RawKind(full, followLink: true);
    }

    private static bool TryFull(string path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            full = Path.GetFullPath(path);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static string Full(string path)
    {
        if (!TryFull(path, out var full))
        {
            throw new DeviceFileException(path, FileFault.Missing, "\"" + path + "\" names no file");
        }

        return full;
    }

    // The root a full path lies below, the deepest when roots nest, with the length of its prefix.
    private static (DeviceRoot? Root, int Prefix) Locate(string full)
    {
        DeviceRoot? best = null;
        var bestPrefix = -1;
        foreach (var root in s_roots)
        {
            var prefix = root.PrefixOf(full);
            if (prefix > bestPrefix)
            {
                (best, bestPrefix) = (root, prefix);
            }
        }

        return (best, bestPrefix);
    }

    internal static (FileKind Kind, long Length) RawKind(string full, bool followLink)
    {
        if (NativeFiles.Available)
        {
            return NativeFiles.Kind(full, followLink);
        }

        // Elsewhere the framework cannot tell a FIFO from a file; it can tell a link.
        var info = new FileInfo(full);
        if (!followLink && info.Exists | Directory.Exists(full) && info.LinkTarget is not null)
        {
            return (FileKind.Link, 0);
        }

        if (Directory.Exists(full))
        {
            return (FileKind.Folder, 0);
        }

        return info.Exists ? (FileKind.Regular, info.Length) : (FileKind.Missing, 0);
    }

    // A link of the shipped data is followed only while it leads to something of the shipped data.
    private static bool StaysIn(DeviceRoot root, string full)
    {
        var real = RealPathOf(full);
        var rootReal = root.RealFolder ?? root.Folder;
        return real is not null && (real == rootReal || real.StartsWith(rootReal + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    /// <summary>The absolute path with every link resolved; none when nothing stands there.</summary>
    public static string? RealPathOf(string path)
    {
        if (!TryFull(path, out var full))
        {
            return null;
        }

        if (NativeFiles.Available)
        {
            return NativeFiles.RealPath(full);
        }

        if (!File.Exists(full) && !Directory.Exists(full))
        {
            return null;
        }

        FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>True when <paramref name="path"/> lies below <paramref name="folder"/>; both must be real paths.</summary>
    public static bool IsInside(string folder, string path)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }
}
