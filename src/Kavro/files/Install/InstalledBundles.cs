namespace Kavro.Files;

/// <summary>
/// The load of a plain bundle file the device installed (the pronunciations, the label textures, a
/// motion's timeline) through the gate (<see cref="InstalledDamage"/>): a file the bundle reader
/// refuses (missing where an install put it, not a regular file, cut, not a bundle, a block that
/// does not inflate) or one that holds none of the kind of asset its use takes (the labels' bundle
/// copied over the pronunciations') is handed to the gate, which takes its way back and names it
/// once a run; a sound file that does not load (one of its name already loaded, past the memory
/// budget) changes nothing.
/// </summary>
public static class InstalledBundles
{
    /// <summary>
    /// The bundle at <paramref name="path"/>, or none: damage is repaired by its way back (and loaded
    /// again when it is back), <paramref name="what"/> naming the file's use in the warning; a bundle
    /// that holds no asset of the type <paramref name="holds"/> (a <see cref="BundleWriter"/> type)
    /// is not the file its use takes.
    /// </summary>
    public static Bundle? Load(string path, string what, string? holds = null)
    {
        // A file no install of the device put there is nothing to take back: its caller names its absence.
        if (!DeviceFiles.Exists(path) && InstalledDamage.NeverInstalled(path))
        {
            return null;
        }

        return InstalledDamage.Use<Bundle>(path, what, () => Read(path, holds), copy => WhyDamaged(copy, holds));
    }

    // The bundle, or why the file is damaged; a load refused for the run's state gives neither.
    private static (Bundle? Value, string? Damage) Read(string path, string? holds)
    {
        string? why = null;
        if (DeviceFiles.IsFile(path) && Bundle.LoadFile(path, out why) is { } bundle)
        {
            if (holds is null || bundle.AssetNames.Any(n => bundle.TypeOf(n) == holds))
            {
                return (bundle, null);
            }

            bundle.Unload(destroyAssets: true);
            why = NoneHeld(holds);
        }

        return (null, why ?? WhyDamaged(path, holds));
    }

    /// <summary>Why the file is no bundle its reader takes, or none: it must be a regular file the bundle reader takes whole, holding an asset of the type <paramref name="holds"/> when one is given.</summary>
    public static string? WhyDamaged(string path, string? holds = null) =>
        InstalledDamage.WhyNoFile(path) ?? DownloadVerification.WhyNotBundle(path) ?? WhyNotHeld(path, holds);

    private static string? WhyNotHeld(string path, string? holds)
    {
        if (holds is null)
        {
            return null;
        }

        try
        {
            return Bundle.ReadIndexFile(path).Assets.Any(a => a.Type == holds) ? null : NoneHeld(holds);
        }
        catch (Exception ex) when (ex is BundleException or IOException)
        {
            return ex.Message;
        }
    }

    private static string NoneHeld(string holds) => "it holds no asset of the type " + holds + ", which its use takes";
}
