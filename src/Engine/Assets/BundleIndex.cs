using System.Text.Json;

namespace Kavro.Engine;

/// <summary>
/// "bundle.json" read strictly: a repeated member, a member of the wrong type, a missing name,
/// asset list, asset name, kind or entry path, or text that is not valid Unicode makes the whole
/// index wrong. Members it does not know are left alone, so later writers can add some.
/// Format 1 gives each asset one entry; format 2 may give a large asset as several entries, its
/// parts in order, each with its own hash, so that they inflate side by side.
/// </summary>
internal sealed class BundleIndex
{
    private const int FormatVersion = 1;

    /// <summary>The format of an index with an asset in parts; one without any stays of <see cref="FormatVersion"/>, as earlier writers wrote it.</summary>
    public const int PartsFormatVersion = 2;

    private static readonly JsonDocumentOptions s_options = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    private BundleIndex(string name, List<BundleAssetEntry> assets, Dictionary<string, string?> hashes, Dictionary<string, BundlePart[]> parts, string[] dependencies, string[] scenes, BundleManifest? manifest)
    {
        Name = name;
        Assets = assets;
        Hashes = hashes;
        Parts = parts;
        Dependencies = dependencies;
        Scenes = scenes;
        Manifest = manifest;
    }

    public string Name { get; }

    public List<BundleAssetEntry> Assets { get; }

    /// <summary>The SHA-256 listed for each entry path, or null where none is.</summary>
    public Dictionary<string, string?> Hashes { get; }

    /// <summary>The parts of each asset given in parts, by its path; an asset of one entry has none here.</summary>
    public Dictionary<string, BundlePart[]> Parts { get; }

    public string[] Dependencies { get; }

    public string[] Scenes { get; }

    public BundleManifest? Manifest { get; }

    /// <summary>Reads the index; <paramref name="fail"/> makes the exception for what is wrong with it.</summary>
    public static BundleIndex Parse(byte[] json, Func<string, BundleException> fail)
    {
        try
        {
            using var document = JsonDocument.Parse(json, s_options);
            return Read(document.RootElement, fail);
        }
        catch (JsonException ex)
        {
            throw fail($"{BundleReader.IndexEntry} is not valid JSON ({ex.Message})");
        }
        catch (InvalidOperationException ex)
        {
            // A string with a lone surrogate parses but cannot be read as text.
            throw fail($"{BundleReader.IndexEntry} holds text that is not valid Unicode ({ex.Message})");
        }
    }

