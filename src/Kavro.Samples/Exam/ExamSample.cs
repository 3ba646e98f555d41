using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Kavro.Samples.Exam;

/// <summary>
/// The sample question bank of an "exam" application, as the launcher downloads it from
/// <c>kavro serve</c>: a zip whose bank list "EX0101001.xml" lies two first subfolders deep
/// ("exam/banks/") beside the two banks it names, one of them by a file name that keeps its
/// ".xml". The first bank has a chapter of twelve text questions (single and multiple choice,
/// numbered and plain right options, a "null" option, "a" options, and three that are never drawn:
/// one without a stem, one without a grade, one of grade 150) and an empty chapter, which is not
/// listed; the second bank has one chapter of four questions. The shipped package brings the
/// picture "404.PNG" shown for a missing question picture.
/// </summary>
public sealed class ExamSample : ISampleContent
{
    public const string AppId = "EX0101001";
    public const string Version = "1";
    public const string Package = AppId + ".zip";

    /// <summary>Where the bank list lies in the unpacked package.</summary>
    public const string BankFolder = "exam/banks/";

    public const string FirstBank = "anatomy";
    public const string SecondBank = "regional";
    public const string FirstChapter = "第一章 运动与内脏";
    public const string EmptyChapter = "第二章 感觉器";
    public const string SecondBankChapter = "第一章 头颈部";
    public const string MissingPicture = "404.PNG";

    /// <summary>The bank of picture, video and model questions, and where its local media lie in the unpacked package.</summary>
    public const string MediaBank = "media";

    public const string MediaChapter = "第一章 图像与模型";
    public const string MediaFolder = "exam/media/";

    /// <summary>The persistent root's path of the unpacked package, which the local media's addresses begin with.</summary>
    public const string UnpackedFolder = "qa/" + AppId + "_" + Version + "/";

    public const string LocalPicture = MediaFolder + "heart.png";
    public const string LocalVideo = MediaFolder + "heartbeat.mp4";

    /// <summary>The web picture, served beside the package in "res/".</summary>
    public const string WebPicture = "exam-media/lungs.png";

    /// <summary>The bundle the model questions name: the organs'.</summary>
    public const string ModelBundle = Body.Organs.Bundle;

    /// <summary>
    /// The bundles the launcher loads by the descriptor's ab_list: every one the model questions'
    /// topic draws from, since it holds the organs inside a see-through trunk skeleton beside the aorta.
    /// </summary>
    public const string ModelBundles = ModelBundle + "," + Body.Skeleton.AxialBundle + "," + Body.VesselsAndNerves.Bundle;

    public const string ModelTopic = Body.BodyTopics.Organs;

    /// <summary>The three structures of the model question without a topic, and the one of them that blinks.</summary>
    public static readonly IReadOnlyList<string> MapStructures = ["Heart", "Lung_L", "Liver"];

    public const string FlaggedStructure = "Heart";

    /// <summary>The questions of the first chapter that a quiz can draw (a stem, a grade of at most 100).</summary>
    public const int DrawableQuestions = 9;

    /// <summary>The descriptor the host sends for the sample bank, its package at <paramref name="contentBaseUrl"/> (the served "res/", ending in "/").</summary>
    public static string Descriptor(string contentBaseUrl) =>
        $$"""{"app_type":"exam","app_id":"{{AppId}}","app_version":"{{Version}}","struct_code":"{{AppId}}","struct_name":"人体解剖学题库","ab_path":"{{contentBaseUrl}}{{SampleModules.ModuleFolder}}{{Package}}","ab_list":"{{ModelBundles}}"}""";

    /// <summary>Where the sample server serves its "res/" unless told otherwise.</summary>
    public const string DefaultContentBaseUrl = "http://127.0.0.1:8000/res/";

    public void AddTo(PackageWriter package) => package.AddFile(MissingPicture, MissingPictureBytes());

    /// <summary>Writes the bank package into the served "res/modules/" of <paramref name="res"/>, and the web picture beside it; <paramref name="contentBaseUrl"/> is the address of "res/".</summary>
    public static void WriteServed(string res, string contentBaseUrl = DefaultContentBaseUrl)
    {
        var modules = Path.Combine(res, SampleModules.ModuleFolder);
        Directory.CreateDirectory(modules);
        File.WriteAllBytes(Path.Combine(modules, Package), PackageBytes(contentBaseUrl));
        Directory.CreateDirectory(Path.Combine(res, Path.GetDirectoryName(WebPicture)!));
        File.WriteAllBytes(Path.Combine(res, WebPicture), ExamMedia.LungsPicture());
    }

    /// <summary>The bank package: the bank list and the three banks in "exam/banks/", the local media in "exam/media/"; the web picture at <paramref name="contentBaseUrl"/>.</summary>
    public static byte[] PackageBytes(string contentBaseUrl = DefaultContentBaseUrl) => SampleZip.Of([
        (BankFolder + AppId + ".xml", Xml(BankList())),
        (BankFolder + FirstBank + ".xml", Xml(AnatomyBank())),
        (BankFolder + SecondBank + ".xml", Xml(RegionalBank())),
        (BankFolder + MediaBank + ".xml", Xml(ExamMedia.Bank(contentBaseUrl))),
        (LocalPicture, ExamMedia.HeartPicture()),
        (LocalVideo, Mp4Header.Write(3, 75, 320, 180)),
    ]);

