using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// The staged start-up of a launcher-opened model scene on the sample package: bundles one at a
/// time behind the overlay, registration bundle by bundle, the second phase, "title", and the
/// bundle bookkeeping across topics at both qualities.
/// </summary>
public sealed class StagedStartUpTests : IDisposable
{
    private const int Good = 4096;
    private const int Pool = 2048;

    private static readonly string[] s_wholeBodyBundles = ["bones_axial", "bones_limbs", "muscles", "organs", "vessels_nerves"];

    private SampleDevice _device = null!;

    public void Dispose() => _device?.Dispose();

    private SampleDevice Start(int memoryMB)
    {
        _device = new SampleDevice(memoryMB).StartUp();
        return _device;
    }

    private static string[] Placed => [.. PublicClass.Asset_loaded_list.Select(e => Kavro_DirFiles.remove_name_suffix(e.name!))];

    private static AsyncLoadModel Overlay => AsyncLoadModel.instance!;

    private static List<string> Titles(SampleDevice device) => [.. device.NotificationNames.Where(n => n == HostNotification.Title.Name)];

    /// <summary>Opens a topic in "UI2" and steps to Running, noting each state and each overlay share as they change.</summary>
    private (List<App_State?> States, List<string> Shares) OpenAndRun(string topic, string type = "model")
    {
        var states = new List<App_State?>();
        var shares = new List<string>();
        _device.OpenModule(type, topic);
        void Note()
        {
            if (states.Count == 0 || states[^1] != PublicClass.appstate)
            {
                states.Add(PublicClass.appstate);
            }

            var text = Overlay.text.Alive()?.Content;
            if (!string.IsNullOrEmpty(text) && (shares.Count == 0 || shares[^1] != text[AsyncLoadModel.ProgressText.Length..]))
            {
                shares.Add(text[AsyncLoadModel.ProgressText.Length..]);
            }
        }

        Note();
        _device.StepUntil(() => PublicClass.appstate == App_State.Running, Note);
        return (states, shares);
    }

    [Fact]
    public void A_topic_comes_up_bundle_by_bundle_behind_the_overlay_and_the_host_hears_title_once()
    {
        Start(Good);
        var launcherTitles = Titles(_device).Count;

        var (states, shares) = OpenAndRun(BodyTopics.WholeBody);

        // The trigger's LoadAsset gives way to Init_2 within the frame that enters it.
        Assert.Equal([App_State.Init_2, App_State.Init_3, App_State.Init_4, App_State.Running], states);
        Assert.Equal(["00%", "20%", "40%", "60%", "80%", "90%"], shares);
        Assert.Equal(s_wholeBodyBundles, Placed);
        var engine = SceneModels.instance!;
        Assert.Equal(engine.scope_model_numbers, engine.Models.Count);
        Assert.All(engine.Models.Values, m => Assert.True(m.isActive && m.SceneObject.ActiveInHierarchy));
        Assert.All(PublicClass.Asset_loaded_list, e => Assert.Same(PublicClass.Transform_parent, e.instance!.Transform.Parent));

        // The overlay is over for good: its message is gone and the topic interface shows.
        Assert.Null(Overlay.showInfo.Alive());
        Assert.True(ChooseModel.instance!.model_ui!.ActiveSelf);
        Assert.Contains(RightMenuManager.FindInScene()!.Transform.Children, c => c.SceneObject.Name == "骨学");

        _device.Step(30);
        Assert.Single(Titles(_device).Skip(launcherTitles));
    }

    [Fact]
    public void Display_codes_of_the_topic_row_decide_what_starts_shown_hidden_or_translucent()
    {
        Start(Good);
        OpenAndRun(BodyTopics.Organs);

        var engine = SceneModels.instance!;
        Assert.True(engine.GetModel("Heart")!.isActive);
        Assert.False(engine.GetModel("Heart")!.isTranslucent);
        Assert.True(engine.GetModel("Rib1_L")!.isTranslucent);
        Assert.Null(engine.GetModel("Femur_L"));
        Assert.DoesNotContain("bones_limbs", Placed);
    }

