using System.IO.Compression;
using System.Text.Json.Nodes;
using Kavro.Samples;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The sample package with its bundles in either form a writer gives them: the older, every asset
/// one entry (as a package of an earlier build holds them), and the form written now, a large
/// asset in parts (here parts so small that every bundle has some). Each passes the first run's
/// check, installs whole, and its topic opens from what was installed.
/// </summary>
public sealed class BundleFormInstallTests
{
    public static TheoryData<int> PartBytes => [int.MaxValue, 16 << 10];

    [Theory]
    [MemberData(nameof(PartBytes))]
    public void A_package_whose_bundles_are_in_either_form_installs_and_its_topic_opens(int partBytes)
    {
        using var device = new SampleDevice();
        var data = device.Harness.Data;
        var written = ProcessFolders.Create("kavro-bundle-form-");
        SamplePackage.Write(written, new SamplePackageOptions { IncludeSyntheticTopic = false, BundlePartBytes = partBytes });
        ProcessFolders.CopyTree(written, data);
        Directory.Delete(written, recursive: true);
        File.WriteAllText(Path.Combine(data, InitSource.ServerConfigFile), NoServer.Authority);
        Assert.Equal(partBytes == int.MaxValue ? 1 : 2, FormatOfTopicBundle(Path.Combine(data, BodyTopics.WholeBody)));

        device.StartUp(firstRun: true);
        foreach (var listed in File.ReadAllLines(Path.Combine(data, PackageWriter.FileList)).Where(l => l.EndsWith(".assetbundle", StringComparison.Ordinal) || l == BodyTopics.WholeBody))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(data, listed)), File.ReadAllBytes(Path.Combine(device.Harness.Home, listed)));
        }

        device.OpenTopic("10000");
        Assert.NotNull(SceneModels.instance!.GetModel("Heart"));
        Assert.DoesNotContain(device.Harness.Console, l => l.Kind is LogKind.Error or LogKind.Warning);
    }

    // The index's format of a topic bundle, scrambled whole as the package ships it.
    private static int FormatOfTopicBundle(string path)
    {
        var bytes = File.ReadAllBytes(path);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= KavroSettings.TopicBundleScrambleKey;
        }

        using var zip = new ZipArchive(new MemoryStream(bytes));
        using var index = zip.GetEntry("bundle.json")!.Open();
        return (int)JsonNode.Parse(index)!["format"]!;
    }
}
