using System.Text;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// A shared bundle that start-up downloaded and that is then lost or damaged on the device: the
/// load that meets it (a model scene's, or the launcher's for a module's list) names it and makes
/// start-up forget it, so the next start online fetches it again and the topic comes whole.
/// </summary>
public sealed class DamagedSharedBundleTests
{
    private const string Bundle = Muscles.Bundle + ChooseModel.BundleSuffix;

    [Theory]
    [InlineData("model scene", "deleted")]
    [InlineData("model scene", "garbage")]
    [InlineData("launcher", "cut halfway")]
    public async Task A_lost_or_damaged_shared_bundle_is_fetched_again_at_the_next_start_online(string road, string damage)
    {
        await using var device = await LauncherDevice.StartAsync();
        var stored = device.Home + Bundle;
        var whole = Kavro_DirFiles.GetAbfile(stored, string.Empty);
        device.Serve("res/" + Bundle, whole);
        var listed = Listed(device);
        Assert.Contains(Bundle, listed);
        switch (damage)
        {
            case "deleted":
                File.Delete(stored);
                break;
            case "garbage":
                File.WriteAllBytes(stored, Encoding.UTF8.GetBytes("overwritten by something else entirely"));
                break;
            default:
                File.WriteAllBytes(stored, File.ReadAllBytes(stored)[..(int)(new FileInfo(stored).Length / 2)]);
                break;
        }

        device.Harness.Console.Clear();
        Open(device, road, expectWhole: false);
        var warned = Assert.Single(Warnings(device));
        Assert.Contains(stored, warned.Message);
        Assert.EndsWith("; it is fetched again at the next start online", warned.Message);

        // The record forgets that bundle alone; the others stay current.
        Assert.Equal(listed.Where(n => n != Bundle), Listed(device));

        RestartOnline(device);
        Assert.Equal(1, device.RequestsFor("res/" + Bundle));
        Assert.Equal(whole, Kavro_DirFiles.GetAbfile(stored, string.Empty));
        Assert.Equal(listed, Listed(device));
        Open(device, road, expectWhole: true);
        Assert.Empty(Warnings(device));

        // Current again, it is not fetched a second time.
        RestartOnline(device);
        Assert.Equal(1, device.RequestsFor("res/" + Bundle));
    }

    private static void Open(LauncherDevice device, string road, bool expectWhole)
    {
        if (road == "launcher")
        {
            device.Launch("""{"app_type":"game","app_id":"GAME1","ab_list":"bones_axial,muscles,organs"}""");
            device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop || device.Device.ActiveScene == KavroScenes.Game);
            Assert.Equal(expectWhole, device.Device.ActiveScene == KavroScenes.Game);
        }
        else
        {
            device.Launch("""{"app_type":"model","app_id":"SA0001001"}""");
            device.StepUntil(() => device.Device.ActiveScene == KavroScenes.StructureViewer && PublicClass.appstate == App_State.Running);
        }

        Assert.Equal(expectWhole, PublicClass.id_model_dic!.ContainsKey("BicepsBrachii_L"));
    }

    private static IEnumerable<(LogKind Kind, string Message)> Warnings(LauncherDevice device) =>
        device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains(Bundle, StringComparison.Ordinal));

    private static List<string> Listed(LauncherDevice device) =>
        [.. LinkStart.load_download_list_from_file(device.Home + LinkStart.ResourceListName).Select(e => e.name!)];

    // A new process on the same folders, the content server answering.
    private static void RestartOnline(LauncherDevice device)
    {
        device.Harness.Restart();
        KavroSettings.DownloadRetryDelay = TimeSpan.FromMilliseconds(20);
        KavroSettings.ServerListAddress = device.Server.BaseAddress + KavroSettings.ServerListPath;
        device.Harness.Console.Clear();
        StartupFixture.BootToLauncher(device.Harness, waitForRefresh: true);
        Assert.True(PublicClass.online_mode);
    }
}
