namespace Kavro.Samples.Body;

/// <summary>
/// The English pronunciations the viewer plays: "mp3.assetbundle" in the root of the package (so
/// that the first-run installation puts it in the persistent root) with a short clip for a few
/// structures, each named by the structure's English name without its side mark ("Humerus" serves
/// "Humerus_L" and "Humerus_R"), and one clip also as a loose file "Skull.mp3" beside it. The clips
/// are silent MPEG-1 layer III frames with whole headers, a few to a clip, so that their lengths
/// differ and read back from the headers.
/// </summary>
public sealed class Pronunciations : ISampleContent
{
    public const string BundleName = "mp3";
    public const string BundleFile = "mp3.assetbundle";
    public const string LooseClip = "Skull";

    /// <summary>Each clip and its number of frames (26 ms each).</summary>
    public static readonly IReadOnlyList<(string Name, int Frames)> Clips =
    [
        ("Skull", 12),
        ("Humerus", 16),
        ("Femur", 20),
        ("Heart", 24),
    ];

    // 128 kbit/s at 44.1 kHz, mono, no padding: 417 bytes a frame, 1152 samples.
    private static readonly byte[] s_header = [0xFF, 0xFB, 0x90, 0xC4];
    private const int FrameBytes = 417;

    public void AddTo(PackageWriter package)
    {
        var bundle = package.NewBundle(BundleName);
        foreach (var (name, frames) in Clips)
        {
            bundle.AddAudio(name, Mp3(frames), "mp3");
        }

        package.AddFile(BundleFile, bundle.ToBytes());
        package.AddFile(LooseClip + ".mp3", Mp3(Clips.First(c => c.Name == LooseClip).Frames));
    }

    /// <summary>A silent clip of <paramref name="frames"/> whole frames.</summary>
    public static byte[] Mp3(int frames)
    {
        var bytes = new byte[frames * FrameBytes];
        for (var f = 0; f < frames; f++)
        {
            s_header.CopyTo(bytes, f * FrameBytes);
        }

        return bytes;
    }

    /// <summary>How long a clip of <paramref name="frames"/> frames lasts.</summary>
    public static float Seconds(int frames) => frames * 1152 / 44100f;
}
