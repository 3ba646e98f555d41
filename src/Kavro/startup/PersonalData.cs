using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kavro.Startup;

/// <summary>
/// The one place that keeps personal data out of the log, the console and the servers' printed
/// lines: the member id, the e-mail, the phone, the student's id and number and the registration
/// fields, wherever they stand as query parameters (joined by "&amp;" or "&amp;&amp;", encoded or
/// not) or as members of JSON text. Their values become a fixed mask, never a hash: a hash of a
/// phone number is undone by trying every number. The device identifier is the exception: it is
/// no one's name or number, and a support log needs to tell devices apart, so it becomes a short
/// one-way digest, wherever it stands in the text and as the value of a "device" parameter.
/// </summary>
public static class PersonalData
{
    /// <summary>What a personal value is written as.</summary>
    public const string Mask = "***";

    /// <summary>The keys whose values are personal, as parameters and as JSON members.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
    {
        "tqmwMemberId", "uuid", "mbEmail", "email", "mbTell", "phone",
        "stuId", "studentId", "stu", "stuNo", "no",
        // the registration fields
        "name", "gender",
        // the host's member id command and preference
        "mb_id",
    };

    /// <summary>The parameter and member whose value is the device identifier.</summary>
    public const string DeviceKey = "device";

    /// <summary>The member id of nobody signed in: it names no one and is written as it is.</summary>
    public const string NoMember = "-1";

    /// <summary>JSON members whose whole content is a student's record.</summary>
    private static readonly IReadOnlySet<string> s_records = new HashSet<string>(StringComparer.Ordinal) { "stuInfo" };

    /// <summary>
    /// The text as it may be written: a JSON text with its personal members masked, an address or
    /// a query with its personal parameters masked, JSON texts inside parameter values masked too.
    /// A JSON-looking text that does not parse keeps nothing of what follows a personal key.
    /// </summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var trimmed = text.TrimStart();
        if (trimmed.StartsWith('{') || trimmed.StartsWith('['))
        {
            return WithoutDeviceId(MaskJson(text));
        }

