using Kavro.Samples.Acupuncture;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Atlases;

/// <summary>
/// The sample's acupuncture topic at every screen shape, 足三里 chosen by the host: the point's table
/// stands beside the body, off the point and the lower leg it lies on, which the view shows whole
/// in what the toolbar leaves; a longer text keeps the table within its part of the screen and scrolls.
/// </summary>
public sealed class AcupointTableLayoutTests
{
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_table_stands_beside_the_chosen_point_and_the_body_part_around_it(int width, int height)
    {
        using var device = ST36Chosen(width, height);

        var table = SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!;
        AssertFramedBesideTable(table, width, height);

        // Chosen again, the point's pose puts the camera back where the table covers the leg: the view frames it again.
        device.Send("acu", "ST36");
        device.Step(30);
        device.StepUntilTheViewStands();
        AssertFramedBesideTable(table, width, height);

        // The longest tab of the sample: the table holds it within its part of the screen, or scrolls it.
        Tap(device, "MessageTab3");
        device.Step(2);
        var grown = table.GetComponent<RectTransform>()!.ScreenRect;
        var scale = Math.Min(width, height) / ViewerScreen.ShortSide;
        var area = AcupunctureSceneKit.TableArea(ViewerScreen.CanvasSize(width, height));
        var allowed = new Rect(area.X * scale, area.Y * scale, area.Width * scale, area.Height * scale);
        Assert.True(ScreenLayoutCheck.Within(grown, allowed), $"the table [{grown}] runs out of its part of the screen [{allowed}]");
        Assert.Empty(ScreenLayoutCheck.PanelTextFaults(table));
        Assert.Empty(ScreenLayoutCheck.Faults(device.Runtime, cards: [table]));
    }

    // In the needling view's close look at the leg the ruler along the shin runs to the ankle, past
    // the end of the sheath the table was framed beside.
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_ruler_shown_along_the_point_s_leg_is_framed_beside_the_table_too(int width, int height)
    {
        using var device = Needled(width, height);
        Tap(device, "RulerToggle");
        device.Step(30);
        device.StepUntilTheViewStands();

        var table = SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!;
        var ruler = SceneObject.Find(AcupunctureAtlas.RulerParts[1].Name)!;
        var view = ExplainedViewFrame.FreeView(new Rect(0, 0, width, height));
        Assert.Empty(ScreenLayoutCheck.PanelOverBody(table, ruler));
        Assert.True(ScreenLayoutCheck.Within(ScreenLayoutCheck.ScreenBox(ruler)!.Value, view), $"the ruler [{ScreenLayoutCheck.ScreenBox(ruler)}] is not whole in the view [{view}]");
    }

    // With the skin off, the leg around the point is the fascia of the second model set, and the
    // other leg stands beside it: the table covers neither.
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_needling_view_keeps_both_legs_off_the_table(int width, int height)
    {
        using var device = Needled(width, height);

        var table = SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!;
        var fascia = SceneObject.Find(AcupunctureContent.NeedledLegFascia)!;
        var view = ExplainedViewFrame.FreeView(new Rect(0, 0, width, height));
        Assert.True(ScreenLayoutCheck.Within(ScreenLayoutCheck.ScreenBox(fascia)!.Value, view), $"the fascia [{ScreenLayoutCheck.ScreenBox(fascia)}] is not whole in the view [{view}]");
        Assert.Empty(PublicClass.AllModels.Where(m => m.SceneObject.ActiveInHierarchy).SelectMany(m => ScreenLayoutCheck.PanelOverBody(table, m.SceneObject)));
    }

    public static TheoryData<string, int, int> CloseViews() => ScreenLayoutCheck.Cases(["chosen", "needled", "ruler"]);

    // The close views of 足三里 frame the lower leg: the feet below it end in the view too, not under
    // the bottom bar or the table, on any screen.
    [Theory]
    [MemberData(nameof(CloseViews))]
    public void The_close_views_end_the_feet_in_the_view_off_the_table(string view, int width, int height)
    {
        using var device = view == "chosen" ? ST36Chosen(width, height) : Needled(width, height);
        if (view == "ruler")
        {
            Tap(device, "RulerToggle");
            device.Step(30);
            device.StepUntilTheViewStands();
        }

        var table = SceneObject.Find(AcupunctureSceneKit.MessagePanelName)!;
        var leg = SceneObject.Find(view == "chosen" ? AcupunctureSkin.LowerLegLeft : AcupunctureContent.NeedledLegFascia)!;
        var faults = ScreenLayoutCheck.PartsCutByTheBars(table, [leg, SceneObject.Find("Foot_L")!, SceneObject.Find("Foot_R")!]);
        Assert.True(faults.Count == 0, $"{view} at {width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_point_s_plate_reads_as_large_as_the_interface_s_labels_on_every_screen(int width, int height)
    {
        using var device = ST36Chosen(width, height);
        Tap(device, "PlatesToggle");
        device.Step(3);

        // As large as the toolbar's labels (13 units of a 720-unit short side), never under 14 px.
        var grow = Math.Max(1, Math.Min(width, height) / ViewerScreen.ShortSide);
        var plate = ScreenLayoutCheck.WorldTexts(device.Runtime).Single(t => t.Object.Name == "ST36_Name");
        Assert.InRange(plate.Pixels, Math.Max(ReadableBoard.LeastPixels, 13 * grow) * 0.995f, ReadableBoard.MostPixels * grow * 1.005f);
        Assert.DoesNotContain(ScreenLayoutCheck.Faults(device.Runtime), f => f.StartsWith("world text", StringComparison.Ordinal));
    }

    // The acupuncture topic at the screen's shape, with 足三里 chosen by the host and the view come to rest.
    private static SampleDevice ST36Chosen(int width, int height)
    {
        var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic("30001");
        device.Step(100);
        device.Send("acu", "ST36");
        device.Step(30);
        device.StepUntilTheViewStands();
        return device;
    }

    // The same with needling on, the second model set loaded and the view come to rest again.
    private static SampleDevice Needled(int width, int height)
    {
        var device = ST36Chosen(width, height);
        Tap(device, "NeedlingToggle");
        device.WaitFor(HostNotification.SecondLoadEnd.Name);
        device.Step(30);
        device.StepUntilTheViewStands();
        return device;
    }

    private static void AssertFramedBesideTable(SceneObject table, int width, int height)
    {
        var marker = acuTEST.Instance!.qiu.First(m => m.Name == "ST36");
        var part = SceneObject.Find(AcupunctureSkin.LowerLegLeft)!;
        var (leg, point) = (ScreenLayoutCheck.ScreenBox(part)!.Value, ScreenLayoutCheck.ScreenBox(marker)!.Value);
        var view = ExplainedViewFrame.FreeView(new Rect(0, 0, width, height));
        Assert.True(leg.Contains(point.Center), $"the lower leg [{leg}] does not hold the point [{point}]");
        Assert.True(ScreenLayoutCheck.Within(leg, view), $"the lower leg [{leg}] is not whole in the view [{view}]");
        Assert.Empty(ScreenLayoutCheck.PanelOverBody(table, marker));
        Assert.Empty(ScreenLayoutCheck.PanelOverBody(table, part));
    }

    private static void Tap(SampleDevice device, string name) =>
        device.Tap(ScreenLayoutCheck.Elements(device.Runtime).First(e => e.Object.Name == name).Rect.Center);
}
