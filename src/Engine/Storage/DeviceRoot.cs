namespace Kavro.Engine;

/// <summary>What a root of the device is to the door.</summary>
public enum DeviceRootKind
{
    /// <summary>
    /// The device's own folder (the persistent root, the cache): read and written, and no link in
    /// it is followed. A link found there is removed (never what it leads to) and a real folder or
    /// file made in its place, with one warning naming where it led.
    /// </summary>
    Home,

    /// <summary>
    /// Data shipped with the installation: only read. A link in it is followed while it stays in it,
    /// since the package is the installer's and not the device's to mend.
    /// </summary>
    ShippedData,
}

/// <summary>A folder the door knows as the device's, and who hears of what it mends there.</summary>
internal sealed class DeviceRoot(string folder, string? realFolder, DeviceRootKind kind, Action<string>? warn)
{
    /// <summary>The full path, without a trailing separator.</summary>
    public string Folder { get; } = folder;

    /// <summary>The same with every link resolved, when the folder exists; paths may come in either form.</summary>
    public string? RealFolder { get; } = realFolder;

    public DeviceRootKind Kind { get; } = kind;

    public void Warn(string line)
    {
        try
        {
            warn?.Invoke(line);
        }
        catch
        {
            // Whoever listens must not turn a mended file into a failed one.
        }
    }

    /// <summary>The length of the root's prefix of <paramref name="full"/>, or -1 when the path is not below it (the root itself counts).</summary>
    public int PrefixOf(string full)
    {
        foreach (var root in (ReadOnlySpan<string?>)[Folder, RealFolder])
        {
            if (root is not null && full.StartsWith(root, StringComparison.Ordinal)
                && (full.Length == root.Length || full[root.Length] == Path.DirectorySeparatorChar))
            {
                return root.Length;
            }
        }

        return -1;
    }
}
