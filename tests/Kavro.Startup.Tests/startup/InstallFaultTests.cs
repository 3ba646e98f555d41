using System.Text.RegularExpressions;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The installation meeting a real fault of the device: a disk too full for it, a version file the
/// system will not let it replace. Each is one warning per start naming the file, and the home is
/// never left half installed: the old installation stays whole, and nothing is cleared for an
/// installation that cannot be finished and recorded.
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

    [GeneratedRegex(@"^(?<file>/\S+) could not be written: no space is left on the disk: the shipped data is not installed \(\d+ of its \d+ files were staged\), and the device goes on with what it holds$")]
    private static partial Regex NoSpace();

    // Boots to the launcher and gives the warnings of this start alone.
    private List<string> Start()
    {
        var before = _h.Console.Count;
        StartupFixture.BootToLauncher(_h);
        return [.. _h.Console.Skip(before).Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)];
    }

    private void AssertOneNoSpaceWarning(List<string> warnings)
    {
        var match = NoSpace().Match(Assert.Single(warnings));
        Assert.True(match.Success, warnings[0]);

        // The file the installation was writing, named where it belongs, never a staging or temporary name.
        var file = match.Groups["file"].Value;
        Assert.StartsWith(_h.HomeRoot, file, StringComparison.Ordinal);
        Assert.DoesNotContain(InstallTransaction.FolderName, file, StringComparison.Ordinal);
        Assert.Contains(Path.GetRelativePath(_h.Home, file), File.ReadAllLines(Path.Combine(_h.Data, "filelist.txt")));
    }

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
            AssertOneNoSpaceWarning(Start());
            Assert.False(Directory.Exists(Path.Combine(_h.Home, InstallTransaction.FolderName)));
            Assert.Null(UpdateFixture.InstalledVersion(_h));

            // Nothing of the package (start-up's readers make an empty main database of their own).
            Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_h.Data, "filelist.txt")), f => f != "db/kavroi.db" && File.Exists(_h.HomeRoot + f));
            Assert.DoesNotContain("the shipped copy list", _h.LogText, StringComparison.Ordinal);
            _h.Restart();
        }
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
            AssertOneNoSpaceWarning(Start());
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
        AssertOneNoSpaceWarning([.. _h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)]);
        InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
    }

    // An installed file the system will not let go of stops the move after others went aside: they
    // come back, and the home holds the old installation whole.
    [Fact]
    public void An_installed_file_that_cannot_be_moved_aside_leaves_the_old_installation_whole()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        var stale = _h.HomeRoot + InstallFixture.StaleFile;
        using (new UnwritableFolder(stale))
        {
            var warning = Assert.Single(Start());
            Assert.StartsWith(stale + " could not be moved to ", warning, StringComparison.Ordinal);
            Assert.EndsWith(": the shipped data could not be put in place", warning, StringComparison.Ordinal);
            InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
        }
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
