using System.Buffers.Binary;
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>
/// The names a prefab's objects take, read from the JSON chunk of its binary glTF alone: what a
/// check of what a bundle holds needs, at the cost of its JSON, with its geometry neither inflated
/// nor decoded.
/// </summary>
internal sealed partial class GltfDocument
{
    // The JSON is read as it arrives, never into one allocation of the size its header claims.
    private const int JsonReadStep = 1 << 20;

    /// <summary>
    /// The names of the nodes the default scene of the binary glTF in <paramref name="glb"/> reaches,
    /// in document order (nameless nodes left out); <paramref name="length"/> is what the stream
    /// holds. The stream is read no further than the end of the JSON chunk. Throws
    /// <see cref="BundleException"/> when the head, the JSON or its node graph is not sound, or when
    /// the stream ends early.
    /// </summary>
    public static List<string> NodeNames(Stream glb, long length, string name, BundleLimits limits)
    {
        Span<byte> head = stackalloc byte[20];
        if (length < head.Length || glb.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || BinaryPrimitives.ReadUInt32LittleEndian(head) != GlbMagic)
        {
            throw Fail(name, Binary, "it is not binary glTF");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        if (version != 2 || declared > length || declared < head.Length)
        {
            throw Fail(name, Binary, $"its header (version {version}, {declared} bytes) does not fit its {length} bytes");
        }

        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head[16..]) != JsonChunk)
        {
            throw Fail(name, Binary, "its first chunk is not JSON");
        }

        if (head.Length + (long)jsonLength > declared)
        {
            throw Fail(name, Binary, "its chunk 0 runs past the end");
        }

        var json = new byte[Math.Min(jsonLength, JsonReadStep)];
        var filled = 0;
        while (filled < jsonLength)
        {
            if (filled == json.Length)
            {
                Array.Resize(ref json, (int)Math.Min(jsonLength, (long)json.Length * 2));
            }

            var n = glb.Read(json, filled, json.Length - filled);
            if (n == 0)
            {
                throw Fail(name, Binary, "its JSON chunk is cut short");
            }

            filled += n;
        }

        try
        {
            using var document = JsonDocument.Parse(json, s_options);
            return ReachedNames(document.RootElement, name, limits);
        }
        catch (JsonException ex)
        {
            throw Fail(name, Binary, $"its JSON is not valid ({ex.Message})");
        }
        catch (InvalidOperationException ex)
        {
            throw Fail(name, Binary, $"its JSON holds text that is not valid Unicode ({ex.Message})");
        }
    }

    // The nodes below the default scene's roots, held to the rules the prefab's reader holds its
    // graph to: each node the child of one other at most, and the roots the children of none.
    private static List<string> ReachedNames(JsonElement root, string name, BundleLimits limits)
    {
        BundleException Wrong(string why) => Fail(name, Binary, why);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Wrong("its JSON is not an object");
        }

        var nodes = root.TryGetProperty("nodes", out var list) ? list : default;
        var count = nodes.ValueKind switch
        {
            JsonValueKind.Array => nodes.GetArrayLength(),
            JsonValueKind.Undefined => 0,
            _ => throw Wrong("its nodes is not a list"),
        };
        if (count > limits.MaxPrefabNodes)
        {
            throw Wrong($"it has {count} nodes, more than the limit of {limits.MaxPrefabNodes}");
        }

        var all = count == 0 ? [] : nodes.EnumerateArray().ToArray();
        var children = new int[count][];
        var parent = new int[count];
        Array.Fill(parent, -1);
        for (var i = 0; i < count; i++)
        {
            children[i] = all[i].ValueKind == JsonValueKind.Object ? IndexList(all[i], "children", $"node {i}", Wrong) : throw Wrong($"its nodes {i} is not an object");
            foreach (var c in children[i])
            {
                if ((uint)c >= (uint)count || c == i)
                {
                    throw Wrong($"node {i} has the child {c}, which is not another node");
                }

                if (parent[c] >= 0)
                {
                    throw Wrong($"node {c} is a child of both node {parent[c]} and node {i}");
                }

                parent[c] = i;
            }
        }

        var scenes = root.TryGetProperty("scenes", out var s) && s.ValueKind == JsonValueKind.Array ? s.EnumerateArray().ToArray() : [];
        var sceneIndex = !root.TryGetProperty("scene", out var chosen) ? 0 : chosen.ValueKind == JsonValueKind.Number && chosen.TryGetInt32(out var at) ? at : -1;
        if ((uint)sceneIndex >= (uint)scenes.Length || scenes[sceneIndex].ValueKind != JsonValueKind.Object)
        {
            throw Wrong("it has no scene");
        }

        // Depth first in document order, as the prefab is built: with one parent each and roots of
        // their own, every node is met once.
        var rooted = new bool[count];
        var pending = new Stack<int>();
        var roots = IndexList(scenes[sceneIndex], "nodes", $"scene {sceneIndex}", Wrong);
        foreach (var r in roots)
        {
            if ((uint)r >= (uint)count || parent[r] >= 0 || rooted[r])
            {
                throw Wrong($"scene {sceneIndex} has the root {r}, which is not a node of its own");
            }

            rooted[r] = true;
        }

        for (var i = roots.Length - 1; i >= 0; i--)
        {
            pending.Push(roots[i]);
        }

        var names = new List<string>();
        while (pending.TryPop(out var n))
        {
            if (all[n].TryGetProperty("name", out var text))
            {
                names.Add(text.ValueKind == JsonValueKind.String ? text.GetString()! : throw Wrong($"node {n}'s name is not a text"));
            }

            for (var c = children[n].Length - 1; c >= 0; c--)
            {
                pending.Push(children[n][c]);
            }
        }

        return names;
    }

    private static int[] IndexList(JsonElement obj, string member, string where, Func<string, BundleException> wrong)
    {
        if (!obj.TryGetProperty(member, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw wrong($"{where}'s {member} is not a list");
        }

        return [.. list.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw wrong($"{where}'s {member} holds something that is not a whole number"))];
    }
}
