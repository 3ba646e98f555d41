using System.Globalization;
using System.Text;
using Kavro.Samples.Lessons;

namespace Kavro.Tests.TestSupport;

/// <summary>A page of a test lesson: its length, the XML of its elements, and whether its folder is on the device.</summary>
public sealed record LessonPage(float Seconds, string Elements = "", bool Present = true, string Title = "");

/// <summary>
/// Test lessons as the authoring tool lays them out: "control.xml" over a 1920 × 1080 frame, a
/// folder per page holding its marker picture, element files in the page folders, page archives for
/// a server; and the lesson player opened on such a folder as the launcher leaves it.
/// </summary>
public static class LessonFolder
{
    public static string ControlDocument(IReadOnlyList<LessonPage> pages)
    {
        var text = new StringBuilder("""<SlideDoc name="test" width="1920" height="1080">""");
        for (var i = 0; i < pages.Count; i++)
        {
            var title = pages[i].Title.Length > 0 ? pages[i].Title : "page " + (i + 1).ToString(CultureInfo.InvariantCulture);
            text.Append(CultureInfo.InvariantCulture, $"""<Slide SlideName="{title}" pageNum="{i + 1}" totalTime="{pages[i].Seconds}">{pages[i].Elements}</Slide>""");
        }

        return text.Append("</SlideDoc>").ToString();
    }

    /// <summary>Writes the lesson into <paramref name="folder"/> (no "/" behind it): the document and the folders of the pages present.</summary>
    public static string Write(string folder, params LessonPage[] pages)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "control.xml"), ControlDocument(pages));
        for (var i = 0; i < pages.Length; i++)
        {
            if (pages[i].Present)
            {
                WritePageFile(folder, i + 1, Marker(i + 1), Png(8, 8, Color.White));
            }
        }

        return folder;
    }

    public static string Marker(int page) => page.ToString(CultureInfo.InvariantCulture) + "_1.png";

    public static void WritePageFile(string folder, int page, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, page.ToString(CultureInfo.InvariantCulture), name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The archive of a page: its marker and the given files in its folder, and any extra raw entries.</summary>
    public static byte[] PageArchive(int page, IEnumerable<(string Name, byte[] Bytes)>? files = null, IEnumerable<ZipItem>? raw = null)
    {
        var n = page.ToString(CultureInfo.InvariantCulture);
        var items = new List<ZipItem> { new(n + "/" + Marker(page), Png(8, 8, Color.White)) };
        items.AddRange((files ?? []).Select(f => new ZipItem(n + "/" + f.Name, f.Bytes)));
        items.AddRange(raw ?? []);
        return ZipFixture.Build(items);
    }

    public static byte[] Png(int width, int height, Color color)
    {
        var texture = new Texture(width, height);
        texture.Fill(color);
        return texture.ToPng();
    }

    public static byte[] Wav(float seconds) => SampleLesson.SilentWav(seconds);

    /// <summary>
    /// Opens the lesson player on <paramref name="folder"/> as the launcher leaves it (the folder
    /// without "/", the lesson's address) and steps, through the device, the frame that loads the scene.
    /// </summary>
    public static void Open(HeadlessDevice device, string folder, string address = NoServer.Address + "lesson")
    {
        PPTGlobal.PPTPath = folder.TrimEnd('/');
        PublicClass.PPT_Url = address;
        device.Runtime.LoadScene(KavroScenes.LessonPlayer);
        device.Step();
    }

}
