using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Kavro.Host;

/// <summary>What the class service stand-in does wrong to one request of an operation.</summary>
public enum ClassServiceFault
{
    /// <summary>The connection is dropped before any answer.</summary>
    Drop,

    /// <summary>HTTP status 500 with a short text.</summary>
    ServerError,

    /// <summary>The answer comes after <see cref="ClassServiceStandIn.LatePause"/>.</summary>
    Late,
}

/// <summary>
/// The class web service as <c>kavro serve</c> plays it under "/oj/": one class service answering
/// the ten operations from "oj/class-service.json" of the served folder (students by member id,
/// schools, classes with their codes and closing times, homework papers per class, wrong answers
/// per student and class, scores), with the state codes "200", "409" and "500" and the texts the
/// class client looks for. It registers students, joins classes and deletes wrong answers for the
/// run, and keeps the last committed result per student and paper in "oj/kept-results.json". The
/// query is split at "&amp;&amp;" and each key and value decoded. A fault plan per operation (the
/// file's "faults", or <see cref="AddFault"/>) drops the connection, answers 500 or answers late;
/// the file's "answers" may fix the answer of an operation whatever it is asked.
/// Like the real service it names students by ids alone: anyone may read or change anyone's data.
/// </summary>
public sealed class ClassServiceStandIn
{
    public const string Prefix = "/oj/";
    public const string DataFile = "oj/class-service.json";
    public const string KeptFile = "oj/kept-results.json";

    /// <summary>The most of the service's file and of its kept results that is read: a server's folder is outside input too.</summary>
    public const int MaxFileBytes = 16 << 20;

    private readonly string _root;
    private readonly TextWriter? _log;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<ClassServiceFault>> _faults = new(StringComparer.Ordinal);
    private JsonObject? _data;
    private int _registered;

    public ClassServiceStandIn(string root, TextWriter? log)
    {
        _root = root;
        _log = log;
    }

    /// <summary>How long a <see cref="ClassServiceFault.Late"/> answer waits.</summary>
    public TimeSpan LatePause { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The next request of <paramref name="operation"/> (its last path part, e.g. "commitScore") gets <paramref name="fault"/>, after those already planned.</summary>
    public void AddFault(string operation, ClassServiceFault fault)
    {
        lock (_lock)
        {
            Load();
            Plan(operation).Enqueue(fault);
        }
    }

    /// <summary>The results kept so far, by student and paper.</summary>
    public JsonObject KeptResults()
    {
        lock (_lock)
        {
            return ReadKept();
        }
    }

    public async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? Prefix;
        var operation = path[(path.LastIndexOf('/') + 1)..];
        var query = Parameters(context.Request.QueryString.Value);
        JsonNode answer;
        ClassServiceFault? fault;
        lock (_lock)
        {
            Load();
            fault = Plan(operation).TryDequeue(out var planned) ? planned : null;
            answer = fault is ClassServiceFault.Drop or ClassServiceFault.ServerError ? new JsonObject() : Answer(operation, query);
        }

        switch (fault)
        {
            case ClassServiceFault.Drop:
                Say(operation + ": the connection is dropped (fault plan)");
                ContentServer.Drop(context);
                return;
            case ClassServiceFault.ServerError:
                Say(operation + ": answered 500 (fault plan)");
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsync("class service error").ConfigureAwait(false);
                return;
            case ClassServiceFault.Late:
                Say(operation + ": answered late (fault plan)");
                await Task.Delay(LatePause, context.RequestAborted).ConfigureAwait(false);
                break;
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.ToJsonString(RelaxedJson.Compact), Encoding.UTF8).ConfigureAwait(false);
    }

    /// <summary>The parameters of a query: split at "&amp;&amp;", each key and value percent-decoded.</summary>
    public static Dictionary<string, string> Parameters(string? query)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = (query ?? string.Empty).TrimStart('?');
        foreach (var part in text.Split("&&", StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            var key = Decode(equals < 0 ? part : part[..equals]);
            parameters.TryAdd(key, equals < 0 ? string.Empty : Decode(part[(equals + 1)..]));
        }

        return parameters;
    }