    [Fact]
    public void A_topic_whose_bundles_are_all_placed_shows_90_at_once_and_runs_two_routine_ends_later()
    {
        Start(Good);
        OpenAndRun(BodyTopics.WholeBody);
        _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();

        var (states, shares) = OpenAndRun(BodyTopics.Skeleton);

        Assert.Equal(["90%"], shares);
        Assert.Equal([App_State.Init_2, App_State.Init_3, App_State.Init_4, App_State.Running], states);
        Assert.Equal(s_wholeBodyBundles, Placed);
        var engine = SceneModels.instance!;
        Assert.True(engine.GetModel("Femur_L")!.isActive);
        Assert.Null(engine.GetModel("Heart"));
        Assert.False(PublicClass.AllModels[PublicClass.id_model_dic!["Heart"]].SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Good, new[] { "bones_axial", "organs", "vessels_nerves", "bones_limbs", "muscles" })]
    [InlineData(Pool, new[] { "bones_axial", "vessels_nerves", "bones_limbs", "muscles" })]
    public void Only_a_low_memory_device_removes_the_placed_bundles_a_new_topic_does_not_need(int memoryMB, string[] placedAfter)
    {
        Start(memoryMB);
        OpenAndRun(BodyTopics.Organs);
        Assert.Equal(["bones_axial", "organs", "vessels_nerves"], Placed);
        _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();

        // Two to load and three placed: five, the low-memory limit.
        OpenAndRun(BodyTopics.Muscles);

        Assert.Equal(placedAfter, Placed);
        var heartIndexed = PublicClass.id_model_dic!.ContainsKey("Heart");
        Assert.Equal(memoryMB == Good, heartIndexed);
        Assert.All(PublicClass.AllModels, m => Assert.True(m.Alive() is not null));
        Assert.Equal(PublicClass.AllModels.Select((m, i) => (m.SceneObject.Name, i)), PublicClass.id_model_dic.Select(p => (p.Key, p.Value)).OrderBy(p => p.Value));
        Assert.Equal(SceneModels.instance!.scope_model_numbers, SceneModels.instance.Models.Count);
    }

    // A placed entry is recognised by its whole name; at low quality its low-quality form stands for it.
    [Theory]
    [InlineData(Good, "s_bones_limbs.assetbundle", true)]
    [InlineData(Pool, "s_bones_limbs.assetbundle", false)]
    [InlineData(Good, "xbones_limbs.assetbundle", true)]
    [InlineData(Pool, "xbones_limbs.assetbundle", true)]
    public void A_placed_bundle_counts_as_the_needed_one_only_by_its_whole_name(int memoryMB, string placedName, bool loadedAgain)
    {
        Start(memoryMB);
        PublicClass.Asset_loaded_list.Add(new Download_Kavro_info { type = "AB", name = placedName });

        OpenAndRun(BodyTopics.Skeleton);

        Assert.Equal(loadedAgain, Placed.Contains("bones_limbs"));
        Assert.Equal(loadedAgain, SceneModels.instance!.GetModel("Femur_L") is not null);
        Assert.Contains(Kavro_DirFiles.remove_name_suffix(placedName), Placed);
    }

