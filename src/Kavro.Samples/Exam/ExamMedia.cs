using System.Xml.Linq;

namespace Kavro.Samples.Exam;

/// <summary>
/// The sample's bank of media and model questions ("media"), four chapters of two questions: a local
/// picture and a missing one; a web picture served by the sample server and a local video; a missing
/// video and a model question by topic with its camera; a model question of three named structures
/// of which one blinks, and a thumbtack question whose flagged structure stays lit. Every question
/// has two options, the right one shown second. Local media lie in the unpacked package; their
/// addresses start at the persistent root.
/// </summary>
public static class ExamMedia
{
    public static XElement Bank(string contentBaseUrl) =>
        new("document", new XAttribute("name", "图像与模型"),
            Library("M01", "图片题",
                Media("M.1", "picture", ExamSample.UnpackedFolder + ExamSample.LocalPicture, "图中所示器官是？", "心脏", "肝"),
                Media("M.2", "picture", ExamSample.UnpackedFolder + ExamSample.MediaFolder + "absent.png", "图片缺失时显示什么？", "缺图提示", "空白")),
            Library("M02", "网络图片与视频",
                Media("M.3", "picture", contentBaseUrl + ExamSample.WebPicture, "图中所示器官是？", "肺", "心脏"),
                Media("M.4", "movie", ExamSample.UnpackedFolder + ExamSample.LocalVideo, "视频中跳动的器官是？", "心脏", "胃")),
            Library("M03", "缺失视频与专题模型",
                Media("M.5", "movie", ExamSample.UnpackedFolder + ExamSample.MediaFolder + "absent.mp4", "视频缺失时显示什么？", "缺图提示", "黑屏"),
                Model("M.6", "model", "这一组是哪个系统的器官？", ExamSample.ModelTopic, null,
                    new XElement("cameraParameter", new XAttribute("boxRotation", "(10, 20, 0)"), new XAttribute("localPos", "(0, -0.05, 1)"),
                        new XAttribute("cameraMinDis", "0.5"), new XAttribute("cameraMaxDis", "5"), new XAttribute("highLightColor", "(1, 0.8, 0.2, 1)")),
                    "内脏", "运动系统")),
            Library("M04", "结构模型与图钉",
                Model("M.7", "model", "闪烁的器官是？", string.Empty, Map(ExamSample.MapStructures, ExamSample.FlaggedStructure), Near(), "心脏", "肝"),
                Model("M.8", "thumbtack", "标记的器官是？", string.Empty, Map(["Stomach", "Kidney_L"], "Stomach"), Near(), "胃", "左肾")));

    // Close to the few organs of a question, seen a little from the side.
    private static XElement Near() =>
        new("cameraParameter", new XAttribute("boxRotation", "(0, 15, 0)"), new XAttribute("localPos", "(0, 0, 0.55)"),
            new XAttribute("cameraMinDis", "0.3"), new XAttribute("cameraMaxDis", "3"), new XAttribute("highLightColor", "(1, 0.8, 0.2, 1)"));

    // Two questions of two options each: a chapter of two keeps its order, and two options always
    // change places, so a script knows where each question and its right option are.
    private static XElement Library(string id, string name, params XElement[] questions) =>
        new("library", new XAttribute("id", id), new XAttribute("name", name), questions);

    private static XElement Media(string qid, string type, string url, string stem, string right, params string[] wrong) =>
        Question(qid, type, stem, right, wrong, new XElement("url", url));

    private static XElement Model(string qid, string type, string stem, string nounNo, string? map, XElement? camera, string right, params string[] wrong)
    {
        var question = Question(qid, type, stem, right, wrong,
            new XElement("modelName", new XAttribute("nounNo", nounNo), new XAttribute("assetbundle", ExamSample.ModelBundle), "胸腹腔脏器"));
        if (map is not null)
        {
            question.Add(new XElement("highLightName", map));
        }

        if (camera is not null)
        {
            question.Add(camera);
        }

        return question;
    }

    private static XElement Question(string qid, string type, string stem, string right, string[] wrong, XElement medium) =>
        new("Question", new XAttribute("qid", qid),
            new XElement("q", stem), new XElement("right", right), wrong.Select(w => new XElement("error", w)),
            new XElement("grade", "1"), new XElement("questionType", type), medium);

    private static string Map(IReadOnlyList<string> names, string flagged) =>
        "{\"keys\":[" + string.Join(",", names.Select(n => "\"" + n + "\"")) + "],\"values\":[" + string.Join(",", names.Select(n => n == flagged ? "true" : "false")) + "]}";

    /// <summary>The local picture: a red heart shape on a pale card, 480 × 320.</summary>
    public static byte[] HeartPicture() => Picture(480, 320, new Color(0.97f, 0.95f, 0.93f, 1), (x, y) =>
    {
        // Two lobes over a point.
        var (u, v) = ((x - 240) / 110f, (y - 150) / 110f);
        var heart = MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v;
        return heart <= 0 ? new Color(0.78f, 0.16f, 0.2f, 1) : null;
    });

    /// <summary>The web picture: two blue-grey lungs on a pale card, 480 × 320.</summary>
    public static byte[] LungsPicture() => Picture(480, 320, new Color(0.93f, 0.96f, 0.98f, 1), (x, y) =>
    {
        foreach (var cx in new[] { 170f, 310f })
        {
            var (u, v) = ((x - cx) / 62f, (y - 160) / 120f);
            if (u * u + v * v <= 1)
            {
                return new Color(0.55f, 0.62f, 0.78f, 1);
            }
        }

        return MathF.Abs(x - 240) < 8 && y > 150 && y < 290 ? new Color(0.6f, 0.5f, 0.5f, 1) : null;
    });

    private static byte[] Picture(int width, int height, Color background, Func<int, int, Color?> ink)
    {
        var picture = new Texture(width, height, "picture");
        picture.Fill(background);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (ink(x, y) is { } colour)
                {
                    picture.SetPixel(x, y, colour);
                }
            }
        }

        return picture.ToPng();
    }
}
