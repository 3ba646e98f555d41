using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Kavro.Engine;

/// <summary>
/// The one reader of bundle archives, whatever they come from (a file, bytes in memory, a stored
/// bundle restored to either). It reads in steps: the index first, then one entry at a time, each
/// checked against the SHA-256 the index lists for it, or else against the archive's CRC. What an
/// entry claims (its size, its inflation, the total) is held to the <see cref="BundleLimits"/>
/// before anything is inflated, and an entry is read no further than it claims, so a small file
/// cannot make the reader allocate what it pretends to hold. Any fault raises
/// <see cref="BundleException"/> and nothing of the bundle is kept.
/// </summary>
internal sealed class BundleReader : IDisposable
{
    public const string IndexEntry = "bundle.json";

    private readonly ZipArchive _archive;
    private readonly string _source;
    private readonly BundleLimits _limits;
    private readonly BundleIndex _index;
    private readonly Dictionary<string, ZipArchiveEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _checked = new(StringComparer.Ordinal);
    private int _next;

    /// <summary>Opens the archive and reads its index; the reader owns <paramref name="stream"/> from here on.</summary>
    public BundleReader(Stream stream, string source, BundleLimits limits)
    {
        _source = source;
        _limits = limits;
        try
        {
            _archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or NotSupportedException)
        {
            stream.Dispose();
            throw new BundleException($"Bundle {source} is not a bundle or is truncated: {ex.Message}", ex);
        }

        try
        {
            _index = ReadIndex();
        }
        catch
        {
            _archive.Dispose();
            throw;
        }
    }

    public string Name => _index.Name;

    public List<BundleAssetEntry> Assets => _index.Assets;

    public string[] Dependencies => _index.Dependencies;

    public string[] Scenes => _index.Scenes;

    public BundleManifest? Manifest => _index.Manifest;

    public int EntryCount => Assets.Count;

    public int EntriesRead => _next;

    public bool Done => _next >= Assets.Count;

    public Dictionary<string, byte[]> Entries => _entries;

    /// <summary>Reads and checks the next asset entry; gives the bytes it inflated (0 for an entry already read).</summary>
    public long ReadNext()
    {
        var asset = Assets[_next++];
        if (_entries.ContainsKey(asset.Path))
        {
            return 0;
        }

        var entry = _byName[asset.Path];
        var bytes = Read(entry, _limits.MaxEntryBytes);
        if (_index.Hashes[asset.Path] is { } expected)
        {
            if (!expected.Equals(HashOf(bytes), StringComparison.OrdinalIgnoreCase))
            {
                throw Fail($"asset {asset.Name} does not match its hash");
            }
        }
        else if (Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw Fail($"entry {entry.FullName} does not match its CRC");
        }

        _entries[asset.Path] = bytes;
        return bytes.Length;
    }

    /// <summary>
    /// Gives <paramref name="read"/> the entry of <paramref name="asset"/> as a stream, with the
    /// length the entry claims (held to the limits first), for a caller that needs only its start:
    /// nothing is checked against its hash or CRC (<see cref="CheckNext"/> does that), and a stream
    /// that fails as it inflates is this bundle's damage.
    /// </summary>
    public T ReadStart<T>(BundleAssetEntry asset, Func<Stream, long, T> read)
    {
        var entry = _byName[asset.Path];
        CheckClaim(entry, _limits.MaxEntryBytes);
        try
        {
            using var stream = entry.Open();
            return read(stream, entry.Length);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw Fail($"entry {entry.FullName} is damaged ({ex.Message})");
        }
    }

