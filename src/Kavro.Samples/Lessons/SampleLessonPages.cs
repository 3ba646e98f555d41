using Kavro.Courseware;
using Kavro.ModelScene;

namespace Kavro.Samples.Lessons;

/// <summary>
/// The files of the sample lesson's pages 2 to 4, written by the courseware's own writers: page 2's
/// question files, page 3's model-action record "3.rec" and page 4's stroke record "DrawLine.rec".
/// </summary>
public static class SampleLessonPages
{
    /// <summary>A question of page 2: its element id, when it opens, the name the document gives, the file the folder holds, its rectangle (design pixels from the top left, the height one row's) and its question.</summary>
    public sealed record Question(int Id, float At, string DocumentName, string FileName, (float X, float Y, float W, float H) Rect, Vqa Content);

    public static readonly IReadOnlyList<Question> Questions =
    [
        new(21, 3, "SL_heart.xml", "heart.xml", (80, 200, 880, 110), new Vqa
        {
            id = "1",
            content = "心脏有几个腔？ How many chambers has the heart?",
            answers =
            [
                new Answer { content = "两个 Two", isAnswer = "False" },
                new Answer { content = "三个 Three", isAnswer = "False" },
                new Answer { content = " 四个 Four ", isAnswer = "True" },
            ],
        }),
        new(22, 6, "bones.xml", "bones.xml", (80, 150, 880, 100), new Vqa
        {
            id = "2",
            content = "哪些是骨？ Which of these are bones?",
            answers =
            [
                new Answer { content = "股骨 Femur", isAnswer = "True" },
                new Answer { content = "心脏 Heart", isAnswer = "False" },
                new Answer { content = "肱骨 Humerus", isAnswer = "True" },
                new Answer { content = "肝脏 Liver", isAnswer = "False" },
            ],
        }),
    ];

    /// <summary>The structure page 3's record chooses and hides, the layer group it peels and the structure it pulls out.</summary>
    public const string ChosenStructure = "Skull";

    public const string LayerGroup = "骨学";
    public const string SplitStructure = "Sternum";

    /// <summary>The skeleton's lowest and highest points, in metres, standing on the floor.</summary>
    public const float BodyBottom = -0.04f;

    public const float BodyTop = 1.76f;

    /// <summary>The share of the page's content band the framed body spans, top to toe.</summary>
    public const float BodyShareOfBand = 0.85f;

    public const float ModelFieldOfView = 30;

    /// <summary>
    /// Page 3's record: the skeleton from the front, then its actions. The view covers the page's
    /// right half from top to bottom, and the page stretches with the screen: a camera looking level
    /// with a fixed field of view gives every share of the view's height the same share of the
    /// page's at any screen shape, so the camera stands back and above the body's middle until
    /// the body fills <see cref="BodyShareOfBand"/> of the band between the header and the page
    /// marks (<see cref="LessonPictures.ContentBand"/>), centred in it.
    /// </summary>
    public static RecordDoc ModelRecord()
    {
        var (top, bottom) = LessonPictures.ContentBand;
        var seen = (BodyTop - BodyBottom) / ((bottom - top) * BodyShareOfBand);
        var distance = seen / 2 / MathF.Tan(ModelFieldOfView / 2 * MathF.PI / 180);
        // The band's middle lies below the view's by this share of its height.
        var eye = ((BodyTop + BodyBottom) / 2) + ((((top + bottom) / 2) - 0.5f) * seen);
        return ModelRecordWriter.Record(
            camera: new Vector3(0, eye, distance),
            cameraTurn: new Vector3(0, 180, 0),
            pivot: new Vector3(0, eye, 0),
            pivotTurn: Vector3.Zero,
            fieldOfView: ModelFieldOfView,
            items:
            [
                new RecordItem { slideTime = 1, ra = RecordAction.Choose, raParams = ChosenStructure },
                new RecordItem { slideTime = 2, ra = RecordAction.Hide, raParams = string.Empty },
                new RecordItem { slideTime = 4, ra = RecordAction.ChangeLayer, raParams = LayerGroup },
                new RecordItem { slideTime = 5, ra = RecordAction.Splite, raParams = SplitStructure + "$(0.45,1.25,0.14)" },
                new RecordItem { slideTime = 7, ra = RecordAction.reset, raParams = string.Empty },
            ]);
    }

    /// <summary>
    /// Page 4's strokes, in the 1920 by 1080 frame from the bottom left: a wave under the header
    /// drawn as a plain line from 1 s, wiped at 3.5 s, then a ring drawn as a line and a trail at
    /// once from 4 s to 6 s.
    /// </summary>
    public static IEnumerable<DrawLineRecordItem> Strokes()
    {
        const int WavePoints = 31;
        for (var i = 0; i < WavePoints; i++)
        {
            var x = 420 + (i * 36);
            var y = 760 + (40 * MathF.Sin(i * 0.6f));
            yield return DrawLineRecordItem.At(1 + (i * 0.04f), x, (int)MathF.Round(y), nl: true, pl: false, isnew: i == 0);
        }

        yield return DrawLineRecordItem.Wipe(3.5f);

        const int RingPoints = 51;
        for (var i = 0; i < RingPoints; i++)
        {
            var angle = i / (float)(RingPoints - 1) * MathF.PI * 2;
            var x = 960 + (230 * MathF.Cos(angle));
            var y = 470 + (230 * MathF.Sin(angle));
            yield return DrawLineRecordItem.At(4 + (i * 0.04f), (int)MathF.Round(x), (int)MathF.Round(y), nl: true, pl: true, isnew: i == 0);
        }
    }

    /// <summary>The files page <paramref name="page"/> holds besides its pictures.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Files(int page)
    {
        switch (page)
        {
            case 2:
                foreach (var question in Questions)
                {
                    yield return (question.FileName, LessonWriter.Write(new VqaRoot { Question = question.Content }));
                }

                break;
            case 3:
                yield return ("3" + LessonFiles.RecordSuffix, ModelRecordWriter.Write(ModelRecord()));
                break;
            case 4:
                yield return (LessonFiles.StrokeRecord, StrokeRecordWriter.Write(Strokes()));
                break;
        }
    }
}
