using System.Text.RegularExpressions;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The installation meeting a real fault of the device: a disk too full for it, a version file the
/// system will not let it replace. Each is one warning per start naming what is wanting, and the
/// home is never left half installed: the old installation stays whole, and nothing is cleared for
/// an installation that cannot be finished and recorded.
/// </summary>
public sealed partial class InstallFaultTests : IDisposable
{
    private readonly SystemHarness _h;

    public InstallFaultTests()
    {
        InstalledSnapshot.Prepare();
        _h = new SystemHarness().Offline();
        StartupFixture.WriteSamplePackage(_h.Data);
    }

    public void Dispose() => _h.Dispose();

    [GeneratedRegex(@"^the shipped data needs (?<needed>[\d.]+ [KM]B)(?: beside the installed (?<installed>[\d.]+ [KM]B))? and (?<free>[\d.]+ [KM]B) (?:is|are) free: it is not installed, and (?:the device goes on with what it holds|the device holds no usable data until there is room.*)$")]
    private static partial Regex NoRoom();

    // Boots to the launcher and gives the warnings of this start alone.
    private List<string> Start()
    {
        var before = _h.Console.Count;
        StartupFixture.BootToLauncher(_h);
        return [.. _h.Console.Skip(before).Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)];
    }

    // One warning that says what the new needs beside what the home holds, and what the disk has free.
    private void AssertOneNoRoomWarning(List<string> warnings, SmallDisk disk, bool beside)
    {
        var match = NoRoom().Match(Assert.Single(warnings));
        Assert.True(match.Success, warnings[0]);
        var listed = File.ReadAllLines(Path.Combine(_h.Data, "filelist.txt")).Where(l => l.Length > 0).Distinct().Sum(l => new FileInfo(Path.Combine(_h.Data, l)).Length);
        Assert.InRange(Megabytes(match.Groups["needed"].Value), listed / 1e6, (listed / 1e6) + 0.5);
        Assert.InRange(Megabytes(match.Groups["free"].Value), 0, new DriveInfo(disk.Folder).TotalSize / 1e6);
        if (beside)
        {
            Assert.True(match.Groups["installed"].Success, warnings[0]);
        }
    }

    private static double Megabytes(string size) =>
        double.Parse(size[..^3], System.Globalization.CultureInfo.InvariantCulture) / (size.EndsWith(" KB", StringComparison.Ordinal) ? 1000 : 1);

    [Fact]
    public void A_first_run_on_a_disk_too_small_is_one_warning_a_start_and_leaves_nothing_half_installed()
    {
        using var disk = SmallDisk.TryMountOn(_h.Home, 1024);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        for (var start = 0; start < 2; start++)
        {
            AssertOneNoRoomWarning(Start(), disk, beside: false);
            Assert.False(Directory.Exists(Path.Combine(_h.Home, InstallTransaction.FolderName)));
            Assert.Null(UpdateFixture.InstalledVersion(_h));

            // Nothing of the package (start-up's readers make an empty main database of their own).
            Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_h.Data, "filelist.txt")), f => f != "db/kavroi.db" && File.Exists(_h.HomeRoot + f));
            Assert.DoesNotContain("the shipped copy list", _h.LogText, StringComparison.Ordinal);
            _h.Restart();
        }
    }

    // A home with nothing usable (its main database cut, its version gone) on a disk without room
    // for the new beside the old: the old files the package gives again make way first, and the
    // install needs about the package's room alone. Before, every start warned and no topic opened.
    [Fact]
    public void An_unusable_home_on_a_nearly_full_disk_installs_again_in_the_room_of_the_package()
    {
        using var disk = SmallDisk.TryMountOn(_h.Home, 3800);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        Assert.Empty(Start());
        Assert.True(InstallFixture.HoldsNewInstall(_h.Home));
        using (var cut = File.OpenWrite(_h.HomeRoot + "db/kavroi.db"))
        {
            cut.SetLength(100_000);
        }

        File.Delete(_h.HomeRoot + DataManager.VersionFileName);
        _h.Restart();

        var warnings = Start();

        Assert.DoesNotContain(warnings, w => NoRoom().IsMatch(w));
        Assert.True(InstallFixture.HoldsNewInstall(_h.Home), string.Join("\n", warnings));
        Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile("db/kavroi.db")), File.ReadAllBytes(_h.HomeRoot + "db/kavroi.db"));
    }

    // The first run's line, where the device holds nothing usable, never says it goes on with what it holds.
    [Fact]
    public void A_first_run_without_room_says_the_device_holds_nothing_usable()
    {
        using var disk = SmallDisk.TryMountOn(_h.Home, 1024);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        var warning = Assert.Single(Start());
        Assert.EndsWith(": it is not installed, and the device holds no usable data until there is room", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_disk_with_no_room_for_the_new_installation_beside_the_old_keeps_the_old_whole_at_every_start()
    {
        using var disk = SmallDisk.TryMountOn(_h.Home, 6 * 1024);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        InstallFixture.PlaceOldInstall(_h.Home);
        disk.Fill(leftBytes: 1 << 20);
        for (var start = 0; start < 2; start++)
        {
            AssertOneNoRoomWarning(Start(), disk, beside: true);
            InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
            _h.Restart();
        }
    }

    // Staged, the new would fill the disk to its last byte at every start, for every other write
    // to fail meanwhile, and go again: the lengths of the listed files say so before a byte is written.
    [Fact]
    public void A_disk_with_no_room_for_the_new_installation_beside_the_old_is_not_filled_in_vain()
    {
        using var disk = SmallDisk.TryMountOn(_h.Home, 6 * 1024);
        if (disk is null)
        {
            return; // no way to mount a small disk here
        }

        InstallFixture.PlaceOldInstall(_h.Home);
        disk.Fill(leftBytes: 1 << 20);
        var staging = InstallTransaction.StagingOf(_h.Home);
        var staged = 0;
        StartupFixture.BootToLauncher(_h, eachFrame: () => staged = Math.Max(staged, Directory.Exists(staging) ? Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Length : 0));
        Assert.Equal(0, staged);
        AssertOneNoRoomWarning([.. _h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)], disk, beside: true);
        InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
    }

    // Root replaces any file a mode forbids, but not an immutable one: found before anything is
    // cleared, so nothing is, and the next start does not install again in vain.
    [Fact]
    public void A_version_file_that_cannot_be_written_is_named_once_a_start_and_nothing_is_cleared()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        var version = _h.HomeRoot + DataManager.VersionFileName;
        using (new UnwritableFolder(version))
        {
            for (var start = 0; start < 2; start++)
            {
                var warning = Assert.Single(Start());
                Assert.StartsWith(version + " could not be written: the system does not allow it", warning, StringComparison.Ordinal);
                Assert.EndsWith(": the shipped data is not installed, since its version could not be recorded, and the device goes on with what it holds", warning, StringComparison.Ordinal);
                InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
                _h.Restart();
            }
        }
    }
}
