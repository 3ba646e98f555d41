using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// Devices that start installed begin from a copy of a root the first-run installation made; what
/// their start-up leaves must be what a first run leaves, or the tests on them would check another device.
/// </summary>
public sealed class InstalledSnapshotTests
{
    private sealed record Ended(bool Installed, SortedDictionary<string, byte[]> Root, string[] Log, string Notifications, string Scene, string UserId, bool Online, int Resources);

    private const string HomeMark = "<home>";

    // After the version check the two start-ups run the same code: the table refresh is the first step after it.
    private const string AfterInstall = "获取远程数据计时-------";

    private static Ended StartUp(bool firstRun)
    {
        using var device = new SampleDevice().StartUp(firstRun);
        var home = device.Harness.Home;
        var root = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(home, "*", SearchOption.AllDirectories).Where(f => f != device.Harness.LogFile))
        {
            root[Path.GetRelativePath(home, file)] = File.ReadAllBytes(file);
        }

        foreach (var folder in Directory.GetDirectories(home, "*", SearchOption.AllDirectories))
        {
            root[Path.GetRelativePath(home, folder) + "/"] = [];
        }

        var log = device.Harness.LogText.Replace(home, HomeMark, StringComparison.Ordinal).Split("\r\n\r\n");
        var installed = log.Any(l => l.Contains("first running", StringComparison.Ordinal));
        return new Ended(installed, root, [.. log.SkipWhile(l => !l.Contains(AfterInstall, StringComparison.Ordinal))],
            string.Join("\n", device.Harness.Sent), device.ActiveScene, PublicClass.UserID, PublicClass.online_mode, PublicClass.total_load_list.Count);
    }

    [Fact]
    public void A_device_started_from_the_snapshot_ends_its_start_up_as_a_first_run_does()
    {
        var installing = StartUp(firstRun: true);
        var installed = StartUp(firstRun: false);

        // Only the first run installs; the other finds the installation up to date.
        Assert.Equal((true, false), (installing.Installed, installed.Installed));

        Assert.Equal(installing.Root.Keys, installed.Root.Keys);
        foreach (var (file, bytes) in installing.Root)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(installed.Root[file]), file + " differs");
        }

        Assert.Contains(DataManager.VersionFileName, installed.Root.Keys);
        Assert.Contains(LinkStart.ResourceListName, installed.Root.Keys);
        Assert.DoesNotContain("preferences.json", installed.Root.Keys);
        Assert.True(installing.Log.Length > 10, "the first run's log has nothing after the installation");
        Assert.Equal(installing.Log, installed.Log);
        Assert.Equal(installing with { Installed = false, Root = installed.Root, Log = installed.Log }, installed);
    }
}
