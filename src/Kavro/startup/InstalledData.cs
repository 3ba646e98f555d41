using System.Globalization;
using System.Text;

namespace Kavro.Startup;

/// <summary>Where a file the shipped data's installation lists stands in the home.</summary>
public enum InstalledFrom
{
    /// <summary>Copied from the package, which held it whole.</summary>
    Package,

    /// <summary>The package's copy failed its check and nothing usable was installed: the device's own copy, which passed the same check, was kept.</summary>
    DeviceCopy,

    /// <summary>Neither the package nor the device held a copy that passed: it is not installed.</summary>
    Missing,
}

/// <summary>One file of the installation's record: its path below the home ('/' between parts), where it came from, its length then (0 when missing).</summary>
public readonly record struct InstalledDataFile(string Relative, InstalledFrom From, long Length);

/// <summary>
/// What the installation of the shipped data put in the home, recorded with it: the data version
/// and every file the copy list named, with where it came from. Written into the staging with
/// "version.dat" and put in place with the rest, so it always describes the installation the home
/// holds. It tells a file's way back (a file it lists, at the version the shipped package has, comes
/// back from the package's copy) and what a later start may still put in (a file the package could
/// not give). A file of our own, UTF-8: a form line, a version line, then one line a file: where it
/// came from, a tab, its length, a tab, its path; then an end line, so that a record cut short reads
/// as none. A home installed before records were kept has none: its installed list is the shipped
/// package's, when the installed version is the package's (<see cref="Current"/>).
/// </summary>
public sealed class InstalledData
{
    /// <summary>The record's name in the home.</summary>
    public const string FileName = "installed.list";

    /// <summary>The longest record read; a longer one reads as none.</summary>
    public const long MaxBytes = 4 << 20;

    private const string FormLine = "kavro installed data 1";
    private const string VersionMark = "version\t";
    private const string EndLine = "end";

    public InstalledData(string version, IReadOnlyList<InstalledDataFile> files)
    {
        Version = version;
        Files = files;
    }

    /// <summary>The data version the installation recorded.</summary>
    public string Version { get; }

    /// <summary>The files the copy list named, in list order, each once.</summary>
    public IReadOnlyList<InstalledDataFile> Files { get; }

    /// <summary>The files a later start may still take from a sound package of the same version.</summary>
    public IEnumerable<InstalledDataFile> NotFromPackage => Files.Where(f => f.From != InstalledFrom.Package);

    /// <summary>The record of the home in <paramref name="home"/> (or the device's home).</summary>
    public static string PathIn(string? home = null) => Path.Join(home ?? PublicClass.filePath, FileName);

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
            var files = list.Split('\n').Select(l => l.Replace(",", string.Empty, StringComparison.Ordinal).Trim()).Where(l => l.Length > 0)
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
        Current() is { } installed && installed.Version == PublicClass.assets_version && installed.Files.Any(f => f.Relative == relative && f.From == InstalledFrom.Package);

    /// <summary>Writes the record into a staging at <paramref name="path"/>, with no flush of its own (the staging is flushed whole); failures name <paramref name="nameInFailures"/>.</summary>
    public void Write(string path, string? nameInFailures = null)
    {
        using var stream = DeviceFiles.OpenWrite(path, WriteMode.Replace, nameInFailures);
        WriteTo(stream);
    }

    /// <summary>The record's text, as it is kept, into <paramref name="stream"/>.</summary>
    public void WriteTo(Stream stream)
    {
        var text = new StringBuilder(FormLine).Append('\n').Append(VersionMark).Append(Version).Append('\n');
        foreach (var file in Files)
        {
            text.Append(file.From.ToString()).Append('\t').Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(file.Relative).Append('\n');
        }

        text.Append(EndLine).Append('\n');
        stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The record at <paramref name="path"/>; none when there is none, or it cannot be read, is not of this form or is not whole.</summary>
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

        var lines = text.Split('\n');
        if (lines.Length < 4 || lines[0] != FormLine || !lines[1].StartsWith(VersionMark, StringComparison.Ordinal) || lines[^1].Length != 0 || lines[^2] != EndLine)
        {
            return null;
        }

        var files = new List<InstalledDataFile>(lines.Length - 4);
        foreach (var line in lines[2..^2])
        {
            var parts = line.Split('\t', 3);
            if (parts.Length != 3 || !Enum.TryParse<InstalledFrom>(parts[0], ignoreCase: false, out var from) || !Enum.IsDefined(from)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length) || !IsBelowHome(parts[2]))
            {
                return null;
            }

            files.Add(new InstalledDataFile(parts[2], from, length));
        }

        return new InstalledData(lines[1][VersionMark.Length..], files);
    }

    // A record names paths below the home only: a record written over by someone else leads nowhere else.
    private static bool IsBelowHome(string relative) =>
        relative.Length > 0 && !Path.IsPathRooted(relative) && !relative.Any(char.IsControl) && !relative.Split('/').Any(p => p is "" or "." or "..");
}
