using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Shell;

/// <summary>One parsed incoming message: a host command, or the host's answer to a notification.</summary>
public class MessageHandler
{
    public int id { get; set; }

    public string? seq { get; set; }

    public string? name { get; set; }

    private JsonNode? data;

    private bool hasData;

    /// <summary>
    /// Parses the envelope; raises <see cref="FormatException"/>, and nothing else, when the text is
    /// no envelope: not strict JSON (repeated members, invalid UTF-16, too deep or too long included),
    /// not an object, or lacking an integer id, a seq or a name.
    /// </summary>
    public static MessageHandler Deserialize(string message)
    {
        JsonObject obj;
        try
        {
            obj = StrictJson.ParseObject(message, HostSettings.MaxMessageLength);
        }
        catch (JsonException ex)
        {
            throw new FormatException("Not a JSON object: " + ex.Message, ex);
        }

        if (!obj.TryGetPropertyValue("id", out var idNode) || !obj.ContainsKey("seq") || !obj.ContainsKey("name"))
        {
            throw new FormatException("The message lacks id, seq or name");
        }

        var handler = new MessageHandler
        {
            id = ToInt(idNode),
            seq = ToText(obj["seq"]),
            name = ToText(obj["name"]),
        };
        if (obj.TryGetPropertyValue("data", out var dataNode))
        {
            handler.hasData = true;
            handler.data = dataNode?.DeepClone();
        }

        return handler;
    }

    public bool HasData => hasData;

    /// <summary>
    /// The data as a text (a JSON text as itself, a number or boolean as written, null as null) or,
    /// for <c>object</c>, the JSON value unchanged. Objects, arrays and an absent member do not convert to text.
    /// </summary>
    public T? getData<T>()
    {
        if (typeof(T) == typeof(object))
        {
            if (!hasData)
            {
                throw new InvalidOperationException("The message has no data");
            }

            return (T?)(object?)data;
        }

        if (typeof(T) == typeof(string))
        {
            return (T?)(object?)DataText();
        }

        if (!hasData)
        {
            throw new InvalidOperationException("The message has no data");
        }

        return data is null ? default : data.Deserialize<T>();
    }

    private string? DataText()
    {
        if (!hasData)
        {
            throw new InvalidOperationException("The message has no data");
        }

        return data switch
        {
            null => null,
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            JsonValue v when v.GetValueKind() is JsonValueKind.True => "True",
            JsonValue v when v.GetValueKind() is JsonValueKind.False => "False",
            JsonValue v when v.GetValueKind() is JsonValueKind.Number => v.ToJsonString(),
            _ => throw new InvalidCastException("The data is an object or an array, not a text"),
        };
    }

    /// <summary>Answers this message: the same id and name with seq "end".</summary>
    public void send(object? data)
    {
        var envelope = new JsonObject
        {
            ["id"] = id,
            ["seq"] = "end",
            ["name"] = name,
            ["data"] = data is JsonNode node ? node.DeepClone() : JsonSerializer.SerializeToNode(data),
        };
        HostMessageManager.Instance.Alive()?.SendMessageToRN(HostMessageManager.MessagePrefix + envelope.ToJsonString(RelaxedJson.Indented));
    }

    private static int ToInt(JsonNode? node)
    {
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number when v.TryGetValue<int>(out var i):
                    return i;
                case JsonValueKind.Number when WholeNumber(v.ToJsonString()) is { } d:
                    return d is >= int.MinValue and <= int.MaxValue ? (int)d : throw OutOfRange(v.ToJsonString(), d);
                case JsonValueKind.String when int.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                    return s;
                case JsonValueKind.String when BigInteger.TryParse(v.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var big):
                    throw OutOfRange(v.GetValue<string>().Trim(), big.Sign);
            }
        }

        throw new FormatException("The id is not an integer");
    }

    // A JSON number without a fraction, however large (1e400 too, which reads as infinity), or none.
    private static double? WholeNumber(string json) =>
        double.TryParse(json, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d) && (double.IsInfinity(d) || d == Math.Floor(d)) ? d : null;

    // A whole number past what an id holds: the host learns the range rather than that it is no number.
    private static FormatException OutOfRange(string written, double sign) => new(sign > 0
        ? $"The id {TextForLog.Shorten(written, 40)} is too large: an id is at most {int.MaxValue}"
        : $"The id {TextForLog.Shorten(written, 40)} is too small: an id is at least {int.MinValue}");

    private static string? ToText(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => throw new FormatException("seq and name must be texts"),
    };
}
