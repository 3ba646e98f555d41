using System.Globalization;
using Kavro.Samples.Acupuncture;
using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Samples.Motion;
using Kavro.Samples.Exam;
using Kavro.Samples.Synthetic;

namespace Kavro.Samples;

/// <summary>What a written package holds: the files the installation copies, the topics, and the files it leaves in the shipped data.</summary>
public sealed record SamplePackageSummary(IReadOnlyList<string> Files, IReadOnlyList<string> Topics, IReadOnlyList<string> ShippedFiles);

/// <summary>
/// The sample shipped-data package: a folder laid out as the first-run installation expects it
/// ("filelist.txt", "db/kavroi.db", the shared model bundles stored split, one scrambled bundle per
/// topic, "download.dat"), with a simple human body built from primitives and a large benchmark
/// topic. The same generator and options give the same bytes.
/// </summary>
public static class SamplePackage
{
    /// <summary>Raised whenever what the generator writes changes on purpose; caches compare it (with the builds of the code that writes).</summary>
    public const int GeneratorVersion = 13;

    /// <summary>
    /// The generator's identity: its version and the build identities of the code whose output
    /// lands in the package (this generator, the system's records and the engine's bundle writer).
    /// Deterministic builds keep it the same until one of them changes.
    /// </summary>
    public static string Stamp(SamplePackageOptions options) => string.Join('\n',
        "generator " + GeneratorVersion.ToString(CultureInfo.InvariantCulture),
        "samples " + typeof(SamplePackage).Assembly.ManifestModule.ModuleVersionId,
        "system " + typeof(PublicClass).Assembly.ManifestModule.ModuleVersionId,
        "engine " + typeof(BundleWriter).Assembly.ManifestModule.ModuleVersionId,
        "options " + options.IncludeSyntheticTopic.ToString(CultureInfo.InvariantCulture) + " "
            + options.TopicBundleKey.ToString(CultureInfo.InvariantCulture) + " " + options.ContentBaseUrl + " "
            + options.BundlePartBytes.ToString(CultureInfo.InvariantCulture));

    /// <summary>The content groups, in the order they are written.</summary>
    public static IReadOnlyList<ISampleContent> Contents(SamplePackageOptions options) =>
        options.IncludeSyntheticTopic
            ? [new BodyContent(), new BodyStructureTree(), new Pronunciations(), new AcupunctureContent(), new SyntheticContent(), new ModuleTables(), new SampleModules(), new AtlasContent(), new MotionContent(), new ExamSample(), .. LaterModules]
            : [new BodyContent(), new BodyStructureTree(), new Pronunciations(), new AcupunctureContent(), new ModuleTables(), new SampleModules(), new AtlasContent(), new MotionContent(), new ExamSample(), .. LaterModules];

    // The pin-label atlas, the bone landmarks (the plate topic comes with the body's topics) and the picture books.
    private static ISampleContent[] LaterModules => [new PinAtlasContent(), new LandmarkContent(), new PictureBooks.PictureBookContent()];

    /// <summary>Writes the package into <paramref name="folder"/> (created when missing; files of the same names are replaced).</summary>
    public static SamplePackageSummary Write(string folder, SamplePackageOptions? options = null)
    {
        options ??= new SamplePackageOptions();
        var package = new PackageWriter(options);
        foreach (var content in Contents(options))
        {
            content.AddTo(package);
        }

        package.WriteTo(folder);
        return new SamplePackageSummary(package.ListedFiles, package.Topics, package.ShippedFiles);
    }
}
