namespace Kavro.Engine;

/// <summary>
/// The device's home for one run, taken once, before anything is written there. What it holds to:
/// <list type="number">
/// <item>its <see cref="Folder"/> is the real folder: a home named through a link (or through a
/// link on the way to it) is the folder the link leads to, so nothing the device makes lands
/// behind a link the door would later remove (<see cref="Resolve"/>);</item>
/// <item>a folder with one entry at its top that no device makes or keeps there is someone
/// else's and is never taken, nor is anything in it touched: what a device may clear is told
/// by its own names, and a folder of someone's files is no place to tell them apart
/// (<see cref="Problem"/>);</item>
/// <item>one run holds it at a time (<see cref="Lock"/>), and the door knows it as the device's from
/// the moment it is taken, so the host's own writes there meet the door's rules as the device's
/// do (<see cref="Take"/>).</item>
/// </list>
/// </summary>
public sealed class Home : IDisposable
{
    // Links followed by hand when the folder a link names does not exist yet; a loop ends here.
    private const int MaxLinkHops = 40;

    private readonly IDisposable _root;

    private Home(string folder, HomeLock held, IDisposable root)
    {
        Folder = folder;
        Lock = held;
        _root = root;
    }

    /// <summary>The real folder, without a trailing separator.</summary>
    public string Folder { get; }

    /// <summary>The hold on the folder; whoever runs the device may keep it past this value.</summary>
    public HomeLock Lock { get; }

    /// <summary>
    /// The folder <paramref name="folder"/> names, every link on the way to it and at it resolved:
    /// a link that leads to a folder not made yet names that folder; a part that does not exist
    /// stays as written below the resolved rest. Nothing is made or changed.
    /// </summary>
    public static string Resolve(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        for (var hop = 0; hop < MaxLinkHops; hop++)
        {
            if (DeviceFiles.RealPathOf(full) is { } real)
            {
                return real;
            }

            if (DeviceFiles.RawKind(full, followLink: false).Kind != FileKind.Link || HostFiles.LinkTarget(full) is not { } target)
            {
                break;
            }

            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target, Path.GetDirectoryName(full)!));
        }

        return Path.GetDirectoryName(full) is { } parent && parent != full ? Path.Join(Resolve(parent), Path.GetFileName(full)) : full;
    }

    /// <summary>
    /// Why <paramref name="folder"/> (a resolved one) cannot be the device's home, or none: it
    /// cannot be written (<see cref="HostFiles.CannotWriteFolder(string, bool)"/>), or one entry at its top (the
    /// first by name) is no name of a device's: neither one <paramref name="isDevices"/> owns, nor
    /// the lock, nor a temporary of the door's writers, nor what the door set aside under one of
    /// those names (NAME.bad, NAME.bad.2 and on). Nothing is made or changed.
    /// </summary>
    public static string? Problem(string folder, Func<string, bool> isDevices)
    {
        if (HostFiles.CannotWriteFolder(folder, probeAbove: false) is { } cause)
        {
            return "cannot write the home folder " + folder + ": " + cause;
        }

        string[] entries;
        try
        {
            entries = DeviceFiles.RawKind(folder, followLink: true).Kind == FileKind.Folder ? Directory.GetFileSystemEntries(folder) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot read the home folder " + folder + ": " + DeviceFiles.Failure(folder, "listed", ex).Cause;
        }

        var foreign = entries.Select(Path.GetFileName).Order(StringComparer.Ordinal).FirstOrDefault(name => !IsDevicesName(name!, isDevices));
        return foreign is null ? null : folder + " holds files that are not a device's (" + TextForLog.Shorten(TextForLog.Printable(foreign).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal), 200) + "): give an empty or a new folder";
    }

    /// <summary>
    /// Whether a device makes or keeps an entry named <paramref name="name"/> at the top of its
    /// home: the lock, the door's temporaries, a name <paramref name="isDevices"/> owns, or what the
    /// door set aside under such a name.
    /// </summary>
    public static bool IsDevicesName(string name, Func<string, bool> isDevices)
    {
        for (var at = name; at.Length > 0;)
        {
            if (at == HomeLock.FileName || DeviceFiles.IsLeftoverName(at) || isDevices(at))
            {
                return true;
            }

            // NAME.bad, NAME.bad.2: a set-aside is the device's when the name it stood in is.
            var bare = DeviceFiles.SetAsideFrom(at);
            if (bare is null)
            {
                return false;
            }

            at = bare;
        }

        return false;
    }

    /// <summary>
    /// Resolves <paramref name="folder"/>, refuses it when it cannot be the home (<see cref="Problem"/>),
    /// takes it for this run (made when missing) and makes it a root of the door, whose mends there
    /// <paramref name="warn"/> hears, until disposed.
    /// </summary>
    /// <exception cref="DeviceFileException">It cannot be the home, or another run holds it (<see cref="FileFault.Held"/>).</exception>
    public static Home Take(string folder, Func<string, bool> isDevices, Action<string>? warn)
    {
        var real = Resolve(folder);
        if (Problem(real, isDevices) is { } problem)
        {
            throw new DeviceFileException(real, FileFault.Other, problem);
        }

        var held = HomeLock.Take(real);
        try
        {
            // A home made just now is probed inside, never beside it in its parent.
            if (HostFiles.CannotWriteFolder(real) is { } cause)
            {
                throw new DeviceFileException(real, FileFault.Other, "cannot write the home folder " + real + ": " + cause);
            }

            return new Home(real, held, DeviceFiles.AddRoot(real, DeviceRootKind.Home, warn));
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _root.Dispose();
        Lock.Dispose();
    }
}
