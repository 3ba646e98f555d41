using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Engine;

/// <summary>What a field that bundles may set holds (one value, or each item of its list).</summary>
internal enum FieldKind
{
    Boolean,
    Int32,
    Int64,
    Single,
    Double,
    Text,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,

    /// <summary>A scene object, a transform or a component of an object of the same prefab.</summary>
    Object,

    /// <summary>A material of the same prefab.</summary>
    Material,

    /// <summary>A texture of the same prefab.</summary>
    Texture,

    /// <summary>An animation of the same prefab.</summary>
    Animation,
}

/// <summary>
/// One field of a registered component type: its kind, and whether it is one value, an array or a
/// <see cref="List{T}"/> of values. Values of the plain kinds are read and written here; references
/// (<see cref="FieldKind.Object"/>, <see cref="FieldKind.Material"/>, <see cref="FieldKind.Texture"/>,
/// <see cref="FieldKind.Animation"/>)
/// depend on the prefab and are read and written by <see cref="GltfPrefabs"/>.
/// </summary>
internal sealed class ComponentField
{
    private ComponentField(FieldInfo info, FieldKind kind, Type element, bool isArray, bool isList)
    {
        Info = info;
        Kind = kind;
        ElementType = element;
        IsArray = isArray;
        IsList = isList;
    }

    public string Name => Info.Name;

    public FieldInfo Info { get; }

    public FieldKind Kind { get; }

    /// <summary>The type of the value, or of each item of a list.</summary>
    public Type ElementType { get; }

    public bool IsArray { get; }

    public bool IsList { get; }

    public bool IsCollection => IsArray || IsList;

    public bool IsReference => Kind is FieldKind.Object or FieldKind.Material or FieldKind.Texture or FieldKind.Animation;

    /// <summary>The field as bundles see it; null when its type is not one they can hold.</summary>
    public static ComponentField? For(FieldInfo info)
    {
        var type = info.FieldType;
        if (type.IsArray && type.GetArrayRank() == 1 && KindOf(type.GetElementType()!) is { } arrayKind)
        {
            return new ComponentField(info, arrayKind, type.GetElementType()!, isArray: true, isList: false);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && KindOf(type.GetGenericArguments()[0]) is { } listKind)
        {
            return new ComponentField(info, listKind, type.GetGenericArguments()[0], isArray: false, isList: true);
        }

        return KindOf(type) is { } kind ? new ComponentField(info, kind, type, isArray: false, isList: false) : null;
    }

