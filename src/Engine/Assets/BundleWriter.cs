using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Kavro.Engine;

/// <summary>
/// Builds bundle files: a zip archive holding "bundle.json" (name, assets with names, kinds,
/// entry paths and SHA-256 hashes, dependencies, scenes) and one entry per asset: prefabs as
/// binary glTF, textures as PNG or JPEG, audio, text and bytes as they are, timelines as JSON.
/// An asset larger than <see cref="PartBytes"/> is written as several entries, its parts in order,
/// each with its own hash, so that a reader inflates them side by side; a bundle with such an
/// asset is of format 2, one without stays of format 1 as earlier writers wrote it.
/// The archive carries fixed dates, so the same content gives the same bytes.
/// </summary>
public sealed class BundleWriter
{
    public const string PrefabType = "prefab";
    public const string TextureType = "texture";
    public const string TextType = "text";
    public const string BytesType = "bytes";
    public const string AudioType = "audio";
    public const string TimelineType = "timeline";
    public const string MaterialType = "material";
    public const string DataType = "data";

    private const SharpGLTF.Validation.ValidationMode TryFix = SharpGLTF.Validation.ValidationMode.TryFix;

    private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(string Name, string Type, string Path, byte[] Data)> _assets = [];
    private readonly List<string> _dependencies = [];
    private readonly List<string> _scenes = [];
    private readonly List<(string Name, string[] Dependencies, string Hash)> _manifest = [];

    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The largest asset written as one entry, and the size of the parts of a larger one (the last may be shorter).</summary>
    public const int DefaultPartBytes = 2 << 20;

    /// <summary>
    /// The size of the parts a large asset is written in (<see cref="DefaultPartBytes"/>): one deflate
    /// stream inflates on one core, so one large entry would bound the load and the check of the
    /// whole bundle. <see cref="int.MaxValue"/> writes every asset as one entry, as earlier writers did.
    /// </summary>
    public int PartBytes
    {
        get => _partBytes;
        init => _partBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a part holds at least one byte");
    }

    private readonly int _partBytes = DefaultPartBytes;

    /// <summary>What glTF, images and files given to the writer are held to (the same as readers hold bundles to).</summary>
    public BundleLimits Limits { get; init; } = BundleLimits.Default;

    /// <summary>
    /// The component types whose components prefabs carry: <see cref="AddPrefab"/> writes those a
    /// template holds, and glTF given to <see cref="AddGltf"/> is checked against them.
    /// </summary>
    public BundleComponentTypes ComponentTypes { get; init; } = new();

    /// <summary>What the checks of added glTF found in its declared components and the loading of the bundle will skip (an unknown type or field, a reference to nothing).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    private readonly List<string> _warnings = [];

    public int AssetCount => _assets.Count;

    /// <summary>
    /// A prefab from an object and everything below it: names, transforms, meshes, materials,
    /// colliders, layer, tag and active flags, and the components of <see cref="ComponentTypes"/>.
    /// </summary>
    public BundleWriter AddPrefab(SceneObject root, string? assetName = null) =>
        AddAsset(assetName ?? root.Name, PrefabType, GltfPrefabs.Write(root, ComponentTypes), "glb");

