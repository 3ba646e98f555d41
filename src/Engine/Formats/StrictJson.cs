using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Engine;

/// <summary>
/// The one reader of JSON texts that come from outside (host messages, preferences, data files,
/// bundles, downloads). It refuses what the framework reader would accept and then fail on later:
/// repeated member names, texts or names that are not valid UTF-16 or UTF-8, nesting deeper than the
/// bound, texts longer than the bound, anything after the value. Every refusal, whatever raised it,
/// is a <see cref="JsonException"/> whose message is short enough to log.
/// </summary>
public static class StrictJson
{
    /// <summary>Characters of a text (bytes of a UTF-8 text) read when the caller sets no bound of its own.</summary>
    public const int DefaultMaxLength = 16 * 1024 * 1024;

    /// <summary>Nesting of arrays and objects read when the caller sets no bound of its own.</summary>
    public const int DefaultMaxDepth = 64;

    private const int MaxReasonLength = 300;

    private static readonly JsonSerializerOptions s_defaultOptions = new();

    /// <summary>The value of a JSON text; JSON null gives null.</summary>
    public static JsonNode? Parse(string text, int maxLength = DefaultMaxLength, int maxDepth = DefaultMaxDepth)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckLength(text.Length, maxLength, "characters");
        var options = DocumentOptions(maxDepth);
        try
        {
            return EveryTextRead(JsonNode.Parse(text, null, options));
        }
        catch (Exception ex) when (IsReaderFailure(ex))
        {
            throw Refused(ex);
        }
    }

    /// <summary>The value of a UTF-8 JSON text; JSON null gives null. Bytes that are not UTF-8 are refused.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, int maxLength = DefaultMaxLength, int maxDepth = DefaultMaxDepth)
    {
        CheckLength(utf8.Length, maxLength, "bytes");
        var options = DocumentOptions(maxDepth);
        try
        {
            return EveryTextRead(JsonNode.Parse(utf8, null, options));
        }
        catch (Exception ex) when (IsReaderFailure(ex))
        {
            throw Refused(ex);
        }
    }

    /// <summary>A JSON text that must be an object.</summary>
    public static JsonObject ParseObject(string text, int maxLength = DefaultMaxLength, int maxDepth = DefaultMaxDepth) =>
        Parse(text, maxLength, maxDepth) as JsonObject ?? throw new JsonException("The JSON text is not an object");

    /// <summary>
    /// A JSON text read as <typeparamref name="T"/> with the caller's options, after the same checks
    /// as <see cref="Parse(string, int, int)"/> (nesting bounded by the options' depth, 64 when unset),
    /// so a type that keeps raw JSON values gets only valid ones.
    /// </summary>
    public static T? Deserialize<T>(string text, JsonSerializerOptions? options = null, int maxLength = DefaultMaxLength)
    {
        var node = Parse(text, maxLength, options is { MaxDepth: > 0 } ? options.MaxDepth : DefaultMaxDepth);
        try
        {
            return node is null ? default : node.Deserialize<T>(options ?? s_defaultOptions);
        }
        catch (Exception ex) when (IsReaderFailure(ex) || ex is NotSupportedException)
        {
            throw Refused(ex);
        }
    }

    /// <summary>
    /// The name of the first member that an object of the JSON text <paramref name="text"/> names
    /// twice (at any depth, names compared as they read once unescaped), or none: none too for a
    /// text that is not JSON, or whose reading fails before a repeat is met. A caller can so refuse
    /// a repeat in words of its own, naming the member, where the parse's refusal is the framework's.
    /// </summary>
    public static string? FirstRepeatedMember(string text, int maxDepth = DefaultMaxDepth)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > DefaultMaxLength)
        {
            return null;
        }

        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = maxDepth });
        var names = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        names.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        names.Push(null);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        names.Pop();
                        break;
                    case JsonTokenType.PropertyName when reader.GetString() is { } name && names.Peek()?.Add(name) == false:
                        return name;
                }
            }
        }
        catch (Exception ex) when (IsReaderFailure(ex))
        {
            // Not JSON, or a name that does not decode: the parse refuses it in its own words.
        }

        return null;
    }

    // What the framework raises for a text it cannot read: a syntax or bound error, a text that does
    // not transcode, a value of the wrong kind for the asked type.
    private static bool IsReaderFailure(Exception ex) =>
        ex is JsonException or ArgumentException or InvalidOperationException or FormatException or OverflowException;

    // The document model decodes texts and names only when they are first read, so a lone surrogate
    // would surface wherever a caller happened to touch it. Reading each one here keeps the failure
    // inside the parse. Depth is already bounded by the parse, and a work list keeps this off the stack.
    private static JsonNode? EveryTextRead(JsonNode? root)
    {
        var pending = new Stack<JsonNode>();
        if (root is not null)
        {
            pending.Push(root);
        }

        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject obj:
                    foreach (var (_, value) in obj)
                    {
                        if (value is not null)
                        {
                            pending.Push(value);
                        }
                    }

                    break;
                case JsonArray array:
                    foreach (var item in array)
                    {
                        if (item is not null)
                        {
                            pending.Push(item);
                        }
                    }

                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    value.GetValue<string>();
                    break;
            }
        }

        return root;
    }

    private static JsonDocumentOptions DocumentOptions(int maxDepth)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxDepth);
        return new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = maxDepth };
    }

    private static void CheckLength(int length, int maxLength, string unit)
    {
        if (length > maxLength)
        {
            throw new JsonException($"The JSON text is {length} {unit} long; at most {maxLength} are read");
        }
    }

    private static JsonException Refused(Exception ex) => new(TextForLog.Shorten(ex.Message, MaxReasonLength), ex);
}
