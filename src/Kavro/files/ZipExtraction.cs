using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Kavro.Files;

/// <summary>What an extraction has just done; the extraction styles decide where a frame ends.</summary>
public enum ZipStepKind
{
    /// <summary>The next entry's header has been read.</summary>
    EntryStarted,

    /// <summary>One buffer of the current entry's data has been written.</summary>
    DataWritten,

    /// <summary>The current entry's file is complete and in place.</summary>
    FileWritten,

    /// <summary>The entry was a folder, an existing file kept, empty, or refused by the guard.</summary>
    EntrySkipped,
}

public readonly record struct ZipStep(ZipStepKind Kind, string EntryName);

/// <summary>
/// One archive extracted into one folder, entry by entry in archive order, as a sequence of steps
/// that a caller drains at once, spreads over frames or runs on a worker. Entry names are decoded as
/// UTF-8 where the entry says so and in the configured legacy code page otherwise. Every entry goes
/// through <see cref="ZipEntryGuard"/>; each file is written under a temporary name beside its
/// target and moved into place only when complete, so an error never leaves a half-written file
/// under an entry's name. Sizes are counted as they are written and held to the configured limits.
/// Errors (a damaged archive, a wrong password, a limit passed, a full disk) reach the caller.
/// </summary>
public sealed class ZipExtraction : IDisposable
{
    private const long RatioFloorBytes = 1 << 20;

    private readonly Stream _archive;
    private readonly ZipFile _zip;
    private readonly string _target;
    private readonly bool _overwrite;
    private readonly byte[] _buffer;
    private readonly string _partSuffix = "." + Guid.NewGuid().ToString("N")[..8] + ".part";
    private long _consumed;
    private long _written;

    static ZipExtraction() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private ZipExtraction(Stream archive, string targetFolder, string? password, bool overwrite, int bufferSize)
    {
        _archive = archive;
        ArchiveLength = archive.Length;
        _zip = new ZipFile(archive, leaveOpen: true, NameCodec());
        if (!string.IsNullOrEmpty(password))
        {
            _zip.Password = password;
        }

        if (_zip.Count > KavroSettings.ZipMaxEntries)
        {
            _zip.Close();
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"The archive lists {_zip.Count} entries, more than the {KavroSettings.ZipMaxEntries} allowed"));
        }

        _target = ZipEntryGuard.FolderRoot(targetFolder);
        _overwrite = overwrite;
        _buffer = new byte[bufferSize];
    }

    /// <summary>Opens the archive file for extraction into <paramref name="targetFolder"/>. Errors reach the caller.</summary>
    public static ZipExtraction OpenFile(string archivePath, string targetFolder, bool overwrite, int bufferSize, string? password = null)
    {
        var stream = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return OpenStream(stream, targetFolder, overwrite, bufferSize, password);
    }

    /// <summary>Opens an archive held in memory.</summary>
    public static ZipExtraction OpenBytes(byte[] archive, string targetFolder, bool overwrite, int bufferSize, string? password = null) =>
        OpenStream(new MemoryStream(archive, writable: false), targetFolder, overwrite, bufferSize, password);

    private static ZipExtraction OpenStream(Stream stream, string targetFolder, bool overwrite, int bufferSize, string? password)
    {
        try
        {
            return new ZipExtraction(stream, targetFolder, password, overwrite, bufferSize);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The codec for entry names of archives read or written from now on.</summary>
    public static StringCodec NameCodec()
    {
        var page = KavroSettings.ZipLegacyCodePage ?? CultureInfo.CurrentCulture.TextInfo.OEMCodePage;
        return StringCodec.FromCodePage(page);
    }

    /// <summary>The number of entries the archive lists.</summary>
    public int EntryCount => (int)_zip.Count;

    /// <summary>The archive's size in bytes.</summary>
    public long ArchiveLength { get; }

    /// <summary>Archive bytes consumed so far; never decreases.</summary>
    public long Consumed => _consumed;

    /// <summary><see cref="Consumed"/> as a fraction of the archive, held below 1 until the caller reports the end.</summary>
    public float Fraction => ArchiveLength <= 0 ? 0f : (float)Math.Min((double)_consumed / ArchiveLength, 0.999);

    /// <summary>Runs the extraction; each step is reported after it is done.</summary>
    public IEnumerable<ZipStep> Run()
    {
        Directory.CreateDirectory(_target);
        foreach (ZipEntry entry in _zip)
        {
            Advance(entry.Offset);
            var name = entry.Name ?? string.Empty;
            yield return new ZipStep(ZipStepKind.EntryStarted, name);

            if (name.Length == 0)
            {
                yield return new ZipStep(ZipStepKind.EntrySkipped, name);
                continue;
            }

            var path = ZipEntryGuard.IsLink(entry) ? null : ZipEntryGuard.Resolve(_target, name);
            if (path is null)
            {
                WorkerLog.Info("zip entry refused, it would land outside " + _target + " : " + name);
                yield return new ZipStep(ZipStepKind.EntrySkipped, name);
                continue;
            }

            if (entry.IsDirectory || name.EndsWith('/') || name.EndsWith('\\'))
            {
                Directory.CreateDirectory(path);
                yield return new ZipStep(ZipStepKind.EntrySkipped, name);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && !_overwrite)
            {
                yield return new ZipStep(ZipStepKind.EntrySkipped, name);
                continue;
            }

            var part = path + _partSuffix;
            var complete = false;
            try
            {
                using (var input = _zip.GetInputStream(entry))
                using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    long entryBytes = 0;
                    int read;
                    while ((read = input.Read(_buffer, 0, _buffer.Length)) > 0)
                    {
                        entryBytes += read;
                        CheckLimits(entry, entryBytes, read);
                        output.Write(_buffer, 0, read);
                        Advance(_archive.Position);
                        yield return new ZipStep(ZipStepKind.DataWritten, name);
                    }
                }

                File.Move(part, path, overwrite: true);
                complete = true;
            }
            finally
            {
                if (!complete)
                {
                    Kavro_DirFiles.DelFile(part);
                }
            }

            yield return new ZipStep(ZipStepKind.FileWritten, name);
        }

        _consumed = ArchiveLength;
    }

    /// <summary>Runs the whole extraction on the calling thread, reporting <see cref="Fraction"/> after each step.</summary>
    public void RunToEnd(Action<float>? progress = null)
    {
        foreach (var _ in Run())
        {
            progress?.Invoke(Fraction);
        }
    }

    private void CheckLimits(ZipEntry entry, long entryBytes, int read)
    {
        _written += read;
        if (_written > KavroSettings.ZipMaxExtractedBytes)
        {
            throw new InvalidDataException("The archive inflates past the " + KavroSettings.ZipMaxExtractedBytes + " bytes one extraction may write");
        }

        if (entryBytes > RatioFloorBytes && entryBytes > (long)KavroSettings.ZipMaxInflationRatio * Math.Max(entry.CompressedSize, 1))
        {
            throw new InvalidDataException("The zip entry " + entry.Name + " inflates more than " + KavroSettings.ZipMaxInflationRatio + " times its stored size");
        }
    }

    private void Advance(long position) => _consumed = Math.Max(_consumed, Math.Min(position, ArchiveLength));

    public void Dispose()
    {
        _zip.Close();
        _archive.Dispose();
    }
}
