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

    /// <summary>The key byte in use.</summary>
    public static byte m_key => KavroSettings.TopicBundleScrambleKey;

    protected override void OnCreated() => instance = this;

    /// <summary>Combines every byte of <paramref name="targetData"/> with <see cref="m_key"/>, in place.</summary>
    public static void Encypt(byte[] targetData) => MyStream.Scramble(targetData, 0, targetData.Length, m_key);
}
