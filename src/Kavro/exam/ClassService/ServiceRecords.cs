using System.Buffers;
using System.ComponentModel;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

// The names are those the class web service speaks.
#pragma warning disable CS8981

namespace Kavro.Exam;

/// <summary>The operations of the class web service; each one's description is its path below the service's base address.</summary>
public enum servelets
{
    [Description("studentClass/joinClass")]
    joinClass = 0,

    [Description("studentClass/getClasses")]
    getClasses = 1,

    [Description("studentClass/studentRegister")]
    studentRegister = 2,

    [Description("studentClass/isStudentExists")]
    isStudentExists = 3,

    [Description("studentTestpaper/studentTestpaperTitle")]
    studentTestpaperTitle = 4,

    [Description("studentClass/isClassesExists")]
    isClassesExists = 5,

    [Description("wrongTitle/selectStudentWrongTitlteNo")]
    selectStudentWrongTitlteNo = 6,

    [Description("studentTestpaper/commitScore")]
    commitScore = 7,

    [Description("studentTestpaper/queryScore")]
    queryScore = 8,

    [Description("wrongTitle/deleteWrongTitle")]
    deleteWrongTitle = 9,

    [Description("")]
    none = -1,
}

/// <summary>The service's answer codes: its one value is success, "200".</summary>
public enum stateCode
{
    [Description("200")]
    access = 0,
}

/// <summary>One request parameter.</summary>
public sealed record KeyValue(string key, string value);

/// <summary>The general answer of the class web service.</summary>
public sealed class ResponseJson
{
    public string? stateCode { get; set; }
    public string? message { get; set; }
    public List<StuInfo>? stuInfo { get; set; }
    public List<ClassInfo>? classesList { get; set; }
    public string? result { get; set; }
    public JsonNode? data { get; set; }
    public List<schoolInfo>? school { get; set; }

    public bool IsSuccess => stateCode == WebServicesBase.GetEnumDescription(Exam.stateCode.access);
}

/// <summary>A student as the service knows them.</summary>
public sealed class StuInfo
{
    public string? id { get; set; }
    public string? name { get; set; }
    public string? no { get; set; }
    public string? gender { get; set; }
    public string? phone { get; set; }
    public string? classesId { get; set; }
}

/// <summary>A school offered at registration.</summary>
public sealed class schoolInfo
{
    public schoolInfo()
    {
    }

    public schoolInfo(string code, string name) => (this.code, this.name) = (code, name);

    public string? code { get; set; }
    public string? name { get; set; }
}

/// <summary>One row of the student's score list.</summary>
public sealed class ScoreList
{
    public string? submission_time { get; set; }
    public float testpaper_student_score { get; set; }
    public string? name { get; set; }
}

/// <summary>The homework answer of a class: its papers.</summary>
public sealed class jsonTextModel
{
    public string? msg { get; set; }
    public bool result { get; set; }
    public List<jsonLibModel>? data { get; set; }
}

/// <summary>One homework paper.</summary>
public sealed class jsonLibModel
{
    public string? testpaperId { get; set; }
    public string? testpaperName { get; set; }
    public string? score { get; set; }
    public string? startTime { get; set; }
    public string? closeTime { get; set; }
    public List<jsonQuestionModel>? SubjectData { get; set; }
}

/// <summary>One question of a homework paper: its text, up to five options, the letters of the right ones.</summary>
public sealed class jsonQuestionModel
{
    public string? id { get; set; }
    public string? subject { get; set; }
    public string? option_a { get; set; }
    public string? option_b { get; set; }
    public string? option_c { get; set; }
    public string? option_d { get; set; }
    public string? option_e { get; set; }
    public string? correct { get; set; }
    public string? type { get; set; }

    /// <summary>The options present, with their letters in lower case, in the order a to e.</summary>
    public IEnumerable<(char Letter, string Text)> Options()
    {
        foreach (var (letter, text) in new[] { ('a', option_a), ('b', option_b), ('c', option_c), ('d', option_d), ('e', option_e) })
        {
            if (text is not null)
            {
                yield return (letter, text);
            }
        }
    }
}

/// <summary>The result of a class test as the service takes it, members in this order.</summary>
public sealed class submitScore
{
    public string? no { get; set; }
    public string? uuid { get; set; }
    public string? testpaperId { get; set; }
    public string? studentId { get; set; }
    public string? classesId { get; set; }
    public float testpaperStudentScore { get; set; }
    public List<Option> data { get; set; } = [];
}

/// <summary>A wrongly answered question of a result and the letters chosen ("Z": none).</summary>
public sealed class Option
{
    public string? id { get; set; }
    public string? option { get; set; }
}

/// <summary>
/// How the service's JSON is read and written: members by their field names, texts given as
/// numbers or flags taken as texts, numbers given as texts taken as numbers, comments and trailing
/// commas refused, nesting bounded.
/// </summary>
public static class ServiceJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 32,
        Converters = { new LenientText() },
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    /// <summary>The answer as a record, or none when it is not one (the reason in <paramref name="problem"/>).</summary>
    public static T? Read<T>(string? text, out string? problem) where T : class
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the answer is empty";
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the answer is null");
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    private sealed class LenientText : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray()),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => null,
            _ => throw new JsonException("a text was expected"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
