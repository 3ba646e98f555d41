using SQLite;
using Kavro.Samples;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// Installed files damaged where a launch's lengths and heads cannot see it (16 bytes flipped in the
/// middle, or another sound file of the kind copied over one), met by their readers with the good
/// server and the shipped package at hand: each reader hands the file to the one gate, which names
/// it once a run and takes it back by its origin.
/// </summary>
public sealed class InstalledGateTests
{
    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];

    // The pronunciations' bundle is played from the package's copy again when it is gone, when the
    // labels' bundle (a sound bundle of no clip) stands in its place, and when it is flipped.
    [Theory]
    [InlineData("deleted", "it is missing")]
    [InlineData("the labels' bundle copied over it", "it holds no asset of the type audio")]
    [InlineData("16 bytes flipped mid-file", "")]
    public async Task The_pronunciations_bundle_is_copied_again_from_the_package_and_plays(string damage, string why)
    {
        await using var device = await LauncherDevice.StartAsync();
        var bundle = device.Home + Pronunciations.BundleFile;
        var whole = File.ReadAllBytes(bundle);
        switch (damage)
        {
            case "deleted":
                File.Delete(bundle);
                break;
            case "16 bytes flipped mid-file":
                FileDamage.FlipMiddle(bundle);
                break;
            default:
                File.Copy(device.Home + StartStopTest.TextureBundle, bundle, overwrite: true);
                break;
        }

        device.Device.OpenTopic("10000");
        device.Harness.Console.Clear();
        device.Device.Send("sound");
        device.Device.Send("sound");

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith("the pronunciations' bundle " + bundle + " cannot be used (" + why, said);
        Assert.EndsWith("): it is copied again from the shipped package", said);
        Assert.Equal(whole, File.ReadAllBytes(bundle));
        Assert.Contains(Bundle.LoadedIn(device.Runtime), b => b.Name == Pronunciations.BundleName);
    }

    // A main database SQLite finds malformed where a topic reads it is never replaced under the run:
    // the finding is named once and marked, and the next start installs the shipped data again and
    // fetches and merges the updates the old copy held, as a start whose check finds it does.
    [Fact]
    public async Task A_main_database_found_malformed_at_use_is_installed_again_at_the_next_start_with_its_updates()
    {
        await using var device = await LauncherDevice.StartAsync();
        var database = device.Home + "db/" + TableMerge.MainDb;
        Assert.Equal(1, device.RequestsFor(SampleServerFolder.UpdatePackage));
        DatabasePages.OverwriteTable(database, nameof(RightMenuModel));

        device.Device.OpenTopic("10000");
        device.Device.OpenTopic("10001");

        var said = Assert.Single(Warnings(device), w => w.Contains(database, StringComparison.Ordinal));
        Assert.StartsWith("the main database " + database + " cannot be used (", said);
        Assert.EndsWith("): the next start installs the shipped data again, and fetches and merges the updates again", said);
        Assert.True(File.Exists(device.Home + "db/" + InstalledDamage.MainDatabaseMark));

        device.RestartOnline();

        Assert.Contains(Warnings(device), w => w.StartsWith("the installed main database " + database + " was found damaged where it was read (", StringComparison.Ordinal)
            && w.EndsWith(": the shipped data is installed again", StringComparison.Ordinal));
        Assert.False(File.Exists(device.Home + "db/" + InstalledDamage.MainDatabaseMark));
        Assert.Null(DownloadVerification.WhyNotDatabase(database, DownloadVerification.TablesFor(database)));
        Assert.Equal(2, device.RequestsFor(SampleServerFolder.UpdatePackage));
        using var connection = new SQLiteConnection(database, SQLiteOpenFlags.ReadOnly);
        Assert.Equal(SampleServerFolder.UpdatedNote, connection.ExecuteScalar<string>("select description from GetSubModel where name = ?", SampleServerFolder.UpdatedStructure));
    }
}
