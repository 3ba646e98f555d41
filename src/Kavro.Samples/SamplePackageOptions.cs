namespace Kavro.Samples;

/// <summary>What the sample package holds and how its bundles are written.</summary>
public sealed record SamplePackageOptions
{
    /// <summary>Whether the large benchmark topic (thousands of structures, a million triangles) is written.</summary>
    public bool IncludeSyntheticTopic { get; init; } = true;

    /// <summary>The key the whole-file topic bundles are scrambled with; the topic scene reads them with its setting.</summary>
    public byte TopicBundleKey { get; init; } = KavroSettings.TopicBundleScrambleKey;

    /// <summary>
    /// The size of the parts the package's bundles write a large asset in
    /// (<see cref="BundleWriter.PartBytes"/>); <see cref="int.MaxValue"/> writes the older form, every
    /// asset one entry, as the package of an earlier build holds it.
    /// </summary>
    public int BundlePartBytes { get; init; } = BundleWriter.DefaultPartBytes;

    /// <summary>Where the resource rows say the shared bundles come from, ending in "/": the "res/" folder of <c>kavro serve</c> by default.</summary>
    public string ContentBaseUrl { get; init; } = "http://127.0.0.1:8000/res/";
}
