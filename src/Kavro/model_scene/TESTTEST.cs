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
    /// the reason in the console, when it is missing, too large, unreadable or not a bundle.
    /// </summary>
    public static Bundle? LoadScrambledFile(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > KavroSettings.TopicBundleMaxBytes)
            {
                throw new InvalidDataException($"the file holds {length} bytes, more than the {KavroSettings.TopicBundleMaxBytes} a topic bundle may");
            }

            var bytes = File.ReadAllBytes(path);
            Encypt(bytes);

            // Loaded from memory, but named by its file when it is refused.
            return Bundle.LoadBytes(bytes, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineConsole.Error(ex.Message);
            return null;
        }
    }
}
