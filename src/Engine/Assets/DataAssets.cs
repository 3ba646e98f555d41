/*
 * Turns data assets and materials into UTF-8 JSON bytes for bundle entries and builds them again
 * from such bytes. BundleWriter stores what the two write methods return. Both read methods first
 * pass the bytes and the size limit to Parse, then fill a new object from the JSON object it
 * gives. Data assets go through the serializer with one shared set of options, while materials are
 * written and read member by member. Unreadable JSON and values of the wrong kind come out as a
 * BundleException naming the asset.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Kavro.Engine;

/// <summary>
/// The JSON form of data and material assets in bundles. A data asset's entry is
/// <c>{"type": NAME, "fields": {...}}</c>, NAME a registered data type; a material's is
/// <c>{"shader", "alphaMode", "doubleSided", "renderQueue", "colors", "floats", "vectors"}</c>
/// (colours and vectors as lists of four numbers; textures are not carried). Both are read with the
/// strict reader, within <see cref="BundleLimits.MaxDataAssetBytes"/>.
/// </summary>
internal static class DataAssets
{
    /// <summary>
    /// Writing and reading share these options, so both see the same members. IncludeFields is
    /// needed because the serializer skips public fields by default.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        MaxDepth = StrictJson.DefaultMaxDepth,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutEngineMembers } },
    };

    // What every engine object has (its name, id and destroyed flag) is the bundle's, not the data's.
    private static void LeaveOutEngineMembers(JsonTypeInfo info)
    {
        // Applies to engine objects nested inside a data asset too. Types whose JSON form is not
        // an object have no property list to trim.
        if (!typeof(EngineObject).IsAssignableFrom(info.Type) || info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // Runs backwards because RemoveAt shifts later items down: going forwards, removing item 1
        // would move item 2 into its place and the loop would step over it.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].Name is nameof(EngineObject.Name) or nameof(EngineObject.InstanceId) or nameof(EngineObject.IsDestroyed))
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    public static byte[] WriteData(DataAsset value, string typeName)
    {
        // The runtime type is passed because serializing as DataAsset would leave out the members
        // its subclass declares.
        var entry = new JsonObject
        {
            ["type"] = typeName,
            ["fields"] = JsonSerializer.SerializeToNode(value, value.GetType(), s_options),
        };
        return System.Text.Encoding.UTF8.GetBytes(entry.ToJsonString());
    }

    public static DataAsset ReadData(byte[] data, string name, BundleComponentTypes types, BundleLimits limits)
    {
        var entry = Parse(data, name, limits);
        // A "type" that is missing or not a string becomes null and is refused below, where
        // calling GetValue on a number would throw instead.
        var typeName = entry["type"] is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : null;
        if (typeName is null || types.DataTypeNamed(typeName) is not { } type)
        {
            throw new BundleException($"Data asset {name} is of a type this build does not carry: {TextForLog.Shorten(typeName ?? "none", 100)}");
        }

        try
        {
            // Absent or null "fields" count as an empty object, so the asset keeps the values its
            // constructor gave it.
            var asset = (DataAsset?)(entry["fields"] ?? new JsonObject()).Deserialize(type, s_options)
                ?? throw new BundleException($"Data asset {name} holds no fields");
            asset.Name = name;
            return asset;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException)
        {
            // Reached, for example, when a text stands where the type has a number.
            throw new BundleException($"Data asset {name} cannot be read as {typeName}: {ex.Message}", ex);
        }
    }

    public static byte[] WriteMaterial(Material material)
    {
        // The order of the four numbers is the format: ReadMaterial takes them back by position.
        static JsonArray Four(float a, float b, float c, float d) => [a, b, c, d];
        var colors = new JsonObject();
        foreach (var n in material.ColorPropertyNames)
        {
            var c = material.GetColor(n);
            colors[n] = Four(c.R, c.G, c.B, c.A);
        }

        var floats = new JsonObject();
        foreach (var n in material.FloatPropertyNames)
        {
            floats[n] = material.GetFloat(n);
        }

        var vectors = new JsonObject();
        foreach (var n in material.VectorPropertyNames)
        {
            var v = material.GetVector(n);
            vectors[n] = Four(v.X, v.Y, v.Z, v.W);
        }

        var entry = new JsonObject
        {
            ["shader"] = material.ShaderName,
            ["alphaMode"] = material.AlphaMode.ToString(),
            ["doubleSided"] = material.DoubleSided,
            ["renderQueue"] = material.RenderQueue,
            ["colors"] = colors,
            ["floats"] = floats,
            ["vectors"] = vectors,
        };
        return System.Text.Encoding.UTF8.GetBytes(entry.ToJsonString());
    }

    public static Material ReadMaterial(byte[] data, string name, BundleLimits limits)
    {
        var entry = Parse(data, name, limits);
        try
        {
            // A missing or non-string shader or alpha mode falls back to a default, but an unknown
            // mode is refused. IsDefined is needed because TryParse also accepts digits for
            // undeclared values.
            var material = new Material(Text(entry, "shader") ?? "Standard", name)
            {
                AlphaMode = Enum.TryParse<MaterialAlphaMode>(Text(entry, "alphaMode") ?? nameof(MaterialAlphaMode.Opaque), out var mode) && Enum.IsDefined(mode)
                    ? mode
                    : throw new BundleException($"Material {name} has an alpha mode this build does not know"),
                DoubleSided = entry["doubleSided"]?.GetValue<bool>() ?? false,
            };
            // Without a "renderQueue" the material keeps the one it already has.
            if (entry["renderQueue"] is { } queue)
            {
                material.RenderQueue = queue.GetValue<int>();
            }

            foreach (var (key, value) in Members(entry, "colors"))
            {
                var c = FourOf(value, name);
                material.SetColor(key, new Color(c[0], c[1], c[2], c[3]));
            }

            foreach (var (key, value) in Members(entry, "floats"))
            {
                material.SetFloat(key, Finite(value!.GetValue<float>(), name));
            }

            foreach (var (key, value) in Members(entry, "vectors"))
            {
                var v = FourOf(value, name);
                material.SetVector(key, new Vector4(v[0], v[1], v[2], v[3]));
            }

            return material;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or NullReferenceException)
        {
            // NullReferenceException belongs here because a JSON null among the numbers is a null
            // node, on which GetValue fails.
            throw new BundleException($"Material {name} cannot be read: {ex.Message}", ex);
        }
    }

    private static JsonObject Parse(byte[] data, string name, BundleLimits limits)
    {
        try
        {
            // An array, a plain value or null at the root throws here and is caught just below, so
            // it is reported like malformed JSON.
            return StrictJson.Parse(data, limits.MaxDataAssetBytes) as JsonObject ?? throw new JsonException("the entry is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new BundleException($"Asset {name} cannot be read: {ex.Message}", ex);
        }
    }

    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// A missing member, or one that is not an object, yields no pairs, so the caller's loop does
    /// nothing.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Members(JsonObject o, string key) => o[key] as JsonObject ?? [];

    private static float[] FourOf(JsonNode? node, string name)
    {
        // The pattern also rejects null, so callers can index 0 to 3 without checking.
        if (node is not JsonArray { Count: 4 } list)
        {
            throw new BundleException($"Material {name} has a colour or vector that is not four numbers");
        }

        return [.. list.Select(n => Finite(n!.GetValue<float>(), name))];
    }

    /// <summary>
    /// A JSON number may exceed the range of float: 1e39 can be read as infinity, which is refused
    /// here before it reaches the material.
    /// </summary>
    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new BundleException($"Material {name} has a number that is not finite");
}