    private static XElement BankList() =>
        new("root",
            new XElement("banks",
                new XElement("bank", new XElement("bankName", "系统解剖学"), new XElement("tips", "运动系统与内脏 · 9 题"), new XElement("fileName", FirstBank)),
                new XElement("item", new XElement("bankName", "局部解剖学"), new XElement("tips", "头颈部 · 4 题"), new XElement("fileName", SecondBank + ".xml")),
                new XElement("bank", new XElement("bankName", "图像与模型"), new XElement("tips", "图片、视频与三维模型 · 4 章 8 题"), new XElement("fileName", MediaBank))));

    private static XElement AnatomyBank() =>
        new("document", new XAttribute("name", "系统解剖学"),
            new XElement("library", new XAttribute("id", "L01"), new XAttribute("name", FirstChapter),
                Q("A.1", "人体最长的骨是哪一块？", ("right", "股骨"), ("error", "肱骨"), ("error", "胫骨"), ("error", "腓骨")),
                Q("A.2", "成人颅骨共有多少块？", ("right1", "23块"), ("error", "26块"), ("error", "20块"), ("error", "28块")),
                Q("A.3", "下列属于上肢骨的有哪些？", ("right1", "肱骨"), ("right2", "尺骨"), ("right", "桡骨"), ("error", "股骨"), ("error", "髌骨")),
                Q("A.4", "下列属于消化器官的有哪些？", ("right", "胃"), ("right", "肝"), ("error", "肺"), ("error", "肾")),
                Q("A.5", "心脏位于哪个体腔？", ("right", "胸腔"), ("error", "腹腔"), ("error", "null"), ("a1", "盆腔")),
                Q("A.6", "成人脊柱由多少块椎骨连结而成？", ("right", "26块"), ("a1", "24块"), ("a2", "33块"), ("a3", "31块")),
                Q("A.7", "人体最大的器官是什么？", ("right", "覆盖全身表面并具有保护作用的皮肤"), ("error", "肝"), ("error", "肺"), ("error", "大脑")),
                Q("A.8", null, ("right", "无题干的选项"), ("error", "另一个选项")),
                new XElement("Question", new XAttribute("qid", "A.9"), new XElement("q", "没有分值的题目"), new XElement("right", "对"), new XElement("error", "错")),
                Q("A.10", "分值超过一百的题目", "150", ("right", "对"), ("error", "错")),
                Q("A.11", "肱二头肌的主要作用是什么？", ("right", "屈肘"), ("error", "伸肘"), ("error", "使肩关节外展并向外旋转"), ("error", "内收肩关节")),
                Q("A.12", "下列属于下肢肌的有哪些？", ("right1", "股四头肌"), ("right2", "腓肠肌"), ("error", "三角肌"), ("error", "胸大肌"))),
            new XElement("library", new XAttribute("id", "L02"), new XAttribute("name", EmptyChapter)));

    private static XElement RegionalBank() =>
        new("document", new XAttribute("name", "局部解剖学"),
            new XElement("library", new XAttribute("id", "R01"), new XAttribute("name", SecondBankChapter),
                Q("R.1", "咬肌的主要作用是什么？", ("right", "上提下颌骨"), ("error", "降下颌骨"), ("error", "使头后仰")),
                Q("R.2", "胸锁乳突肌一侧收缩时头转向哪侧？", ("right", "对侧"), ("error", "同侧")),
                Q("R.3", "颈部的大血管有哪些？", ("right", "颈总动脉"), ("right", "颈内静脉"), ("error", "股动脉"), ("error", "肾静脉")),
                Q("R.4", "甲状腺位于颈部哪一区域？", ("right", "颈前区"), ("error", "颈后区"), ("error", "项区"))));

    private static XElement Q(string qid, string? stem, params (string Element, string Text)[] options) => Q(qid, stem, "1", options);

    private static XElement Q(string qid, string? stem, string grade, params (string Element, string Text)[] options)
    {
        var question = new XElement("Question", new XAttribute("qid", qid));
        if (stem is not null)
        {
            question.Add(new XElement("q", stem));
        }

        question.Add(options.Select(o => new XElement(o.Element, o.Text)));
        question.Add(new XElement("grade", grade), new XElement("questionType", "text"));
        return question;
    }

    private static byte[] Xml(XElement root)
    {
        using var memory = new MemoryStream();
        using (var writer = XmlWriter.Create(memory, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true }))
        {
            new XDocument(new XDeclaration("1.0", "utf-8", null), root).Save(writer);
        }

        return memory.ToArray();
    }

    /// <summary>The picture of a missing medium: a pale card with a broken-picture mark.</summary>
    public static byte[] MissingPictureBytes()
    {
        var picture = new Texture(320, 200, "404");
        picture.Fill(new Color(0.9f, 0.92f, 0.94f, 1));
        var ink = new Color(0.55f, 0.6f, 0.66f, 1);
        for (var x = 110; x < 210; x++)
        {
            for (var t = 0; t < 6; t++)
            {
                // A frame and its diagonal crossed out.
                picture.SetPixel(x, 60 + t, ink);
                picture.SetPixel(x, 140 - t, ink);
                var y = 60 + (x - 110) * 80 / 100;
                picture.SetPixel(x, Math.Clamp(y + t, 0, 199), ink);
            }
        }

        for (var y = 60; y < 141; y++)
        {
            for (var t = 0; t < 6; t++)
            {
                picture.SetPixel(110 + t, y, ink);
                picture.SetPixel(209 - t, y, ink);
            }
        }

        return picture.ToPng();
    }
}
