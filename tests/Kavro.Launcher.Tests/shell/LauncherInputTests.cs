/*
 * Drives a simulated device through the launcher's inputs and checks what comes of them: the "app"
 * message sent by the host, and the id typed in the demo entry. Each test changes files in the
 * device's home where its case needs it, sends or types the input, then steps frames until a scene
 * or an AppOpera status is reached. Results are read from the static PublicClass and AppOpera,
 * from the harness's console and log, and from the files left in the home. The launcher must be in
 * its SceneSwitch scene when a launch is sent, so LaunchGame goes back there before a second one.
 */
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// What the launcher takes from the host and the user: the "app" text (descriptor, class login,
/// texts it refuses), the shared bundles a descriptor's list names (compared whole), a bundle that
/// fails in the middle of the list, and the demo entry's two fields.
/// </summary>
public sealed class LauncherInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// starts its own device and Dispose ends it.
    /// </summary>
    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Read anew at each use, so an assertion sees the log as it stands at that moment.
    /// </summary>
    private string Logged => _device.Harness.LogText;

    /// <summary>
    /// The spaces in the expected log texts count: the version stands between two spaces and one,
    /// so version 1 gives "version  1 id" and a missing version leaves three spaces in a row.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> AppTexts => new()
    {
        // the "app" text; the id launched (none: nothing); the member id kept; what the log says (none: the launcher did nothing)
        { "not json", null, null, "app ignored, not a JSON object" },
        { """{"app_id":"","tqmwMemberId":"M-1","mbEmail":"ann@example.org","mbTell":"555-0100"}""", null, "M-1", "\"tqmwMemberId\":\"***\"" },
        { """{"app_type":"model","app_id":"SA0101001","tqmwMemberId":"M-1"}""", BodyTopics.Skeleton, null, "type model version   id SA0101001" },
        { """{"app_type":"model","app_id":"SA0101001","app_version":1}""", BodyTopics.Skeleton, null, "type model version  1 id SA0101001" },
        { """{"app_type":"model","app_id":["SA0101001"]}""", null, null, "app ignored: app_id is neither a text nor null" },
        { """{"app_type":"model","app_id":"../../db/kavroi"}""", null, null, "app refused: its id may only hold letters, digits and \"-\"" },
        { """{"app_type":"model","app_id":"SA01_1"}""", null, null, "app refused: its id may only hold letters, digits and \"-\"" },
        { $$"""{"app_type":"cfd","app_id":"SA0101001","app_version":"1e3","ab_path":"{{NoServer.Address}}x"}""", BodyTopics.Skeleton, null, "app_version must be a whole number" },
        { """{"app_type":"Model","app_id":"SA0101001"}""", BodyTopics.Skeleton, null, "the module type \"Model\" is not in the module table" },
        { """{"app_type":"model"}""", null, null, null },
        { """{"app_type":"model","app_id":null,"tqmwMemberId":""}""", null, null, null },
    };

    /// <summary>
    /// A row ends in one of four ways: nothing happens, the text is refused, a login is kept, or a
    /// descriptor is taken up, whose launch may still fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(AppTexts))]
    public void The_app_text_launches_a_descriptor_keeps_a_class_login_or_is_ignored(string text, string? launched, string? member, string? logged)
    {
        _device.Send("app", text);
        // A fixed number of frames and no wait for a state, because some rows expect that nothing
        // happens and so offer no state to wait for.
        _device.Step(3);

        // The descriptor stays in PublicClass.app even when its launch fails: the "cfd" and
        // "Model" rows expect the id here although they end in a warning.
        Assert.Equal(launched, PublicClass.app?.app_id);
        Assert.Equal(member, AppOpera.myClass?.tqmwMemberId);
        if (logged is null)
        {
            // A text with neither an id nor a member id must not even move the status on from
            // Init.
            Assert.Equal(AppOperState.Init, AppOpera.OperaStatus);
        }
        else
        {
            Assert.Contains(logged, Logged);
        }

        // A text refused, or a launch that failed, says why in a warning.
        if (logged is not null && ((launched is null && member is null) || AppOpera.OperaStatus == AppOperState.Loop))
        {
            // Finding the text in the log is not enough here: it must have been written at warning
            // level. The login row never gets this far, since its member id is set and it is no
            // failed launch.
            Assert.Contains(_device.Harness.Console, c => c.Kind == LogKind.Warning && c.Message.Contains(logged, StringComparison.Ordinal));
        }

        // A login's personal values never reach the log (it opens the class client); a refused or failed launch leaves the panel hidden.
        Assert.DoesNotContain("ann@example.org", Logged);
        Assert.DoesNotContain("555-0100", Logged);
        // Searched for with its quotes, as the value stands in the JSON text; the login row
        // expects "***" in its place.
        Assert.DoesNotContain("\"M-1\"", Logged);
        if ((launched is null && member is null) || AppOpera.OperaStatus == AppOperState.Loop)
        {
            // Rows that launch nothing and keep no login are checked here too, so a silently
            // ignored text must not leave the progress panel open either.
            Assert.False(AppOpera.Instance!.show_progress!.canvas_obj!.ActiveInHierarchy);
            Assert.Equal(KavroScenes.SceneSwitch, _device.ActiveScene);
        }
    }

    /// <summary>
    /// Names are trimmed, taken in the order of the list and loaded once: "muscles,organs,muscles"
    /// gives muscles, then organs. A part of a name or a longer name matches nothing, while an
    /// empty or blank list means all five shared bundles, less those already loaded.
    /// </summary>
    public static TheoryData<string, string, string[]> BundleLists => new()
    {
        // the descriptor's list, bundles loaded before, the bundles this launch loads
        { "organs", "", ["organs"] },
        { "organ", "", [] },
        { "s_organs", "", [] },
        { " organs , muscles", "", ["organs", "muscles"] },
        { "muscles,organs,muscles", "", ["muscles", "organs"] },
        { "organs,muscles", "organs", ["muscles"] },
        { "", "", ["bones_axial", "bones_limbs", "muscles", "organs", "vessels_nerves"] },
        { " ", "bones_limbs,muscles", ["bones_axial", "organs", "vessels_nerves"] },
    };

    [Theory]
    [MemberData(nameof(BundleLists))]
    public void The_launcher_loads_the_shared_bundles_the_list_names_by_their_whole_names(string list, string before, string[] loads)
    {
        // An empty "before" has to be skipped and not launched, because an empty list would load
        // all five bundles.
        if (before.Length > 0)
        {
            LaunchGame(before);
        }

        // The loaded list grows from launch to launch, so the entries after this count are the
        // ones the second launch added.
        var earlier = PublicClass.Asset_loaded_list.Count;
        LaunchGame(list);

        // Compares sequences, so the order of loading is checked as well as the names.
        Assert.Equal(loads.Select(b => b + ".assetbundle"), PublicClass.Asset_loaded_list.Skip(earlier).Select(e => e.name));
        // Goes over the bundles of the earlier launch too: a second launch must leave them under
        // the model root.
        foreach (var entry in PublicClass.Asset_loaded_list)
        {
            Assert.True(entry.instance.Alive()?.Transform.Parent == PublicClass.Transform_parent, entry.name + " is not under the model root");
        }
    }

    // A game module without a topic of its own: its scene loads nothing more once the launcher is done.
    private void LaunchGame(string list)
    {
        // After a first launch the Game scene is active, so the launcher scene is loaded again and
        // given a frame before the next message.
        if (_device.ActiveScene != KavroScenes.SceneSwitch)
        {
            _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
            _device.Step();
        }

        // Tells whether this launch loads anything. For "organ" the count stays the same and the
        // model root is expected active; for "organs" it goes from 0 to 1 and the root is expected
        // hidden.
        var loaded = PublicClass.Asset_loaded_list.Count;
        _device.Send("app", $$"""{"app_type":"game","app_id":"GAME1","ab_list":"{{list}}"}""");
        // Stops at Loop as well, so a failed launch shows up in the assertion below and not as a
        // wait that runs out.
        _device.StepUntil(() => AppOpera.OperaStatus is AppOperState.LoadScene or AppOperState.Loop);
        Assert.Equal(AppOperState.LoadScene, AppOpera.OperaStatus);

        // Loaded models wait hidden until the module scene shows them.
        Assert.Equal(PublicClass.Asset_loaded_list.Count == loaded, PublicClass.Transform_parent!.SceneObject.ActiveSelf);
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.Game);
    }

    /// <summary>
    /// HOME/ stands for the device's home folder, which is known only at run time and is put in
    /// before the message is compared.
    /// </summary>
    [Theory]
    [InlineData("damaged", "Bundle HOME/muscles.assetbundle is not a bundle or is truncated: ")]
    [InlineData("missing", "no stored bundle at HOME/muscles.assetbundle: its file is missing")]
    public void A_bundle_that_fails_ends_the_launch_in_one_warning_naming_its_file_and_those_after_it_never_start(string damage, string reason)
    {
        var stored = _device.Harness.HomeRoot + "muscles.assetbundle";
        ShippedCopy.Damage("muscles.assetbundle");
        if (damage == "damaged")
        {
            File.WriteAllBytes(stored, ServedFolder.Bytes(4000, seed: 5));
        }
        else
        {
            File.Delete(stored);
        }

        // Keeps the highest progress seen on any frame, since the panel is already hidden when the
        // wait ends.
        var shown = 0f;
        var before = _device.NotificationNames.Count;
        _device.Send("app", """{"app_type":"game","app_id":"GAME1","ab_list":"bones_axial,muscles,organs"}""");
        _device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop,
            () => shown = Math.Max(shown, AppOpera.Instance!.show_progress!.current_progress));

        // One of three bundles was done when the second failed, so progress peaked at 1/3,
        // compared to four decimals.
        Assert.Equal(1 / 3f, shown, 4);
        Assert.Equal(["bones_axial.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name));
        Assert.False(PublicClass.id_model_dic!.ContainsKey("Heart"));
        Assert.False(AppOpera.Instance!.show_progress!.canvas_obj!.ActiveInHierarchy);
        Assert.Equal(KavroScenes.SceneSwitch, _device.ActiveScene);

        // One line says why, naming the file to mend (never the temporary copy); the log file keeps the load's own lines.
        reason = reason.Replace("HOME/", _device.Harness.HomeRoot, StringComparison.Ordinal);
        // The console has not been cleared since the device started, so this also requires a
        // startup without warnings.
        var said = Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.StartsWith("launch failed (game GAME1): the bundle muscles.assetbundle could not be loaded: the bundle " + stored + " cannot be used (" + reason, said.Message);
        Assert.DoesNotContain("temp.dat", said.Message);
        Assert.Contains("assetbundle load error in :muscles", Logged);
        Assert.Empty(Directory.GetFileSystemEntries(_device.Harness.HomeRoot + "temp/", DeviceFiles.TemporaryPrefix + "*"));

        // Asked for again in the run, the module fails as before, ending where it did and telling
        // the host what it did, without a second line for the same cause.
        var failure = AppOpera.Instance.show_progress.Failure;
        // Copied to a list now, because the device goes on adding names; the last assertion
        // expects this same run of names twice.
        var told = _device.NotificationNames.Skip(before).ToList();
        _device.Harness.Console.Clear();
        _device.Send("app", """{"app_type":"game","app_id":"GAME1","ab_list":"bones_axial,muscles,organs"}""");
        // The status is still Loop from the first failure, so waiting for it alone would end at
        // once. The console was cleared above, so the "load error" line can only come from this
        // second launch.
        _device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop && _device.Harness.Console.Any(c => c.Message == "load error muscles.assetbundle"));

        Assert.DoesNotContain(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error);
        Assert.Equal(KavroScenes.SceneSwitch, _device.ActiveScene);
        Assert.Equal(failure, AppOpera.Instance.show_progress.Failure);
        Assert.Equal([.. told, .. told], _device.NotificationNames.Skip(before));
    }

    // The temporary folder is the device's: a file in its place is set aside, in one warning naming
    // it, and a real folder made, so the bundles restore and load.
    [Fact]
    public void A_file_in_the_place_of_the_temporary_folder_is_set_aside_and_the_bundles_load()
    {
        // The folder has to go first, as a file cannot be written under a name that a folder
        // holds.
        Directory.Delete(_device.Harness.HomeRoot + "temp", recursive: true);
        File.WriteAllText(_device.Harness.HomeRoot + "temp", "a file where the folder was");

        _device.Send("app", """{"app_type":"game","app_id":"GAME1","ab_list":"bones_axial,muscles,organs"}""");
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.Game);

        Assert.Equal(["bones_axial.assetbundle", "muscles.assetbundle", "organs.assetbundle"], PublicClass.Asset_loaded_list.Select(e => e.name));
        // The "or" belongs to the pattern and binds tighter than the "&&", so warnings and errors
        // are both narrowed to messages that mention "temp".
        var said = Assert.Single(_device.Harness.Console, c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains("temp", StringComparison.Ordinal));
        Assert.StartsWith(_device.Harness.HomeRoot + "temp in the home is a file where a folder belongs", said.Message);
        Assert.Equal("a file where the folder was", File.ReadAllText(_device.Harness.HomeRoot + "temp.bad"));
    }

    [Theory]
    [InlineData("demo1", true)]
    [InlineData("DEMO1", true)]
    [InlineData("demo2", false)]
    [InlineData("../demo1", false)]
    public void The_demo_entry_previews_a_model_of_the_model_folder_and_records_its_structures(string typed, bool opens)
    {
        WriteDemoBundle("DEMO1", "Demo_A", "Demo_B");
        var main = _device.Harness.HomeRoot + "db/kavroi.db";
        var repository = new DbRepository<GetStructList>();
        repository.CreateDb(main);
        // The row starts with an empty structure list, so the filled one found at the end must
        // have been written by the preview.
        repository.Insert(new GetStructList { nounNo = "DEMO1", nounName = "演示模型", nounType = "model", submodelList = "{}" });
        repository.Close();
        var id = SceneObject.Find(SceneSwitchScene.IdFieldName)!.GetComponent<InputField>()!;
        var name = SceneObject.Find(SceneSwitchScene.NameFieldName)!.GetComponent<InputField>()!;

        id.ActivateInputField();
        id.TypeText(typed);
        // The name is expected while the id field is still active, before the edit is ended.
        Assert.Equal(opens ? "演示模型" : string.Empty, name.Text);
        id.DeactivateInputField();
        // A refused id starts no download, so the status condition lets those rows go on without
        // reaching the Demo scene. Rows that open wait for the scene itself further down.
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.Demo || AppOpera.OperaStatus != AppOperState.Downloading, maxFrames: 300);

        if (!opens)
        {
            Assert.Equal(string.Empty, id.Text);
            Assert.Null(PublicClass.app);
            return;
        }

        _device.StepUntil(() => _device.ActiveScene == KavroScenes.Demo);
        // The id comes out as "DEMO1" even when "demo1" was typed.
        Assert.Equal(("DEMO1", "demo"), (PublicClass.app!.app_id, PublicClass.app.app_type));
        Assert.True(PublicClass.id_model_dic!.ContainsKey("Demo_B"));
        Assert.Empty(PublicClass.Asset_loaded_list);
        // Single also fails if the preview added a second row for the model and did not update the
        // one there.
        var row = StartupFixture.Rows<GetStructList>(main).Single(r => r.nounNo == "DEMO1");
        Assert.Equal(("""{"Demo_A":-1,"Demo_B":-1}""", "演示模型", "model"), (row.submodelList, row.nounName, row.nounType));
    }

    /// <summary>
    /// Builds a root named after the id with one child for each structure, each with a mesh and a
    /// material, and writes it to the model folder as the id plus ".assetbundle".
    /// </summary>
    private void WriteDemoBundle(string id, params string[] structures)
    {
        var root = SceneObject.CreateTemplate(id);
        foreach (var structure in structures)
        {
            var part = SceneObject.CreateTemplate(structure);
            part.Transform.SetParent(root.Transform, false);
            part.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.1f);
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard", structure);
        }

        File.WriteAllBytes(PublicClass.ModelPath + id + ".assetbundle", new BundleWriter(id).AddPrefab(root, id).ToBytes());
    }

}
