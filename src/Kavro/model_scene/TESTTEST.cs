namespace Kavro.ModelScene;

/// <summary>
/// The scrambler of the whole-file bundles that the host-driven topic scene and the acupuncture
/// atlas read: every byte combined with one key byte by exclusive or, so scrambling and
/// unscrambling are the same operation. The key is the deployment's setting
/// (<see cref="KavroSettings.TopicBundleScrambleKey"/>); the files on the device must match it.
/// </summary>
public sealed class TESTTEST : Component
{
    public static TESTTEST? instance;

    public static void ResetForNewProcess() => instance = null;

    /// <summary>The key byte in use.</summary>
    public static byte m_key => KavroSettings.TopicBundleScrambleKey;

    protected override void OnCreated() => instance = this;

    /// <summary>Combines every byte of <paramref name="targetData"/> with <see cref="m_key"/>, in place.</summary>
    public static void Encypt(byte[] targetData) => MyStream.Scramble(targetData, 0, targetData.Length, m_key);

    /// <summary>
    /// A scrambled bundle file read whole (no more than <see cref="KavroSettings.TopicBundleMaxBytes"/>),
    /// unscrambled in memory and loaded from there, so that no plain copy reaches the disk; none, with
    /// the reason in the console, when it is missing, too large, unreadable or not a bundle. A file of
    /// the home that is damaged (not a regular file, cut, not a bundle, or without the model object
    /// <paramref name="holds"/> its topic places) is handed to the gate, which takes its one way back
    /// (the shipped package's copy when that copy is sound, the server, or none) and names it once.
    /// </summary>
    public static Bundle? LoadScrambledFile(string path, string? holds = null) => LoadScrambledFile(path, holds, out _);

    /// <summary>
    /// As <see cref="LoadScrambledFile(string, string?)"/>, with why the file itself could not be used
    /// in <paramref name="damage"/> (none when it loaded, or did not for the run's state): a file of
    /// the home with damage has been named by the gate, so that the caller's own line adds only what
    /// the gate did not say.
    /// </summary>
    public static Bundle? LoadScrambledFile(string path, string? holds, out string? damage)
    {
        Bundle? bundle = null;
        string? found = null;
        InstalledDamage.Use(
            path,
            "the topic bundle",
            () =>
            {
                (bundle, found) = Load(path, holds);
                return found;
            },
            copy => ReadSound(copy, holds, out _));
        damage = found;
        return bundle;
    }

    // The bundle, or why the file itself is damaged; a sound bundle that does not load (one of its
    // name already loaded, past the device's limits) is no damage of the file.
    private static (Bundle? Bundle, string? Damage) Load(string path, string? holds)
    {
        if (ReadUnscrambled(path, out var bytes) is { } unreadable)
        {
            return (null, unreadable);
        }

        // Garbage and a file cut short are told by their first and last bytes, before the reader
        // says so at length.
        if (WhyNotWhole(bytes!) is { } notWhole)
        {
            return (null, "Bundle " + path + " " + notWhole);
        }

        if (Bundle.LoadBytes(bytes!, path, out var refused) is { } bundle)
        {
            if (holds is null || bundle.TypeOf(holds) == BundleWriter.PrefabType)
            {
                return (bundle, null);
            }

            bundle.Unload(true);
            return (null, NoModelObject(holds));
        }

        return (null, refused);
    }

    private static string NoModelObject(string name) => "it holds no model object " + name;

    private static string? ReadSound(string path, string? holds, out byte[]? bytes)
    {
        if (ReadUnscrambled(path, out bytes) is { } unreadable)
        {
            return unreadable;
        }

        try
        {
            var index = Bundle.ReadIndex(bytes!, path);
            return holds is null || index.Assets.Any(a => a.Name == holds && a.Type == BundleWriter.PrefabType) ? null : NoModelObject(holds);
        }
        catch (BundleException ex)
        {
            return ex.Message;
        }
    }

    // Through the door: a FIFO or a device in the file's place is refused at once, never waited on.
    private static string? ReadUnscrambled(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            bytes = DeviceFiles.ReadAllBytes(path, KavroSettings.TopicBundleMaxBytes);
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.TooLarge)
        {
            return $"the file holds {DeviceFiles.LengthOf(path)} bytes, more than the {KavroSettings.TopicBundleMaxBytes} a topic bundle may";
        }
        catch (IOException ex)
        {
            return ex.Message;
        }

        Encypt(bytes);
        return null;
    }

    // A bundle is a zip archive: it begins with an entry's header and ends with the record that
    // closes the archive (a comment after it is at most 65535 bytes).
    private static string? WhyNotWhole(byte[] bytes)
    {
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("PK\u0003\u0004"u8))
        {
            return "is not a bundle: it does not begin as a bundle does";
        }

        var tail = bytes.AsSpan(Math.Max(0, bytes.Length - (22 + 65535)));
        return tail.LastIndexOf("PK\u0005\u0006"u8) < 0 ? "is cut short: it does not end as a bundle does" : null;
    }
}