        return WithoutDeviceId(text.Contains('=', StringComparison.Ordinal) ? MaskQuery(text) : text);
    }

    /// <summary>A member id as it may be written: <see cref="Mask"/>, or <see cref="NoMember"/> (and nothing) as it is.</summary>
    public static string MemberIdForLog(string? id) => string.IsNullOrEmpty(id) || id == NoMember ? id ?? string.Empty : Mask;

    /// <summary>"device-" and the first 8 hex digits of the identifier's SHA-256.</summary>
    public static string DeviceDigest(string id) => "device-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..8];

    // The running device's identifier, as it stands or percent-encoded, wherever the text holds it:
    // in an error text that repeats an address, in a reply, in a line of any form.
    private static string WithoutDeviceId(string text)
    {
        var id = Runtime.CurrentOrNull?.Platform.DeviceId;
        if (string.IsNullOrEmpty(id))
        {
            return text;
        }

        var digest = DeviceDigest(id);
        var escaped = Uri.EscapeDataString(id);
        text = text.Replace(id, digest, StringComparison.Ordinal);
        return escaped == id ? text : text.Replace(escaped, digest, StringComparison.Ordinal);
    }

    /// <summary>
    /// A JSON text with every personal member's value masked (at any depth), written compact; a text
    /// without personal data stays as it was written. Never fails: a member named twice is masked
    /// at each place (the text is read as it stands, not as an object), and a text that does not
    /// read as JSON keeps nothing of what follows a personal key.
    /// </summary>
    public static string MaskJson(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            var buffer = new ArrayBufferWriter<byte>();
            bool changed;
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = RelaxedJson.Compact.Encoder, MaxDepth = 64 }))
            {
                changed = WriteMasked(document.RootElement, writer, everything: false);
            }

            return changed ? Encoding.UTF8.GetString(buffer.WrittenSpan) : json;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, nested too deep, or a text or name that is no valid UTF-16.
            return MaskUnparsed(json);
        }
    }

    /// <summary>An address or a query: the value of every personal parameter masked; values that are JSON texts masked inside.</summary>
    public static string MaskQuery(string text)
    {
        var query = text.IndexOf('?', StringComparison.Ordinal);
        var head = query >= 0 ? text[..(query + 1)] : string.Empty;
        var rest = query >= 0 ? text[(query + 1)..] : text;
        var built = new StringBuilder(head);
        var start = 0;
        while (start <= rest.Length)
        {
            var end = rest.IndexOf('&', start);
            var part = end < 0 ? rest[start..] : rest[start..end];
            built.Append(MaskParameter(part));
            if (end < 0)
            {
                break;
            }

            built.Append('&');
            start = end + 1;
        }

        return built.ToString();
    }

    private static string MaskParameter(string part)
    {
        var equals = part.IndexOf('=', StringComparison.Ordinal);
        if (equals < 0)
        {
            return part;
        }

        var key = Decode(part[..equals]);
        if (Keys.Contains(key))
        {
            return part[..(equals + 1)] + Mask;
        }

        if (key == DeviceKey)
        {
            // A line may go on after the address (a printed request's range): that stays readable.
            var raw = part[(equals + 1)..];
            var end = raw.IndexOfAny([' ', '\t']);
            return part[..(equals + 1)] + DeviceDigest(Decode(end < 0 ? raw : raw[..end])) + (end < 0 ? string.Empty : raw[end..]);
        }

        var value = Decode(part[(equals + 1)..]);
        var trimmed = value.TrimStart();
        return trimmed.StartsWith('{') || trimmed.StartsWith('[')
            ? part[..(equals + 1)] + MaskJson(value)
            : part;
    }

    // Writes the element with every personal member's value masked; below a student's record (or
    // with everything set) every value of an object. Whether anything was written otherwise.
    private static bool WriteMasked(JsonElement element, Utf8JsonWriter writer, bool everything)
    {
        var changed = false;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (var member in element.EnumerateObject())
                {
                    writer.WritePropertyName(member.Name);
                    changed |= WriteMember(member.Name, member.Value, writer, everything);
                }

                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (var item in element.EnumerateArray())
                {
                    changed |= WriteMasked(item, writer, everything);
                }

                writer.WriteEndArray();
                break;
            default:
                element.WriteTo(writer);
                break;
        }

        return changed;
    }

    private static bool WriteMember(string key, JsonElement value, Utf8JsonWriter writer, bool everything)
    {
        var scalar = value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False;
        var below = everything || s_records.Contains(key);
        if (scalar && (everything || Keys.Contains(key)))
        {
            writer.WriteStringValue(Mask);
            return value.ValueKind != JsonValueKind.String || value.GetString() != Mask;
        }

        if (scalar && key == DeviceKey)
        {
            var id = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            var digest = DeviceDigest(id);
            writer.WriteStringValue(digest);
            return value.ValueKind != JsonValueKind.String || id != digest;
        }

        if (!below && value.ValueKind == JsonValueKind.String && value.GetString()! is var text
            && text.TrimStart() is { } inner && (inner.StartsWith('{') || inner.StartsWith('[')))
        {
            // A JSON text carried as a string (a result inside a request) is masked inside.
            var masked = MaskJson(text);
            writer.WriteStringValue(masked);
            return masked != text;
        }

        return WriteMasked(value, writer, below);
    }

    // A text that is not JSON but names a personal key keeps only what comes before the first one.
    private static string MaskUnparsed(string text)
    {
        var first = -1;
        foreach (var key in Keys)
        {
            var at = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            if (at >= 0 && (first < 0 || at < first))
            {
                first = at;
            }
        }

        return first < 0 ? text : text[..first] + "(the rest names personal data and is left out)";
    }

    private static string Decode(string text)
    {
        try
        {
            return Uri.UnescapeDataString(text.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return text;
        }
    }
}
