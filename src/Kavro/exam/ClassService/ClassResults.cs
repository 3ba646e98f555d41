using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Exam;

/// <summary>
/// The class results not yet taken by the service, one file per result in "ClassResults/" of the
/// persistent root (kept by an installation), written under a temporary name and then renamed, so a
/// result is never half on disk. A result is written before its first attempt, and goes only when the
/// service answers its upload with the state "200"; every kept result is sent again, oldest first,
/// once the class client has found the student and before each new upload. The folder is made a
/// real one when something else stands in its place (a link goes, a file is set aside). A result
/// that still cannot be written is named in a warning and sent once all the same; when the service
/// does not take it either, it is lost, and a second warning and the caller hear of it. The files
/// hold what the upload sends, the student's ids among it, like the class files beside them. A result
/// whose answer was lost may reach the service twice; the service keeps the last per student and paper.
/// </summary>
public static class ClassResults
{
    public const string FolderName = "ClassResults";
    public const string Suffix = ".json";
    public const string ParameterName = "testpaperjson";

    /// <summary>A kept file longer than this is not read: a result is a few kilobytes.</summary>
    public const long MaxFileBytes = StrictJson.DefaultMaxLength;

    // Files whose upload is under way: a second sender leaves them alone.
    private static HashSet<string> s_sending = null!;
    private static long s_written;

    public static void ResetForNewProcess()
    {
        s_sending = [];
        s_written = 0;
    }

    public static string Folder => PublicClass.filePath + FolderName + "/";

    /// <summary>The kept results, oldest first; none when the folder cannot be read (logged).</summary>
    public static List<string> Kept()
    {
        try
        {
            return [.. DeviceFiles.FilesIn(Folder).Where(IsResultFile)];
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning("the kept class results cannot be read: " + ex.Message);
            return [];
        }
    }

    private static bool IsResultFile(string path)
    {
        var name = Path.GetFileName(path);
        return name.StartsWith("result-", StringComparison.Ordinal) && name.EndsWith(Suffix, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the JSON text of a result, then sends every kept result. A result that cannot be kept
    /// gets a warning naming the file and the cause, and is sent after the kept ones all the same:
    /// it is lost only when that upload fails too, which a second warning says, and
    /// <paramref name="handedIn"/> hears false; it hears true once the result is kept or taken.
    /// </summary>
    public static IEnumerator KeepAndSend(WebServicesBase client, string testpaperjson, Action<bool>? handedIn = null)
    {
        var kept = true;
        try
        {
            Keep(testpaperjson);
        }
        catch (DeviceFileException ex)
        {
            kept = false;
            DebugLog.DebugLogWarning("the class result cannot be kept in " + Folder + ", it is sent without a copy on the device: " + ex.Message);
        }

        if (kept)
        {
            handedIn?.Invoke(true);
        }

        yield return SendKept(client);
        if (!kept)
        {
            yield return Send(client, testpaperjson, taken =>
            {
                if (taken)
                {
                    DebugLog.DebugLogInfo("the result that could not be kept has been taken");
                }
                else
                {
                    DebugLog.DebugLogWarning(LostLine);
                }

                handedIn?.Invoke(taken);
            });
        }
    }

    /// <summary>The warning of a result that could be neither kept nor sent.</summary>
    public const string LostLine = "the class result is lost: it could not be kept on the device and the service did not take it";

    /// <summary>
    /// Keeps the JSON text of a result; its file's name orders it after every earlier one. The
    /// folder is made a real one first; one that still cannot be written raises the door's failure.
    /// </summary>
    public static string Keep(string testpaperjson)
    {
        DeviceFiles.EnsureFolder(Folder);
        var stamp = PublicTools.GetTimeStamp(false);
        string path;
        do
        {
            path = Folder + "result-" + stamp.ToString("D16", CultureInfo.InvariantCulture) + "-" + (++s_written).ToString("D6", CultureInfo.InvariantCulture) + Suffix;
        }
        while (DeviceFiles.Exists(path));

        var file = new JsonObject { [ParameterName] = testpaperjson };
        DeviceFiles.WriteAllText(path, file.ToJsonString());
        return path;
    }

    /// <summary>Sends every kept result, oldest first, through <paramref name="client"/>; each goes when the service answers "200".</summary>
    public static IEnumerator SendKept(WebServicesBase client)
    {
        foreach (var path in Kept())
        {
            if (!s_sending.Add(path))
            {
                continue;
            }

            try
            {
                if (Read(path) is not { } body)
                {
                    continue;
                }

                yield return Send(client, body, taken =>
                {
                    if (taken)
                    {
                        Kavro_DirFiles.DelFile(path);
                    }
                    else
                    {
                        DebugLog.DebugLogInfo("the result stays kept, to be sent again: " + Path.GetFileName(path));
                    }
                });
            }
            finally
            {
                s_sending.Remove(path);
            }
        }
    }

    // One upload of a result; the callback hears whether the service took it (answered "200").
    private static IEnumerator Send(WebServicesBase client, string body, Action<bool> answered)
    {
        var request = client.Send(servelets.commitScore, new KeyValue(ParameterName, body));
        yield return request;
        var answer = WebServicesBase.AnswerOf(request);
        DebugLog.DebugLogInfo("commitScore: " + (WebServicesBase.IsNetworkError(request) ? PersonalData.ForLog(request.Error) : PersonalData.ForLog(TextForLog.Shorten(answer, 2000))));
        answered(ServiceJson.Read<ResponseJson>(answer, out _) is { IsSuccess: true });
    }

    // The kept text, or none for a file that cannot be read (it stays for a later look).
    private static string? Read(string path)
    {
        try
        {
            return JsonNode.Parse(DeviceFiles.ReadAllText(path, MaxFileBytes))?[ParameterName]?.GetValue<string>();
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException)
        {
            DebugLog.DebugLogInfo("a kept result cannot be read: " + Path.GetFileName(path) + ": " + ex.Message);
            return null;
        }
    }
}
