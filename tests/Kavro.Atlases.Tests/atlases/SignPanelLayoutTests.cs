using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.atlases;

/// <summary>
/// The study modes' explanation panel and the acupoint's label on the sample's data, on every screen
/// shape: the panel stands beside what it explains and leaves it in sight, its text is read whole
/// (scrolling when it is long), no marker lies under it, and the label stands beside its point, off
/// the arm and off the panel; nothing lies over a control.
/// </summary>
public sealed class SignPanelLayoutTests : IDisposable
{
    private readonly SignSceneFixture _f = new();

    public SignPanelLayoutTests() => _f.LoadBody();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, int, int> Cases() => ScreenLayoutCheck.Cases(["long region description", "acupoint", "meridian"]);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_stands_beside_what_it_explains_with_its_text_whole(string state, int width, int height)
    {
        _f.Runtime.Platform.SetScreenSize(width, height);
        var (panel, chosen, label) = state == "long region description" ? OpenLongRegion() : OpenPoints(state == "acupoint");
        _f.Device.StepUntilTheViewStands();
        var point = label is null ? null : AcupointTest.instance!.currentSphere!.Transform.Parent!.SceneObject;
        if (point is not null)
        {
            // The view made way for the panel: the label is placed where the point now stands.
            _f.Runtime.Step(2);
        }

        var cards = label is null ? new[] { panel } : [panel, label];
        var faults = ScreenLayoutCheck.Faults(_f.Runtime, cards: cards, explained: [(panel, chosen)]);
        faults.AddRange(ScreenLayoutCheck.PanelTextFaults(panel));
        if (AcupointTest.instance is { } points)
        {
            faults.AddRange(ScreenLayoutCheck.MarkersUnderPanel(panel, points.acpoint_dic.Keys));
        }

        if (label is not null && point is not null)
        {
            var body = SceneModels.instance!.Get_init_models().Select(m => m.SceneObject).Concat(AcupointTest.instance!.acpoint_dic.Keys);
            faults.AddRange(ScreenLayoutCheck.PointLabelFaults(label, point, body, [panel]));
        }

        Assert.True(faults.Count == 0, $"{state} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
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
        _f.Runtime.Step(30);

        Assert.True(description.RectTransform.ScreenRect.YMax > top + (view.Height / 4), "the text moved up under the finger");
        Assert.Equal(eye, Camera.Main.Transform.Position);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(AtlasSamples.Regions[0].Chinese, SignNewTest.instance.sgnChName!.Content);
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