    public static string HashOf(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private const int CheckBufferBytes = 1 << 20;

    /// <summary>
    /// Checks the next asset entry as <see cref="ReadNext"/> does (its claim, its length, its hash or
    /// CRC), streaming it through the check and keeping none of it: for a caller that only asks
    /// whether the bundle is whole.
    /// </summary>
    public void CheckNext()
    {
        var asset = Assets[_next++];
        if (!_checked.Add(asset.Path))
        {
            return;
        }

        var entry = _byName[asset.Path];
        CheckClaim(entry, _limits.MaxEntryBytes);
        var expected = _index.Hashes[asset.Path];
        using var sha = expected is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new Crc32();

        // Two buffers in turn: while one is hashed on another thread the next is inflated, so a
        // large entry costs its inflation, not its inflation and its hash one after the other.
        var size = (int)Math.Min(CheckBufferBytes, entry.Length + 1);
        byte[][] buffers = [new byte[size], entry.Length >= size ? new byte[size] : []];
        var hashing = Task.CompletedTask;
        long filled = 0;
        try
        {
            using var stream = entry.Open();
            for (var turn = 0; ; turn ^= 1)
            {
                var buffer = buffers[turn];
                var n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                filled += n;
                if (filled > entry.Length)
                {
                    throw Fail($"entry {entry.FullName} holds more than it claims");
                }

                if (sha is null)
                {
                    crc.Append(buffer.AsSpan(0, n));
                }
                else
                {
                    hashing.Wait();
                    hashing = n == buffer.Length ? Task.Run(() => sha.AppendData(buffer, 0, n)) : Task.CompletedTask;
                    if (n < buffer.Length)
                    {
                        sha.AppendData(buffer, 0, n);
                    }
                }

                if (n < buffer.Length)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw Fail($"entry {entry.FullName} is damaged ({ex.Message})");
        }
        finally
        {
            // A hash still running must end before its buffer and its hasher go.
            hashing.Wait();
        }

        if (filled < entry.Length)
        {
            throw Fail($"entry {entry.FullName} is short");
        }

        if (sha is not null)
        {
            if (!expected!.Equals(Convert.ToHexStringLower(sha.GetHashAndReset()), StringComparison.OrdinalIgnoreCase))
            {
                throw Fail($"asset {asset.Name} does not match its hash");
            }
        }
        else if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
        {
            throw Fail($"entry {entry.FullName} does not match its CRC");
        }
    }

    /// <summary>
    /// False for a name that is absolute, has a drive, uses backslashes or steps up a folder: no
    /// entry of ours is named so, and such a name would lead out of wherever it was unpacked.
    /// </summary>
    public static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name.Contains('\\') || name.Contains('\0')
            || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private BundleIndex ReadIndex()
    {
        if (_archive.Entries.Count > _limits.MaxEntries)
        {
            throw Fail($"it holds {_archive.Entries.Count} entries, more than the limit of {_limits.MaxEntries}");
        }

        foreach (var entry in _archive.Entries)
        {
            if (!IsSafeEntryName(entry.FullName))
            {
                throw Fail($"its entry {entry.FullName} lies outside the bundle");
            }

            if (!_byName.TryAdd(entry.FullName, entry))
            {
                throw Fail($"its entry {entry.FullName} appears twice");
            }
        }

        var indexEntry = _byName.GetValueOrDefault(IndexEntry) ?? throw Fail($"it has no {IndexEntry}");
        var json = Read(indexEntry, _limits.MaxIndexBytes);
        if (Crc32.HashToUInt32(json) != indexEntry.Crc32)
        {
            throw Fail($"{IndexEntry} does not match its CRC");
        }

        var index = BundleIndex.Parse(json, Fail);
        var total = (long)json.Length;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in index.Assets)
        {
            var entry = _byName.GetValueOrDefault(asset.Path) ?? throw Fail($"asset {asset.Name} has no entry {asset.Path}");
            if (seen.Add(asset.Path))
            {
                CheckClaim(entry, _limits.MaxEntryBytes);
                total += entry.Length;
            }
        }

        if (total > _limits.MaxTotalBytes)
        {
            throw Fail($"its entries claim {total} bytes, more than the limit of {_limits.MaxTotalBytes}");
        }

        return index;
    }

    /// <summary>Refuses an entry whose claimed size or inflation is beyond the limits, before it is opened.</summary>
    private void CheckClaim(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length < 0 || entry.Length > Math.Min(limit, Array.MaxLength))
        {
            throw Fail($"entry {entry.FullName} claims {entry.Length} bytes, more than the limit of {limit}");
        }

        if (entry.Length > _limits.RatioFreeBytes && entry.Length > entry.CompressedLength * _limits.MaxInflationRatio)
        {
            throw Fail($"entry {entry.FullName} claims {entry.Length} bytes from {entry.CompressedLength} stored, more than {_limits.MaxInflationRatio} times as many");
        }
    }

    /// <summary>Inflates an entry to exactly the size it claims: a shorter or longer one is damaged.</summary>
    private byte[] Read(ZipArchiveEntry entry, long limit)
    {
        CheckClaim(entry, limit);
        var claimed = (int)entry.Length;
        try
        {
            using var stream = entry.Open();
            // Grow towards the claim as bytes arrive rather than trusting it with one allocation.
            var buffer = new byte[Math.Min(claimed, Math.Max(1 << 20, entry.CompressedLength * 4))];
            var filled = 0;
            while (filled < claimed)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, (int)Math.Min(claimed, (long)buffer.Length * 2));
                }

                var n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                {
                    throw Fail($"entry {entry.FullName} is short");
                }

                filled += n;
            }

            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) != 0)
            {
                throw Fail($"entry {entry.FullName} holds more than it claims");
            }

            return buffer;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw Fail($"entry {entry.FullName} is damaged ({ex.Message})");
        }
    }

    private BundleException Fail(string why) => new($"Bundle {_source} is corrupt: {why}");

    public void Dispose() => _archive.Dispose();
}
