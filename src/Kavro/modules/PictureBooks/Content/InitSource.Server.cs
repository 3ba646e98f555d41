using System.Text;

namespace Kavro.Modules;

/// <summary>The content server's addresses, from "ServerConfig.txt" of the shipped data, and the books' names.</summary>
public sealed partial class InitSource
{
    public const string ServerConfigFile = "ServerConfig.txt";
    public const string ContentFolder = "/Android_Res_lock";
    public const string AudioFolder = "/AudioData";

    /// <summary>
    /// The content server's base address, read anew on every use: the text of "ServerConfig.txt"
    /// without its line breaks and blanks, and without a "/" at its end (every address joins its
    /// own). A file that is missing, unreadable, empty or too long gives
    /// <see cref="KavroSettings.ContentServerFallback"/>.
    /// </summary>
    public static string Path => GetServerConfig().TrimEnd('/');

    /// <summary>The content folder: base + "/Android_Res_lock".</summary>
    public static string serverPath => Path + ContentFolder;

    /// <summary>The narration folder: base + "/AudioData".</summary>
    public static string audioPath => Path + AudioFolder;

    /// <summary>The bundle folder the bundle framework fetches from.</summary>
    public static string BundleServerPath => serverPath + "/" + IPathTools.BundleFolder;

    /// <summary>The text of the shipped "ServerConfig.txt" as the base address, or the fallback.</summary>
    public static string GetServerConfig()
    {
        var file = IPathTools.StreamingRoot + "/" + ServerConfigFile;
        string text;
        try
        {
            if (!DeviceFiles.Exists(file))
            {
                DebugLog.DebugLogInfo("www error GetServerConfig : " + file);
                return KavroSettings.ContentServerFallback;
            }

            var bytes = DeviceFiles.ReadAllBytes(file, KavroSettings.ContentServerConfigMaxBytes);
            text = new UTF8Encoding(false).GetString(bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            DebugLog.DebugLogInfo("error GetServerConfig exception:" + file + " : " + TextForLog.Reason(ex, file));
            return KavroSettings.ContentServerFallback;
        }

        // A carriage return from a file written on another system is no part of an address.
        var address = text.Replace("\n", string.Empty, StringComparison.Ordinal).Replace("\r", string.Empty, StringComparison.Ordinal)
            .Replace(" ", string.Empty, StringComparison.Ordinal);
        return address.Length == 0 ? KavroSettings.ContentServerFallback : address;
    }

    /// <summary>The book as the catalogue and the record scenes name it: "TuiNaXue" is "tuina", "ZhengGuXue" is "gushang"; any other name as it stands.</summary>
    public static string GetRealBookName(string name) => name switch
    {
        "TuiNaXue" => "tuina",
        "ZhengGuXue" => "gushang",
        "zhongcaoyao" => "zhongcaoyao",
        _ => name,
    };
}
