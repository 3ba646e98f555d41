using System.Text.Json.Nodes;
using Kavro.Files;

namespace Kavro.Samples.Exam;

/// <summary>
/// The class service stand-in's file of the sample server folder ("oj/class-service.json") and the
/// QR code of its joinable class ("oj/class-code.png"): a registered member in two classes (the
/// first with an open paper and a closed one, questions of four and five options whose right
/// letters come in either case, a paper without a score, wrong answers and a score; the second with
/// no papers), an unknown member, no schools, a class that can be joined, one the member has joined
/// and one whose joining time has ended. Its fault plan drops the first committed result, which the
/// class client sends again on its next entry.
/// </summary>
public static class ClassServiceSample
{
    public const string DataFile = "oj/class-service.json";
    public const string CodePicture = "oj/class-code.png";

    public const string MemberId = "M-20231001";
    public const string Email = "li.ming@example.com";
    public const string Phone = "13800138000";
    public const string StudentId = "S1001";
    public const string StudentNumber = "YXY012023001";
    public const string StudentName = "李明";

    /// <summary>A member the service does not know, who registers.</summary>
    public const string UnknownMemberId = "M-20239999";

    public const string UnknownEmail = "zhang.wei@example.com";
    public const string UnknownPhone = "13900139000";

    public const int FirstClass = 101;
    public const string FirstClassName = "系统解剖学一班";
    public const int SecondClass = 102;
    public const string SecondClassName = "局部解剖学二班";
    public const int JoinableClass = 103;
    public const string JoinableClassName = "组织胚胎学班";
    public const string JoinableCode = "ZP103C";
    public const string JoinedCode = "JP101A";
    public const string EndedCode = "BL104D";

    public const string OpenPaper = "期中测验";
    public const string OpenPaperId = "P101-1";
    public const string ClosedPaper = "第一次作业";

    /// <summary>The host's class login of a member, as "send app" gives it.</summary>
    public static string Login(string memberId = MemberId, string email = Email, string phone = Phone) =>
        $$"""{"tqmwMemberId":"{{memberId}}","mbEmail":"{{email}}","mbTell":"{{phone}}"}""";

    /// <summary>Writes the stand-in's file and the code picture into the served folder <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "oj"));
        File.WriteAllText(Path.Combine(folder, DataFile), Data().ToJsonString(RelaxedJson.Indented));
        File.WriteAllBytes(Path.Combine(folder, CodePicture), Kavro.Exam.QRCode.Encode(JoinableCode, 360, 360).ToPng());
    }

    public static JsonObject Data() => new()
    {
        ["students"] = new JsonObject
        {
            [MemberId] = new JsonObject
            {
                ["id"] = StudentId,
                ["name"] = StudentName,
                ["no"] = StudentNumber,
                ["gender"] = "男",
                ["phone"] = Phone,
                ["classesId"] = FirstClass.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["classes"] = new JsonArray(FirstClass, SecondClass),
            },
        },
        ["schools"] = new JsonArray(),
        ["classes"] = new JsonArray(
            Class(FirstClass, "王老师", FirstClassName, JoinedCode, "2099-12-31 23:59:59"),
            Class(SecondClass, "刘老师", SecondClassName, "JP102B", "2099-12-31 23:59:59"),
            Class(JoinableClass, "陈老师", JoinableClassName, JoinableCode, "2099-12-31 23:59:59"),
            Class(104, "赵老师", "病理学班", EndedCode, "2020-01-01 00:00:00")),
        ["papers"] = new JsonObject
        {
            ["101"] = new JsonArray(
                new JsonObject
                {
                    ["testpaperId"] = OpenPaperId,
                    ["testpaperName"] = OpenPaper,
                    ["score"] = "100",
                    ["startTime"] = "2026-01-01 08:00:00.0",
                    ["closeTime"] = "2099-12-31 20:00:00.0",
                    ["SubjectData"] = new JsonArray(
                        Question("Q1", "人体最长的骨是？", "a", "股骨", "肱骨", "胫骨", "腓骨"),
                        Question("Q2", "属于上肢骨的有？", "AC", "肱骨", "股骨", "尺骨", "髌骨"),
                        Question("Q3", "心脏位于？", "B", "腹腔", "胸腔", "盆腔", "颅腔", "椎管"),
                        Question("Q4", "属于淋巴器官的有？", "be", "肝", "脾", "胃", "肾", "胸腺")),
                },
                new JsonObject
                {
                    ["testpaperId"] = "P101-2",
                    ["testpaperName"] = ClosedPaper,
                    ["startTime"] = "2025-03-01 08:00:00.0",
                    ["closeTime"] = "2025-03-31 20:00:00.0",
                    ["SubjectData"] = new JsonArray(Question("Q5", "成人颅骨共有多少块？", "c", "20块", "26块", "23块", "28块")),
                }),
        },
        ["wrong"] = new JsonObject
        {
            [StudentId] = new JsonObject
            {
                ["101"] = new JsonArray(
                    Wrong(Question("Q2", "属于上肢骨的有？", "AC", "肱骨", "股骨", "尺骨", "髌骨"), "B"),
                    Wrong(Question("Q5", "成人颅骨共有多少块？", "c", "20块", "26块", "23块", "28块"), "A")),
            },
        },
        ["scores"] = new JsonObject
        {
            [StudentId] = new JsonObject
            {
                ["101"] = new JsonArray(new JsonObject { ["name"] = ClosedPaper, ["submission_time"] = "2025-03-20 10:15:00", ["testpaper_student_score"] = 80 }),
            },
        },
        ["faults"] = new JsonObject { ["commitScore"] = new JsonArray("drop") },
    };

    private static JsonObject Class(int id, string teacher, string name, string code, string end) => new()
    {
        ["id"] = id,
        ["teaName"] = teacher,
        ["name"] = name,
        ["code"] = code,
        ["time"] = "2026-09-01 08:00:00",
        ["codeEndTime"] = end,
    };

    private static JsonObject Question(string id, string subject, string correct, params string[] options)
    {
        var question = new JsonObject { ["id"] = id, ["subject"] = subject };
        for (var i = 0; i < options.Length; i++)
        {
            question["option_" + (char)('a' + i)] = options[i];
        }

        question["correct"] = correct;
        question["type"] = "text";
        return question;
    }

    private static JsonObject Wrong(JsonObject question, string chosen)
    {
        question["option"] = chosen;
        return question;
    }
}
