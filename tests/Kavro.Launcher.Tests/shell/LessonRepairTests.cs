using Kavro.Samples.Lessons;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Shell;

/// <summary>
/// A lesson is one module: a damaged page makes the launch fetch the whole lesson beside it and
/// swap it in once every page has arrived; when a page cannot be fetched the lesson stays as the
/// device held it, every page of it, and opens as it is with the page named. A page the player
/// cannot fetch on a lesson's first opening is named too.
/// </summary>
public sealed class LessonRepairTests
{
    public static string Folder(LauncherDevice device) => device.Home + "microlesson/" + SampleLesson.LessonId + "_" + SampleLesson.Version;

    /// <summary>Launches the sample lesson and steps until the player has fetched every page of it; the lesson's folder.</summary>
    public static string OpenWhole(LauncherDevice device)
    {
        var folder = Folder(device);
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => SampleLesson.Pages.All(p => InstalledRecord.Below(folder + "/" + p.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)).Count > 0)
            && !Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Any(IsDownloadPart), what: "every page of the lesson in, none part-written");
        return folder;
    }

    public static string Served(LauncherDevice device, string name) => device.Root + "res/" + SampleLesson.ServedFolder + "/" + name;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_lesson_with_a_damaged_page_is_swapped_whole_or_kept_whole_as_it_was(bool pageServed)
    {
        await using var device = await LauncherDevice.StartAsync();
        var folder = OpenWhole(device);
        var whole = Snapshot(folder);
        var background = folder + "/2/" + SampleLesson.Background;
        File.WriteAllBytes(background, File.ReadAllBytes(background)[..^1]);
        var damaged = Snapshot(folder);
        if (!pageServed)
        {
            File.Delete(Served(device, "2.zip"));
        }

        var warnings = Warnings(device).Count;
        device.Launch(SampleLesson.Descriptor(device.ContentBase));

        // Opened on the lesson the device now holds: page 2 is built from what is there, never fetched by the player.
        device.StepUntil(() => device.Device.ActiveScene == KavroScenes.LessonPlayer && AppOpera.OperaStatus != AppOperState.Loop && SceneObject.Find("slide_2") is not null,
            what: "the lesson opened with its page 2 built");
        var said = Warnings(device).Skip(warnings).ToList();
        Assert.StartsWith("the module's file " + background + " cannot be used (it holds ", said[0]);
        Assert.EndsWith(": the module is fetched again", said[0]);

        // Whether the new copy came (a fetch that failed says so) before what the folder holds.
        Assert.True(said.Count == (pageServed ? 1 : 2), string.Join("\n", said));

        // The pages after the one shown may still be on their way: the folder is read once the last
        // of them has been asked for and every page stands in it whole, with no download part-written.
        device.StepUntil(() => device.RequestsFor("/" + SampleLesson.ServedFolder + "/3.zip") == (pageServed ? 2 : 1)
            && SampleLesson.Pages.All(p => InstalledRecord.Below(folder + "/" + p.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)).Count > 0)
            && !Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Any(IsDownloadPart),
            what: "every page of the lesson in place, none part-written");
        Assert.Equal(pageServed ? whole : damaged, Snapshot(folder));
        Assert.Equal([SampleLesson.LessonId + "_" + SampleLesson.Version], Directory.GetFileSystemEntries(device.Home + "microlesson").Select(Path.GetFileName));
        Assert.Empty(LauncherInstallTests.Journals(device.Home));
        Assert.Equal(2, device.RequestsFor("/" + SampleLesson.ServedFolder + "/control.xml"));
        Assert.Equal(2, device.RequestsFor("/" + SampleLesson.ServedFolder + "/2.zip"));
        Assert.Equal(pageServed ? 2 : 1, device.RequestsFor("/" + SampleLesson.ServedFolder + "/3.zip"));
        if (!pageServed)
        {
            Assert.Equal(said[0][..^": the module is fetched again".Length] + ": it could not be fetched again (its page 2: the server has no file at "
                + device.ContentBase + SampleLesson.ServedFolder + "/2.zip (it answered 404 NotFound)), so it is used as it is", said[1]);
        }
    }

    [Fact]
    public async Task A_page_the_server_does_not_have_on_a_first_opening_is_named_once_and_the_pages_before_it_play()
    {
        await using var device = await LauncherDevice.StartAsync();
        File.Delete(Served(device, "2.zip"));
        device.Launch(SampleLesson.Descriptor(device.ContentBase));
        device.StepUntil(() => Warnings(device).Count > 0, what: "a warning");
        device.Step(30);

        var warned = Assert.Single(Warnings(device));
        Assert.Equal("the lesson's page 2 could not be fetched (the server has no file at " + device.ContentBase + SampleLesson.ServedFolder
            + "/2.zip (it answered 404 NotFound)): the pages before it play, and it is fetched again when the lesson is next opened", warned);
        Assert.NotNull(SceneObject.Find("slide_1"));
        Assert.Equal(1, device.RequestsFor("/" + SampleLesson.ServedFolder + "/2.zip"));
    }

    /// <summary>Every file below <paramref name="folder"/> by its name there, with a digest of what it holds.</summary>
    // A download's part-written file: the door's temporary, or an older build's "NAME.temp".
    private static bool IsDownloadPart(string path) =>
        Path.GetFileName(path).StartsWith(DeviceFiles.TemporaryPrefix, StringComparison.Ordinal) || path.EndsWith(".temp", StringComparison.Ordinal);

    public static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];
}
