using Kavro.Host;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Host;

/// <summary>
/// The picture book's camera button on <c>kavro run</c>, whose stand-in keeps the device's gallery
/// in the home: every picture is kept, and the gallery's folders are the device's own, whatever
/// stood in their place.
/// </summary>
public sealed class GalleryRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kavro-gallery-" + Guid.NewGuid().ToString("N"));

    public GalleryRunTests()
    {
        InstalledSnapshot.CopyInto(Home);
        Directory.CreateDirectory(Outside);
    }

    private string Home => Path.Combine(_root, "home");

    private string Outside => Path.Combine(_root, "outside");

    private string Album => Path.Combine(Home, HostStandIn.GalleryFolderName, KavroSettings.PictureBookAlbum);

    public void Dispose()
    {
        KavroProcess.ResetForNewProcess();
        Directory.Delete(_root, recursive: true);
    }

    // The massage book's page, then the camera button twice.
    private async Task<string> TakeTwoPicturesAsync()
    {
        await using var sample = await ServedSample.StartAsync(_root);
        const string script = "wait title 3000\n"
            + "send SceneInit {\"sceneName\":\"PictureBook\",\"bookName\":\"TuiNaXue\",\"imageName\":\"P94\",\"appID\":\"\"}\n"
            + "wait title\nframes 600\nclick Camera_Btn\nframes 2\nclick Camera_Btn\nframes 2\n";
        var error = new StringWriter();

        var exit = Program.Run(["run", "--home", Home, "--data", sample.Data, "--server", sample.Address, "--script", "-"], new StringReader(script), new StringWriter(), error);

        Assert.True(exit == 0, error.ToString());
        return error.ToString();
    }

    private static List<string> Saved(string error) =>
        [.. error.Split('\n').Where(l => l.Contains("] " + HostStandIn.LinePrefix + "saved to the gallery ", StringComparison.Ordinal)).Select(l => Path.GetFileName(l.TrimEnd()))];

    private List<string> InAlbum() => [.. Directory.GetFileSystemEntries(Album).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal)];

    // A picture already there is the user's: the next ones take the free names beside it.
    [Fact]
    public async Task Each_picture_takes_a_free_name_and_the_earlier_ones_stay()
    {
        Directory.CreateDirectory(Album);
        File.WriteAllText(Path.Combine(Album, GameObjectController.ScreenshotName + ".png"), "the user's earlier picture");

        var error = await TakeTwoPicturesAsync();

        Assert.Equal(["MyScreenshot (2).png", "MyScreenshot (3).png"], Saved(error));
        Assert.Equal(["MyScreenshot (2).png", "MyScreenshot (3).png", "MyScreenshot.png"], InAlbum());
        Assert.Equal("the user's earlier picture", File.ReadAllText(Path.Combine(Album, "MyScreenshot.png")));
        Assert.All(Directory.GetFiles(Album, "* (*).png"), f => Assert.True(new FileInfo(f).Length > 1000));
    }

    // What stands in the gallery's way is said once, as a warning, even to a quiet host: a file in
    // the gallery's place is set aside (the pictures then go in), an album made immutable loses
    // each picture, and the book's own confirmation is shown as before.
    [Theory]
    [InlineData("a file in the gallery's place")]
    [InlineData("an album made immutable")]
    public async Task A_gallery_in_the_way_is_one_warning_per_thing_it_met(string what)
    {
        var gallery = Path.Combine(Home, HostStandIn.GalleryFolderName);
        UnwritableFolder? locked = null;
        if (what == "a file in the gallery's place")
        {
            File.WriteAllText(gallery, "the user's");
        }
        else
        {
            Directory.CreateDirectory(Album);
            locked = new UnwritableFolder(Album);
        }

        string error;
        using (locked)
        {
            error = await TakeTwoPicturesAsync();
        }

        var warnings = error.Split('\n').Where(l => l.StartsWith("[warn", StringComparison.Ordinal) && l.Contains("gallery", StringComparison.Ordinal)).ToList();
        if (locked is null)
        {
            var warning = Assert.Single(warnings);
            Assert.Contains(gallery + " in the home is a file where a folder belongs: it is set aside as gallery.bad", warning, StringComparison.Ordinal);
            Assert.Equal("the user's", File.ReadAllText(gallery + ".bad"));
            Assert.Equal(2, Saved(error).Count);
        }
        else
        {
            Assert.Equal(2, warnings.Count);
            Assert.All(warnings, w => Assert.Contains("] " + HostStandIn.LinePrefix + "gallery save failed: ", w, StringComparison.Ordinal));
            Assert.Empty(Saved(error));
            Assert.Empty(Directory.GetFileSystemEntries(Album));
        }
    }

    // A link in the gallery's place or its album's is removed, never followed: what it led to stays as it was.
    [Theory]
    [InlineData("gallery")]
    [InlineData("gallery/Kavro")]
    public async Task A_gallery_folder_that_is_a_link_out_of_the_home_is_made_a_real_one(string link)
    {
        var place = Path.Combine(Home, link);
        Directory.CreateDirectory(Path.GetDirectoryName(place)!);
        File.WriteAllText(Path.Combine(Outside, "MyScreenshot.png"), "not the device's");
        Directory.CreateSymbolicLink(place, Outside);

        var error = await TakeTwoPicturesAsync();

        Assert.Equal(["MyScreenshot.png"], Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        Assert.Equal("not the device's", File.ReadAllText(Path.Combine(Outside, "MyScreenshot.png")));
        Assert.Null(new DirectoryInfo(place).LinkTarget);
        Assert.Equal(["MyScreenshot (2).png", "MyScreenshot.png"], InAlbum());
        Assert.Single(error.Split('\n'), l => l.StartsWith("[warn", StringComparison.Ordinal) && l.Contains("the folder " + place + "/ in the home is a link to " + Outside, StringComparison.Ordinal));
    }
}