    [Theory]
    [InlineData("missing", "no stored bundle at HOME/muscles.assetbundle: its file is missing")]
    [InlineData("damaged", "Bundle HOME/muscles.assetbundle is not a bundle or is truncated: ")]
    public void A_bundle_that_cannot_be_loaded_is_named_in_a_warning_its_structures_stay_missing_and_the_rest_runs(string damage, string reason)
    {
        Start(Good);
        var stored = PublicClass.filePath + "muscles.assetbundle";
        ShippedCopy.Damage("muscles.assetbundle");
        if (damage == "missing")
        {
            File.Delete(stored);
        }
        else
        {
            File.WriteAllBytes(stored, ServedFolder.Bytes(3000, seed: 4));
        }

        var (_, shares) = OpenAndRun(BodyTopics.WholeBody);

        Assert.Equal(["bones_axial", "bones_limbs", "organs", "vessels_nerves"], Placed);
        Assert.Equal("90%", shares[^1]);
        var engine = SceneModels.instance!;
        Assert.Null(engine.GetModel("BicepsBrachii_L"));
        Assert.NotNull(engine.GetModel("Heart"));
        Assert.Contains("assetbundle load error in :muscles", _device.Harness.LogText);

        // One warning in the gate's wording, naming the stored file itself, never the temporary copy
        // it was restored into.
        reason = reason.Replace("HOME/", PublicClass.filePath, StringComparison.Ordinal);
        static bool Named((LogKind Kind, string Message) c) => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains("muscles", StringComparison.Ordinal);
        var warned = Assert.Single(_device.Harness.Console, Named);
        Assert.StartsWith("a bundle of the topic could not be loaded, its structures are left out: the bundle " + stored + " cannot be used (" + reason, warned.Message);
        Assert.DoesNotContain("temp.dat", warned.Message);
        Assert.False(File.Exists(PublicClass.tempPath + "musclestemp.dat"));

        // The topic opened again in the run loads the bundle again, and names it no second time.
        _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();
        OpenAndRun(BodyTopics.WholeBody);
        Assert.Null(SceneModels.instance!.GetModel("BicepsBrachii_L"));
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(_device.Harness.LogText, "assetbundle load error in :muscles"));
        Assert.Single(_device.Harness.Console, Named);
    }

    // The restored copies go nowhere through a link in place of "temp/": the first file written there
    // (the log's next record) removes the link, never what it leads to, with one warning naming where
    // it led, and the bundles are restored in a real "temp/" of the home.
    [Fact]
    public void A_temp_folder_that_is_a_link_out_of_the_home_takes_no_restored_bundle_there()
    {
        Start(Good);
        var outside = _device.Harness.Root + "/outside";
        Directory.CreateDirectory(outside);
        Directory.Delete(PublicClass.tempPath, recursive: true);
        Directory.CreateSymbolicLink(PublicClass.tempPath.TrimEnd('/'), outside);

        OpenAndRun(BodyTopics.WholeBody);

        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Null(new DirectoryInfo(PublicClass.tempPath).LinkTarget);
        Assert.Single(_device.Harness.Console, c => c.Kind == LogKind.Warning && c.Message.Contains("is a link to " + outside, StringComparison.Ordinal));
        Assert.Contains("muscles", Placed);
    }

    [Fact]
    public void A_motion_topic_runs_as_soon_as_its_structures_are_registered_and_says_title_twice()
    {
        Start(Good);
        var launcherTitles = Titles(_device).Count;

        var (states, _) = OpenAndRun(BodyTopics.Skeleton, type: "animation");

        Assert.Equal([App_State.Init_2, App_State.Running], states);
        _device.Step(5);
        Assert.Equal(2, Titles(_device).Skip(launcherTitles).Count());
        Assert.Contains("LoadAndInit.Init is not in this build: nothing done", _device.Harness.LogText);
    }

    [Fact]
    public void A_demo_loads_nothing_and_registers_what_is_already_indexed()
    {
        Start(Good);
        OpenAndRun(BodyTopics.Skeleton);
        _device.Runtime.LoadScene(KavroScenes.SceneSwitch);
        _device.Step();

        OpenAndRun(BodyTopics.Muscles, type: "demo");

        Assert.Equal(["bones_axial", "bones_limbs"], Placed);
        var engine = SceneModels.instance!;
        Assert.NotNull(engine.GetModel("Femur_L"));
        Assert.Null(engine.GetModel("BicepsBrachii_L"));
    }

    // The motion-anatomy scene starts its own topic; the players only say they run. A scene the
    // build has yet to get stands in with the viewer and the start component.
    [Theory]
    [InlineData(KavroScenes.MotorAnatomy, "animation", true)]
    [InlineData(KavroScenes.LessonPlayer, "microlesson", false)]
    [InlineData(KavroScenes.Exam, "exam", false)]
    public void Scenes_that_start_their_own_topic_or_none_run_and_say_title(string scene, string type, bool loadsTopic)
    {
        // The start-up, the launcher and the scene: the exam and the lesson player as the build has
        // them, motion anatomy as a small one of its own with the start component alone.
        var catalog = new SceneCatalog()
            .Add(KavroScenes.DownLoadCommonData, DownLoadCommonDataScene.Build)
            .Add(KavroScenes.SceneSwitch, SceneSwitchScene.Build);
        if (scene is KavroScenes.Exam or KavroScenes.LessonPlayer)
        {
            catalog.Add(scene, scene == KavroScenes.Exam ? ExamScene.Build : StravPlayerScene.Build);
        }
        else
        {
            catalog.Add(scene, _ =>
            {
                ViewerSceneKit.Build();
                new SceneObject(nameof(ChooseModel)).AddComponent<ChooseModel>();
            });
        }

        _device = new SampleDevice(scenes: catalog).StartUp();
        var launcherTitles = Titles(_device).Count;
        if (scene == KavroScenes.LessonPlayer)
        {
            // A lesson to play, as the launcher leaves its folder.
            PPTGlobal.PPTPath = LessonFolder.Write(_device.Harness.HomeRoot + "microlesson/T_1", new LessonPage(60));
        }

        _device.OpenModule(type, BodyTopics.Skeleton, scene);
        _device.StepUntil(() => PublicClass.appstate == App_State.Running);
        _device.Step(5);

        // A motion says it twice: once as its set-up ends and once on its first running frame.
        Assert.Equal(loadsTopic ? 2 : 1, Titles(_device).Skip(launcherTitles).Count());
        Assert.Equal(loadsTopic, Placed.Length > 0);
        Assert.Equal(loadsTopic, SceneModels.instance.Alive()?.GetModel("Femur_L") is not null);
    }

}
