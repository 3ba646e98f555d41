/*
 * Drives recording and replay of a model page on a simulated device, and checks how such a page
 * behaves under the desktop player and under the lesson player. PlayModelPage writes a lesson
 * folder, opens it and steps until page time runs; the tests then act on the engine or the element
 * and read back what was left in the page folder. Environment, page status, cameras and the model
 * engine are reached through static members, so the environment is set before a page is opened or
 * re-entered. Page times are thresholds passed by stepping frames, hence the ranges and tolerances
 * in the assertions.
 */
using System.Text;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Courseware;

/// <summary>
/// A model page recorded in a desktop player on a device with the sample package: the engine's
/// operations and the camera's moves kept while the page plays, the page saved, and the record
/// replayed by the lesson player's model slide when the page is entered again.
/// </summary>
public sealed class ModelRecordingTests
{
    private const string Skeleton = BodyTopics.Skeleton;

    // A record of an earlier take: the camera where a page enters, no actions.
    private const string EarlierTake = """<RecordDoc initCamPos="(0,0,20)" initCamRot="(0,0,0)" initCamParentPos="(0,0,0)" initCamParentRot="(0,0,0)" fieldOfView="10"><RecordItems /></RecordDoc>""";

    // A one-page lesson whose model element shows the skeleton, opened in a desktop player and playing.
    private static (string Folder, ModelController Element) PlayModelPage(SampleDevice device, string lesson, string moreElements = "", Action<string>? beforeOpening = null, PPTEnvironment environment = PPTEnvironment.PPTPlayer)
    {
        // The environment is static state, so it is set before the lesson opens and the page is
        // entered under it.
        PPTGlobal.PPTEnv = environment;
        var folder = device.Harness.HomeRoot + "microlesson/" + lesson;
        // The shape id 4 is what the exit animation test matches against, and the end time of 30
        // is the value it expects to see replaced. The element covers the right half of the page:
        // x 960, width 960.
        LessonFolder.Write(folder, new LessonPage(30, $"""<Model id="9" shapeId="4" appearTime="0" endTime="30" Filename="" x="960" y="0" w="960" h="1080" modelId="{Skeleton}.assetbundle"><NewmodelId></NewmodelId></Model>{moreElements}"""));
        // The hook runs when the folder exists but nothing has read it yet, so a test can plant
        // page files that the player will find on opening.
        beforeOpening?.Invoke(folder);
        LessonFolder.Open(device.Device, folder);
        // Status alone is not enough: the page may be playing with its time still at zero. Waiting
        // for 0.05 s means the model element is live and its clock moves.
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.05f);
        return (folder, SceneObject.FindComponents<ModelController>(includeInactive: true).Single());
    }

    /// <summary>
    /// Stops at the first frame whose page time is strictly past the given value, so the time
    /// reached is slightly more than asked for.
    /// </summary>
    private static void PlayTo(SampleDevice device, float slideTime) =>
        device.StepUntil(() => PPTController.Instance!.slideTime > slideTime);

    private static bool Shown(string structure) => SceneModels.instance!.Models[structure].SceneObject.ActiveSelf;

    /// <summary>
    /// Records a take over an earlier one, saves it, then re-enters the same page in the lesson
    /// player. The actions are spread over the marks 0.2, 0.4, 0.6 and 0.8 s, so the replay can be
    /// stopped between two of them and the state in between checked.
    /// </summary>
    [Fact]
    public void A_recorded_model_page_replays_the_engine_s_operations_in_order_and_its_camera_records_change_nothing()
    {
        using var device = new SampleDevice().StartUp();
        var earlier = Encoding.UTF8.GetBytes(EarlierTake);
        var (folder, element) = PlayModelPage(device, "M_1", "<Videos />", folder => LessonFolder.WritePageFile(folder, 1, "1.rec", earlier));
        // Taken before the test moves anything; the last assertion compares the replayed page with
        // this view.
        var start = (ModelController.MainCam!.Position, ModelController.emptyBox!.Rotation);

        // One toggle on the player has to reach both the model element and the stroke controller,
        // as the next two assertions check.
        PPTController.Instance!.ToggleCurrentPageRecord();
        Assert.True(element.isPageRecording);
        Assert.True(SceneObject.FindComponents<PPTDrawLineController>(includeInactive: true).Single().isRecording);
        PlayTo(device, 0.2f);
        var engine = SceneModels.instance!;
        engine.ChooseModelByName("Skull");
        engine.Hide();
        PlayTo(device, 0.4f);
        // The parameter is a structure's name, a dollar sign and a position. After the replay
        // Femur_L is expected at (0.3, 0.2, 0.1).
        engine.SplitModel("Femur_L$(0.3,0.2,0.1)");
        // The view is changed by plain assignment, with no engine call. The recorder has to notice
        // both changes while frames run up to 0.6 s, and lists the rotation before the position.
        ModelController.emptyBox.Rotation = Euler.ToQuaternion(0, 30, 0);
        ModelController.MainCam.Position = new Vector3(0, 1, 12);
        PlayTo(device, 0.6f);
        engine.ChooseModelByName("Sternum");
        PlayTo(device, 0.8f);
        var saved = PPTController.Instance.SaveCurrentPage();

        // The record: the view where the take began, then the actions in the order they happened.
        var record = LessonFiles.ReadRecord(folder + "/1/1.rec");
        var items = record.ris!;
        Assert.Equal("(0.000000,0.000000,20.000000)", record.initCamPos);
        Assert.Equal((Vector3.Zero, 10f), (PublicTools.Str2Vector3(record.initCamParentRot), record.fieldOfView));
        Assert.Equal(
            [RecordAction.Choose, RecordAction.Hide, RecordAction.Splite, RecordAction.cpRot, RecordAction.camPos, RecordAction.Choose],
            items.Select(i => i.ra));
        // Items 3 and 4 are the camera's. Their numbers are compared with a tolerance below,
        // because the rotation passes through a quaternion and both are written as text with six
        // decimals.
        Assert.Equal(["Skull", string.Empty, "Femur_L$(0.3,0.2,0.1)", "Sternum"], items.Where((_, i) => i is not (3 or 4)).Select(i => i.raParams));
        Assert.True(Vector3.Distance(new Vector3(0, 30, 0), PublicTools.Str2Vector3(items[3].raParams)) < 1e-4f, items[3].raParams);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 12), PublicTools.Str2Vector3(items[4].raParams)) < 1e-4f, items[4].raParams);
        Assert.Matches(@"^\(-?\d+\.\d{6},-?\d+\.\d{6},-?\d+\.\d{6}\)$", items[4].raParams);
        // Equal times are allowed: Choose and Hide were called with no frame between them.
        Assert.True(items.Zip(items.Skip(1)).All(p => p.First.slideTime <= p.Second.slideTime));
        Assert.True(items[2].slideTime > 0.4f && items[^1].slideTime > 0.6f);
        // Saving does not overwrite the earlier take: its bytes survive unchanged under a
        // time-stamped name, while 1.rec holds the new one.
        Assert.Equal(earlier, File.ReadAllBytes(folder + "/1/2026_12_18_09_30_151.rec"));
        Assert.Empty(element.tempRecordQueue);
        Assert.Null(element.rd);

        // The page's own document: as long as it was played, its empty lists gone.
        var page = File.ReadAllText(saved);
        Assert.Equal(folder + "/1/control_1.xml", saved);
        var slide = LessonFiles.ReadPageDocument(saved);
        // The authored length of 30 s has given way to the time played, which is just past the 0.8
        // s mark.
        Assert.InRange(slide.totalTime, 0.8f, 0.9f);
        Assert.DoesNotContain("<Videos", page, StringComparison.Ordinal);
        Assert.DoesNotContain("Animtions", page, StringComparison.Ordinal);
        // The loaded document holds the model id without its bundle suffix, so the suffix is put
        // back before comparing with the id the page was written with.
        Assert.Equal(Skeleton + ".assetbundle", slide.me!.modelId + ModelElement.BundleSuffix);

        // Entered again in the lesson player, the page replays its take.
        PPTGlobal.PPTEnv = PPTEnvironment.android;
        PPTController.Instance.lastSlide();
        device.Step();
        // One frame in, the Hide recorded after 0.2 s has not been reached, and the skull hidden
        // during the take is visible again.
        Assert.True(Shown("Skull"));
        // At 0.3 s the replay is past the first Choose and Hide but short of the split after 0.4 s
        // and the Sternum choice after 0.6 s.
        PlayTo(device, 0.3f);
        Assert.False(Shown("Skull"));
        Assert.False(SceneModels.instance!.Models["Sternum"].isSeleted);
        PlayTo(device, 0.9f);
        // Page time is now past the last recorded action, and the replay has switched itself off.
        Assert.False(element.recordPlay);
        Assert.True(SceneModels.instance.Models["Sternum"].isSeleted);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.2f, 0.1f), SceneModels.instance.Models["Femur_L"].Transform.Position) < 1e-4f);
        // Compared exactly. The take held a turn of 30 degrees and a move to (0, 1, 12); had the
        // replay applied either, the view would differ from the start.
        Assert.Equal(start, (ModelController.MainCam.Position, ModelController.emptyBox.Rotation));
    }

    /// <summary>
    /// Recording is toggled on the element itself here, and the page is never saved: the exit
    /// animation alone must write 1.rec.
    /// </summary>
    [Fact]
    public void The_model_s_exit_animation_ends_it_and_for_the_presenter_sets_its_end_time_and_writes_its_record()
    {
        using var device = new SampleDevice().StartUp();
        var (folder, element) = PlayModelPage(device, "M_2");
        element.ToggleCurrentPageRecord();
        PlayTo(device, 0.2f);
        SceneModels.instance!.ChooseModelByName("Skull");

        // Another shape's animation is not this element's.
        element.DoAnimation(new PPTAnimation { shapeId = 5, action = PPTAction.exit, slideTime = 0.3f });
        Assert.False(element.isEnd);
        element.DoAnimation(new PPTAnimation { shapeId = 4, action = PPTAction.exit, slideTime = 0.3f });

        Assert.True(element.isEnd);
        // The end time drops from the authored 30 to the animation's own slide time.
        Assert.Equal(0.3f, element.me!.endTime);
        Assert.True(PPTController.Instance!.isExecuted);
        Assert.Equal([RecordAction.Choose], LessonFiles.ReadRecord(folder + "/1/1.rec").ris!.Select(i => i.ra));
        Assert.False(PublicClass.Transform_parent!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The desktop row expects the presenter's own values: distance 0.5, field of view 10, turning
    /// off. The android row expects exactly what the test planted, 3, 60 and on, so entering the
    /// page there must leave them alone.
    /// </summary>
    [Theory]
    [InlineData(PPTEnvironment.PPTPlayer, 0.5f, 10f, false, new[] { false, true, false })]
    [InlineData(PPTEnvironment.android, 3f, 60f, true, new[] { true, true, true })]
    public void For_the_presenter_the_model_view_opens_close_and_narrow_and_takes_its_cameras_only_under_the_pointer(
        PPTEnvironment environment, float minDistance, float fieldOfView, bool turning, bool[] camerasOn)
    {
        using var device = new SampleDevice().StartUp();
        PlayModelPage(device, "M_4", environment: environment);
        (Interaction.minDistance, Camera.Main!.FieldOfView, XT_MouseFollowRotation.instance.is_360) = (3, 60, true);

        // The page entered again: its view opens as the presenter's when the player is a desktop one.
        PPTController.Instance!.navButtonSelect(1);
        Assert.Equal((minDistance, fieldOfView, turning), (Interaction.minDistance, Camera.Main.FieldOfView, XT_MouseFollowRotation.instance.is_360));
        XT_MouseFollowRotation.instance.is_360 = false;

        // Paused by a tap on the page beside the view, then the pointer over the view (the right half) and off it.
        var seen = new List<bool>();
        // The x positions 320 and 400 lie beside the view and 960 lies over it. The presenter's
        // cameras therefore go off, on, off, while in the lesson player they stay on through the
        // three gestures.
        foreach (var gesture in new Action<InputScript>[] { i => i.Tap(new Vector2(320, 360)), i => i.MoveMouse(new Vector2(960, 360)), i => i.MoveMouse(new Vector2(400, 300)) })
        {
            device.Play(gesture);
            device.Step();
            seen.Add(ModelController.ModelUICam!.Enabled);
            // Both cameras of the view must switch together; one left on would draw half of it.
            Assert.Equal(seen[^1], ModelController.ModelBgCam!.Enabled);
        }

        Assert.Equal(PPTStatus.pause, PPTGlobal.pptStatus);
        Assert.Equal(camerasOn, seen);
    }

    [Theory]
    [InlineData(PPTEnvironment.PPTPlayer, true)]
    [InlineData(PPTEnvironment.android, false)]
    public void A_region_label_page_shows_the_presenter_no_mini_map(PPTEnvironment environment, bool emptied)
    {
        using var device = new SampleDevice().StartUp();
        var repository = new DbRepository<GetStructList>();
        repository.DataService(TableMerge.MainDb);
        try
        {
            // The page names its model LBL_NEW. This row and the mapping file below must exist
            // before the lesson opens, as together they tie that id to the skull regions.
            repository.Insert(new GetStructList { nounNo = "LBL_NEW", nounName = "颅骨分区标注", nounType = "1" });
        }
        finally
        {
            repository.Close();
        }

        // With three dollar signs the JSON's own braces stay literal and just the triple-braced
        // part is filled in.
        File.WriteAllText(AppOpera.sign_path + ModelController.MappingFile, $$$"""{"7":{"app_id_old":"LBL_NEW","app_id_new":"{{{BodyTopics.SkullRegions}}}"}}""");
        PPTGlobal.PPTEnv = environment;
        var folder = device.Harness.HomeRoot + "microlesson/R_1";
        LessonFolder.Write(folder, new LessonPage(30, """<Model id="9" appearTime="0" endTime="30" Filename="" x="960" y="0" w="960" h="1080" modelId="LBL_NEW"><NewmodelId></NewmodelId></Model>"""));
        LessonFolder.Open(device.Device, folder);
        device.StepUntil(() => PPTGlobal.pptStatus == PPTStatus.play && PPTController.Instance!.slideTime > 0.05f);

        var element = SceneObject.FindComponents<ModelController>(includeInactive: true).Single();
        // Both environments must have opened the region page and kept it running; otherwise an
        // empty map could merely mean that nothing was shown.
        Assert.True(element.isNewSign);
        Assert.False(element.isEnd);
        // The presenter's map gets a viewport of zero size, while the lesson player's keeps the
        // rectangle the element holds for it.
        Assert.Equal(emptied ? new Rect(0, 0, 0, 0) : element.LittleMapCamRect, ModelController.LittleMapCam!.Viewport);
    }
}
