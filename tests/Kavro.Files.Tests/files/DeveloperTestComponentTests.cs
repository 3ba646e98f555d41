/*
 * Runs the components MangeZip, UnzipTest and ENcryptTest in a simulated device and judges them by
 * the files they leave and the console lines they write. A test prepares folders and archives
 * first, then adds the component to a scene object and steps frames until an expected line or
 * state appears. The bundle tests share a path: BundleDevice makes a device that knows the scene,
 * ShipBundles writes its data, and StartEncryptTest loads the scene, starts the component and
 * checks the loaded object. Settings and data must be in place before the stepping begins.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>The test components of the zip and bundle services, in scenes the tests build.</summary>
public sealed class DeveloperTestComponentTests
{
    /// <summary>
    /// Compares the whole message, so the expected texts must repeat the components' own spelling
    /// and spacing exactly.
    /// </summary>
    private static bool Logged(SystemHarness h, string text) => h.Console.Any(c => c.Message == text);

    [Fact]
    public void The_zip_test_copies_its_archive_and_extracts_it_beside_itself_a_few_entries_a_frame_through_the_guard()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var source = Path.Combine(h.AppData, "Zip");
        var target = Path.Combine(h.AppData, "CompressZip");
        // The entries cover a folder, a file of some size, a name that climbs out of the target, a
        // file that already exists there and a plain last one.
        ZipFixture.Write(Path.Combine(source, "test.zip"),
            new ZipItem("lesson/", string.Empty),
            new ZipItem("lesson/page.txt", new string('p', 5000)),
            new ZipItem("../escape.txt", "owned"),
            new ZipItem("top.txt", "new top"),
            new ZipItem("end.txt", "end"));
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "top.txt"), "old top");

        var zip = new SceneObject("Zip").AddComponent<MangeZip>();
        zip.indicatorStep = 2;
        var seen = new List<int>();
        var archive = target + "/test.zip";
        h.StepUntil(() =>
        {
            // The condition doubles as a probe: it notes the count at each check, which later
            // shows how the work was spread.
            seen.Add(zip.doneCount);
            return Logged(h, "解压完成：" + archive);
        }, 2000, () => string.Join("\n", h.Console.Select(c => c.Kind + " " + c.Message)));

        // The refused entry counts as done too; otherwise the count would stop at 4 of 5.
        Assert.Equal((5, 5), (zip.totalCount, zip.doneCount));

        // The work spreads over frames and pauses only after whole steps of two entries.
        var partial = seen.Where(n => n is > 0 and < 5).ToList();
        Assert.NotEmpty(partial);
        // With five entries and a step of two, the values that can be seen in between are 2 and 4.
        Assert.All(partial, n => Assert.Equal(0, n % 2));
        Assert.Equal(new string('p', 5000), File.ReadAllText(Path.Combine(target, "lesson/page.txt")));
        Assert.Equal("new top", File.ReadAllText(Path.Combine(target, "top.txt")));
        Assert.Equal("end", File.ReadAllText(Path.Combine(target, "end.txt")));
        // From CompressZip, "../escape.txt" would land one level up, directly in AppData, so that
        // is where to look for it.
        Assert.False(File.Exists(Path.Combine(h.AppData, "escape.txt")));

        Assert.True(Logged(h, "sourcesPaht is:" + source + " " + target));
        Assert.True(Logged(h, "www is success"));
        // The name is logged for the refused entry as well, so this line does not mean that the
        // entry was written.
        Assert.True(Logged(h, "name is:../escape.txt zipStream " + archive));
        Assert.True(Logged(h, "Create  file paht " + Path.Combine(target, "lesson") + "/"));
        Assert.Contains(h.Console, c => c.Message.StartsWith("zip entry refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_zip_test_says_when_its_archive_is_missing_and_raises_what_a_damaged_one_does()
    {
        using (var h = new SystemHarness().UseHomeFolders())
        {
            // Nothing has made the Zip folder in this fresh home, so the load itself has to fail.
            new SceneObject("Zip").AddComponent<MangeZip>();
            h.StepUntil(() => h.Console.Any(c => c.Message.StartsWith("loading is faile", StringComparison.Ordinal)), 2000);
        }

        using (var h = new SystemHarness().UseHomeFolders())
        {
            Directory.CreateDirectory(Path.Combine(h.AppData, "Zip"));
            // The bytes open with a zip entry's signature but hold no archive. Reading the file
            // succeeds, and the failure comes when it is opened as a zip.
            File.WriteAllBytes(Path.Combine(h.AppData, "Zip", "test.zip"), [.. "PK\x03\x04 not a zip"u8]);
            new SceneObject("Zip").AddComponent<MangeZip>();
            h.StepUntil(() => h.Console.Any(c => c.Kind == LogKind.Exception), 2000);
            Assert.True(Logged(h, "www is success"));
            Assert.DoesNotContain(h.Console, c => c.Message.StartsWith("解压完成", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_lesson_unzip_test_unpacks_its_archive_beside_it_with_every_progress_value_as_an_error_line()
    {
        using var h = new SystemHarness().UseHomeFolders();
        var desk = Path.Combine(h.Root, "desk");
        var made = Path.Combine(h.Root, "made", "第一课");
        Directory.CreateDirectory(Path.Combine(made, "1"));
        File.WriteAllText(Path.Combine(made, "control.xml"), "<PPTRoot />");
        File.WriteAllBytes(Path.Combine(made, "1", "bg.png"), new byte[300_000]);
        var archive = Path.Combine(desk, "lesson.kdl");
        Directory.CreateDirectory(desk);
        // The archive keeps the packed folder's own name as its top level, so its files come out
        // under lesson/第一课 and not directly under lesson.
        Assert.True(Kavro_DirFiles.ZipDirectory(made, archive, string.Empty, string.Empty));
        Directory.CreateDirectory(Path.Combine(desk, "lesson", "第一课"));
        // An older file in the way shows that unpacking overwrites.
        File.WriteAllText(Path.Combine(desk, "lesson", "第一课", "control.xml"), "old");
        // The component takes its archive from this static setting, so it is set before the
        // component exists.
        KavroSettings.UnzipTestArchive = archive;

        new SceneObject("Unzip").AddComponent<UnzipTest>();
        // The last progress value is written as "1", which marks the end of the unpacking.
        h.StepUntil(() => h.Console.Any(c => c.Message == "1"), 200, () => string.Join("\n", h.Console.Select(c => c.Kind + " " + c.Message)));

        Assert.Equal("<PPTRoot />", File.ReadAllText(Path.Combine(desk, "lesson", "第一课", "control.xml")));
        Assert.Equal(300_000, new FileInfo(Path.Combine(desk, "lesson", "第一课", "1", "bg.png")).Length);
        // Every error line must parse as a number, so a real error among them would fail the test
        // here.
        var progress = h.Console.Where(c => c.Kind == LogKind.Error)
            .Select(c => float.Parse(c.Message, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(progress.Count >= 3, string.Join(" ", progress));
        // Equal to its own sorted copy means that the progress never falls.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
    }

    [Theory]
    [InlineData(KavroSettings.DefaultUnzipTestArchive)]
    [InlineData("/no/such/folder/lesson.kdl")]
    public void The_lesson_unzip_test_says_when_it_finds_no_archive_and_does_nothing(string archive)
    {
        using var h = new SystemHarness().UseHomeFolders();
        KavroSettings.UnzipTestArchive = archive;
        new SceneObject("Unzip").AddComponent<UnzipTest>();
        h.Step();
        h.Step();
        Assert.True(Logged(h, "UnzipTest: no lesson archive at " + archive));
        Assert.DoesNotContain(h.Console, c => c.Kind is LogKind.Error or LogKind.Exception);
        Assert.Contains("UnzipTest: no lesson archive at " + archive, h.LogText, StringComparison.Ordinal);
    }

    /// <summary>
    /// The catalog entry, the scene load and the record file's name, EncryptTestRecord.txt, all
    /// build on this name and must agree.
    /// </summary>
    private const string TestScene = "EncryptTest";

    private static SystemHarness BundleDevice() =>
        new SystemHarness(scenes: new SceneCatalog().Add(TestScene, static _ => { })).UseHomeFolders();

    // The shipped data: the scrambled bundle "tuina" with its prefab, the manifest, the scene's
    // record file, and "StreamingAssets.zip" holding the same bundle folder for the persistent one.
    private static void ShipBundles(SystemHarness h)
    {
        var prefab = new SceneObject("P94_02");
        new SceneObject("Hand").Transform.SetParent(prefab.Transform);
        // The prefab is packed and then scrambled with MyStream.Encypt, so the loader has to undo
        // that before it can read the bundle.
        var bundle = MyStream.Encypt(new BundleWriter("tuina") { ComponentTypes = ShippedComponents.Create() }.AddPrefab(prefab).ToBytes());
        // The built prefab goes away once its bytes exist, so the object found later must come out
        // of the bundle.
        EngineObject.DestroyImmediate(prefab);
        var manifest = new BundleWriter(IPathTools.BundleFolder).AddManifestEntry("tuina", [], string.Empty).ToBytes();
        var record = "1\ntuina tuina\n";

        Directory.CreateDirectory(Path.Combine(h.Data, "AssetBundle"));
        Directory.CreateDirectory(Path.Combine(h.Data, "AssetRecord"));
        File.WriteAllBytes(Path.Combine(h.Data, "AssetBundle", "tuina"), bundle);
        File.WriteAllBytes(Path.Combine(h.Data, "AssetBundle", "AssetBundle"), manifest);
        File.WriteAllText(Path.Combine(h.Data, "AssetRecord", TestScene + "Record.txt"), record);
        ZipFixture.Write(Path.Combine(h.Data, ENcryptTest.packageName),
            new ZipItem("AssetBundle/tuina", bundle), new ZipItem("AssetBundle/AssetBundle", manifest));
    }

    private static ENcryptTest StartEncryptTest(SystemHarness h)
    {
        h.Runtime.LoadSceneNow(TestScene);
        var label = new SceneObject("Seconds").AddComponent<Text>();
        var test = new SceneObject("Encrypt").AddComponent<ENcryptTest>();
        // The fields are filled right after the component is added and before the first step, so
        // its frames find the label and the folder.
        test.textUI = label;
        test.assetbundlePath = h.HomeRoot + "AssetBundle";
        // An error ends the wait as well, so a failed load is reported by the next check and not
        // by running out of steps.
        h.StepUntil(() => test.loaded is not null || h.Console.Any(c => c.Kind == LogKind.Error), 3000, () => string.Join("\n", h.Console.Select(c => c.Message)));
        Assert.DoesNotContain(h.Console, c => c.Kind == LogKind.Error);
        Assert.True(LoadAssetManager.Instance!.loadfromStreamingAsset);
        Assert.Equal("P94_02(Clone)", test.loaded!.Name);
        Assert.Equal(["Hand"], test.loaded.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(test.m_loadtime > 0);
        // The label shows the measured time with at most three decimals, in the invariant culture:
        // 0.25 reads "0.25" on any machine.
        Assert.Equal(test.m_loadtime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), label.Content);
        return test;
    }

    [Fact]
    public void The_bundle_test_seeds_the_persistent_folder_from_the_shipped_archive_then_loads_from_the_shipped_bundles()
    {
        using var h = BundleDevice();
        ShipBundles(h);
        StartEncryptTest(h);
        Assert.True(Logged(h, "下载成功") && Logged(h, "解压成功"));
        // The unpacked copy equals the shipped file byte for byte, so it is stored still
        // scrambled.
        Assert.Equal(File.ReadAllBytes(Path.Combine(h.Data, "AssetBundle", "tuina")), File.ReadAllBytes(h.HomeRoot + "AssetBundle/tuina"));
    }

    [Fact]
    public void The_bundle_test_loads_at_once_from_the_shipped_bundles_when_the_package_is_in_place()
    {
        using var h = BundleDevice();
        ShipBundles(h);
        // With the package gone, a run that still tried to fetch and unpack it could not log its
        // success.
        File.Delete(Path.Combine(h.Data, ENcryptTest.packageName));

        // The persistent bundle folder is there but empty: what loads comes from the shipped data.
        h.Dir("AssetBundle");
        StartEncryptTest(h);
        Assert.False(Logged(h, "下载成功"));
    }
}
