using System.Text;
using Kavro.Samples;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

/// <summary>
/// A shared bundle lost or damaged on the device takes its one way back, and the load that meets it
/// (a model scene's, or the launcher's for a module's list) says which: one the package brought is
/// copied again from the package's copy and the load goes on whole, with nothing asked of the server
/// and the record of the downloads as it was; one start-up downloaded at a newer version (organs at
/// version 2) never takes the package's older copy: the record forgets it, and the next start
/// online fetches it again.
/// </summary>
public sealed class DamagedSharedBundleTests
{
    [Theory]
    [InlineData("model scene", "deleted")]
    [InlineData("model scene", "cut by one byte")]
    [InlineData("model scene", "emptied")]
    [InlineData("launcher", "a FIFO")]
    [InlineData("launcher", "garbage")]
    public async Task A_damaged_bundle_the_package_brought_is_copied_again_from_the_package(string road, string damage)
    {
        await using var device = await LauncherDevice.StartAsync();
        const string Bundle = Muscles.Bundle + ChooseModel.BundleSuffix;
        var stored = device.Home + Bundle;
        var whole = File.ReadAllBytes(stored);
        var listed = Listed(device);
        Damage(stored, damage);

        device.Harness.Console.Clear();
        Open(device, road, expectWhole: true);

        // A FIFO is set aside by the door as the copy takes its place, in the door's own line.
        var door = stored + " in the home is a FIFO or device where a file belongs: it is set aside as " + Bundle + ".bad so that the file can be made in its place";
        Assert.Equal(damage == "a FIFO", Warnings(device, Bundle).Any(w => w.Message == door));
        var warned = Assert.Single(Warnings(device, Bundle), w => w.Message != door);
        Assert.Contains(stored, warned.Message);
        Assert.EndsWith("): it is copied again from the shipped package", warned.Message);
        Assert.Equal(whole, File.ReadAllBytes(stored));
        Assert.Equal(listed, Listed(device));
        Assert.Equal(0, device.RequestsFor("res/" + Bundle));
    }

    // The installation took the device's own copy where the package's failed its check: the
    // package's copy is no way back for it, and the line says it has none.
    [Fact]
    public async Task A_bundle_the_installation_kept_as_the_device_s_own_copy_is_not_promised_the_package_s()
    {
        await using var device = await LauncherDevice.StartAsync();
        const string Bundle = Muscles.Bundle + ChooseModel.BundleSuffix;
        var record = InstalledData.Read(InstalledData.PathIn(device.Home))!;
        new InstalledData(record.Version, [.. record.Files.Select(f => f.Relative == Bundle ? f with { From = InstalledFrom.DeviceCopy } : f)])
            .Write(InstalledData.PathIn(device.Home));
        var stored = device.Home + Bundle;
        Damage(stored, "garbage");

        device.Harness.Console.Clear();
        Open(device, "launcher", expectWhole: false);

        var warned = Assert.Single(Warnings(device, Bundle));
        Assert.Contains("has no way back", warned.Message);
        Assert.NotEqual(File.ReadAllBytes(PublicClass.fileLocalStreamingPath + Bundle), File.ReadAllBytes(stored));
    }

    [Fact]
    public async Task A_damaged_bundle_start_up_downloaded_is_fetched_again_at_the_next_start_online_and_never_takes_the_package_s_older_copy()
    {
        await using var device = await LauncherDevice.StartAsync();
        const string Bundle = SampleServerFolder.ChangedBundle;
        var stored = device.Home + Bundle;
        var whole = Kavro_DirFiles.GetAbfile(stored, string.Empty);
        var listed = Listed(device);
        Damage(stored, "garbage");

        device.Harness.Console.Clear();
        device.Launch("""{"app_type":"game","app_id":"GAME1","ab_list":"bones_axial,muscles,organs"}""");
        device.StepUntil(() => AppOpera.OperaStatus == AppOperState.Loop || device.Device.ActiveScene == KavroScenes.Game);

        var warned = Assert.Single(Warnings(device, Bundle));
        Assert.EndsWith("): it is fetched again at the next start online", warned.Message);
        Assert.NotEqual(File.ReadAllBytes(PublicClass.fileLocalStreamingPath + Bundle), File.ReadAllBytes(stored));
        Assert.Equal(listed.Where(n => n != Bundle), Listed(device));

        var before = device.RequestsFor("res/" + Bundle);
        device.RestartOnline();
        Assert.Equal(before + 1, device.RequestsFor("res/" + Bundle));
        Assert.Equal(whole, Kavro_DirFiles.GetAbfile(stored, string.Empty));
        Assert.Equal(listed, Listed(device));
    }

    private static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "garbage":
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes("overwritten by something else entirely"));
                break;
            case "emptied":
                File.WriteAllBytes(path, []);
                break;
            case "a FIFO":
                File.Delete(path);
                Fifo.Make(path);
                break;
            default:
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^1]);
                break;
        }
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

    private static IEnumerable<(LogKind Kind, string Message)> Warnings(LauncherDevice device, string bundle) =>
        device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error && c.Message.Contains(bundle, StringComparison.Ordinal));

    private static List<string> Listed(LauncherDevice device) =>
        [.. LinkStart.load_download_list_from_file(device.Home + LinkStart.ResourceListName).Select(e => e.name!)];
}
