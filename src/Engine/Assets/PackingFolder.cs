using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Engine;

/// <summary>
/// The files a folder may give a bundle: regular files inside it, a symbolic link counting only
/// when it resolves inside it too, and the buffers and images a .gltf file names, which must lie
/// inside it after percent-decoding and resolving links. Whatever would lead out of the folder is
/// refused with an <see cref="ArgumentException"/> before a byte of it is read.
/// </summary>
internal sealed class PackingFolder
{
    private static readonly JsonDocumentOptions s_json = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    private readonly string _real;
    private readonly long _maxFileBytes;

    public PackingFolder(string folder, long maxFileBytes)
    {
        _real = DeviceFiles.RealPathOf(folder) is { } real && DeviceFiles.IsFolder(real)
            ? real
            : throw new DirectoryNotFoundException($"no folder {folder}");
        _maxFileBytes = maxFileBytes;
    }

    /// <summary>The folder's files (not its sub-folders) in name order, as their checked real paths.</summary>
    public List<(string Path, string Real)> Files()
    {
        var result = new List<(string, string)>();
        foreach (var file in DeviceFiles.EntriesIn(_real).Where(e => e.Kind != FileKind.Folder).Select(e => e.Path))
        {
            result.Add((file, Check(file, Path.GetFileName(file))));
        }

        return result;
    }

    /// <summary>The real path of a file of the folder, checked to be a regular file inside it.</summary>
    public string Check(string path, string shownAs)
    {
        var real = DeviceFiles.RealPathOf(path) ?? throw new ArgumentException($"{shownAs} does not exist (or is a link to nothing)");
        if (!DeviceFiles.IsInside(_real, real))
        {
            throw new ArgumentException($"{shownAs} leads outside the folder {_real}");
        }

        if (!DeviceFiles.IsFile(real))
        {
            throw new ArgumentException($"{shownAs} is not a regular file");
        }

        if (DeviceFiles.LengthOf(real) > _maxFileBytes)
        {
            throw new ArgumentException($"{shownAs} is larger than {_maxFileBytes} bytes");
        }

        return real;
    }

    /// <summary>Reads a checked file.</summary>
    public byte[] Read(string path, string shownAs) => DeviceFiles.ReadAllBytes(Check(path, shownAs), _maxFileBytes);

    /// <summary>
    /// The real paths of the files a .gltf file names as buffers and images. A .gltf that is not a
    /// JSON object names none (adding it then says what is wrong with it).
    /// </summary>
    public IEnumerable<string> ReferencedFiles(string gltfPath)
    {
        if (Load(gltfPath) is not { } root)
        {
            return [];
        }

        var result = new List<string>();
        foreach (var (_, uri, _) in References(root))
        {
            result.Add(Resolve(gltfPath, uri));
        }

        return result;
    }

    /// <summary>A .gltf file with every buffer and image it names put inside it as a data uri.</summary>
    public byte[] Inline(string gltfPath)
    {
        var text = Read(gltfPath, Path.GetFileName(gltfPath));
        if (Parse(text) is not { } root)
        {
            return text;
        }

        foreach (var (item, uri, isImage) in References(root))
        {
            var bytes = DeviceFiles.ReadAllBytes(Resolve(gltfPath, uri), _maxFileBytes);
            var mime = !isImage ? "application/octet-stream"
                : item["mimeType"] is JsonValue v && v.TryGetValue(out string? given) ? given : ImageMime(bytes);
            item["uri"] = $"data:{mime};base64,{Convert.ToBase64String(bytes)}";
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>Every buffer and image that names a file (data uris are left as they are).</summary>
    private static List<(JsonObject Item, string Uri, bool IsImage)> References(JsonObject root)
    {
        var result = new List<(JsonObject, string, bool)>();
        foreach (var listName in new[] { "buffers", "images" })
        {
            foreach (var node in root[listName] as JsonArray ?? [])
            {
                if (node is JsonObject item && item["uri"] is JsonValue v && v.TryGetValue(out string? uri) && uri is not null
                    && !uri.StartsWith("data:", StringComparison.Ordinal))
                {
                    result.Add((item, uri, listName == "images"));
                }
            }
        }

        return result;
    }

    /// <summary>A uri relative to the .gltf file, percent-decoded once, resolved and checked like a file of the folder.</summary>
    private string Resolve(string gltfPath, string uri)
    {
        var shown = $"{Path.GetFileName(gltfPath)} refers to {uri}, which";
        var decoded = Uri.UnescapeDataString(uri);
        var slash = decoded.IndexOf('/');
        var colon = decoded.IndexOf(':');
        if (Path.IsPathRooted(decoded) || (colon >= 0 && (slash < 0 || colon < slash)))
        {
            throw new ArgumentException($"{shown} is not a path inside the folder");
        }

        var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(gltfPath))!, decoded));
        if (!DeviceFiles.IsInside(_real, full))
        {
            throw new ArgumentException($"{shown} lies outside the folder {_real}");
        }

        return Check(full, $"{Path.GetFileName(gltfPath)}'s {uri}");
    }

    private JsonObject? Load(string gltfPath) => Parse(Read(gltfPath, Path.GetFileName(gltfPath)));

    private static JsonObject? Parse(byte[] text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: s_json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string ImageMime(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) ? "image/png"
        : bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8]) ? "image/jpeg"
        : "application/octet-stream";
}
