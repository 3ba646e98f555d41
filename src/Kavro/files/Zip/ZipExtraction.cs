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

/// <summary>A complete file of an extraction: its name below the target ('/' between its parts), where it lies now and its length.</summary>
public readonly record struct ExtractedFile(string Name, string Path, long Length, string Digest = "");

/// <summary>
/// One archive extracted into one folder, entry by entry in archive order, as a sequence of steps
/// that a caller drains at once, spreads over frames or runs on a worker. Entry names are decoded as
/// UTF-8 where the entry says so and in the configured legacy code page otherwise. Every entry goes
/// through <see cref="ZipEntryGuard"/>. The listing is checked before anything is written (entry
/// count, entries that overlap or lie past the end, declared sizes against the caps and the room on
/// the disk, one name listed twice), and each entry is held to the size it declares while it
/// inflates, the whole to <see cref="KavroSettings.ZipMaxExtractedBytes"/> and to the disk's room.
/// Every file is written under a temporary name beside its target, and all of them move into place
/// only once the last entry is complete and the checks of the files and of the whole have passed:
/// an extraction that fails or is stopped deletes what it wrote and leaves the files that were
/// there. Every file is reached through the door (<see cref="DeviceFiles"/>). Errors (a damaged
/// archive, a wrong password, a limit passed, a full disk) reach the caller.
/// </summary>
public sealed class ZipExtraction : IDisposable
{
    private const long RatioFloorBytes = 1 << 20;

    // The fixed part of a local entry header: no entry's data can start closer to its header.
    private const long LocalHeaderBytes = 30;

    // How often the free space is looked at again while an extraction writes.
    private const long RoomCheckBytes = 64L << 20;

    private readonly Stream _archive;
    private readonly ZipFile _zip;
    private readonly string _target;
    private readonly bool _overwrite;
    private readonly byte[] _buffer;
    private readonly List<(string Part, string Path)> _staged = [];

    // The digest of each part's bytes, taken as they were written, for the record of what is installed.
    private readonly Dictionary<string, string> _digests = new(StringComparer.Ordinal);
    private readonly List<ExtractedFile> _placed = [];
    private readonly List<(string Name, string Why)> _leftOut = [];
    private readonly List<string> _createdFolders = [];
    private long _consumed;
    private long _written;
    private long _budget;
    private long _roomCheckedAt;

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

        _target = ZipEntryGuard.FolderRoot(targetFolder);
        if (WhyRefused(_zip, ArchiveLength, _target) is { } refused)
        {
            _zip.Close();
            throw new InvalidDataException(refused);
        }

