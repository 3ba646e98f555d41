using Kavro.Samples;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// What a person reads while something loads, at every screen shape: the loading panel over the
/// first run's installation and over the launcher's download, and the model overlay of the module
/// the download opens, each text standing out from what lies behind it.
/// </summary>
public sealed class LoadingScreensReadTests
{
    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public void The_first_run_s_loading_panel_reads(int width, int height)
    {
        using var device = new SampleDevice();
        device.Runtime.Platform.SetScreenSize(width, height);
        var seen = new Dictionary<string, List<string>>();
        StartupFixture.BootToLauncher(device.Harness, eachFrame: () => LookAtPanel(seen));

        Assert.Contains("系统正在为首次运行准备环境 ......", seen.Keys);
        Assert.All(seen, s => Assert.True(s.Value.Count == 0, $"\"{s.Key}\" at {width}x{height}:\n" + ScreenLayoutCheck.Describe(s.Value)));
    }

    [Theory]
    [MemberData(nameof(ScreenLayoutCheck.SizeCases), MemberType = typeof(ScreenLayoutCheck))]
    public async Task The_launcher_s_download_and_the_module_s_model_overlay_read(int width, int height)
    {
        await using var device = await LauncherDevice.StartAsync();
        device.Runtime.Platform.SetScreenSize(width, height);
        var seen = new Dictionary<string, List<string>>();
        device.Launch(SampleModules.MedicalDescriptor(device.ContentBase));
        device.StepUntil(() =>
        {
            LookAtPanel(seen);
            if (AsyncLoadModel.instance?.text.Alive() is { IsActiveAndEnabled: true } message && message.Content.StartsWith(AsyncLoadModel.ProgressText, StringComparison.Ordinal) && !seen.ContainsKey(AsyncLoadModel.ProgressText))
            {
                seen[AsyncLoadModel.ProgressText] = ScreenLayoutCheck.ContrastFaults(device.Runtime);
            }

            return device.Device.ActiveScene == KavroScenes.Medical && PublicClass.appstate == App_State.Running;
        });

        Assert.Contains("资源下载中...", seen.Keys);
        Assert.Contains(AsyncLoadModel.ProgressText, seen.Keys);
        Assert.All(seen, s => Assert.True(s.Value.Count == 0, $"\"{s.Key}\" at {width}x{height}:\n" + ScreenLayoutCheck.Describe(s.Value)));
    }

    // The loading panel's texts are looked at once a title, the first frame that title shows.
    private static void LookAtPanel(Dictionary<string, List<string>> seen)
    {
        if (SceneObject.Find(LoadingCanvas.ObjectName)?.GetComponent<ShowProgress>() is { canvas_obj: { ActiveInHierarchy: true }, Title.Content: { Length: > 0 } title } && !seen.ContainsKey(title))
        {
            seen[title] = ScreenLayoutCheck.ContrastFaults(Runtime.Current);
        }
    }
}
