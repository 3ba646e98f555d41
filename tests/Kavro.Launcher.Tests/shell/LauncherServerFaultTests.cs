using System.Text;
using Kavro.Samples;
using Kavro.Samples.Atlases;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Module resources the server sends damaged, one of each kind the launcher fetches (a module
/// database, an archive with a database and a bundle inside, a medical package, an exam package,
/// and an archive that is an empty file): the launch fails
/// saying why, nothing of the download is kept, the older version on the device stays, and once
/// the server sends the resource whole the module opens.
/// </summary>
public sealed class LauncherServerFaultTests
{
    public static TheoryData<string, string> DamagedResources => new()
    {
        // what the server sends wrong, what the log says of it
        { "text for the origin database", "unverified: not a database: file is not a database" },
        { "an origin database without its tables", "unverified: the database lacks the tables StartStopInfo, StartStopTex" },
        { "an acupoint package with text for its database", "the archive's SignAcu.db is refused: not a database" },
        { "an acupoint package with a damaged bundle", "the archive's acupoint.assetbundle is refused: not a bundle" },
        { "a medical package whose database lacks the tables", "the medical package's database is refused: the database lacks the tables AbInfo, GetStructList" },
        { "a medical package whose entries overlap", "overlap in the archive" },
        { "an empty acupoint package", "the archive of 0 bytes holds no entries: it is empty or cut short" },
        { "an empty exam package", "the archive of 0 bytes holds no entries: it is empty or cut short" },
        { "an exam package cut short", "not a readable archive: " },
    };

    [Theory]
    [MemberData(nameof(DamagedResources))]
    public async Task A_damaged_module_resource_is_refused_keeps_the_older_version_and_the_whole_one_opens(string damage, string logged)
    {
        await using var device = await LauncherDevice.StartAsync();
        var (file, descriptor, scene, older) = damage switch
        {
            _ when damage.Contains("origin") => (AtlasSamples.OriginInsertionDatabase, AtlasSamples.MuscleDescriptor(device.ContentBase), KavroScenes.SignAll, "sign_ssp_path/StartStop_0.db"),
            _ when damage.Contains("acupoint") => (AtlasSamples.AcupointPackage, AtlasSamples.AcupointDescriptor(device.ContentBase, AtlasSamples.AcupointTopic), KavroScenes.SignAll, "acu_path/SignAcu_4/SignAcu.db"),
            _ when damage.Contains("exam") => (ExamSample.Package, ExamSample.Descriptor(device.ContentBase), KavroScenes.Exam, "qa/" + ExamSample.AppId + "_0/exam/banks/" + ExamSample.AppId + ".xml"),
            _ => (SampleModules.MedicalPackage, SampleModules.MedicalDescriptor(device.ContentBase), KavroScenes.Medical, "Mediacl/SA0501001_0/kept.txt"),
        };
        var served = device.Root + "res/" + SampleModules.ModuleFolder + file;
        var whole = File.ReadAllBytes(served);
        File.WriteAllBytes(served, damage switch
        {
            "text for the origin database" => Encoding.UTF8.GetBytes("origins and insertions"),
            "an origin database without its tables" => ServedFolder.Database(new GetSubModel { name = "Deltoid_L" }),
            "an acupoint package with text for its database" => ZipFixture.Build([new ZipItem("acupoint.assetbundle", ServedFolder.Bundle("acupoint", 2000, seed: 1)), new ZipItem("SignAcu.db", "acupoints")]),
            "an acupoint package with a damaged bundle" => ZipFixture.Build([new ZipItem("acupoint.assetbundle", ServedFolder.Bytes(2000, seed: 2)), new ZipItem("SignAcu.db", ServedFolder.Database(new AcupointInfo { sm_type = "1" }))]),
            "a medical package whose database lacks the tables" => ZipFixture.Build([new ZipItem("kavroi.db", ServedFolder.Database(new GetSubModel { name = "Heart_LV" }))]),
            "an empty acupoint package" or "an empty exam package" => [],
            "an exam package cut short" => whole[..^100],
            _ => ZipFixture.Overlapping(200, 4000),
        });
        var olderPath = device.Home + older;
        Directory.CreateDirectory(Path.GetDirectoryName(olderPath)!);
        File.WriteAllText(olderPath, "the older version");
        var before = Snapshot(device.Home);

        device.Launch(descriptor);
        device.WaitForFailure();

        Assert.False(device.PanelShown);
        Assert.Contains(device.Harness.LogText.Split("\r\n\r\n"), r => r.Contains("launch failed (", StringComparison.Ordinal) && r.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(device.Harness.LogText.Split("\r\n\r\n"), r => r.Contains(device.ContentBase + SampleModules.ModuleFolder + file, StringComparison.Ordinal)
            && r.Contains(logged, StringComparison.Ordinal) && !r.Contains('\n'));
        Assert.Equal(before, Snapshot(device.Home));
        Assert.Equal("the older version", File.ReadAllText(olderPath));

        // Sent whole, the same descriptor opens its module, and only then does the older version go.
        File.WriteAllBytes(served, whole);
        device.Launch(descriptor);
        device.WaitForModule(scene);
        Assert.False(File.Exists(olderPath) && !older.StartsWith("Mediacl/", StringComparison.Ordinal), "the older version stayed after the new one arrived");
    }

    // The files below the persistent root with their sizes, but for the log and the temporary files of loads.
    private static List<string> Snapshot(string home) =>
    [
        .. Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(home, f))
            .Where(f => !f.StartsWith("temp/", StringComparison.Ordinal))
            .Select(f => f + " " + new FileInfo(Path.Combine(home, f)).Length)
            .Order(),
    ];
}
