using System.Buffers;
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
    private readonly Func<Stream>? _reopen;
    private int _next;

    /// <summary>
    /// Opens the archive and reads its index; the reader owns <paramref name="stream"/> from here on.
    /// <paramref name="reopen"/>, when given, opens the same bytes again, so that the parts of a
    /// large asset inflate side by side, each through a stream of its own; without it they inflate
    /// one after another.
    /// </summary>
    public BundleReader(Stream stream, string source, BundleLimits limits, Func<Stream>? reopen = null)
    {
        _source = source;
        _limits = limits;
        _reopen = reopen;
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

        byte[] bytes;
        if (_index.Parts.TryGetValue(asset.Path, out var parts))
        {
            var pieces = EachPart(asset, parts, (entry, part, _) =>
            {
                var piece = Read(entry, _limits.MaxEntryBytes, ofPart: true);
                CheckBytes(asset, entry, part.Sha256, piece, isPart: true);
                return piece;
            });

            // The parts' lengths are what they claimed, whose sum the index held to the limits.
            bytes = new byte[pieces.Sum(p => (long)p.Length)];
            var at = 0;
            foreach (var piece in pieces)
            {
                piece.CopyTo(bytes, at);
                at += piece.Length;
            }
        }
        else
        {
            var entry = _byName[asset.Path];
            bytes = Read(entry, _limits.MaxEntryBytes);
            CheckBytes(asset, entry, _index.Hashes[asset.Path], bytes, isPart: false);
        }

        _entries[asset.Path] = bytes;
        return bytes.Length;
    }

    private void CheckBytes(BundleAssetEntry asset, ZipArchiveEntry entry, string? expected, byte[] bytes, bool isPart)
    {
        if (expected is not null)
        {
            if (!expected.Equals(HashOf(bytes), StringComparison.OrdinalIgnoreCase))
            {
                throw HashFault(asset, entry, isPart);
            }
        }
        else if (Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw Fail($"entry {entry.FullName} does not match its CRC");
        }
    }

    private BundleException HashFault(BundleAssetEntry asset, ZipArchiveEntry entry, bool isPart) =>
        Fail(isPart ? $"asset {asset.Name}'s part {entry.FullName} does not match its hash" : $"asset {asset.Name} does not match its hash");

    /// <summary>
    /// <paramref name="work"/> done on every part of <paramref name="asset"/>, side by side where the
    /// bytes can be opened again (each worker through an archive of its own, every byte read once),
    /// and its results in the parts' order. Where parts fail, the first of them in that order is
    /// the fault given, as one after another would give it.
    /// </summary>
    private T[] EachPart<T>(BundleAssetEntry asset, BundlePart[] parts, Func<ZipArchiveEntry, BundlePart, PartWorker, T> work)
    {
        var results = new T[parts.Length];
        if (_reopen is null || parts.Length == 1)
        {
            using var alone = new PartWorker();
            for (var i = 0; i < parts.Length; i++)
            {
                results[i] = work(_byName[parts[i].Path], parts[i], alone);
            }

            return results;
        }

        var faults = new Exception?[parts.Length];
        var next = -1;
        var end = parts.Length;

        // Each worker takes the next part in order until none is left, or one before it has failed:
        // the parts before a failed one are all begun by then, so the first fault in order is met.
        void Work()
        {
            using var worker = new PartWorker();
            int i;
            while ((i = Interlocked.Increment(ref next)) < Volatile.Read(ref end))
            {
                try
                {
                    worker.Archive ??= OpenAgain();
                    results[i] = work(SameEntry(worker.Archive, parts[i].Path), parts[i], worker);
                }
                catch (Exception ex) when (ex is BundleException or InvalidDataException or IOException or NotSupportedException or UnauthorizedAccessException)
                {
                    faults[i] = ex;
                    for (var seen = Volatile.Read(ref end); seen > i; seen = Volatile.Read(ref end))
                    {
                        if (Interlocked.CompareExchange(ref end, i, seen) == seen)
                        {
                            break;
                        }
                    }
                }
            }
        }

        SideBySide(Math.Min(parts.Length, Environment.ProcessorCount) - 1, Work);
        if (faults.FirstOrDefault(f => f is not null) is { } fault)
        {
            throw fault as BundleException ?? Fail($"asset {asset.Name} is damaged ({fault.Message})");
        }

        return results;
    }

    /// <summary>
    /// <paramref name="work"/> on this thread and on up to <paramref name="helpers"/> more at once.
    /// The helpers join the thread pool's common queue, in turn with the work queued before them,
    /// rather than this thread's own, which the pool's other threads reach only once that queue is
    /// empty: a large bundle checked among many small ones has every core, not one. A helper the
    /// pool has not started by the time this thread's work is done is not waited for; it finds
    /// nothing left and ends.
    /// </summary>
    private static void SideBySide(int helpers, Action work)
    {
        var gate = new object();
        var running = 1;
        var closed = false;
        Exception? failed = null;
        for (var h = 0; h < helpers; h++)
        {
            _ = Task.Factory.StartNew(
                () =>
                {
                    lock (gate)
                    {
                        if (closed)
                        {
                            return;
                        }

                        running++;
                    }

                    try
                    {
                        work();
                    }
                    catch (Exception ex)
                    {
                        Volatile.Write(ref failed, ex);
                    }
                    finally
                    {
                        lock (gate)
                        {
                            if (--running == 0)
                            {
                                Monitor.PulseAll(gate);
                            }
                        }
                    }
                },
                CancellationToken.None,
                TaskCreationOptions.PreferFairness,
                TaskScheduler.Default);
        }

        try
        {
            work();
        }
        finally
        {
            lock (gate)
            {
                closed = true;
                running--;
                while (running > 0)
                {
                    Monitor.Wait(gate);
                }
            }
        }

        if (Volatile.Read(ref failed) is { } fault)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
    }

    private ZipArchive OpenAgain()
    {
        Stream stream;
        try
        {
            stream = _reopen!();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException($"Bundle {_source} cannot be read: {ex.Message}", ex);
        }

        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException or NotSupportedException)
        {
            stream.Dispose();
            throw Fail($"it changed while it was read ({ex.Message})");
        }
    }

    // The entry of the name in an archive opened again, which must be the one the index was held to.
    private ZipArchiveEntry SameEntry(ZipArchive archive, string path)
    {
        var first = _byName[path];
        var again = archive.GetEntry(path);
        if (again is null || again.Length != first.Length || again.CompressedLength != first.CompressedLength || again.Crc32 != first.Crc32)
        {
            throw Fail($"it changed while it was read (entry {path})");
        }

        return again;
    }

    /// <summary>
    /// Gives <paramref name="read"/> the entry of <paramref name="asset"/> as a stream, with the
    /// length the entry claims (held to the limits first), for a caller that needs only its start:
    /// nothing is checked against its hash or CRC (<see cref="CheckNext"/> does that), and a stream
    /// that fails as it inflates is this bundle's damage.
    /// </summary>
    public T ReadStart<T>(BundleAssetEntry asset, Func<Stream, long, T> read)
    {
        ZipArchiveEntry[] entries = _index.Parts.TryGetValue(asset.Path, out var parts) ? [.. parts.Select(p => _byName[p.Path])] : [_byName[asset.Path]];
        foreach (var entry in entries)
        {
            CheckClaim(entry, _limits.MaxEntryBytes, ofPart: parts is not null);
        }

        var at = entries[0];
        try
        {
            // Parts are read as the one stream of the asset they make, each opened as the one before ends.
            using var stream = new PartsStream(entries, e => at = e);
            return read(stream, stream.Length);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw Fail($"entry {at.FullName} is damaged ({ex.Message})");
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

        if (_index.Parts.TryGetValue(asset.Path, out var parts))
        {
            EachPart(asset, parts, (entry, part, worker) =>
            {
                CheckPart(asset, entry, part.Sha256, worker.Buffer ??= ArrayPool<byte>.Shared.Rent(CheckBufferBytes));
                return true;
            });
        }
        else
        {
            CheckEntry(asset, _byName[asset.Path], _index.Hashes[asset.Path]);
        }
    }

    // One part streamed through its length and its hash or CRC in the worker's buffer, none of it
    // kept: the other parts keep the other cores busy, so the hash is not handed to another thread.
    private void CheckPart(BundleAssetEntry asset, ZipArchiveEntry entry, string? expected, byte[] buffer)
    {
        CheckClaim(entry, _limits.MaxEntryBytes, ofPart: true);
        using var sha = expected is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new Crc32();
        long filled = 0;
        try
        {
            using var stream = entry.Open();
            int n;
            do
            {
                n = stream.ReadAtLeast(buffer.AsSpan(0, CheckBufferBytes), CheckBufferBytes, throwOnEndOfStream: false);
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
                    sha.AppendData(buffer, 0, n);
                }
            }
            while (n == CheckBufferBytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw Fail($"entry {entry.FullName} is damaged ({ex.Message})");
        }

        if (filled < entry.Length)
        {
            throw Fail($"entry {entry.FullName} is short");
        }

        CheckDigest(asset, entry, expected, sha, crc, isPart: true);
    }

    private void CheckDigest(BundleAssetEntry asset, ZipArchiveEntry entry, string? expected, IncrementalHash? sha, Crc32 crc, bool isPart)
    {
        if (sha is not null)
        {
            if (!expected!.Equals(Convert.ToHexStringLower(sha.GetHashAndReset()), StringComparison.OrdinalIgnoreCase))
            {
                throw HashFault(asset, entry, isPart);
            }
        }
        else if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
        {
            throw Fail($"entry {entry.FullName} does not match its CRC");
        }
    }

    // One entry streamed through its claim, its length and its hash or CRC, none of it kept.
    private void CheckEntry(BundleAssetEntry asset, ZipArchiveEntry entry, string? expected)
    {
        CheckClaim(entry, _limits.MaxEntryBytes);
        using var sha = expected is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var crc = new Crc32();

        // Two buffers in turn: while one is hashed on another thread the next is inflated, so a
        // large entry costs its inflation, not its inflation and its hash one after the other.
        // Rented, not made: a check of many bundles at once would otherwise fill the large-object
        // heap with buffers, and its collections stop every thread of the check.
        var size = (int)Math.Min(CheckBufferBytes, entry.Length + 1);
        byte[][] buffers = [ArrayPool<byte>.Shared.Rent(size), entry.Length >= size ? ArrayPool<byte>.Shared.Rent(size) : []];
        var hashing = Task.CompletedTask;
        long filled = 0;
        try
        {
            using var stream = entry.Open();
            for (var turn = 0; ; turn ^= 1)
            {
                var buffer = buffers[turn];
                var n = stream.ReadAtLeast(buffer.AsSpan(0, size), size, throwOnEndOfStream: false);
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
                    hashing = n == size ? Task.Run(() => sha.AppendData(buffer, 0, n)) : Task.CompletedTask;
                    if (n < size)
                    {
                        sha.AppendData(buffer, 0, n);
                    }
                }

                if (n < size)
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
            foreach (var buffer in buffers.Where(b => b.Length > 0))
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        if (filled < entry.Length)
        {
            throw Fail($"entry {entry.FullName} is short");
        }

        CheckDigest(asset, entry, expected, sha, crc, isPart: false);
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
        var partEntries = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in index.Assets)
        {
            if (index.Parts.TryGetValue(asset.Path, out var parts))
            {
                // The parts make one asset in memory, held to one entry's limits: a part of a long run
                // of one byte may inflate far more than the whole, which is what memory sees.
                var whole = 0L;
                var stored = 0L;
                foreach (var part in parts)
                {
                    var piece = _byName.GetValueOrDefault(part.Path) ?? throw Fail($"asset {asset.Name} has no entry {part.Path}");
                    if (!partEntries.Add(part.Path))
                    {
                        throw Fail($"entry {part.Path} is given as a part twice");
                    }

                    CheckClaim(piece, _limits.MaxEntryBytes, ofPart: true);
                    whole += piece.Length;
                    stored += piece.CompressedLength;
                }

                var limit = Math.Min(_limits.MaxEntryBytes, Array.MaxLength);
                if (whole > limit)
                {
                    throw Fail($"asset {asset.Name} claims {whole} bytes in its {parts.Length} parts, more than the limit of {limit}");
                }

                CheckRatio(asset.Name, whole, stored);
                total += whole;
                continue;
            }

            var entry = _byName.GetValueOrDefault(asset.Path) ?? throw Fail($"asset {asset.Name} has no entry {asset.Path}");
            if (seen.Add(asset.Path))
            {
                CheckClaim(entry, _limits.MaxEntryBytes);
                total += entry.Length;
            }
        }

        if (seen.FirstOrDefault(partEntries.Contains) is { } both)
        {
            throw Fail($"entry {both} is given as a part and as an asset");
        }

        if (total > _limits.MaxTotalBytes)
        {
            throw Fail($"its entries claim {total} bytes, more than the limit of {_limits.MaxTotalBytes}");
        }

        return index;
    }

    /// <summary>Refuses an entry whose claimed size or inflation is beyond the limits, before it is opened.</summary>
    /// <remarks>A part is held to the size alone: its asset, whole, to the inflation ratio (<see cref="CheckRatio"/>).</remarks>
    private void CheckClaim(ZipArchiveEntry entry, long limit, bool ofPart = false)
    {
        if (entry.Length < 0 || entry.Length > Math.Min(limit, Array.MaxLength))
        {
            throw Fail($"entry {entry.FullName} claims {entry.Length} bytes, more than the limit of {limit}");
        }

        if (!ofPart && entry.Length > _limits.RatioFreeBytes && entry.Length > entry.CompressedLength * _limits.MaxInflationRatio)
        {
            throw Fail($"entry {entry.FullName} claims {entry.Length} bytes from {entry.CompressedLength} stored, more than {_limits.MaxInflationRatio} times as many");
        }
    }

    private void CheckRatio(string assetName, long length, long stored)
    {
        if (length > _limits.RatioFreeBytes && length > stored * _limits.MaxInflationRatio)
        {
            throw Fail($"asset {assetName} claims {length} bytes in parts from {stored} stored, more than {_limits.MaxInflationRatio} times as many");
        }
    }

    /// <summary>Inflates an entry to exactly the size it claims: a shorter or longer one is damaged.</summary>
    private byte[] Read(ZipArchiveEntry entry, long limit, bool ofPart = false)
    {
        CheckClaim(entry, limit, ofPart);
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

    /// <summary>What one worker over the parts of an asset keeps from part to part: its archive (none: the reader's own) and its buffer.</summary>
    private sealed class PartWorker : IDisposable
    {
        public ZipArchive? Archive { get; set; }

        /// <summary>Rented from the shared pool, and given back with the worker.</summary>
        public byte[]? Buffer { get; set; }

        public void Dispose()
        {
            Archive?.Dispose();
            if (Buffer is { } buffer)
            {
                Buffer = null;
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>The entries given, read one after another as one stream; each opened as the one before it ends.</summary>
    private sealed class PartsStream(ZipArchiveEntry[] entries, Action<ZipArchiveEntry> opening) : Stream
    {
        private Stream? _current;
        private int _next;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length { get; } = entries.Sum(e => e.Length);

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                if (_current is null)
                {
                    if (_next == entries.Length)
                    {
                        return 0;
                    }

                    opening(entries[_next]);
                    _current = entries[_next++].Open();
                }

                var n = _current.Read(buffer);
                if (n > 0)
                {
                    return n;
                }

                _current.Dispose();
                _current = null;
            }

            return 0;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _current?.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