    private static FieldKind? KindOf(Type type) => type switch
    {
        _ when type == typeof(bool) => FieldKind.Boolean,
        _ when type == typeof(int) => FieldKind.Int32,
        _ when type == typeof(long) => FieldKind.Int64,
        _ when type == typeof(float) => FieldKind.Single,
        _ when type == typeof(double) => FieldKind.Double,
        _ when type == typeof(string) => FieldKind.Text,
        { IsEnum: true } => FieldKind.Enum,
        _ when type == typeof(Vector2) => FieldKind.Vector2,
        _ when type == typeof(Vector3) => FieldKind.Vector3,
        _ when type == typeof(Vector4) => FieldKind.Vector4,
        _ when type == typeof(Quaternion) => FieldKind.Quaternion,
        _ when type == typeof(Color) => FieldKind.Color,
        _ when type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) => FieldKind.Object,
        _ when type == typeof(Material) => FieldKind.Material,
        _ when type == typeof(Texture) => FieldKind.Texture,
        _ when type == typeof(AnimationClip) => FieldKind.Animation,
        _ => null,
    };

    /// <summary>What the field takes, for a message about a value it cannot take.</summary>
    public string Expected => IsCollection ? $"a list of {ItemExpected}" : ItemExpected;

    private string ItemExpected => Kind switch
    {
        FieldKind.Boolean => "true or false",
        FieldKind.Int32 or FieldKind.Int64 => "a whole number",
        FieldKind.Single or FieldKind.Double => "a number",
        FieldKind.Text => "a text",
        FieldKind.Enum => "a name of " + ElementType.Name,
        FieldKind.Vector2 => "2 numbers",
        FieldKind.Vector3 => "3 numbers",
        FieldKind.Vector4 or FieldKind.Quaternion => "4 numbers",
        FieldKind.Color => "4 numbers (red, green, blue, alpha)",
        FieldKind.Object => $"{{\"object\": path}} of {(ElementType == typeof(SceneObject) ? "an object" : "an object with a " + ElementType.Name)}",
        FieldKind.Material => "{\"material\": index}",
        FieldKind.Animation => "{\"animation\": index}",
        _ => "{\"texture\": index}",
    };

    /// <summary>A short account of a JSON value (never the value itself, which may be huge).</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "the number " + Shortened(value.GetRawText(), 40),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    public static string Shortened(string text, int length = 200) => text.Length <= length ? text : text[..length] + "...";

    /// <summary>Bytes of a JSON text as the document holds it, read without making the text.</summary>
    public static int RawLength(JsonElement value) => JsonMarshal.GetRawUtf8Value(value).Length;

    // ---- plain values ---------------------------------------------------------------------------

    /// <summary>One value of a plain kind (not a reference); false when the JSON is not one.</summary>
    public bool TryRead(JsonElement json, int maxTextBytes, out object? value)
    {
        value = null;
        switch (Kind)
        {
            case FieldKind.Boolean when json.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = json.GetBoolean();
                return true;
            case FieldKind.Int32 when json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var i):
                value = i;
                return true;
            case FieldKind.Int64 when json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var l):
                value = l;
                return true;
            case FieldKind.Single when json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out var f) && float.IsFinite(f):
                value = f;
                return true;
            case FieldKind.Double when json.ValueKind == JsonValueKind.Number && json.TryGetDouble(out var d) && double.IsFinite(d):
                value = d;
                return true;
            case FieldKind.Text when json.ValueKind == JsonValueKind.Null:
                return true;
            case FieldKind.Text when json.ValueKind == JsonValueKind.String && RawLength(json) <= maxTextBytes:
                value = json.GetString();
                return true;
            case FieldKind.Enum when json.ValueKind == JsonValueKind.String && RawLength(json) <= 1024:
                var name = json.GetString()!;
                // Only a declared name: numbers and combinations of names are not values a bundle gives.
                if (Enum.GetNames(ElementType).Contains(name, StringComparer.Ordinal))
                {
                    value = Enum.Parse(ElementType, name);
                    return true;
                }

                return false;
            case FieldKind.Vector2 when Numbers(json, 2) is { } v:
                value = new Vector2(v[0], v[1]);
                return true;
            case FieldKind.Vector3 when Numbers(json, 3) is { } v:
                value = new Vector3(v[0], v[1], v[2]);
                return true;
            case FieldKind.Vector4 when Numbers(json, 4) is { } v:
                value = new Vector4(v[0], v[1], v[2], v[3]);
                return true;
            case FieldKind.Quaternion when Numbers(json, 4) is { } v:
                value = new Quaternion(v[0], v[1], v[2], v[3]);
                return true;
            case FieldKind.Color when Numbers(json, 4) is { } v:
                value = new Color(v[0], v[1], v[2], v[3]);
                return true;
            default:
                return false;
        }
    }

    private static float[]? Numbers(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return null;
        }

        var result = new float[count];
        var n = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[n]) || !float.IsFinite(result[n]))
            {
                return null;
            }

            n++;
        }

        return result;
    }

    /// <summary>One value of a plain kind as JSON; a number that is not finite cannot be written.</summary>
    public JsonNode? Write(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : throw NotFinite(),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : throw NotFinite(),
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(e.ToString()),
        Vector2 v => Finite(v.X, v.Y),
        Vector3 v => Finite(v.X, v.Y, v.Z),
        Vector4 v => Finite(v.X, v.Y, v.Z, v.W),
        Quaternion q => Finite(q.X, q.Y, q.Z, q.W),
        Color c => Finite(c.R, c.G, c.B, c.A),
        _ => throw new ArgumentException($"{Name} holds {value.GetType().Name}, which a bundle cannot hold"),
    };

    private JsonArray Finite(params float[] values) =>
        values.All(float.IsFinite) ? [.. values.Select(v => (JsonNode)JsonValue.Create(v))] : throw NotFinite();

    private ArgumentException NotFinite() => new($"{Name} holds a number that is not finite, which a bundle cannot hold");

    // ---- lists ----------------------------------------------------------------------------------

    /// <summary>The field's array or list made of the items, in order.</summary>
    public object MakeCollection(IReadOnlyList<object?> items)
    {
        if (IsArray)
        {
            var array = Array.CreateInstance(ElementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(Info.FieldType, items.Count)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>The items of the field's array or list; none when it holds none.</summary>
    public static IEnumerable<object?> Items(object? collection) => collection is IEnumerable items ? items.Cast<object?>() : [];

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Info.DeclaringType?.Name}.{Name}");
}
