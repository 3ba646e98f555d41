using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Kavro.Startup;

/// <summary>Where a file the shipped data's installation lists stands in the home.</summary>
public enum InstalledFrom
{
    /// <summary>Copied from the package, which held it whole (or, for a file of another origin, put in by its install).</summary>
    Package,

    /// <summary>The package's copy failed its check and nothing usable was installed: the device's own copy, which passed the same check, was kept.</summary>
    DeviceCopy,

    /// <summary>Neither the package nor the device held a copy that passed: it is not installed.</summary>
    Missing,
}

/// <summary>
/// One row of the record: a file's path below the home ('/' between parts), where it stands
/// (<paramref name="From"/>), its length as written (0 when missing), the digest of its bytes as
/// written (<see cref="InstalledData.DigestOf(ReadOnlySpan{byte})"/>; empty where the install that
/// wrote it kept none, as an older build's did), its origin (none: the shipped package at the
/// record's version), whether the device rewrites it after installing it (then nothing is decided
/// by its length or digest: its content is judged), and whether it is a stored bundle (kept as its
/// body, its head in the main database).
/// </summary>
public readonly record struct InstalledDataFile(string Relative, InstalledFrom From, long Length, string Digest = "", Origin? Origin = null, bool Rewritten = false, bool Stored = false);

/// <summary>
/// The one record of what the device installed in its home: the shipped data's version, and one
/// row for every file an install put in the home (the shipped data, a module, a lesson, a repair, a
/// stored bundle), with its length, the digest of its bytes as they were written and its origin.
/// Everything that asks whose a file is, whether it is as installed and where it comes back from
/// reads it. Written whole in one step (a temporary renamed over it); the shipped data's
/// installation writes it into its staging with "version.dat", the other installs put and remove
/// their rows through <see cref="InstalledRecord"/>. A file of our own, UTF-8: a form line, a
/// version line, one line a file, then an end line, so that a record cut short reads as none. The
/// earlier form (form 1: where it stands, its length, its path) is still read, its rows the
/// package's with no digest. A home installed before records were kept has none: its installed list
/// is the shipped package's, when the installed version is the package's (<see cref="Current"/>).
/// </summary>
public sealed class InstalledData
{
    /// <summary>The record's name in the home.</summary>
    public const string FileName = "installed.list";

    /// <summary>The longest record read or written; a longer one reads as none.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>The most rows a record holds.</summary>
    public const int MaxRows = 200_000;

    /// <summary>Whether the device writes <paramref name="relative"/> after installing it: the main database and the command database.</summary>
    public static bool IsRewritten(string relative) => relative is "db/kavroi.db" or "db/Command.db";

    private const string FormLine1 = "kavro installed data 1";
    private const string FormLine = "kavro installed data 2";
    private const string VersionMark = "version\t";
    private const string EndLine = "end";

    public InstalledData(string version, IReadOnlyList<InstalledDataFile> files)
        : this(version, files, 2)
    {
    }

    private InstalledData(string version, IReadOnlyList<InstalledDataFile> files, int form)
    {
        Version = version;
        Files = files;
        Form = form;
    }

    /// <summary>The form it was read in: 1 for an older build's record (no digests, no rows of modules), 2 for this one.</summary>
    public int Form { get; }

    /// <summary>The data version the installation recorded.</summary>
    public string Version { get; }

    /// <summary>The files the installs put in, each path once: the copy list's in its order, then the others'.</summary>
    public IReadOnlyList<InstalledDataFile> Files { get; }

    /// <summary>The files a later start may still take from a sound package of the same version.</summary>
    public IEnumerable<InstalledDataFile> NotFromPackage => Files.Where(f => f.Origin is null or Origin.Package && f.From != InstalledFrom.Package);

