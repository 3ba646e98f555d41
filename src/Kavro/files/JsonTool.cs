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

    /// <summary>JSON text to <typeparamref name="T"/>, read strictly; a text that cannot be read raises <see cref="JsonException"/>.</summary>
    public static T? SwitchJsonToClass<T>(string str) => StrictJson.Deserialize<T>(str, Options);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file once the new one is whole.</summary>
    public static void SaveStrToJson(string str, string path) => DeviceFiles.WriteAllText(path, str, s_utf8NoBom);

    /// <summary>The whole file as UTF-8 text (a byte-order mark decides otherwise); only a regular file is read. Errors reach the caller.</summary>
    public static string Readjson(string json_path) => DeviceFiles.ReadAllText(json_path, Array.MaxLength, Encoding.UTF8);
}