    /// <summary>
    /// A prefab from binary glTF bytes, or from glTF JSON text that embeds its buffers. Our own
    /// reader checks it first (node count and depth, a forest of nodes, accessors inside their
    /// buffers), so the glTF library that converts it never meets an unbounded hierarchy.
    /// </summary>
    public BundleWriter AddGltf(string assetName, byte[] gltf)
    {
        var binary = gltf.AsSpan().StartsWith("glTF"u8);
        try
        {
            using var document = binary ? GltfDocument.FromGlb(gltf, assetName, Limits) : GltfDocument.FromText(gltf, assetName, Limits);
            document.CheckAccessors();
            GltfPrefabs.Check(document, assetName, ComponentTypes, _warnings.Add);
        }
        catch (BundleException ex)
        {
            throw new ArgumentException(ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new ArgumentException($"Prefab {assetName} is not valid glTF: {ex.Message}", ex);
        }

        var model = Parse(assetName, () =>
        {
            if (binary)
            {
                return ModelRoot.ParseGLB(new ArraySegment<byte>(gltf), new ReadSettings { Validation = TryFix });
            }

            // No files to look in: a buffer or image that is not embedded cannot be found.
            var context = ReadContext.CreateFromDictionary(new Dictionary<string, ArraySegment<byte>>());
            context.Validation = TryFix;
            using var json = new MemoryStream(gltf, writable: false);
            return context.ReadTextSchema2(json);
        });
        return AddAsset(assetName, PrefabType, model.WriteGLB().ToArray(), "glb");
    }

    /// <summary>
    /// A prefab from a .glb or .gltf file; a .gltf may refer to buffers and images beside it, which
    /// must lie inside its folder.
    /// </summary>
    public BundleWriter AddGltfFile(string path, string? assetName = null) =>
        AddGltfFile(new PackingFolder(Path.GetDirectoryName(Path.GetFullPath(path))!, Limits.MaxEntryBytes), path, assetName);

    private BundleWriter AddGltfFile(PackingFolder folder, string path, string? assetName)
    {
        var name = assetName ?? Path.GetFileNameWithoutExtension(path);
        if (Path.GetExtension(path).Equals(".glb", StringComparison.OrdinalIgnoreCase))
        {
            return AddGltf(name, folder.Read(path, Path.GetFileName(path)));
        }

        return AddGltf(name, Unreadable(() => folder.Inline(path)));
    }

    private static ModelRoot Parse(string assetName, Func<ModelRoot> parse)
    {
        try
        {
            return parse();
        }
        catch (Exception ex) when (ex is not (ArgumentException or IOException or UnauthorizedAccessException))
        {
            throw new ArgumentException($"{assetName} is not valid glTF: {ex.Message}", ex);
        }
    }

    /// <summary>Text that cannot be read as text (a lone surrogate in JSON) is bad input like any other.</summary>
    private static T Unreadable<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException ex)
        {
            throw new ArgumentException(ex.Message, ex);
        }
    }

    public BundleWriter AddTexture(string assetName, Texture texture) => AddAsset(assetName, TextureType, texture.ToPng(), "png");

    /// <summary>A texture from PNG or JPEG bytes, stored as they are; its header is read first, so an image beyond the side limit is refused undecoded.</summary>
    public BundleWriter AddImage(string assetName, byte[] image)
    {
        if (Texture.ReadSize(image) is not { } size)
        {
            throw new ArgumentException($"{assetName} is not a PNG or JPEG image", nameof(image));
        }

        if (size.Width > Limits.MaxImageSide || size.Height > Limits.MaxImageSide)
        {
            throw new ArgumentException($"{assetName} is {size.Width}x{size.Height} pixels, more than {Limits.MaxImageSide} on a side", nameof(image));
        }

        if (Texture.FromBytes(image, assetName, Limits.MaxImageSide) is null)
        {
            throw new ArgumentException($"{assetName} is a damaged or cut-off image", nameof(image));
        }

        var jpeg = image.Length > 2 && image[0] == 0xFF && image[1] == 0xD8;
        return AddAsset(assetName, TextureType, image, jpeg ? "jpg" : "png");
    }

    public BundleWriter AddText(string assetName, string text) => AddAsset(assetName, TextType, Encoding.UTF8.GetBytes(text), "txt");

    public BundleWriter AddBytes(string assetName, byte[] data) => AddAsset(assetName, BytesType, data, "bytes");

    public BundleWriter AddAudio(string assetName, byte[] data, string extension) => AddAsset(assetName, AudioType, data, extension.TrimStart('.'));

    public BundleWriter AddTimeline(string assetName, string json) => AddAsset(assetName, TimelineType, Encoding.UTF8.GetBytes(json), "json");

    /// <summary>A material as a named asset of its own: its shader, alpha mode, draw order and colour, number and vector properties (not its textures).</summary>
    public BundleWriter AddMaterial(string assetName, Material material) => AddAsset(assetName, MaterialType, DataAssets.WriteMaterial(material), "json");

    /// <summary>A data asset of a type registered with <see cref="ComponentTypes"/>; an unregistered type is an <see cref="ArgumentException"/>.</summary>
    public BundleWriter AddData(string assetName, DataAsset value)
    {
        var typeName = ComponentTypes.DataNameOf(value.GetType())
            ?? throw new ArgumentException($"{value.GetType().Name} is not a registered data asset type", nameof(value));
        return AddAsset(assetName, DataType, DataAssets.WriteData(value, typeName), "json");
    }

    /// <summary>Any asset: a kind, the bytes and the extension of its entry.</summary>
    public BundleWriter AddAsset(string assetName, string type, byte[] data, string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(assetName);
        ArgumentException.ThrowIfNullOrWhiteSpace(type);
        if (_assets.Any(a => a.Name == assetName))
        {
            throw new ArgumentException($"Bundle {Name} already has an asset named {assetName}", nameof(assetName));
        }

        var safe = new string([.. assetName.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_')]);
        var path = $"assets/{_assets.Count:D4}_{safe}.{extension}";
        _assets.Add((assetName, type, path, data));
        return this;
    }

    /// <summary>
    /// Adds every file of a folder (not its sub-folders), named by file name without extension:
    /// .glb and .gltf as prefabs, .png and .jpg as textures, .wav, .ogg and .mp3 as audio,
    /// .timeline.json as timelines, .txt, .json, .xml and .csv as text, anything else as bytes.
    /// Only regular files inside the folder are read: a link that leads out of it, a device or a
    /// FIFO, or a .gltf naming a file outside it is an <see cref="ArgumentException"/>, and so are
    /// two files that give one asset name ("a.png" and "a.txt").
    /// </summary>
    public BundleWriter AddFolder(string folder)
    {
        var packing = new PackingFolder(folder, Limits.MaxEntryBytes);
        var files = packing.Files();
        var companions = Unreadable(() => files
            .Where(f => f.Path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            .SelectMany(f => packing.ReferencedFiles(f.Path))
            .ToHashSet(StringComparer.Ordinal));
        var givers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, real) in files)
        {
            if (companions.Contains(real))
            {
                // Buffers and images of a .gltf go into its prefab.
                continue;
            }

            var fileName = Path.GetFileName(file);
            var extension = Path.GetExtension(file).ToLowerInvariant();
            var timeline = fileName.EndsWith(".timeline.json", StringComparison.OrdinalIgnoreCase);
            var name = timeline ? fileName[..^".timeline.json".Length] : Path.GetFileNameWithoutExtension(file);

            // Two files of one stem would make two assets of one name, which no reader could tell apart.
            if (!givers.TryAdd(name, fileName))
            {
                throw new ArgumentException($"{Path.Join(folder, givers[name])} and {Path.Join(folder, fileName)} both give the asset name {name}");
            }

            if (timeline)
            {
                AddTimeline(name, Encoding.UTF8.GetString(packing.Read(file, fileName)));
                continue;
            }

            switch (extension)
            {
                case ".glb" or ".gltf":
                    AddGltfFile(packing, file, name);
                    break;
                case ".png" or ".jpg" or ".jpeg":
                    AddImage(name, packing.Read(file, fileName));
                    break;
                case ".wav" or ".ogg" or ".mp3":
                    AddAudio(name, packing.Read(file, fileName), extension);
                    break;
                case ".txt" or ".json" or ".xml" or ".csv":
                    AddAsset(name, TextType, packing.Read(file, fileName), extension.TrimStart('.'));
                    break;
                default:
                    AddAsset(name, BytesType, packing.Read(file, fileName), extension.Length > 1 ? extension.TrimStart('.') : "bytes");
                    break;
            }
        }

        return this;
    }

    public BundleWriter AddDependency(string bundleName)
    {
        if (!_dependencies.Contains(bundleName))
        {
            _dependencies.Add(bundleName);
        }

        return this;
    }

    public BundleWriter AddScene(string sceneName)
    {
        _scenes.Add(sceneName);
        return this;
    }

    /// <summary>Makes this bundle a dependency manifest listing a bundle with its dependencies and hash.</summary>
    public BundleWriter AddManifestEntry(string bundleName, IEnumerable<string> dependencies, string hash)
    {
        _manifest.Add((bundleName, [.. dependencies], hash));
        return this;
    }

    /// <summary>The SHA-256 of bytes as lower-case hexadecimal, the hash the manifest lists.</summary>
    public static string HashOf(byte[] data) => BundleReader.HashOf(data);

    public byte[] ToBytes()
    {
        var parted = _assets.Any(a => a.Data.Length > PartBytes);
        var index = new JsonObject
        {
            ["format"] = parted ? BundleIndex.PartsFormatVersion : 1,
            ["name"] = Name,
            ["assets"] = new JsonArray([.. _assets.Select(a => (JsonNode)IndexRow(a.Name, a.Type, a.Path, a.Data))]),
            ["dependencies"] = new JsonArray([.. _dependencies.Select(d => (JsonNode)d)]),
            ["scenes"] = new JsonArray([.. _scenes.Select(s => (JsonNode)s)]),
        };
        if (_manifest.Count > 0)
        {
            index["bundles"] = new JsonArray([.. _manifest.Select(m => (JsonNode)new JsonObject
            {
                ["name"] = m.Name,
                ["dependencies"] = new JsonArray([.. m.Dependencies.Select(d => (JsonNode)d)]),
                ["hash"] = m.Hash,
            })]);
        }

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleReader.IndexEntry, Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            foreach (var a in _assets)
            {
                if (a.Data.Length <= PartBytes)
                {
                    Write(zip, a.Path, a.Data);
                    continue;
                }

                for (var i = 0; i * (long)PartBytes < a.Data.Length; i++)
                {
                    Write(zip, PartPath(a.Path, i), Part(a.Data, i));
                }
            }
        }

        return buffer.ToArray();
    }

    private JsonObject IndexRow(string name, string type, string path, byte[] data)
    {
        var row = new JsonObject { ["name"] = name, ["type"] = type, ["path"] = path };
        if (data.Length <= PartBytes)
        {
            row["sha256"] = HashOf(data);
            return row;
        }

        var parts = new JsonArray();
        for (var i = 0; i * (long)PartBytes < data.Length; i++)
        {
            parts.Add(new JsonObject { ["path"] = PartPath(path, i), ["sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Part(data, i))) });
        }

        row["parts"] = parts;
        return row;
    }

    // The parts of an asset are named as split files are, so that joined in name order they give it back.
    private static string PartPath(string path, int index) => $"{path}.{index + 1:D3}";

    private ReadOnlySpan<byte> Part(byte[] data, int index)
    {
        var start = index * (long)PartBytes;
        return data.AsSpan((int)start, (int)Math.Min(PartBytes, data.Length - start));
    }

    private static void Write(ZipArchive zip, string path, ReadOnlySpan<byte> data)
    {
        var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    public void Save(string path)
    {
        // Replaced whole, so an earlier bundle there survives a failed write.
        var bytes = ToBytes();
        DeviceFiles.Write(path, stream => stream.Write(bytes));
    }
}
