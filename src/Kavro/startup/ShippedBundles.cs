namespace Kavro.Startup;

/// <summary>
/// The bundle reader's check of a bundle in the form a package keeps it: stored (its first bytes a
/// head row of the main database, the rest the file), scrambled whole with a key, or plain. Each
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

    /// <summary>The check of a bundle in whichever form its first bytes show: plain, or scrambled with the topic bundle key or the bundle key.</summary>
    public static string? WhyNotBundleInAnyForm(string path)
    {
        byte? form;
        try
        {
            form = FormOf(path);
        }
        catch (DeviceFileException ex)
        {
            return "cannot be read: " + ex.Cause;
        }

        return form switch
        {
            null => "does not read as a bundle: it is neither a bundle nor one scrambled whole with the topic bundle key or the bundle key",
            0 => WhyNotRead(path, () => DeviceFiles.OpenRead(path), string.Empty),
            { } key => WhyNotScrambled(path, key),
        };
    }

    // The key the first bytes show the file scrambled with (0: plain), or none when they show no bundle.
    private static byte? FormOf(string path)
    {
        Span<byte> start = stackalloc byte[4];
        using (var file = DeviceFiles.OpenRead(path))
        {
            if (file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length)
            {
                return null;
            }
        }

        foreach (var key in (ReadOnlySpan<byte>)[0, KavroSettings.TopicBundleScrambleKey, KavroSettings.BundleScrambleKey])
        {
            if (IsZipStart(start, key))
            {
                return key;
            }
        }

        return null;
    }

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

    private static bool IsZipStart(ReadOnlySpan<byte> start, byte key) =>
        start.Length >= 4 && (start[0] ^ key) == 'P' && (start[1] ^ key) == 'K' && (start[2] ^ key) is 3 or 5 && (start[3] ^ key) is 4 or 6;
}