        _overwrite = overwrite;
        _buffer = new byte[bufferSize];
        _budget = Math.Min(KavroSettings.ZipMaxExtractedBytes, DiskSpace.Room(_target));
    }

    /// <summary>
    /// Called for each complete file before any of them moves into place, with its temporary path
    /// and its entry's name; a reason refuses the whole archive.
    /// </summary>
    public Func<string, string, string?>? CheckFile { get; set; }

    /// <summary>
    /// Called for each complete file before <see cref="CheckFile"/>, with its temporary path and its
    /// entry's name; a reason leaves that file out (its temporary copy deleted, the file in use
    /// untouched) and names it in <see cref="LeftOut"/>, the rest going on.
    /// </summary>
    public Func<string, string, string?>? LeaveOut { get; set; }

    /// <summary>The files <see cref="LeaveOut"/> left out, by entry name with why, in archive order.</summary>
    public IReadOnlyList<(string Name, string Why)> LeftOut => _leftOut;

    /// <summary>
    /// Called once every file is complete and has passed <see cref="CheckFile"/>, before any of them
    /// moves into place, with all of them (each at its temporary path): what the whole must hold
    /// (a module's own entry point); a reason refuses the whole archive.
    /// </summary>
    public Func<IReadOnlyList<ExtractedFile>, string?>? CheckWhole { get; set; }

    /// <summary>
    /// Whether the files move in as one installation behind its journal (in the home; the default),
    /// or as they are: an extraction into a staging folder is journaled by the swap that follows.
    /// </summary>
    public bool Journaled { get; set; } = true;

    /// <summary>
    /// The rows of the files put in place (at their own paths, with the digests taken as they were
    /// written): in the installation's journal before the first move, and in the record in its one
    /// write once they are in.
    /// </summary>
    public Func<IReadOnlyList<ExtractedFile>, IReadOnlyList<InstalledDataFile>>? Rows { get; set; }

    /// <summary>The files the extraction put in place, in archive order, at their own paths; complete once <see cref="Run"/> has ended.</summary>
    public IReadOnlyList<ExtractedFile> Written => _placed;

    /// <summary>Why the archive file would be refused before anything is extracted into <paramref name="targetFolder"/>, or none (a file that is no archive says so).</summary>
    public static string? WhyListingRefused(string archivePath, string targetFolder)
    {
        try
        {
            using var stream = DeviceFiles.OpenRead(archivePath);
            using var zip = new ZipFile(stream, leaveOpen: true, NameCodec());
            return WhyRefused(zip, stream.Length, ZipEntryGuard.FolderRoot(targetFolder));
        }
        catch (Exception ex) when (ex is ZipException or IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return "not a readable archive: " + ex.Message;
        }
    }

    // The listing alone: no entries at all (an empty file reads as an empty archive, as does one cut
    // down to its last record), too many, one name listed twice (or as a file and as a folder: the
    // second could only be written over the first, half of the archive landing), entries whose data
    // overlap (one stored stream counted many times) or lie past the archive's end, and more declared
    // bytes than the caps and the disk allow.
    private static string? WhyRefused(ZipFile zip, long archiveLength, string target)
    {
        if (zip.Count == 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the archive of {archiveLength} bytes holds no entries: it is empty or cut short");
        }

        if (zip.Count > KavroSettings.ZipMaxEntries)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the archive lists {zip.Count} entries, more than the {KavroSettings.ZipMaxEntries} allowed");
        }

        var spans = new List<(long Start, long End, string Name)>();
        long declared = 0;
        foreach (ZipEntry entry in zip)
        {
            if (entry.IsDirectory)
            {
                continue;
            }

            var stored = Math.Max(entry.CompressedSize, 0);
            var size = Math.Max(entry.Size, 0);
            var end = entry.Offset + LocalHeaderBytes + stored;
            if (entry.Offset < 0 || end > archiveLength)
            {
                return "the zip entry " + entry.Name + " lies past the end of the archive: the archive is damaged";
            }

            if (size > RatioFloorBytes && size > (long)KavroSettings.ZipMaxInflationRatio * Math.Max(stored, 1))
            {
                return "the zip entry " + entry.Name + " declares " + size + " bytes, more than " + KavroSettings.ZipMaxInflationRatio + " times its stored size";
            }

            declared += size;
            spans.Add((entry.Offset, end, entry.Name ?? string.Empty));
        }

        if (WhyNamesClash(zip, target) is { } clash)
        {
            return clash;
        }

        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        for (var i = 1; i < spans.Count; i++)
        {
            if (spans[i].Start < spans[i - 1].End)
            {
                return "the zip entries " + spans[i - 1].Name + " and " + spans[i].Name + " overlap in the archive";
            }
        }

        if (declared > KavroSettings.ZipMaxExtractedBytes)
        {
            return "the archive declares " + declared + " bytes, more than the " + KavroSettings.ZipMaxExtractedBytes + " one extraction may write";
        }

        return DiskSpace.WhyNoRoom(target, declared) is { } full ? "the archive declares " + declared + " bytes: " + full : null;
    }

    // Two entries that land on one path: the same name, or names that differ only in how they are
    // written ("a\\b", "a//b", "./a/b"), or differ in case where the disk does not tell case apart.
    // A file entry whose path is also a folder of another entry clashes the same way. Entries that
    // are refused anyway (outside the target, links) are not counted.
    private static string? WhyNamesClash(ZipFile zip, string target)
    {
        var comparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
        var files = new Dictionary<string, string>(comparer);
        var folders = new Dictionary<string, string>(comparer);
        foreach (ZipEntry entry in zip)
        {
            var name = entry.Name ?? string.Empty;
            if (name.Length == 0 || ZipEntryGuard.IsLink(entry) || ZipEntryGuard.Resolve(target, name) is not { } path)
            {
                continue;
            }

            var relative = Path.GetRelativePath(target, path).Replace(Path.DirectorySeparatorChar, '/');
            var folder = entry.IsDirectory || name.EndsWith('/') || name.EndsWith('\\');
            if (!folder && !files.TryAdd(relative, name))
            {
                return "the archive lists " + relative + " twice (" + files[relative] + ", " + name + "): the archive is damaged";
            }

            for (var parent = folder ? relative : Path.GetDirectoryName(relative)?.Replace(Path.DirectorySeparatorChar, '/');
                 !string.IsNullOrEmpty(parent) && parent != ".";
                 parent = Path.GetDirectoryName(parent)?.Replace(Path.DirectorySeparatorChar, '/'))
            {
                if (!folders.TryAdd(parent, name))
                {
                    break;
                }
            }
        }

        foreach (var (relative, name) in files)
        {
            if (folders.TryGetValue(relative, out var other))
            {
                return "the archive lists " + relative + " as a file (" + name + ") and as a folder (" + other + "): the archive is damaged";
            }
        }

        return null;
    }

    /// <summary>Opens the archive file for extraction into <paramref name="targetFolder"/>. Errors reach the caller.</summary>
    public static ZipExtraction OpenFile(string archivePath, string targetFolder, bool overwrite, int bufferSize, string? password = null)
    {
        var stream = DeviceFiles.OpenRead(archivePath);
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

    /// <summary>
    /// Runs the extraction; each step is reported after it is done. The files move into place when
    /// the last entry is complete; ended early or by an error, it deletes what it wrote.
    /// </summary>
    public IEnumerable<ZipStep> Run()
    {
        var committed = false;
        try
        {
            CreateFolder(_target);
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
                    CreateFolder(path);
                    yield return new ZipStep(ZipStepKind.EntrySkipped, name);
                    continue;
                }

                CreateFolder(Path.GetDirectoryName(path)!);
                if (!_overwrite && DeviceFiles.Exists(path))
                {
                    yield return new ZipStep(ZipStepKind.EntrySkipped, name);
                    continue;
                }

                var part = DeviceFiles.TemporaryBeside(path);
                _staged.Add((part, path));
                using (var input = _zip.GetInputStream(entry))
                using (var output = DeviceFiles.OpenWrite(part, WriteMode.Replace, nameInFailures: path))
                {
                    var hash = new System.IO.Hashing.XxHash128();
                    long entryBytes = 0;
                    int read;
                    while ((read = input.Read(_buffer, 0, _buffer.Length)) > 0)
                    {
                        entryBytes += read;
                        CheckLimits(entry, entryBytes, read);
                        output.Write(_buffer, 0, read);
                        hash.Append(_buffer.AsSpan(0, read));
                        Advance(_archive.Position);
                        yield return new ZipStep(ZipStepKind.DataWritten, name);
                    }

                    _digests[part] = InstalledData.DigestOf(hash);
                }

                yield return new ZipStep(ZipStepKind.FileWritten, name);
            }

            Commit();
            committed = true;
            _consumed = ArchiveLength;
        }
        finally
        {
            if (!committed)
            {
                Discard();
            }
        }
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
        if (entry.Size >= 0 && entryBytes > entry.Size)
        {
            throw new InvalidDataException("the zip entry " + entry.Name + " inflates past the " + entry.Size + " bytes it declares: the archive is damaged");
        }

        if (entryBytes > RatioFloorBytes && entryBytes > (long)KavroSettings.ZipMaxInflationRatio * Math.Max(entry.CompressedSize, 1))
        {
            throw new InvalidDataException("the zip entry " + entry.Name + " inflates more than " + KavroSettings.ZipMaxInflationRatio + " times its stored size");
        }

        _written += read;
        if (_written > KavroSettings.ZipMaxExtractedBytes)
        {
            throw new InvalidDataException("the archive inflates past the " + KavroSettings.ZipMaxExtractedBytes + " bytes one extraction may write");
        }

        if (_written - _roomCheckedAt >= RoomCheckBytes)
        {
            // Others write to the same disk meanwhile: what is left of the room is measured again.
            _roomCheckedAt = _written;
            _budget = Math.Min(_budget, _written + DiskSpace.Room(_target));
        }

        if (_written > _budget)
        {
            throw new InvalidDataException("the archive inflates past the room on the disk: " + KavroSettings.DiskFreeMargin + " bytes must stay free");
        }
    }

    // Every complete file is checked, then the whole, then all move into place in archive order.
    private void Commit()
    {
        if (LeaveOut is { } leave)
        {
            _staged.RemoveAll(file =>
            {
                if (leave(file.Part, Path.GetRelativePath(_target, file.Path)) is not { } why)
                {
                    return false;
                }

                DeviceFiles.Delete(file.Part);
                _leftOut.Add((NameOf(file.Path), why));
                return true;
            });
        }

        if (CheckFile is { } check)
        {
            foreach (var (part, path) in _staged)
            {
                if (check(part, Path.GetRelativePath(_target, path)) is { } why)
                {
                    throw new InvalidDataException("the archive's " + Path.GetRelativePath(_target, path) + " is refused: " + why);
                }
            }
        }

        if (CheckWhole is { } whole)
        {
            var files = new List<ExtractedFile>(_staged.Count);
            foreach (var (part, path) in _staged)
            {
                files.Add(new ExtractedFile(NameOf(path), part, DeviceFiles.LengthOf(part) ?? 0));
            }

            if (whole(files) is { } why)
            {
                throw new ArchiveRefusedException(why);
            }
        }

        // A folder where a file goes would stop the moves half-way: it refuses the archive first,
        // but in the home, where the move sets it aside and lands.
        foreach (var (_, path) in _staged)
        {
            if (DeviceFiles.KindOf(path) == FileKind.Folder && !DeviceFiles.IsInHome(path))
            {
                throw new DeviceFileException(path, FileFault.IsFolder, path + " is a folder, not a regular file");
            }
        }

        // One installation: its journal is on the disk before the first file moves in, so that a
        // stop among the moves is finished at the next start rather than leaving a mix.
        // An extraction into a staging folder of its own is journaled by the installation that swaps it in.
        var installation = Journaled && Installation.CanJournal(_target) ? Installation.Begin() : null;
        var placed = new List<ExtractedFile>(_staged.Count);
        foreach (var (part, path) in _staged)
        {
            var length = DeviceFiles.LengthOf(part) ?? 0;
            if (installation is null)
            {
                DownloadInstall.MoveOver(part, path);
            }
            else
            {
                installation.Put(part, path);
            }

            // A digest the write did not take is read from the temporary, before the old file is replaced.
            var digest = _digests.GetValueOrDefault(part, string.Empty);
            if (digest.Length == 0 && Rows is not null && installation is not null)
            {
                (length, digest) = InstalledData.DigestOfFile(part);
            }

            placed.Add(new ExtractedFile(NameOf(path), path, length, digest));
        }

        if (installation is null)
        {
            if (Rows is { } rows)
            {
                InstalledRecord.Put(rows(placed));
            }
        }
        else
        {
            if (Rows is { } rows)
            {
                installation.PutRows(rows(placed));
            }

            installation.Commit();
        }

        _placed.AddRange(placed);

        _staged.Clear();
        _createdFolders.Clear();
    }

    private string NameOf(string path) => Path.GetRelativePath(_target, path).Replace(Path.DirectorySeparatorChar, '/');

    // What this extraction wrote goes: its temporary files, then the folders it made that stayed empty.
    private void Discard()
    {
        foreach (var (part, _) in _staged)
        {
            try
            {
                DeviceFiles.Delete(part);
            }
            catch (IOException)
            {
                // A temporary file that cannot go is left; the files in use are untouched.
            }
        }

        _staged.Clear();
        for (var i = _createdFolders.Count - 1; i >= 0; i--)
        {
            try
            {
                if (DeviceFiles.IsFolder(_createdFolders[i]) && DeviceFiles.EntriesIn(_createdFolders[i]).Count == 0)
                {
                    DeviceFiles.DeleteFolder(_createdFolders[i]);
                }
            }
            catch (IOException)
            {
                // A folder that cannot go stays empty; the files are what matter.
            }
        }

        _createdFolders.Clear();
    }

    // Creates the folder and any parents it lacks, remembering each one made.
    private void CreateFolder(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var missing = new Stack<string>();
        for (var path = full; !string.IsNullOrEmpty(path) && !DeviceFiles.IsFolder(path); path = Path.GetDirectoryName(path))
        {
            missing.Push(path);
        }

        if (missing.Count == 0)
        {
            return;
        }

        DeviceFiles.EnsureFolder(full);
        _createdFolders.AddRange(missing);
    }

    private void Advance(long position) => _consumed = Math.Max(_consumed, Math.Min(position, ArchiveLength));

    public void Dispose()
    {
        _zip.Close();
        _archive.Dispose();
    }
}
