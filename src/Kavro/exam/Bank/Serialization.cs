using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Exam;

/// <summary>
/// A map kept as two parallel lists, the form in which it is written: <see cref="keys"/> and
/// <see cref="values"/>. Before it is written the lists are filled from the map in the map's order;
/// after it is read the map is rebuilt from the pairs, the first pair of a key winning (a repeated
/// key is logged and skipped) and the surplus of the longer list ignored. Its JSON form is an
/// object with the two arrays "keys" and "values".
/// </summary>
public sealed class Serialization<TKey, TValue>
    where TKey : notnull
{
    public List<TKey> keys = [];

    public List<TValue> values = [];

    /// <summary>The map; not written.</summary>
    [NonSerialized]
    public Dictionary<TKey, TValue> target = [];

    public Serialization()
    {
    }

    public Serialization(Dictionary<TKey, TValue> target) => this.target = target;

    public Dictionary<TKey, TValue> ToDictionary() => target;

    /// <summary>The lists from the map, in its order.</summary>
    public void OnBeforeSerialize()
    {
        keys = [.. target.Keys];
        values = [.. target.Values];
    }

    /// <summary>The map from the lists.</summary>
    public void OnAfterDeserialize()
    {
        var count = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(count);
        for (var index = 0; index < count; index++)
        {
            if (!target.TryAdd(keys[index], values[index]))
            {
                DebugLog.DebugLogInfo("<color=red>" + keys[index] + "</color>");
            }
        }
    }

    public string ToJson()
    {
        OnBeforeSerialize();
        return new JsonObject
        {
            ["keys"] = JsonSerializer.SerializeToNode(keys),
            ["values"] = JsonSerializer.SerializeToNode(values),
        }.ToJsonString();
    }

    private static TItem Item<TItem>(JsonNode? item) =>
        item is null ? throw new JsonException("an item is null") : item.Deserialize<TItem>()!;

    /// <summary>
    /// The map of a JSON text {"keys": [...], "values": [...]} whose items are of the two types
    /// (none of them null); none, with the reason logged, for any other text.
    /// </summary>
    public static Serialization<TKey, TValue>? FromJson(string? json)
    {
        try
        {
            var node = StrictJson.ParseObject(json ?? string.Empty);
            if (node["keys"] is not JsonArray keyItems || node["values"] is not JsonArray valueItems)
            {
                throw new JsonException("it needs the arrays \"keys\" and \"values\"");
            }

            var read = new Serialization<TKey, TValue>
            {
                keys = [.. keyItems.Select(Item<TKey>)],
                values = [.. valueItems.Select(Item<TValue>)],
            };
            read.OnAfterDeserialize();
            return read;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            DebugLog.DebugLogInfo("not a keyed list of the form {\"keys\":[...],\"values\":[...]}: " + ex.Message + " : "
                + TextForLog.Shorten(json ?? string.Empty, 200));
            return null;
        }
    }
}