    /// <summary>The row of <paramref name="relative"/>, or none.</summary>
    public InstalledDataFile? Find(string relative)
    {
        foreach (var file in Files)
        {
            if (file.Relative == relative)
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>The origin of a row: its own, or the shipped package at the record's version.</summary>
    public Origin OriginOf(InstalledDataFile file) => file.Origin ?? new Origin.Package(Version, string.Empty);

    /// <summary>The record of the home in <paramref name="home"/> (or the device's home).</summary>
    public static string PathIn(string? home = null) => Path.Join(home ?? PublicClass.filePath, FileName);

    /// <summary>Whether <paramref name="relative"/> names a path below the home: not empty, not rooted, no control character, no empty, "." or ".." part.</summary>
    public static bool IsBelowHome(string relative) =>
        relative.Length is > 0 and <= 4096 && !Path.IsPathRooted(relative) && !relative.Any(char.IsControl)
        && !relative.Split('/').Any(p => p is "" or "." or "..");

    /// <summary>The digest a row keeps of <paramref name="bytes"/>: XxHash128, as 32 hex digits.</summary>
    public static string DigestOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(XxHash128.Hash(bytes));

    /// <summary>The digest of what <paramref name="hash"/> took in so far, as a row keeps it.</summary>
    public static string DigestOf(XxHash128 hash) => Convert.ToHexStringLower(hash.GetCurrentHash());

    /// <summary>The digest of the regular file at <paramref name="path"/>, read once, with its length.</summary>
    /// <exception cref="DeviceFileException">It cannot be read.</exception>
    public static (long Length, string Digest) DigestOfFile(string path)
    {
        using var stream = DeviceFiles.OpenRead(path);
        var hash = new XxHash128();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        long length = 0;
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                hash.Append(buffer.AsSpan(0, read));
                length += read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return (length, DigestOf(hash));
    }

    /// <summary>
    /// The installed list of the device's home as the way back reads it: its record; for a home
    /// installed before records were kept, the shipped package's copy list, every file from the
    /// package, when "version.dat" holds the package's version; none otherwise (nothing installed,
    /// or installed from another version).
    /// </summary>
    public static InstalledData? Current()
    {
        if (Read(PathIn()) is { } record)
        {
            return record;
        }

        var version = PublicTools.read_version_from_file(PublicClass.filePath + DataManager.VersionFileName);
        if (version != PublicClass.assets_version)
        {
            return null;
        }

        try
        {
            var list = DeviceFiles.ReadAllText(PublicClass.fileLocalStreamingPath + DataManager.CopyListName, DataManager.MaxCopyListBytes);
            var files = list.Split('\n').Select(l => l.Replace(",", string.Empty, StringComparison.Ordinal).Trim()).Where(l => l.Length > 0 && IsBelowHome(l))
                .Distinct(StringComparer.Ordinal).Select(l => new InstalledDataFile(l, InstalledFrom.Package, 0)).ToList();
            return new InstalledData(version, files);
        }
        catch (DeviceFileException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the installed file <paramref name="relative"/> (below the home, '/' between parts)
    /// comes back from the shipped package's copy: the installed list names it as the package's
    /// (not a device copy kept in its stead, nor one the package lacked) and was installed from the
    /// version the package holds. Whether that copy is sound is the repair's to check.
    /// </summary>
    public static bool ComesFromPackage(string relative) =>
        Current() is { } installed && installed.Version == PublicClass.assets_version
        && installed.Find(relative) is { From: InstalledFrom.Package } file && file.Origin is null or Origin.Package;

    /// <summary>Writes the record into a staging at <paramref name="path"/>, with no flush of its own (the staging is flushed whole); failures name <paramref name="nameInFailures"/>.</summary>
    public void Write(string path, string? nameInFailures = null)
    {
        using var stream = DeviceFiles.OpenWrite(path, WriteMode.Replace, nameInFailures);
        WriteTo(stream);
    }

    /// <summary>The one line of the record that holds <paramref name="file"/>, without its line break (an installation's journal keeps its rows so).</summary>
    public static string RowLine(InstalledDataFile file)
    {
        var text = new StringBuilder();
        AppendRow(text, file);
        return text.ToString(0, text.Length - 1);
    }

    /// <summary>The row a line of <see cref="RowLine"/>'s form holds; none when it is not one, or names a path not below the home.</summary>
    public static InstalledDataFile? ParseRowLine(string line) => ParseRow(line);

    /// <summary>The record's text, as it is kept, into <paramref name="stream"/>.</summary>
    /// <exception cref="DeviceFileException">It would pass the record's bound.</exception>
    public void WriteTo(Stream stream)
    {
        var text = new StringBuilder(FormLine).Append('\n').Append(VersionMark).Append(Clean(Version)).Append('\n');
        // A row its reader would refuse is never written: the record would read as none.
        foreach (var file in Files.Where(f => IsBelowHome(f.Relative)).DistinctBy(f => f.Relative, StringComparer.Ordinal).Take(MaxRows))
        {
            AppendRow(text, file);
        }

        text.Append(EndLine).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        if (bytes.Length > MaxBytes)
        {
            throw new DeviceFileException(PathIn(), FileFault.Other, "the record of what is installed would pass its bound of " + (MaxBytes >> 20) + " MB", null);
        }

        stream.Write(bytes);
    }

    private static void AppendRow(StringBuilder text, InstalledDataFile file)
    {
        var (kind, a, b) = file.Origin switch
        {
            null => ("package", string.Empty, string.Empty),
            Origin.Package p => ("package", p.Version, string.Empty),
            Origin.Server s => ("server", s.Version, s.Address),
            Origin.Module m => ("module", m.Id, m.Version),
            _ => ("none", string.Empty, string.Empty),
        };
        var marks = (file.Rewritten ? "r" : string.Empty) + (file.Stored ? "s" : string.Empty);
        text.Append(file.From.ToString()).Append('\t').Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(file.Digest).Append('\t').Append(marks.Length == 0 ? "-" : marks).Append('\t')
            .Append(kind).Append('\t').Append(Clean(a)).Append('\t').Append(Clean(b)).Append('\t').Append(file.Relative).Append('\n');
    }

    // A field of a row holds no tab or line break of its own: they would split it.
    private static string Clean(string field) => field.Any(char.IsControl) ? new string([.. field.Where(c => !char.IsControl(c))]) : field;

    /// <summary>The record at <paramref name="path"/>; none when there is none, or it cannot be read, is not of either form or is not whole.</summary>
    public static InstalledData? Read(string path)
    {
        string text;
        try
        {
            if (!DeviceFiles.IsFile(path))
            {
                return null;
            }

            text = DeviceFiles.ReadAllText(path, MaxBytes, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DeviceFileException)
        {
            return null;
        }

        return Parse(text);
    }

    /// <summary>The record kept as <paramref name="text"/>; none when it is not of either form, not whole, over its bound, or names a path not below the home.</summary>
    public static InstalledData? Parse(string text)
    {
        var lines = text.Split('\n');
        var form = lines[0] switch
        {
            FormLine => 2,
            FormLine1 => 1,
            _ => 0,
        };
        if (form == 0 || lines.Length < 4 || lines.Length - 4 > MaxRows || !lines[1].StartsWith(VersionMark, StringComparison.Ordinal) || lines[^1].Length != 0 || lines[^2] != EndLine
            || lines[1].Skip(VersionMark.Length).Any(char.IsControl))
        {
            return null;
        }

        var files = new List<InstalledDataFile>(lines.Length - 4);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines[2..^2])
        {
            if ((form == 2 ? ParseRow(line) : ParseRow1(line)) is not { } file || !seen.Add(file.Relative))
            {
                return null;
            }

            files.Add(file);
        }

        return new InstalledData(lines[1][VersionMark.Length..], files, form);
    }

    private static InstalledDataFile? ParseRow1(string line)
    {
        var parts = line.Split('\t', 3);
        if (parts.Length != 3 || !TryFrom(parts[0], out var from) || !TryLength(parts[1], out var length) || !IsBelowHome(parts[2]))
        {
            return null;
        }

        return new InstalledDataFile(parts[2], from, length, Rewritten: IsRewritten(parts[2]));
    }

    private static InstalledDataFile? ParseRow(string line)
    {
        var parts = line.Split('\t', 8);
        if (parts.Length != 8 || !TryFrom(parts[0], out var from) || !TryLength(parts[1], out var length) || !IsDigest(parts[2])
            || parts[3] is not ("-" or "r" or "s" or "rs") || !IsBelowHome(parts[7]))
        {
            return null;
        }

        Origin? origin = parts[4] switch
        {
            "package" => parts[5].Length == 0 ? null : new Origin.Package(parts[5], string.Empty),
            "server" => new Origin.Server(parts[6], parts[5]),
            "module" when parts[5].Length > 0 => new Origin.Module(parts[5], parts[6]),
            _ => new Origin.None("no install recorded where it came from"),
        };
        if (parts[4] is not ("package" or "server" or "module" or "none") || origin is Origin.None && parts[4] != "none")
        {
            return null;
        }

        return new InstalledDataFile(parts[7], from, length, parts[2], origin, parts[3].Contains('r', StringComparison.Ordinal), parts[3].Contains('s', StringComparison.Ordinal));
    }

    private static bool TryFrom(string text, out InstalledFrom from) =>
        Enum.TryParse(text, ignoreCase: false, out from) && Enum.IsDefined(from) && !char.IsDigit(text[0]);

    private static bool TryLength(string text, out long length) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out length) && text.Length <= 19;

    private static bool IsDigest(string text) => text.Length == 0 || (text.Length == 32 && text.All(char.IsAsciiHexDigitLower));
}
