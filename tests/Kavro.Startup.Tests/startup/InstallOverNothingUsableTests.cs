using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// Where the home holds nothing usable (its main database fails start-up's check, or it is new),
/// there is nothing for a refusal to keep: a package with a damaged file installs what passes, keeps
/// the device's own copy of that file where it passes the same check, names what it could not give
/// in one warning and records it, and a sound package of the same version puts it in at the next
/// start. (Where a usable installation stands, such a package is refused whole: ShippedPackageCheckTests.)
/// </summary>
public sealed class InstallOverNothingUsableTests : IDisposable
{
    private readonly SystemHarness _h;

    public InstallOverNothingUsableTests()
    {
        InstalledSnapshot.Prepare();
        _h = new SystemHarness().Offline();
        StartupFixture.WriteSamplePackage(_h.Data);
    }

    public void Dispose() => _h.Dispose();

    private List<string> Warnings(int from) => [.. _h.Console.Skip(from).Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)];

    private string[] Listed => [.. File.ReadAllLines(Path.Combine(_h.Data, "filelist.txt")).Where(l => l.Length > 0).Distinct()];

    [Theory]
    [InlineData("a garbage topic bundle", "the device's copy kept")]
    [InlineData("a garbage topic bundle", "no copy on the device")]
    [InlineData("half a picture", "a new home")]
    [InlineData("an empty sound", "a damaged copy on the device")]
    public void A_damaged_file_of_the_package_is_left_out_named_and_recorded_and_put_in_once_the_package_gives_it(string damage, string home)
    {
        var file = InstallFixture.DamagedFile(damage)!;
        var device = _h.HomeRoot + file;
        if (home != "a new home")
        {
            // The installed version, its main database cut as a failed write may leave it.
            InstalledSnapshot.CopyInto(_h.Home);
            var database = _h.HomeRoot + "db/kavroi.db";
            File.WriteAllBytes(database, File.ReadAllBytes(database)[..100_000]);
            if (home == "no copy on the device")
            {
                File.Delete(device);
            }
            else if (home == "a damaged copy on the device")
            {
                File.WriteAllBytes(device, []);
            }
        }

        InstallFixture.Damage(_h.Data, damage);
        var kept = home == "the device's copy kept";

        StartupFixture.BootToLauncher(_h);
        var warning = Assert.Single(Warnings(0), w => !w.StartsWith("the installed main database ", StringComparison.Ordinal));
        Assert.StartsWith("the shipped data " + _h.Data + " is installed without what it cannot give, since nothing usable was installed to keep: " + file + " ", warning, StringComparison.Ordinal);
        Assert.Equal(kept, warning.Contains("; the device's own copy of " + file + " passes the same check and is kept", StringComparison.Ordinal));
        Assert.EndsWith(": a sound package of this version puts it in at the next start", warning, StringComparison.Ordinal);

        // The rest is in, from the package, and the device starts on it.
        Assert.Equal("3.4.1", UpdateFixture.InstalledVersion(_h));
        foreach (var listed in Listed.Where(l => l != file))
        {
            Assert.True(File.ReadAllBytes(StartupFixture.SampleFile(listed)).AsSpan().SequenceEqual(File.ReadAllBytes(_h.HomeRoot + listed)), listed);
        }

        Assert.Equal(kept, File.Exists(device));
        if (kept)
        {
            Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile(file)), File.ReadAllBytes(device));
        }

        Assert.Equal("心脏", PublicClass.infoDic!["Heart"].Chinese);
        var record = InstalledData.Read(InstalledData.PathIn(_h.Home))!;
        Assert.Equal("3.4.1", record.Version);
        Assert.Equal(Listed, record.Files.Select(f => f.Relative));
        Assert.Equal(kept ? InstalledFrom.DeviceCopy : InstalledFrom.Missing, Assert.Single(record.Files, f => f.Relative == file).From);
        Assert.All(record.Files.Where(f => f.Relative != file), f => Assert.Equal(InstalledFrom.Package, f.From));

        // The same damaged package again: the device goes on as it is, one line in the log, no warning.
        var before = _h.Console.Count;
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Empty(Warnings(before));
        Assert.Contains("the shipped data still cannot give " + file + ", which its installation left out: the device goes on without it", _h.LogText, StringComparison.Ordinal);

        // A sound package of the same version: the file goes in, from the package, and is recorded so.
        Directory.Delete(_h.Data, recursive: true);
        StartupFixture.WriteSamplePackage(_h.Data);
        before = _h.Console.Count;
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Empty(Warnings(before));
        Assert.Contains("the shipped data now gives whole " + file + ", which its installation left out: it is put in", _h.LogText, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile(file)), File.ReadAllBytes(device));
        Assert.DoesNotContain(InstalledData.Read(InstalledData.PathIn(_h.Home))!.Files, f => f.From != InstalledFrom.Package);
        Assert.False(Directory.Exists(Path.Combine(_h.Home, InstallTransaction.FolderName)));
    }

    // The put-in of a file the installation left out meets a file of someone's in its place (the
    // record says the device has none there): it is set aside and kept, never written over.
    [Fact]
    public void The_put_in_of_a_left_out_file_keeps_what_someone_put_in_its_place()
    {
        var file = InstallFixture.DamagedFile("half a picture")!;
        InstallFixture.Damage(_h.Data, "half a picture");
        StartupFixture.BootToLauncher(_h);
        Assert.False(File.Exists(_h.HomeRoot + file));
        File.WriteAllText(_h.HomeRoot + file, "someone's picture");

        Directory.Delete(_h.Data, recursive: true);
        StartupFixture.WriteSamplePackage(_h.Data);
        _h.Restart();
        StartupFixture.BootToLauncher(_h);

        Assert.Equal(File.ReadAllBytes(StartupFixture.SampleFile(file)), File.ReadAllBytes(_h.HomeRoot + file));
        Assert.Equal("someone's picture", File.ReadAllText(_h.HomeRoot + file + DeviceFiles.AsideSuffix));
        Assert.DoesNotContain(InstalledData.Read(InstalledData.PathIn(_h.Home))!.Files, f => f.From != InstalledFrom.Package);
        Assert.False(Directory.Exists(Path.Combine(_h.Home, InstallTransaction.FolderName)));
    }
}
