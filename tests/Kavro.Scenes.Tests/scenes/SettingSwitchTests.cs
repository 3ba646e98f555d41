using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// The settings panel's switches at every screen shape: a tap anywhere on a switch's row, its label
/// as much as its box, turns it; the box, off, has an edge a person sees on the light panel.
/// </summary>
public sealed class SettingSwitchTests
{
    private static readonly string[] Switches = ["LittleMapToggle", "ExplainToggle"];

    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void A_tap_on_a_switch_s_label_turns_it_and_its_box_off_shows_an_edge(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        device.Runtime.Platform.SetScreenSize(width, height);
        device.OpenTopic("10000");
        device.StepUntilTheViewStands();
        device.Click("SettingButton");
        device.Step(5);
        var faults = new List<string>();
        foreach (var name in Switches)
        {
            var toggle = SceneObject.Find(name)!.GetComponent<Toggle>()!;
            var label = RectTransform.Of(toggle.Transform.Find("Label")!.SceneObject).ScreenRect;
            foreach (var across in (float[])[0.3f, 0.8f])
            {
                var was = toggle.IsOn;
                device.Tap(new Vector2(label.X + (label.Width * across), label.Center.Y));
                device.Step(2);
                if (toggle.IsOn == was)
                {
                    faults.Add($"{name}: a tap on its label {across:P0} across does not turn it");
                }
            }

            // Off, its box stands out from the panel by its edge.
            if (toggle.IsOn)
            {
                device.Click(name);
                device.Step(2);
            }

            faults.AddRange(ScreenLayoutCheck.ToggleEdgeFaults(ScreenCapture.CaptureFrame(device.Runtime), toggle).Select(f => $"{name}: {f}"));
        }

        faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime, [SceneObject.Find("SettingPanel")!], ["SettingButton"]));
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }
}
