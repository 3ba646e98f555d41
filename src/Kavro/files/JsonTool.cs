using System.Text;
using System.Text.Json;

namespace Kavro.Files;

/// <summary>JSON text and files for a record type.</summary>
public static class JsonTool
{
    /// <summary>Case-sensitive names, public fields included, numbers in any JSON form.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
    };

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static T? SwitchJsonToClass<T>(string str) => JsonSerializer.Deserialize<T>(str, Options);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file.</summary>
    public static void SaveStrToJson(string str, string path) => File.WriteAllText(path, str, s_utf8NoBom);

    public static string Readjson(string json_path) => File.ReadAllText(json_path, Encoding.UTF8);
}
