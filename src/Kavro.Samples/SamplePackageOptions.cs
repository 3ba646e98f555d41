namespace Kavro.Samples;

/// <summary>What the sample package holds and how its bundles are written.</summary>
public sealed record SamplePackageOptions
{
    /// <summary>Whether the large benchmark topic (thousands of structures, a million triangles) is written.</summary>
    public bool IncludeSyntheticTopic { get; init; } = true;

    /// <summary>The key the whole-file topic bundles are scrambled with; the topic scene reads them with its setting.</summary>
    public byte TopicBundleKey { get; init; } = KavroSettings.TopicBundleScrambleKey;

    /// <summary>Where the resource rows say the shared bundles come from, ending in "/": the "res/" folder of <c>kavro serve</c> by default.</summary>
    public string ContentBaseUrl { get; init; } = "http://127.0.0.1:8000/res/";
}
