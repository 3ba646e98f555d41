using System.Collections;
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Exam;

/// <summary>What builds the class web service's requests.</summary>
public interface IWebServicesBase
{
    WebRequest? Get();

    WebRequest? Post();

    WebRequest PostWithParams(servelets servelet, IReadOnlyList<KeyValue> postParams);
}

/// <summary>
/// The client of the class web service: it builds each request (the operation's path below
/// <see cref="baseUrl"/>, the parameters percent-encoded as UTF-8 and joined by "&amp;&amp;", and a
/// time flag), and downloads every class's homework and the student's wrong answers into banks.
/// Requests name the student by ids alone, as the service takes them. What a request or an answer
/// writes to the console goes through <see cref="PersonalData"/>.
/// </summary>
public class WebServicesBase : IWebServicesBase
{
    public const string RequestLog = "request:";
    public const string NoNetworkLog = "网络不可用！";
    public const string QueryFailed = "查询失败";
    public const string ErrorMark = "--------error";

    /// <summary>How long a request may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The service's base address, ending in "/oj/" (a setting of the deployment: none is built in).</summary>
    public static string baseUrl = null!;

    /// <summary>The ids of the student's classes, in the order of the last class list.</summary>
    public static List<int> addedClassId = null!;

    /// <summary>Class id to class name, from the same list.</summary>
    public static Dictionary<int, string> classnameDic = null!;

    public static void ResetForNewProcess()
    {
        baseUrl = string.Empty;
        addedClassId = [];
        classnameDic = [];
    }

    public virtual WebRequest? Get() => null;

    public virtual WebRequest? Post() => null;

    public virtual WebRequest PostWithParams(IReadOnlyList<KeyValue> postParams) => PostWithParams(servelets.none, postParams);

    /// <summary>Builds, without sending it, the POST of <paramref name="servelet"/> with <paramref name="postParams"/> in their order.</summary>
    public virtual WebRequest PostWithParams(servelets servelet, IReadOnlyList<KeyValue> postParams)
    {
        if (baseUrl.Length == 0)
        {
            DebugLog.DebugLogInfo("the class service has no address: its requests fail (kavro run --server gives one)");
        }

        var address = Address(servelet, postParams, PublicTools.GetTimeStamp(false));
        EngineConsole.Info(RequestLog + PersonalData.ForLog(address));
        return new WebRequest(address, "POST") { Timeout = RequestTimeout, MaxBytes = KavroSettings.HttpMaxAnswerBytes };
    }

    /// <summary>The request's address: base, path, "?", the encoded parameters joined by "&amp;&amp;", then "&amp;&amp;timeFlag=" and <paramref name="milliseconds"/>.</summary>
    public static string Address(servelets servelet, IReadOnlyList<KeyValue> postParams, long milliseconds)
    {
        var address = new StringBuilder(baseUrl).Append(GetEnumDescription(servelet)).Append('?');
        address.AppendJoin("&&", postParams.Select(p => Uri.EscapeDataString(p.key) + "=" + Uri.EscapeDataString(p.value)));
        return address.Append("&&timeFlag=").Append(milliseconds.ToString(CultureInfo.InvariantCulture)).ToString();
    }

    /// <summary>The description of an enumeration value, or its name when it has none.</summary>
    public static string GetEnumDescription(Enum value)
    {
        var name = value.ToString();
        return value.GetType().GetField(name)?.GetCustomAttribute<DescriptionAttribute>() is { } description ? description.Description : name;
    }

    /// <summary>Builds and sends a request: what a routine yields.</summary>
    public WebRequest Send(servelets servelet, params KeyValue[] postParams) => Sent(PostWithParams(servelet, postParams));

    /// <summary>Sends a built request, counted among the exchanges the frames wait on until it ends.</summary>
    public static WebRequest Sent(WebRequest request)
    {
        var waiting = NetworkWaits.Begin();
        request.Completed += _ => waiting.Dispose();
        return request.Send();
    }

    /// <summary>The device has no network at all.</summary>
    public static bool Offline => Runtime.Current.Platform.Reachability == NetworkReachability.NotReachable;

    /// <summary>No answer came at all: the network or the connection failed (an error status still answers).</summary>
    public static bool IsNetworkError(WebRequest request) => request.Error is not null && request.ResponseCode == 0;

    /// <summary>The answer's text, or empty.</summary>
    public static string AnswerOf(WebRequest request) => request.Text ?? string.Empty;

    /// <summary>
    /// Downloads, for every class of <see cref="addedClassId"/> in order, its homework papers and the
    /// student's wrong answers into the class's JSON files and converts each into a bank. A class
    /// whose answer fails or says "查询失败" keeps its earlier files; no wrong answers remove the
    /// earlier wrong-answer files.
    /// </summary>
    public IEnumerator getAllBankJson()
    {
        if (Offline)
        {
            EngineConsole.Info(NoNetworkLog);
            yield break;
        }

        foreach (var id in addedClassId.ToList())
        {
            var homework = Send(servelets.studentTestpaperTitle, new KeyValue("classesId", Id(id)));
            yield return homework;
            var network = IsNetworkError(homework);
            var answer = AnswerOf(homework);
            var jsonPath = JsonToXmlTool.JsonPath(id, string.Empty);
            EngineConsole.Info(PersonalData.ForLog(TextForLog.Shorten(answer, 2000)) + " " + network);
            EngineConsole.Info("getAllBankJson:" + jsonPath);
            if (network || answer.Contains(QueryFailed, StringComparison.Ordinal))
            {
                continue;
            }

            SaveAndConvert(answer, id, string.Empty);

            var student = ClassPanelControll.sin;
            var wrong = Send(servelets.selectStudentWrongTitlteNo,
                new KeyValue("uuid", ClassPanelControll.MemberId ?? string.Empty),
                new KeyValue("classesId", Id(id)),
                new KeyValue("studentId", student?.id ?? string.Empty),
                new KeyValue("no", student?.no ?? string.Empty));
            yield return wrong;
            if (IsNetworkError(wrong))
            {
                continue;
            }

            var wrongAnswer = AnswerOf(wrong);
            if (wrongAnswer.Contains(QueryFailed, StringComparison.Ordinal) || !wrongAnswer.Contains("option", StringComparison.Ordinal))
            {
                Kavro_DirFiles.DelFile(JsonToXmlTool.JsonPath(id, JsonToXmlTool.ErrorPart));
                Kavro_DirFiles.DelFile(JsonToXmlTool.XmlPath(id, JsonToXmlTool.ErrorPart));
                continue;
            }

            SaveAndConvert(wrongAnswer, id, JsonToXmlTool.ErrorPart);
        }
    }

    // The answer, indented, replaces the class's JSON file, which is then converted; a failure takes the file away.
    private static void SaveAndConvert(string answer, int id, string isError)
    {
        var path = JsonToXmlTool.JsonPath(id, isError);
        try
        {
            var node = JsonNode.Parse(answer, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
            DeviceFiles.WriteAllText(path, node?.ToJsonString(ServiceJson.Indented) ?? "null", new UTF8Encoding(false));
            JsonToXmlTool.JsonToXml(Id(id), classnameDic.GetValueOrDefault(id, string.Empty), isError);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineConsole.Info(ex.Message);
            EngineConsole.Info(ex.StackTrace ?? string.Empty);
            EngineConsole.Info(Id(id) + ErrorMark);
            Kavro_DirFiles.DelFile(path);
        }
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
