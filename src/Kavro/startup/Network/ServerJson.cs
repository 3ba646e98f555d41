using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kavro.Startup;

/// <summary>
/// How the system reads the JSON answers of its servers: names matched exactly, public fields and
/// properties, and numbers and texts taken in either JSON form (servers send "code": 200 in one
/// answer and "code": "200" in another), through the strict reader of outside JSON.
/// </summary>
public static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LenientText() },
    };

    /// <summary>The answer read as <typeparamref name="T"/>; a text that is not such JSON raises <see cref="JsonException"/>.</summary>
    public static T Read<T>(string text) =>
        StrictJson.Deserialize<T>(text, Options, KavroSettings.HttpMaxAnswerBytes) ?? throw new JsonException("The answer is null");

    // A text member that came as a number or a boolean keeps the JSON text of it.
    private sealed class LenientText : JsonConverter<string?>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            JsonTokenType.Number => reader.TryGetInt64(out var whole)
                ? whole.ToString(CultureInfo.InvariantCulture)
                : reader.GetDouble().ToString("R", CultureInfo.InvariantCulture),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            _ => throw new JsonException("A text was expected, not " + reader.TokenType),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStringValue(value);
            }
        }
    }
}
