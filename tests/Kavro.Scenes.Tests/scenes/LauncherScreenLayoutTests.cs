using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// The launcher at every screen shape and after a turn: its two fields and its leaving button along
/// the top lie apart, the fields' hints stand in their middles, and so with the loading panel over it.
/// </summary>
public sealed class LauncherScreenLayoutTests
{
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_fields_and_the_leaving_button_lie_apart_with_the_hints_in_their_middles(int width, int height)
    {
        using var device = new SampleDevice().StartUp();
        var faults = new List<string>();
        void Look(string state)
        {
            device.Step(2);
            faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime).Select(f => $"{state}: {f}"));
        }

        device.Runtime.Platform.SetScreenSize(width, height);
        Look("opening");
        device.Runtime.Platform.SetScreenSize(height, width);
        Look("turned");

        // The loading panel's own button comes over the launcher's, and the cover over the rest.
        device.Runtime.Platform.SetScreenSize(width, height);
        var panel = AppOpera.Instance!.show_progress!;
        panel.Set_Progress("资源下载中...", null);
        device.Step(2);
        faults.AddRange(ScreenLayoutCheck.Faults(device.Runtime, [panel.canvas_obj!]).Select(f => "loading: " + f));

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + ScreenLayoutCheck.Describe(faults));
    }
}