    private static string Decode(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text);
        }
        catch (UriFormatException)
        {
            return text;
        }
    }

    private Queue<ClassServiceFault> Plan(string operation)
    {
        if (!_faults.TryGetValue(operation, out var plan))
        {
            plan = new Queue<ClassServiceFault>();
            _faults[operation] = plan;
        }

        return plan;
    }

    // The file is read at the first request; its fault plan joins the planned faults.
    private void Load()
    {
        if (_data is not null)
        {
            return;
        }

        var file = Path.Combine(_root, DataFile);
        try
        {
            _data = DeviceFiles.IsFile(file) ? JsonNode.Parse(DeviceFiles.ReadAllText(file, MaxFileBytes)) as JsonObject ?? [] : [];
        }
        catch (JsonException ex)
        {
            Say("the class service's file cannot be read: " + ex.Message);
            _data = [];
        }
        catch (DeviceFileException ex)
        {
            Say("the class service's file cannot be read: " + ex.Message);
            _data = [];
        }

        foreach (var (operation, faults) in Object("faults"))
        {
            foreach (var fault in faults as JsonArray ?? [])
            {
                if (FaultNamed(fault?.ToString()) is { } planned)
                {
                    Plan(operation).Enqueue(planned);
                }
            }
        }
    }

    private static ClassServiceFault? FaultNamed(string? name) => name switch
    {
        "drop" => ClassServiceFault.Drop,
        "500" => ClassServiceFault.ServerError,
        "late" => ClassServiceFault.Late,
        _ => null,
    };

    private JsonObject Object(string name)
    {
        if (_data![name] is not JsonObject found)
        {
            found = [];
            _data[name] = found;
        }

        return found;
    }

    private JsonArray Array(string name)
    {
        if (_data![name] is not JsonArray found)
        {
            found = [];
            _data[name] = found;
        }

        return found;
    }

    private JsonNode Answer(string operation, Dictionary<string, string> query)
    {
        // A fixed answer of the file stands for the operation's own (what a test wants to see answered).
        if (Object("answers")[operation] is { } fixedAnswer)
        {
            return fixedAnswer.DeepClone();
        }

        string Get(string key) => query.GetValueOrDefault(key, string.Empty);
        return operation switch
        {
            "isStudentExists" => StudentExists(Get("uuid")),
            "studentRegister" => Register(query),
            "getClasses" => Classes(Get("stuNo")),
            "isClassesExists" => ClassByCode(Get("code")) is { } found
                ? State("200", "查询成功", new JsonObject { ["classesList"] = new JsonArray(found.DeepClone()) })
                : State("409", "班课码不存在"),
            "joinClass" => Join(Get("uuid"), Get("classCode")),
            "studentTestpaperTitle" => Papers(Get("classesId")),
            "selectStudentWrongTitlteNo" => Wrong(Get("studentId"), Get("classesId")),
            "commitScore" => Commit(Get("testpaperjson")),
            "queryScore" => Scores(Get("stuId"), Get("classId")),
            "deleteWrongTitle" => DeleteWrong(Get("stu"), Get("id")),
            _ => State("404", "no such operation"),
        };
    }

    private static JsonObject State(string code, string message, JsonObject? more = null)
    {
        var answer = new JsonObject { ["stateCode"] = code, ["message"] = message };
        foreach (var (key, value) in more ?? [])
        {
            answer[key] = value?.DeepClone();
        }

        return answer;
    }

    private JsonObject? Student(string memberId) => Object("students")[memberId] as JsonObject;

    private (string MemberId, JsonObject Record)? StudentBy(string field, string value)
    {
        foreach (var (member, node) in Object("students"))
        {
            if (node is JsonObject record && record[field]?.ToString() == value && value.Length > 0)
            {
                return (member, record);
            }
        }

        return null;
    }

    private JsonNode StudentExists(string memberId)
    {
        if (Student(memberId) is { } student)
        {
            return State("200", "True", new JsonObject { ["result"] = "true", ["stuInfo"] = new JsonArray(Public(student)) });
        }

        return State("409", "False", new JsonObject { ["result"] = "false", ["school"] = Array("schools").DeepClone() });
    }

    // A student's record as the service sends it: without the classes the stand-in keeps for it.
    private static JsonObject Public(JsonObject student)
    {
        var copy = student.DeepClone().AsObject();
        copy.Remove("classes");
        return copy;
    }

    private JsonNode Register(Dictionary<string, string> query)
    {
        var member = query.GetValueOrDefault("uuid", string.Empty);
        var no = query.GetValueOrDefault("no", string.Empty);
        if (member.Length == 0 || no.Length == 0 || query.GetValueOrDefault("name", string.Empty).Length == 0)
        {
            return State("400", "信息不完整");
        }

        if (StudentBy("no", no) is not null || Student(member) is not null)
        {
            return State("500", "该学号已注册");
        }

        _registered++;
        Object("students")[member] = new JsonObject
        {
            ["id"] = "R" + _registered.ToString("D4", CultureInfo.InvariantCulture),
            ["name"] = query.GetValueOrDefault("name"),
            ["no"] = no,
            ["gender"] = query.GetValueOrDefault("gender"),
            ["phone"] = query.GetValueOrDefault("phone"),
            ["classesId"] = string.Empty,
            ["classes"] = new JsonArray(),
        };
        Say("registered a student");
        return State("200", "注册成功", new JsonObject { ["result"] = "学生信息注册成功" });
    }

    private JsonNode Classes(string no)
    {
        if (StudentBy("no", no) is not { } student)
        {
            return State("409", "没有该学生");
        }

        var list = new JsonArray();
        foreach (var id in student.Record["classes"] as JsonArray ?? [])
        {
            if (ClassById(id?.ToString()) is { } found)
            {
                list.Add(found.DeepClone());
            }
        }

        return State("200", "查询成功", new JsonObject { ["classesList"] = list });
    }

    private JsonObject? ClassById(string? id) =>
        Array("classes").OfType<JsonObject>().FirstOrDefault(c => c["id"]?.ToString() == id);

    private JsonObject? ClassByCode(string code) =>
        code.Length == 0 ? null : Array("classes").OfType<JsonObject>().FirstOrDefault(c => c["code"]?.ToString() == code);

    private JsonNode Join(string memberId, string code)
    {
        if (Student(memberId) is not { } student)
        {
            return State("409", "没有该学生");
        }

        if (ClassByCode(code) is not { } found)
        {
            return State("409", "班课码不存在");
        }

        if (student["classes"] is not JsonArray joined)
        {
            joined = [];
            student["classes"] = joined;
        }

        var id = found["id"]?.ToString();
        if (joined.Any(c => c?.ToString() == id))
        {
            return State("500", "重复录入班课信息");
        }

        if (DateTime.TryParse(found["codeEndTime"]?.ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var end) && end < DateTime.Now)
        {
            return State("500", "该班课时间已截止");
        }

        joined.Add(found["id"]!.DeepClone());
        Say("a student joined a class");
        return State("200", "班课信息录入成功");
    }

    private JsonNode Papers(string classId)
    {
        if (Object("papers")[classId] is JsonArray { Count: > 0 } papers)
        {
            return new JsonObject { ["msg"] = "查询成功", ["result"] = true, ["data"] = papers.DeepClone() };
        }

        return new JsonObject { ["msg"] = "查询失败", ["result"] = false, ["data"] = new JsonArray() };
    }

    private JsonNode Wrong(string studentId, string classId)
    {
        if ((Object("wrong")[studentId] as JsonObject)?[classId] is JsonArray { Count: > 0 } questions)
        {
            var paper = new JsonObject { ["testpaperId"] = "wrong-" + classId, ["testpaperName"] = "错题集", ["score"] = "100", ["SubjectData"] = questions.DeepClone() };
            return new JsonObject { ["msg"] = "查询成功", ["result"] = true, ["data"] = new JsonArray(paper) };
        }

        return new JsonObject { ["msg"] = "查询失败", ["result"] = false };
    }

    private JsonNode Commit(string testpaperjson)
    {
        JsonObject result;
        try
        {
            result = JsonNode.Parse(testpaperjson) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return State("400", "成绩格式错误");
        }

        var student = result["studentId"]?.ToString() ?? string.Empty;
        var paper = result["testpaperId"]?.ToString() ?? string.Empty;
        var kept = ReadKept();

        // The last result of a student's paper counts: one sent twice is kept once.
        kept[student + "|" + paper] = result.DeepClone();
        DeviceFiles.WriteAllText(Path.Combine(_root, KeptFile), kept.ToJsonString(RelaxedJson.Indented));
        Say("kept the result " + PersonalData.ForLog(result.ToJsonString(RelaxedJson.Compact)));
        return State("200", "提交成功");
    }

    private JsonObject ReadKept()
    {
        var file = Path.Combine(_root, KeptFile);
        try
        {
            return DeviceFiles.IsFile(file) ? JsonNode.Parse(DeviceFiles.ReadAllText(file, MaxFileBytes)) as JsonObject ?? [] : [];
        }
        catch (Exception ex) when (ex is JsonException or DeviceFileException)
        {
            return [];
        }
    }

    private JsonNode Scores(string studentId, string classId)
    {
        var list = new JsonArray();
        foreach (var score in (Object("scores")[studentId] as JsonObject)?[classId] as JsonArray ?? [])
        {
            list.Add(score?.DeepClone());
        }

        // The results kept since: the papers of the class with this student's score.
        foreach (var (_, node) in ReadKept())
        {
            if (node is JsonObject result && result["studentId"]?.ToString() == studentId && result["classesId"]?.ToString() == classId)
            {
                var name = (Object("papers")[classId] as JsonArray)?.OfType<JsonObject>()
                    .FirstOrDefault(p => p["testpaperId"]?.ToString() == result["testpaperId"]?.ToString())?["testpaperName"]?.ToString();
                list.Add(new JsonObject
                {
                    ["name"] = name ?? result["testpaperId"]?.ToString(),
                    ["submission_time"] = DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                    ["testpaper_student_score"] = result["testpaperStudentScore"]?.DeepClone(),
                });
            }
        }

        return State("200", "查询成功", new JsonObject { ["data"] = list });
    }

    private JsonNode DeleteWrong(string studentId, string questionId)
    {
        var removed = 0;
        foreach (var (_, node) in Object("wrong")[studentId] as JsonObject ?? [])
        {
            if (node is JsonArray questions)
            {
                foreach (var question in questions.OfType<JsonObject>().Where(q => q["id"]?.ToString() == questionId).ToList())
                {
                    questions.Remove(question);
                    removed++;
                }
            }
        }

        return removed > 0 ? State("200", "删除成功") : State("409", "没有该错题");
    }

    private void Say(string line)
    {
        if (_log is null)
        {
            return;
        }

        lock (_log)
        {
            _log.WriteLine("class service: " + line);
        }
    }
}
