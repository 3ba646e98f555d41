using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// A toolbar button that switches a mode, a panel or a menu shows in the bright field while what it
/// switches is on, as the crosshair, multi-selection, split and teaching buttons do, and in its plain
/// one again once it is off, at every screen shape.
/// </summary>
public sealed class ToolbarModeLightTests
{
    /// <summary>The buttons, and whether what each switches is on as the topic opens.</summary>
    private static readonly (string Button, bool OnAtOpening)[] Switches =
        [("CursorButton", false), ("ExplainButton", false), ("LeftMenuButton", true), ("RightMenuButton", true)];

    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void A_button_is_lit_while_what_it_switches_is_on(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic("10000");
        device.StepUntilTheViewStands();
        var faults = new List<string>();
        foreach (var (name, onAtOpening) in Switches)
        {
            if (name == "ExplainButton")
            {
                PickAStructure(device);
            }

            var button = SceneObject.Find(name)!;
            var before = ScreenCapture.CaptureFrame(device.Runtime);
            device.Click(name);
            device.Step(25);
            var after = ScreenCapture.CaptureFrame(device.Runtime);
            var (off, on) = onAtOpening ? (after, before) : (before, after);
            if (ScreenLayoutCheck.LitFault(off, on, button) is { } fault)
            {
                faults.Add(fault);
            }

            faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime).Where(f => f.Contains(name, StringComparison.Ordinal)).Select(f => $"{name} switched: {f}"));

            // Switched back, it looks as it did.
            device.Click(name);
            device.Step(25);
            if (ScreenLayoutCheck.LitFault(ScreenCapture.CaptureFrame(device.Runtime), after, button) is { } back)
            {
                faults.Add("switched back: " + back);
            }
        }

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }

    [Fact]
    public void The_explanation_light_follows_the_panel_shown_not_only_its_place()
    {
        using var device = new SampleDevice().StartUp();
        device.OpenTopic("10000");
        device.StepUntilTheViewStands();
        var light = SceneObject.Find("ExplainButton")!.GetComponent<ModeLight>()!;

        // Up with nothing to explain, the panel is not shown: nothing is lit.
        device.Click("ExplainButton");
        device.Step(25);
        Assert.False(light.IsOn!());
        device.Click("ExplainButton");
        device.Step(25);

        PickAStructure(device);
        device.Click("ExplainButton");
        device.Step(25);
        Assert.True(light.IsOn!());

        // Brush mode hides the panel where it stands: nothing up, nothing lit; it comes back lit.
        device.Click("BrushButton");
        device.Step(2);
        Assert.False(XT_AllButton.Instance!.ExplainPanel!.ActiveSelf);
        Assert.False(light.IsOn!());
        device.Click("BrushExit");
        device.Step(2);
        Assert.True(light.IsOn!());
        Assert.Same(light.Pictures[1], light.Field!.Sprite);
    }

    // The explanation panel shows once a structure is picked: the names and the text it explains.
    private static void PickAStructure(SampleDevice device)
    {
        device.Tap(device.PixelOf("Skull"));
        device.StepUntilTheViewStands();
        Assert.True(XT_AllButton.Instance!.ExplainPanel!.ActiveSelf, "the pick shows the explanation panel");
    }
}
