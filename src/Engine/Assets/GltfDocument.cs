/*
 * Reads a glTF prefab into checked lists of JSON objects, a node array and the roots of its
 * default scene. FromGlb splits the binary container into its JSON and binary chunks, FromText
 * takes JSON alone, and both go through Parse to the private constructor, which runs the
 * structural checks in a fixed order. The member readers at the end (Objects, Int, Floats and the
 * like) do the type checks for the rest. The JSON elements handed out belong to the JsonDocument
 * held here, so they are usable only until Dispose. A failed check throws the BundleException that
 * Fail builds.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>
/// A glTF document read by our own rules before anything is built from it: the binary container,
/// JSON without repeated members, and a node graph that is a forest within the limits of node
/// count and depth, walked without recursion. Accessors are checked against their views and
/// buffers, and index values against the vertices they index, as they are read; what they read
/// comes out in bulk, not element by element through objects.
/// </summary>
internal sealed partial class GltfDocument : IDisposable
{
    /// <summary>
    /// These are compared with numbers read little-endian, so the first letter is the lowest byte:
    /// 0x67 is "g".
    /// </summary>
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942; // "BIN\0"
    private const string DataUriMark = ";base64,";

    /// <summary>
    /// A repeated member or nesting deeper than 64 makes the parser throw a JsonException, which
    /// Parse turns into a BundleException.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    private readonly JsonDocument _json;
    /// <summary>
    /// Each buffer is cut to its declared byteLength, so checks against its Length are checks
    /// against what the JSON declares.
    /// </summary>
    private readonly ReadOnlyMemory<byte>[] _buffers;
    private readonly JsonElement[] _views;
    private readonly JsonElement[] _accessors;
    private readonly string _name;
    private readonly string _kind;

    private GltfDocument(JsonDocument json, ReadOnlyMemory<byte> bin, string name, string kind, BundleLimits limits)
    {
        // The name and kind come first because Fail reads them, and the steps below may all fail.
        _json = json;
        _name = name;
        _kind = kind;
        Limits = limits;
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail("its JSON is not an object");
        }

        _buffers = ReadBuffers(root, bin);
        _views = Objects(root, "bufferViews");
        _accessors = Objects(root, "accessors");
        Meshes = Objects(root, "meshes");
        Materials = Objects(root, "materials");
        Textures = Objects(root, "textures");
        Images = Objects(root, "images");
        Skins = Objects(root, "skins");
        Animations = Objects(root, "animations");
        // ReadNodes compares mesh and skin numbers with Meshes and Skins, and ReadRoots walks
        // Nodes, so neither can move up.
        Nodes = ReadNodes(root, out var parents);
        Roots = ReadRoots(root, parents);
    }

    public BundleLimits Limits { get; }

    /// <summary>
    /// Nodes in document order, so an index in the JSON is an index here. Nodes the default scene
    /// does not reach are included, but the depth limit is applied only below Roots, so a walk
    /// should start there.
    /// </summary>
    public GltfNode[] Nodes { get; }

    /// <summary>The root nodes of the default scene; every node below them is at most <see cref="BundleLimits.MaxPrefabDepth"/> levels down.</summary>
    public int[] Roots { get; }

    public JsonElement[] Meshes { get; }

    public JsonElement[] Materials { get; }

    public JsonElement[] Textures { get; }

    public JsonElement[] Images { get; }

    public JsonElement[] Skins { get; }

    public JsonElement[] Animations { get; }

    /// <summary>Reads binary glTF.</summary>
    public static GltfDocument FromGlb(ReadOnlyMemory<byte> glb, string name, BundleLimits limits)
    {
        var data = glb.Span;
        // The smallest container is 20 bytes: a 12-byte header and the 8-byte head of the first
        // chunk.
        if (data.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(data) != GlbMagic)
        {
            throw Fail(name, Binary, "it is not binary glTF");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        // The declared length may be shorter than the data, and what follows it is ignored. As it
        // is no more than the span's length, offsets below it fit in an int.
        if (version != 2 || length > data.Length || length < 20)
        {
            throw Fail(name, Binary, $"its header (version {version}, {length} bytes) does not fit its {data.Length} bytes");
        }

        ReadOnlyMemory<byte> json = default, bin = default;
        // Chunks start after the 12-byte header. The position is a long so that adding a chunk
        // length near 4 GB cannot wrap past the check below.
        var at = 12L;
        // Each chunk is an 8-byte head and its body: with 100 bytes of JSON the next head is at 12
        // + 8 + 100 = 120. Fewer than 8 bytes left over end the loop without an error.
        for (var chunk = 0; at + 8 <= length; chunk++)
        {
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(data[(int)at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(data[(int)(at + 4)..]);
            if (at + 8 + chunkLength > length)
            {
                throw Fail(name, Binary, $"its chunk {chunk} runs past the end");
            }

            var body = glb.Slice((int)(at + 8), (int)chunkLength);
            if (chunk == 0 && type != JsonChunk)
            {
                throw Fail(name, Binary, "its first chunk is not JSON");
            }

            // JSON counts only as the first chunk and binary data only as the second. Other chunks
            // are stepped over, though their lengths are still checked.
            if (type == JsonChunk && chunk == 0)
            {
                json = body;
            }
            else if (type == BinChunk && chunk == 1)
            {
                bin = body;
            }

            at += 8 + chunkLength;
        }

        return Parse(json, bin, name, Binary, limits);
    }

    /// <summary>Reads glTF text whose buffers are embedded as data uris.</summary>
    public static GltfDocument FromText(ReadOnlyMemory<byte> json, string name, BundleLimits limits) => Parse(json, default, name, "glTF", limits);

    private const string Binary = "binary glTF";

    /// <summary>
    /// The parsed document and the buffer slices keep referring to the memory passed in, so the
    /// caller must leave those bytes unchanged while the result is in use.
    /// </summary>
    private static GltfDocument Parse(ReadOnlyMemory<byte> json, ReadOnlyMemory<byte> bin, string name, string kind, BundleLimits limits)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            throw Fail(name, kind, $"its JSON is not valid ({ex.Message})");
        }

        try
        {
            return new GltfDocument(document, bin, name, kind, limits);
        }
        catch
        {
            // When the constructor throws, no caller has an object to dispose, so the parsed JSON
            // is released here before the error goes on.
            document.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Elements taken from the document, extras included, throw once this has run.
    /// </summary>
    public void Dispose() => _json.Dispose();

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw in the middle of an
    /// expression, as after ??.
    /// </summary>
    public BundleException Fail(string why) => Fail(_name, _kind, why);

    private static BundleException Fail(string name, string kind, string why) => new($"Prefab {name} is not valid {kind}: {why}");

    // ---- structure -----------------------------------------------------------------------------

    private ReadOnlyMemory<byte>[] ReadBuffers(JsonElement root, ReadOnlyMemory<byte> bin)
    {
        var buffers = Objects(root, "buffers");
        var result = new ReadOnlyMemory<byte>[buffers.Length];
        for (var i = 0; i < buffers.Length; i++)
        {
            var declared = Int(buffers[i], "byteLength", -1, $"buffer {i}");
            ReadOnlyMemory<byte> data;
            if (String(buffers[i], "uri", $"buffer {i}") is not { } uri)
            {
                // Only the first buffer may lack a uri, since that is the one the binary chunk
                // fills.
                data = i == 0 ? bin : throw Fail($"buffer {i} has no data");
            }
            else if (uri.StartsWith("data:", StringComparison.Ordinal))
            {
                data = DecodeDataUri(uri) ?? throw Fail($"buffer {i}'s data uri is not Base64");
            }
            else
            {
                throw Fail($"buffer {i} refers to {uri}, which a bundle cannot hold");
            }

            // An absent byteLength arrives as -1 and is refused. More data than declared is
            // accepted and cut off below: a chunk of 104 bytes for a buffer of 102 loses its last
            // 2.
            if (declared < 0 || declared > data.Length)
            {
                throw Fail($"buffer {i} declares {declared} bytes but holds {data.Length}");
            }

            result[i] = data[..declared];
        }

        return result;
    }

    private GltfNode[] ReadNodes(JsonElement root, out int[] parent)
    {
        var nodes = Objects(root, "nodes");
        if (nodes.Length > Limits.MaxPrefabNodes)
        {
            throw Fail($"it has {nodes.Length} nodes, more than the limit of {Limits.MaxPrefabNodes}");
        }

        var result = new GltfNode[nodes.Length];
        parent = new int[nodes.Length];
        // Node 0 can be a parent, so "no parent yet" has to be -1.
        Array.Fill(parent, -1);
        for (var i = 0; i < nodes.Length; i++)
        {
            var where = $"node {i}";
            var node = nodes[i];
            var children = Ints(node, "children", where);
            foreach (var c in children)
            {
                if ((uint)c >= (uint)nodes.Length || c == i)
                {
                    throw Fail($"{where} has the child {c}, which is not another node");
                }

                // This also catches a node that lists the same child twice, as the first mention
                // has already set the parent.
                if (parent[c] >= 0)
                {
                    throw Fail($"node {c} is a child of both node {parent[c]} and node {i}");
                }

                parent[c] = i;
            }

            var mesh = Int(node, "mesh", -1, where);
            // Only the upper bound needs checking: Int refuses negative numbers, so -1 can only
            // mean that the node has no mesh. The skin below works the same way.
            if (mesh >= Meshes.Length)
            {
                throw Fail($"{where} uses mesh {mesh} of {Meshes.Length}");
            }

            var skin = Int(node, "skin", -1, where);
            if (skin >= Skins.Length)
            {
                throw Fail($"{where} uses skin {skin} of {Skins.Length}");
            }

            // Stays null when the member is absent, so that a reader can tell a matrix from the
            // three separate parts, which are filled in either way.
            Matrix4x4? matrix = null;
            if (node.TryGetProperty("matrix", out _))
            {
                var m = Floats(node, "matrix", 16, where, []);
                // glTF stores columns for column vectors and Matrix4x4 takes rows for row vectors,
                // so the numbers go over in order without a transpose. The translation, m[12] to
                // m[14], ends up in the fourth row.
                matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            }

            // Absent parts take identity values: no offset, the rotation (0, 0, 0, 1) with w last,
            // and a scale of 1.
            var t = Floats(node, "translation", 3, where, [0, 0, 0]);
            var r = Floats(node, "rotation", 4, where, [0, 0, 0, 1]);
            var s = Floats(node, "scale", 3, where, [1, 1, 1]);
            result[i] = new GltfNode(
                String(node, "name", where),
                mesh,
                skin,
                children,
                matrix,
                new Vector3(t[0], t[1], t[2]),
                new Quaternion(r[0], r[1], r[2], r[3]),
                new Vector3(s[0], s[1], s[2]),
                node.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object ? extras : default);
        }

        return result;
    }

    private int[] ReadRoots(JsonElement root, int[] parents)
    {
        var scenes = Objects(root, "scenes");
        // An absent scene member means scene 0. Int never gives a negative number here, so the
        // upper bound is enough.
        var sceneIndex = Int(root, "scene", 0, "the document");
        if (scenes.Length == 0 || sceneIndex >= scenes.Length)
        {
            throw Fail("it has no scene");
        }

        var roots = Ints(scenes[sceneIndex], "nodes", $"scene {sceneIndex}");
        // 0 marks a node not met yet and roots count as 1, which is how the loop below notices a
        // root listed twice.
        var depth = new int[Nodes.Length];
        var pending = new Queue<int>();
        foreach (var r in roots)
        {
            if ((uint)r >= (uint)Nodes.Length || parents[r] >= 0 || depth[r] != 0)
            {
                throw Fail($"scene {sceneIndex} has the root {r}, which is not a node of its own");
            }

            depth[r] = 1;
            pending.Enqueue(r);
        }

        // Breadth first: each node has one parent, so each is met once and no chain can go round.
        while (pending.Count > 0)
        {
            var n = pending.Dequeue();
            // The root's own level counts: with a limit of 3, a root, its child and its grandchild
            // pass, and a node below those throws.
            if (depth[n] > Limits.MaxPrefabDepth)
            {
                throw Fail($"its hierarchy is more than {Limits.MaxPrefabDepth} levels deep");
            }

            foreach (var c in Nodes[n].Children)
            {
                depth[c] = depth[n] + 1;
                pending.Enqueue(c);
            }
        }

        return roots;
    }

    /// <summary>A material's name, alpha mode, sides, base colour with its image (-1 for none), and extras.</summary>
    public GltfMaterialInfo Material(int index)
    {
        if ((uint)index >= (uint)Materials.Length)
        {
            throw Fail($"material {index} is not one of its {Materials.Length}");
        }

        var where = $"material {index}";
        var m = Materials[index];
        var alpha = String(m, "alphaMode", where) switch
        {
            null or "OPAQUE" => MaterialAlphaMode.Opaque,
            "BLEND" => MaterialAlphaMode.Blend,
            "MASK" => MaterialAlphaMode.Mask,
            var other => throw Fail($"{where} has the alpha mode {other}"),
        };
        // Only a literal true counts; another kind of value reads as false instead of failing.
        var doubleSided = m.TryGetProperty("doubleSided", out var sides) && sides.ValueKind == JsonValueKind.True;
        var color = new Vector4(1, 1, 1, 1);
        var image = -1;
        if (m.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object)
        {
            var c = Floats(pbr, "baseColorFactor", 4, where, [1, 1, 1, 1]);
            color = new Vector4(c[0], c[1], c[2], c[3]);
            if (pbr.TryGetProperty("baseColorTexture", out var texture) && texture.ValueKind == JsonValueKind.Object)
            {
                var t = Int(texture, "index", -1, where);
                // An absent index arrives as -1, which TextureImage answers with -1, so the
                // material is left without an image.
                image = TextureImage(t);
            }
        }

        var extras = m.TryGetProperty("extras", out var e) && e.ValueKind == JsonValueKind.Object ? e : default;
        return new GltfMaterialInfo(String(m, "name", where), alpha, doubleSided, color, image, extras);
    }

    // ---- JSON members --------------------------------------------------------------------------

    /// <summary>A member that is a list of objects (absent: none).</summary>
    public JsonElement[] Objects(JsonElement obj, string member)
    {
        if (!obj.TryGetProperty(member, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"its {member} is not a list");
        }

        var result = new JsonElement[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            result[i] = item.ValueKind == JsonValueKind.Object ? item : throw Fail($"its {member} {i} is not an object");
            i++;
        }

        return result;
    }

    /// <summary>
    /// For members that must be there: an absent one and one of the wrong kind fail with the same
    /// message.
    /// </summary>
    public JsonElement Object(JsonElement obj, string member, string where) =>
        obj.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Object ? value : throw Fail($"{where} has no {member}");

    /// <summary>A non-negative whole number member (absent: <paramref name="absent"/>).</summary>
    public int Int(JsonElement obj, string member, int absent, string where)
    {
        if (!obj.TryGetProperty(member, out var value))
        {
            return absent;
        }

        // TryGetInt32 also refuses 1.0 and numbers above 2147483647. Since a negative number in
        // the file throws, a caller that passes -1 as absent can trust -1 to mean a missing
        // member.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) && i >= 0 ? i : throw Fail($"{where}'s {member} is not a whole number of at least 0");
    }

    /// <summary>
    /// Null means that the member is absent; a JSON null is not a string and throws.
    /// </summary>
    public string? String(JsonElement obj, string member, string where)
    {
        if (!obj.TryGetProperty(member, out var value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail($"{where}'s {member} is not a text");
    }

    /// <summary>
    /// Unlike Int, this lets negative numbers through, so callers must check the range, as
    /// ReadNodes and ReadRoots do with an unsigned comparison.
    /// </summary>
    public int[] Ints(JsonElement obj, string member, string where)
    {
        if (!obj.TryGetProperty(member, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"{where}'s {member} is not a list");
        }

        var result = new int[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            result[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var v) ? v : throw Fail($"{where}'s {member} holds something that is not a whole number");
        }

        return result;
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers (absent: <paramref name="absent"/>).</summary>
    public float[] Floats(JsonElement obj, string member, int count, string where, float[] absent)
    {
        if (!obj.TryGetProperty(member, out var list))
        {
            // This is the caller's own array, not a copy, and its length is not checked against
            // the count.
            return absent;
        }

        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != count)
        {
            throw Fail($"{where}'s {member} is not a list of {count} numbers");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            // A number too large for a float, such as 1e39, can parse as infinity, so finiteness
            // is checked separately.
            result[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Fail($"{where}'s {member} holds something that is not a finite number");
        }

        return result;
    }
}

/// <summary>What a glTF material gives an engine material.</summary>
internal sealed record GltfMaterialInfo(string? Name, MaterialAlphaMode Alpha, bool DoubleSided, Vector4 BaseColor, int BaseColorImage, System.Text.Json.JsonElement Extras);

/// <summary>One node of a glTF document: its name, mesh and skin (-1 for none), children, and its matrix or its translation, rotation and scale.</summary>
internal sealed record GltfNode(string? Name, int Mesh, int Skin, int[] Children, Matrix4x4? Matrix, Vector3 Translation, Quaternion Rotation, Vector3 Scale, System.Text.Json.JsonElement Extras);
