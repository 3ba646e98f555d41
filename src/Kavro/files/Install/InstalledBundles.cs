namespace Kavro.Files;

/// <summary>
/// The load of a plain bundle file the device installed (the pronunciations, the label textures, a
/// motion's timeline), telling damage from the run's state: a file the bundle reader refuses (missing,
/// not a regular file, cut, not a bundle, a block that does not inflate) takes its way back
/// (<see cref="InstalledDamage"/>) and is named in one warning per run; a sound file that does not
/// load (one of its name already loaded, past the memory budget) changes nothing.
/// </summary>
public static class InstalledBundles
{
    // The files named in this run: a damaged file used again is not named again.
    private static HashSet<string> s_named = null!;

    public static void ResetForNewProcess() => s_named = new(StringComparer.Ordinal);

    /// <summary>The bundle at <paramref name="path"/>, or none: damage is repaired by its way back (and loaded again when it is back), <paramref name="what"/> naming the file's use in the warning.</summary>
    public static Bundle? Load(string path, string what)
    {
        // A file that is not there at all is its caller's to name: only what stands there is damage.
        if (!DeviceFiles.Exists(path))
        {
            return null;
        }

        if (DeviceFiles.IsFile(path) && Bundle.LoadFile(path) is { } bundle)
        {
            return bundle;
        }

        if (WhyDamaged(path) is not { } why)
        {
            return null;
        }

        var repaired = InstalledDamage.Repair(path, WhyDamaged);
        if (s_named.Add(Path.GetFullPath(path)))
        {
            DebugLog.DebugLogWarning(what + " " + Path.GetFullPath(path) + " cannot be used (" + why + "): " + repaired.Said);
        }

        return repaired.Back ? Bundle.LoadFile(path) : null;
    }

    /// <summary>Why the file is no bundle its reader takes, or none: it must be a regular file the bundle reader takes whole.</summary>
    public static string? WhyDamaged(string path) => DeviceFiles.KindOf(path) switch
    {
        FileKind.Regular => DownloadVerification.WhyNotBundle(path),
        FileKind.Missing => "it is missing",
        FileKind.Folder => "it is a folder, not a file",
        _ => "it is not a regular file",
    };
}