    private static BundleIndex Read(JsonElement root, Func<string, BundleException> fail)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw fail($"{BundleReader.IndexEntry} is not a JSON object");
        }

        var version = FormatVersion;
        if (root.TryGetProperty("format", out var format) && !(format.ValueKind == JsonValueKind.Number && format.TryGetInt32(out version) && version is FormatVersion or PartsFormatVersion))
        {
            throw fail($"{BundleReader.IndexEntry} is of format {format.GetRawText()}, not {FormatVersion} or {PartsFormatVersion}");
        }

        var name = RequiredString(root, "name", "the bundle", fail);
        if (!root.TryGetProperty("assets", out var assetList))
        {
            throw fail($"{BundleReader.IndexEntry} has no assets list");
        }

        if (assetList.ValueKind != JsonValueKind.Array)
        {
            throw fail($"{BundleReader.IndexEntry}'s assets is {Describe(assetList)}, not a list");
        }

        var assets = new List<BundleAssetEntry>(assetList.GetArrayLength());
        var hashes = new Dictionary<string, string?>(StringComparer.Ordinal);
        var parts = new Dictionary<string, BundlePart[]>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var position = 0;
        foreach (var a in assetList.EnumerateArray())
        {
            var where = $"asset {position++}";
            if (a.ValueKind != JsonValueKind.Object)
            {
                throw fail($"{where} is {Describe(a)}, not an object");
            }

            var assetName = RequiredString(a, "name", where, fail);
            where = $"asset {assetName}";
            var type = RequiredString(a, "type", where, fail);
            var path = RequiredString(a, "path", where, fail);
            if (!BundleReader.IsSafeEntryName(path))
            {
                throw fail($"{where} names the entry {path}, which lies outside the bundle");
            }

            var hash = OptionalHash(a, where, fail);
            if (!names.Add(assetName))
            {
                throw fail($"asset {assetName} is listed twice");
            }

            // Format 1 knew no parts: a member of that name is left alone there, as any unknown one.
            if (version == PartsFormatVersion && a.TryGetProperty("parts", out var partList))
            {
                if (hash is not null)
                {
                    throw fail($"{where} lists a SHA-256 of its own and parts, which carry their own");
                }

                if (hashes.ContainsKey(path) || parts.ContainsKey(path))
                {
                    throw fail($"{where} gives its parts the path {path}, which another asset names");
                }

                parts[path] = ReadParts(partList, where, fail);
                hashes[path] = null;
                assets.Add(new BundleAssetEntry(assetName, type, path));
                continue;
            }

            if (parts.ContainsKey(path))
            {
                throw fail($"{where} names the entry {path}, which another asset gives in parts");
            }

            if (hashes.TryGetValue(path, out var earlier) && earlier is not null && hash is not null && !earlier.Equals(hash, StringComparison.OrdinalIgnoreCase))
            {
                throw fail($"entry {path} is listed with two different hashes");
            }

            hashes[path] = hash ?? earlier;
            assets.Add(new BundleAssetEntry(assetName, type, path));
        }

        var dependencies = OptionalStrings(root, "dependencies", "the bundle", fail);
        var scenes = OptionalStrings(root, "scenes", "the bundle", fail);
        BundleManifest? manifest = null;
        if (root.TryGetProperty("bundles", out var bundles))
        {
            if (bundles.ValueKind != JsonValueKind.Array)
            {
                throw fail($"{BundleReader.IndexEntry}'s bundles is {Describe(bundles)}, not a list");
            }

            var entries = new List<(string, IEnumerable<string>, string)>();
            var i = 0;
            foreach (var b in bundles.EnumerateArray())
            {
                var where = $"manifest entry {i++}";
                if (b.ValueKind != JsonValueKind.Object)
                {
                    throw fail($"{where} is {Describe(b)}, not an object");
                }

                var bundleName = RequiredString(b, "name", where, fail);
                entries.Add((bundleName, OptionalStrings(b, "dependencies", $"manifest entry {bundleName}", fail), OptionalString(b, "hash", $"manifest entry {bundleName}", fail) ?? string.Empty));
            }

            manifest = new BundleManifest(entries);
        }

        return new BundleIndex(name, assets, hashes, parts, dependencies, scenes, manifest);
    }

    private static BundlePart[] ReadParts(JsonElement list, string where, Func<string, BundleException> fail)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw fail($"{where}'s parts is {Describe(list)}, not a list");
        }

        if (list.GetArrayLength() == 0)
        {
            throw fail($"{where}'s parts list is empty");
        }

        var parts = new BundlePart[list.GetArrayLength()];
        var i = 0;
        foreach (var p in list.EnumerateArray())
        {
            var at = $"{where}'s part {i}";
            if (p.ValueKind != JsonValueKind.Object)
            {
                throw fail($"{at} is {Describe(p)}, not an object");
            }

            var path = RequiredString(p, "path", at, fail);
            if (!BundleReader.IsSafeEntryName(path))
            {
                throw fail($"{at} names the entry {path}, which lies outside the bundle");
            }

            parts[i++] = new BundlePart(path, OptionalHash(p, at, fail));
        }

        return parts;
    }

    private static string? OptionalHash(JsonElement obj, string where, Func<string, BundleException> fail)
    {
        var hash = OptionalString(obj, "sha256", where, fail);
        if (hash is not null && (hash.Length != 64 || !hash.All(char.IsAsciiHexDigit)))
        {
            throw fail($"{where} lists \"{hash}\" as its SHA-256, which is not 64 hexadecimal digits");
        }

        return hash;
    }

    private static string RequiredString(JsonElement obj, string member, string where, Func<string, BundleException> fail)
    {
        var value = OptionalString(obj, member, where, fail) ?? throw fail($"{where} has no {member}");
        return value.Length > 0 ? value : throw fail($"{where} has an empty {member}");
    }

    private static string? OptionalString(JsonElement obj, string member, string where, Func<string, BundleException> fail)
    {
        if (!obj.TryGetProperty(member, out var value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw fail($"{where}'s {member} is {Describe(value)}, not a text");
    }

    private static string[] OptionalStrings(JsonElement obj, string member, string where, Func<string, BundleException> fail)
    {
        if (!obj.TryGetProperty(member, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw fail($"{where}'s {member} is {Describe(list)}, not a list");
        }

        var result = new string[list.GetArrayLength()];
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            result[i++] = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw fail($"{where}'s {member} holds {Describe(item)}, not a text");
        }

        return result;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a truth value",
        _ => "null",
    };
}

/// <summary>One entry of an asset given in parts: its path in the archive and the SHA-256 of its bytes, or none (its CRC then).</summary>
internal sealed record BundlePart(string Path, string? Sha256);
