namespace Kavro.Startup;

/// <summary>
/// The bundle reader's check of a bundle in a form only a package keeps it in: stored (its first
/// bytes a head row of the main database, the rest the file), or scrambled whole with a known key;
/// any other bundle is the table of checks' (<see cref="BundleForms"/>). Each
/// reads the bundle through a stream over the file and streams every entry through its check, so no
/// plain copy reaches the disk and no entry is held whole in memory. Each answers why the file is
/// refused, as words that follow its name.
/// </summary>
public static class ShippedBundles
{
    /// <summary>The check of a stored bundle whose head is <paramref name="head"/>.</summary>
    public static string? WhyNotStored(string path, byte[] head) =>
        WhyNotRead(path, () => new BundleFormStream(DeviceFiles.OpenRead(path), head, 0), "with its head from " + ShippedPackage.MainDatabase + " ");

    /// <summary>The check of a bundle scrambled whole with <paramref name="key"/>.</summary>
    public static string? WhyNotScrambled(string path, byte key) =>
        WhyNotRead(path, () => new BundleFormStream(DeviceFiles.OpenRead(path), [], key), "after unscrambling ");

    private static string? WhyNotRead(string path, Func<Stream> open, string how)
    {
        try
        {
            Bundle.Check(open, path);
            return null;
        }
        catch (BundleException ex)
        {
            return "does not read as a bundle " + how + "(" + ex.Message + ")";
        }
        catch (DeviceFileException ex)
        {
            return "cannot be read: " + ex.Cause;
        }
    }
}
