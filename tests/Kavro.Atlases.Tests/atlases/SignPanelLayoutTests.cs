using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The study modes' explanation panel and the acupoint's label on the sample's data, on every screen
/// shape, the modes opened and tapped as a user does: the chosen structure and the body it belongs
/// to stand whole in the view beside the panel, off it, the panel's text is read whole (scrolling
/// when it is long), no marker lies under it, and the label stands beside its point, off the arm and
/// off the panel; nothing lies over a control.
/// </summary>
public sealed class SignPanelLayoutTests : IDisposable
{
    private readonly SignSceneFixture _f = new();

    public SignPanelLayoutTests() => _f.LoadBody();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, int, int> Cases() => ScreenLayoutCheck.Cases(["origin", "region", "long region description", "acupoint", "meridian"]);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_stands_beside_what_it_explains_with_its_text_whole(string state, int width, int height)
    {
        _f.Runtime.Platform.SetScreenSize(width, height);
        var (panel, chosen, label) = state switch
        {
            "origin" => OpenOrigins(),
            "region" => OpenRegions(),
            "long region description" => OpenLongRegion(),
            _ => OpenPoints(state == "acupoint"),
        };

        // A panel a tap opens is read in the frame it opens, as the user first sees it; one opened on
        // entry once the camera has flown to the chosen view.
        if (state is not ("origin" or "acupoint"))
        {
            _f.Device.StepUntilTheViewStands();
        }

        var point = label is null ? null : AcupointTest.instance!.currentSphere!.Transform.Parent!.SceneObject;

        var cards = label is null ? new[] { panel } : [panel, label];
        var faults = ScreenLayoutCheck.Faults(_f.Runtime, cards: cards, explained: [(panel, chosen)]);
        faults.AddRange(ScreenLayoutCheck.PanelTextFaults(panel));
        faults.AddRange(ScreenLayoutCheck.EmptyMiniMapCorner(_f.Runtime));
        var body = SceneModels.instance!.Get_init_models().Select(m => m.SceneObject).Where(m => m.ActiveInHierarchy).ToList();
        faults.AddRange(ScreenLayoutCheck.FramedBesideFaults(panel, chosen, body));
        if (AcupointTest.instance is { } points)
        {
            faults.AddRange(ScreenLayoutCheck.MarkersUnderPanel(panel, points.acpoint_dic.Keys));
        }

        if (label is not null && point is not null)
        {
            faults.AddRange(ScreenLayoutCheck.PointLabelFaults(label, point, body.Concat(AcupointTest.instance!.acpoint_dic.Keys), [panel]));
        }

        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    [Theory]
    [InlineData("origin")]
    [InlineData("region")]
    [InlineData("acupoint")]
    public void An_idle_frame_with_the_panel_up_allocates_nothing(string state)
    {
        _f.Runtime.Platform.SetScreenSize(2048, 1536);
        _ = state switch
        {
            "origin" => OpenOrigins(),
            "region" => OpenRegions(),
            _ => OpenPoints(tapped: true),
        };
        _f.Step(120);

        Assert.Equal(0, IdleAllocation.OfFrames(_f.Harness.Device));
    }

    [Fact]
    public void A_finger_dragged_up_the_long_description_scrolls_it_and_leaves_the_view_and_the_region_alone()
    {
        _f.Runtime.Platform.SetScreenSize(720, 1280);
        var (panel, _, _) = OpenLongRegion();
        _f.Device.StepUntilTheViewStands();
        var description = SignNewTest.instance!.sgnDes!;
        var view = description.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var (eye, top) = (Camera.Main!.Transform.Position, description.RectTransform.ScreenRect.YMax);

        _f.Device.Play(input => input.Drag(view.Center, view.Center + new Vector2(0, view.Height / 2)));
        _f.Step(30);

        Assert.True(description.RectTransform.ScreenRect.YMax > top + (view.Height / 4), "the text moved up under the finger");
        Assert.Equal(eye, Camera.Main.Transform.Position);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(AtlasSamples.Regions[0].Chinese, SignNewTest.instance.sgnChName!.Content);
    }

    // The arm's origins and insertions from the sample's database: the muscles cleared, a tap on the
    // outer third of the collarbone chooses the deltoid.
    private (SceneObject Panel, SceneObject Chosen, SceneObject? Label) OpenOrigins()
    {
        const string database = "StartStop_1.db";
        Directory.CreateDirectory(StartStopTest.DatabaseFolder);
        AtlasSamples.WriteOriginInsertionDatabase(Path.Combine(StartStopTest.DatabaseFolder, database));
        _f.Open("sign_ssp", BodyTopics.ArmMuscleAreas, app => app.ab_path = database);
        _f.Device.StepUntilTheViewStands();
        var mode = StartStopTest.instance!;
        _f.Tap(mode.ClearMuscleBtn!.GetComponent<RectTransform>()!.ScreenRect.Center);
        var clavicle = ScreenLayoutCheck.ScreenBox(_f.Device.Structure("Clavicle_L").SceneObject)!.Value;
        _f.Tap(new Vector2(clavicle.X + (0.77f * clavicle.Width), clavicle.Center.Y));
        var deltoid = AtlasSamples.Muscles[0];
        Assert.Equal(deltoid.Chinese, mode.ChName!.Content);
        return (mode.ExpPanel!, _f.Device.Structure(deltoid.Muscle).SceneObject, null);
    }

    // The skull's regions with the frontal bone chosen on entry, its own description in the panel.
    private (SceneObject Panel, SceneObject Chosen, SceneObject? Label) OpenRegions()
    {
        var frontal = AtlasSamples.Regions[0];
        _f.Open("sign_new", BodyTopics.SkullRegions, app => app.signModelName = frontal.Chinese);
        Assert.Equal(frontal.Chinese, SignNewTest.instance!.sgnChName!.Content);
        return (SignNewTest.instance.sgnExpPanel!, _f.Device.Structure(frontal.Bone).SceneObject, null);
    }

    // The skull's regions with the frontal bone chosen, its description four times the sample's: longer than any panel.
    private (SceneObject Panel, SceneObject Chosen, SceneObject? Label) OpenLongRegion()
    {
        var frontal = AtlasSamples.Regions[0];
        _f.Open("sign_new", BodyTopics.SkullRegions, app => app.signModelName = frontal.Chinese);
        var mode = SignNewTest.instance!;
        mode.ShowTexts(frontal.Chinese, frontal.English, string.Concat(Enumerable.Repeat(frontal.Note, 4)));
        return (mode.sgnExpPanel!, _f.Device.Structure("Skull").SceneObject, null);
    }

    // The arm's acupoint test with 曲池 tapped, or its meridian test with the lung meridian chosen on entry.
    private (SceneObject Panel, SceneObject Chosen, SceneObject? Label) OpenPoints(bool tapped)
    {
        var folder = _f.PlaceAcupointPackage();
        var (topic, entry) = tapped ? (BodyTopics.ArmAcupoints, null) : (BodyTopics.ArmMeridians, "手太阴肺经");
        _f.Open("sign_acu", topic, app =>
        {
            app.xml_path = folder + ".zip";
            app.signModelName = entry;
        });
        var mode = AcupointTest.instance!;
        if (!tapped)
        {
            return (mode.ExpPanel!, SceneObject.Find("LU")!, null);
        }

        _f.Device.StepUntilTheViewStands();
        var at = Camera.Main!.WorldToScreenPoint(SceneObject.Find("LI11")!.Transform.Position);
        _f.Tap(new Vector2(at.X, at.Y));
        Assert.Equal("曲池", mode.showTxt!.Content);
        return (mode.ExpPanel!, mode.currentSphere!, mode.showinfoBG!.SceneObject);
    }
}
