using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kavro.Engine;

/// <summary>
/// Reads a bundle archive in steps: the index first, then one entry at a time, each checked
/// against the hash the index lists for it. Any fault raises <see cref="BundleException"/> and
/// nothing of the bundle is kept.
/// </summary>
internal sealed class BundleReader : IDisposable
{
    public const string IndexEntry = "bundle.json";

    private readonly ZipArchive _archive;
    private readonly string _source;
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private int _next;

    public BundleReader(byte[] data, string source)
    {
        _source = source;
        try
        {
            _archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException)
        {
            throw new BundleException($"Bundle {source} is not a bundle or is truncated: {ex.Message}", ex);
        }

        try
        {
            var indexEntry = _archive.GetEntry(IndexEntry) ?? throw Fail($"it has no {IndexEntry}");
            JsonObject index;
            try
            {
                index = JsonNode.Parse(ReadAll(indexEntry)) as JsonObject ?? throw Fail($"{IndexEntry} is not a JSON object");
            }
            catch (JsonException ex)
            {
                throw Fail($"{IndexEntry} is not valid JSON ({ex.Message})");
            }

            Name = index["name"]?.GetValue<string>() ?? throw Fail($"{IndexEntry} has no name");
            foreach (var a in index["assets"] as JsonArray ?? [])
            {
                var name = a?["name"]?.GetValue<string>();
                var type = a?["type"]?.GetValue<string>();
                var path = a?["path"]?.GetValue<string>();
                if (name is null || type is null || path is null)
                {
                    throw Fail("an asset lacks its name, type or path");
                }

                if (_archive.GetEntry(path) is null)
                {
                    throw Fail($"asset {name} has no entry {path}");
                }

                Assets.Add(new BundleAssetEntry(name, type, path));
                Hashes[path] = a?["sha256"]?.GetValue<string>();
            }

            Dependencies = Strings(index["dependencies"]);
            Scenes = Strings(index["scenes"]);
            if (index["bundles"] is JsonArray bundles)
            {
                Manifest = new BundleManifest(bundles.Select(b => (
                    b?["name"]?.GetValue<string>() ?? throw Fail("a manifest entry has no name"),
                    (IEnumerable<string>)Strings(b?["dependencies"]),
                    b?["hash"]?.GetValue<string>() ?? string.Empty)));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            _archive.Dispose();
            throw Fail($"{IndexEntry} is malformed ({ex.Message})");
        }
    }

    public string Name { get; }

    public List<BundleAssetEntry> Assets { get; } = [];

    private Dictionary<string, string?> Hashes { get; } = new(StringComparer.Ordinal);

    public string[] Dependencies { get; }

    public string[] Scenes { get; }

    public BundleManifest? Manifest { get; }

    public int EntryCount => Assets.Count;

    public int EntriesRead => _next;

    public bool Done => _next >= Assets.Count;

    /// <summary>Reads and checks the next asset entry.</summary>
    public void ReadNext()
    {
        var asset = Assets[_next++];
        if (_entries.ContainsKey(asset.Path))
        {
            return;
        }

        var bytes = ReadAll(_archive.GetEntry(asset.Path)!);
        if (Hashes[asset.Path] is { } expected && !expected.Equals(HashOf(bytes), StringComparison.OrdinalIgnoreCase))
        {
            throw Fail($"asset {asset.Name} does not match its hash");
        }

        _entries[asset.Path] = bytes;
    }

    public Dictionary<string, byte[]> Entries => _entries;

    public static string HashOf(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private byte[] ReadAll(ZipArchiveEntry entry)
    {
        try
        {
            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            if (buffer.Length != entry.Length)
            {
                throw Fail($"entry {entry.FullName} is short");
            }

            return buffer.ToArray();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw Fail($"entry {entry.FullName} is damaged ({ex.Message})");
        }
    }

    private static string[] Strings(JsonNode? node) =>
        node is JsonArray a ? [.. a.Select(x => x?.GetValue<string>()).Where(x => x is not null)!] : [];

    private BundleException Fail(string why) => new($"Bundle {_source} is corrupt: {why}");

    public void Dispose() => _archive.Dispose();
}
