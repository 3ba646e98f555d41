using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Kavro.Samples.Body;

namespace Kavro.Samples.Lessons;

/// <summary>
/// The sample lesson, as the content server holds it: "control.xml" and the page archives "1.zip"
/// to "4.zip" in one folder. Page 1 has a background, a picture from 2 s to 5 s, a 3 s sound from
/// 0 s to 10 s and a 3 s video from 1 s to 9 s. Page 2 asks two questions (<see cref="SampleLessonPages"/>):
/// one with one right answer at 3 s, whose document name carries "SL_" while its file does not,
/// and one with two right answers at 6 s. Page 3 shows the skeleton over its right half, between
/// its header and its page marks, changed by its record "3.rec" (the lesson preloads the topic's
/// bundles). Page 4 replays the presenter's strokes of its "DrawLine.rec". Each archive holds its
/// page folder with the page's marker picture "n/n_1.png".
/// </summary>
public static class SampleLesson
{
    public const string LessonId = "KJ0101001";
    public const string Version = "1";

    /// <summary>The lesson's folder below the served "res/" folder.</summary>
    public const string ServedFolder = "lessons/" + LessonId;

    public const float DesignWidth = 1920;
    public const float DesignHeight = 1080;

    /// <summary>The page that shows a model view over its right half.</summary>
    public const int ModelPage = 3;

    /// <summary>The topic page 3 shows, written as its bundle's name.</summary>
    public const string ModelTopic = BodyTopics.Skeleton;

    public static readonly IReadOnlyList<Page> Pages =
    [
        new(1, "心脏 The heart", 10, new Color(0.86f, 0.33f, 0.36f, 1f)),
        new(2, "小测验 Quiz", 8, new Color(0.16f, 0.6f, 0.62f, 1f)),
        new(3, "骨骼 The skeleton", 9, new Color(0.24f, 0.44f, 0.78f, 1f)),
        new(4, "板书 Notes", 8, new Color(0.33f, 0.62f, 0.3f, 1f)),
    ];

    /// <summary>A page: its number, title, length in seconds and colour.</summary>
    public sealed record Page(int Number, string Title, float Seconds, Color Tint);

    // Page 1's elements: what they show, where (design pixels, from the top left) and when.
    public const string Background = "bg.png";
    public const string Picture = "heart.png";
    public const string Sound = "narration.wav";
    public const string Video = "beat.mp4";
    public const float ClipSeconds = 3;

    /// <summary>The descriptor the host sends for the lesson, its folder at <paramref name="contentBaseUrl"/> (ending in "/").</summary>
    public static string Descriptor(string contentBaseUrl) =>
        $$"""{"app_type":"microlesson","app_id":"{{LessonId}}","app_version":"{{Version}}","ab_path":"{{contentBaseUrl}}{{ServedFolder}}"}""";

    /// <summary>Writes the lesson's folder into <paramref name="resFolder"/> (the served "res/" folder).</summary>
    public static void WriteServed(string resFolder)
    {
        var folder = Path.Combine(resFolder, ServedFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "control.xml"), ControlDocument(), new UTF8Encoding(false));
        foreach (var page in Pages)
        {
            File.WriteAllBytes(Path.Combine(folder, N(page.Number) + ".zip"), PageArchive(page));
        }
    }

    /// <summary>The control document.</summary>
    public static string ControlDocument()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"""<?xml version="1.0" encoding="utf-8"?>""").Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"""<SlideDoc name="心脏与骨骼 The heart and the skeleton" width="{DesignWidth}" height="{DesignHeight}" createTime="2026-01-01 00:00:00">""").Append('\n');
        foreach (var page in Pages)
        {
            text.Append(CultureInfo.InvariantCulture, $"""  <Slide SlideName="{page.Title}" pageNum="{page.Number}" totalTime="{page.Seconds}">""").Append('\n');
            text.Append(CultureInfo.InvariantCulture, $"""    <BackGrounds><BackGround shapeId="1" id="{page.Number * 10 + 1}" appearTime="0" endTime="{page.Seconds}" Filename="{Background}" x="0" y="0" w="{DesignWidth}" h="{DesignHeight}" /></BackGrounds>""").Append('\n');
            if (page.Number == 1)
            {
                text.Append("""    <Images><Image shapeId="2" id="12" appearTime="2" endTime="5" Filename="heart.png" x="1180" y="260" w="560" h="560" /></Images>""").Append('\n');
                text.Append("""    <Audios><Audio shapeId="3" id="13" appearTime="0" endTime="10" Filename="narration.wav" x="0" y="0" w="0" h="0" /></Audios>""").Append('\n');
                text.Append("""    <Videos><Video shapeId="4" id="14" appearTime="1" endTime="9" Filename="beat.mp4" x="180" y="300" w="800" h="450" isPlayAudio="true" isLoop="false" /></Videos>""").Append('\n');
            }

            if (page.Number == 2)
            {
                text.Append("    <Qas>\n");
                foreach (var question in SampleLessonPages.Questions)
                {
                    var (x, y, w, h) = question.Rect;
                    text.Append(CultureInfo.InvariantCulture, $"""      <Qa shapeId="{question.Id}" id="{question.Id}" appearTime="{question.At}" endTime="{page.Seconds}" Filename="{question.DocumentName}" x="{x}" y="{y}" w="{w}" h="{h}"><style>default</style></Qa>""").Append('\n');
                }

                text.Append("    </Qas>\n");
            }

            if (page.Number == ModelPage)
            {
                text.Append("    ").Append(ModelElement(page.Seconds)).Append('\n');
            }

            text.Append("  </Slide>\n");
        }

        text.Append("</SlideDoc>\n");
        return text.ToString();
    }

    /// <summary>
    /// Page 3's model element: the right half of the page, top to bottom, so that the view
    /// the learner explores when paused has the whole half; its record's camera keeps the body
    /// itself between the header and the page marks (<see cref="SampleLessonPages.ModelRecord"/>).
    /// </summary>
    public static string ModelElement(float endTime) =>
        string.Create(CultureInfo.InvariantCulture, $"""<Model shapeId="5" id="35" appearTime="0" endTime="{endTime}" Filename="" x="{DesignWidth / 2}" y="0" w="{DesignWidth / 2}" h="{DesignHeight}" modelId="{ModelTopic}.assetbundle"><NewmodelId></NewmodelId></Model>""");

    /// <summary>The archive of a page: its folder with its marker picture and its files.</summary>
    public static byte[] PageArchive(Page page)
    {
        var n = N(page.Number);
        var background = LessonPictures.Background(page);
        var entries = new List<(string, byte[])>
        {
            (n + "/" + n + "_1.png", LessonPictures.Thumbnail(background).ToPng()),
            (n + "/" + Background, background.ToPng()),
        };
        if (page.Number == 1)
        {
            entries.Add((n + "/" + Picture, LessonPictures.Heart().ToPng()));
            entries.Add((n + "/" + Sound, SilentWav(ClipSeconds)));
            entries.Add((n + "/" + Video, Mp4Header.Write(ClipSeconds, frames: 75, width: 640, height: 360)));
        }

        entries.AddRange(SampleLessonPages.Files(page.Number).Select(f => (n + "/" + f.Name, f.Bytes)));

        return SampleZip.Of(entries);
    }

    /// <summary>A mono 16-bit WAV file of <paramref name="seconds"/> of silence at 8 kHz.</summary>
    public static byte[] SilentWav(float seconds)
    {
        const int rate = 8000;
        var data = (int)(seconds * rate) * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    private static string N(int number) => number.ToString(CultureInfo.InvariantCulture);
}
