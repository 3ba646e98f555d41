using System.Collections.Concurrent;
using SQLite;

namespace Kavro.Startup;

/// <summary>One entry of the copy list as an installation takes it.</summary>
/// <param name="Listed">The line as the list gives it (commas removed, trimmed).</param>
/// <param name="Relative">The path below the package and the home, '/' between its parts.</param>
/// <param name="Source">The shipped file's full path.</param>
public sealed record ShippedEntry(string Listed, string Relative, string Source);

/// <summary>
/// The shipped data package as the first-run installation and <c>kavro run --data</c> read it, held to
/// what it must hold before anything of the home is cleared: its copy list names files that lie in
/// it (none where the device keeps a folder of its own), among them the main database, which holds
/// every table and column start-up reads; the list names every topic bundle and stored bundle its
/// database names that the package holds (a list cut at a line boundary leaves some out); and each
/// listed file holds what its kind must (<see cref="WhyContentRefused(ShippedEntry, string)"/>). The
/// package is only ever read.
/// </summary>
public sealed class ShippedPackage
{
    /// <summary>Where a package holds the main database, which its list must name.</summary>
    public const string MainDatabase = "db/" + TableMerge.MainDb;

    // Bundle names the main database gives, found in the package by their file name; the stored
    // bundles' heads as it keeps them (Base64), read with their names, so that the check of the
    // bundles, on many threads at once, opens the database no more.
    private readonly HashSet<string> _topicBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _heads = new(StringComparer.Ordinal);

    // SQLite's reason when the heads could not be read with the names: each stored bundle names it.
    private string? _headsUnreadable;

    private ShippedPackage(string folder)
    {
        Folder = folder;
    }

    /// <summary>The package's folder, full.</summary>
    public string Folder { get; }

    /// <summary>The listed files to install, in list order, without blank lines, kept names and files the package lacks.</summary>
    public List<ShippedEntry> Entries { get; } = [];

    /// <summary>Listed entries the package does not hold at all: a device skips them, the command refuses them.</summary>
    public List<string> Missing { get; } = [];

    /// <summary>Listed entries naming what the installation keeps of the user's: never copied over.</summary>
    public List<string> Kept { get; } = [];

    /// <summary>The number of blank lines in the list, which name no file.</summary>
    public int BlankLines { get; private set; }

    /// <summary>Why the package cannot be installed, as words that name the file at fault; none when it may be.</summary>
    public string? Refusal { get; private set; }

    /// <summary>
    /// Reads the list <paramref name="lines"/> of the package in <paramref name="folder"/> and its main
    /// database. <paramref name="isKept"/> tells a path the installation keeps; <paramref name="deviceFolders"/>
    /// are the folders the device keeps in its home (relative, '/' between parts), which no listed file may stand for.
    /// </summary>
    public static ShippedPackage Examine(string folder, IReadOnlyList<string> lines, Func<string, bool>? isKept = null, IReadOnlyCollection<string>? deviceFolders = null)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var package = new ShippedPackage(full);
        package.Refusal = package.Read(lines, isKept ?? (_ => false), deviceFolders ?? []);
        return package;
    }

    private string? Read(IReadOnlyList<string> lines, Func<string, bool> isKept, IReadOnlyCollection<string> deviceFolders)
    {
        var named = new List<(string Listed, string? Relative)>();
        foreach (var line in lines)
        {
            if (line.Length == 0)
            {
                BlankLines++;
                continue;
            }

            named.Add((line, RelativeIn(line)));
        }

        // A FIFO or a device would hold the copy for ever, a folder is no file to copy.
        foreach (var (listed, relative) in named)
        {
            if (relative is not null && DeviceFiles.KindOf(SourceOf(relative)) is not (FileKind.Regular or FileKind.Missing))
            {
                return Shown(listed) + " is not a regular file";
            }
        }

        var database = SourceOf(MainDatabase);
        string? namesUnread = null;
        if (DatabaseFile.WhyNotMainDatabase(database, connection => namesUnread = ReadBundleNames(connection, database)) is { } reason)
        {
            return "its main database " + database + " " + reason;
        }

        if (named.Count == 0)
        {
            return DataManager.CopyListName + " names no file";
        }

        foreach (var (listed, relative) in named)
        {
            if (relative is null)
            {
                return DataManager.CopyListName + " names \"" + Shown(listed) + "\", which leaves the package";
            }

            if (deviceFolders.FirstOrDefault(f => f == relative || f.StartsWith(relative + "/", StringComparison.Ordinal)) is { } kept)
            {
                return DataManager.CopyListName + " names \"" + Shown(listed) + "\", where the device keeps its folder " + kept + "/";
            }

            if (isKept(relative))
            {
                Kept.Add(listed);
            }
            else if (!DeviceFiles.IsFile(SourceOf(relative)))
            {
                Missing.Add(listed);
            }
            else
            {
                Entries.Add(new ShippedEntry(listed, relative, SourceOf(relative)));
            }
        }

        if (!Entries.Any(e => e.Relative == MainDatabase))
        {
            return DataManager.CopyListName + " does not list " + MainDatabase + ", the main database";
        }

        return namesUnread ?? WhyBundlesUnlisted();
    }

    /// <summary>The path below the package (and the home) that the listed line <paramref name="listed"/> names, '/' between its parts; none when it leaves the package.</summary>
    public string? RelativeOf(string listed) => RelativeIn(listed);

    // The path below the package a line names, or none when it leaves the package.
    private string? RelativeIn(string line) =>
        Kavro_DirFiles.IsInsideFolder(Folder, line) ? Path.GetRelativePath(Folder, Path.GetFullPath(Path.Combine(Folder, line.Replace('\\', '/')))).Replace('\\', '/') : null;

    private string SourceOf(string relative) => Folder + "/" + relative;

    // The topic bundles (each topic's own, the acupuncture atlas's) and the stored bundles' heads the
    // database names, read on the connection its check opened.
    private string? ReadBundleNames(SQLiteConnection connection, string database)
    {
        try
        {
            var names = connection.QueryScalars<string?>("select noun_no from " + nameof(GetStructList_SDK) + " union select ab_no from " + nameof(GetStructList_SDK));
            _topicBundles.UnionWith(names.Where(n => !string.IsNullOrEmpty(n) && n.IndexOfAny(['/', '\\']) < 0)!);
            try
            {
                foreach (var row in connection.Query<Abfiles>("select file_name, head from " + nameof(Abfiles)).Where(r => !string.IsNullOrEmpty(r.file_name)))
                {
                    _heads.TryAdd(row.file_name!, row.head);
                }
            }
            catch (SQLiteException ex)
            {
                _headsUnreadable = ex.Message;
                foreach (var name in connection.QueryScalars<string?>("select file_name from " + nameof(Abfiles)).Where(n => !string.IsNullOrEmpty(n)))
                {
                    _heads.TryAdd(name!, null);
                }
            }

            return null;
        }
        catch (Exception ex) when (ex is SQLiteException or DeviceFileException)
        {
            return "its main database " + database + " cannot be read: " + ex.Message;
        }
    }

    // The head of a stored bundle, as the main database keeps it (Base64 of its first bytes); none when it cannot be read.
    private byte[]? HeadOf(string name, out string? why)
    {
        var unreadable = _headsUnreadable;
        byte[]? head = null;
        if (unreadable is null)
        {
            try
            {
                head = Convert.FromBase64String(_heads[name] ?? string.Empty);
            }
            catch (FormatException ex)
            {
                unreadable = ex.Message;
            }
        }

        why = unreadable is null ? null : "has a head in " + MainDatabase + " that cannot be read: " + unreadable;
        return head;
    }

    // A list cut short at a line boundary names whole files only: what it left out shows against
    // the bundles the database names. A bundle the package does not hold is downloaded later.
    private string? WhyBundlesUnlisted()
    {
        var listed = Entries.Select(e => e.Relative).Concat(Missing).Concat(Kept).ToHashSet(StringComparer.Ordinal);
        foreach (var file in DeviceFiles.FilesBelow(Folder))
        {
            var relative = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            var name = Path.GetFileName(relative);
            if (listed.Contains(relative))
            {
                continue;
            }

            if (_topicBundles.Contains(name))
            {
                return DataManager.CopyListName + " does not list " + Shown(relative) + ", a topic bundle its main database names (the list may be cut short)";
            }

            if (_heads.ContainsKey(name))
            {
                return DataManager.CopyListName + " does not list " + Shown(relative) + ", a stored bundle whose head its main database holds (the list may be cut short)";
            }
        }

        return null;
    }

    /// <summary>
    /// Why the listed file <paramref name="entry"/> may not be installed as the package holds it, as
    /// words naming it; none when it may (see <see cref="WhyContentRefused(ShippedEntry, string)"/>).
    /// </summary>
    public string? WhyContentRefused(ShippedEntry entry) => WhyContentRefused(entry, entry.Source);

    /// <summary>
    /// Why the file at <paramref name="path"/> (the package's copy of <paramref name="entry"/>, the
    /// installation's copy of it, or the device's) may not be installed as <paramref name="entry"/>,
    /// as words naming the entry; none when it may. A stored bundle (one whose head the main
    /// database holds) must read whole with that head before it, a topic bundle after unscrambling,
    /// any other bundle by its name (<see cref="FileChecks.KindOf"/>) in the form its first bytes
    /// show; a database must pass its integrity check and hold the tables its use needs; a picture
    /// and a sound must be what the engine's reader takes (<see cref="MediaHeads"/>), an XML
    /// document must read to its end (<see cref="FileChecks"/>). A file is checked as a bundle only
    /// where the system loads it as one: a plain zip is taken as it is, as are other files. Only reads.
    /// </summary>
    public string? WhyContentRefused(ShippedEntry entry, string path)
    {
        if (entry.Relative == MainDatabase)
        {
            // Held to its tables and columns when the package was examined.
            return null;
        }

        var name = Path.GetFileName(entry.Relative);
        string? why;
        if (_heads.ContainsKey(name))
        {
            why = HeadOf(name, out var unreadable) is { } head ? ShippedBundles.WhyNotStored(path, head) : unreadable;
        }
        else if (_topicBundles.Contains(name))
        {
            why = ShippedBundles.WhyNotScrambled(path, KavroSettings.TopicBundleScrambleKey);
        }
        else
        {
            // An archive listed in the package is a file it ships, not one it unpacks.
            var kind = FileChecks.KindOf(entry.Relative);
            why = kind switch
            {
                DownloadKind.Bundle or DownloadKind.Database or DownloadKind.Picture or DownloadKind.Sound or DownloadKind.Document =>
                    FileChecks.Why(kind, CheckDepth.Install, path, DownloadVerification.TablesFor(name)) is { } fault ? "fails the check of " + KindWords(kind) + ": " + fault : null,
                _ => null,
            };
        }

        return why is null ? null : Shown(entry.Relative) + " " + why;
    }

    private static string KindWords(DownloadKind kind) => kind switch
    {
        DownloadKind.Database => "a database",
        DownloadKind.Bundle => "a bundle",
        DownloadKind.Picture => "a picture",
        DownloadKind.Sound => "a sound",
        _ => "an XML document",
    };

    /// <summary>
    /// <see cref="WhyContentRefused(ShippedEntry)"/> of an entry, with a file that cannot be read as
    /// its refusal: what a check on any thread gives.
    /// </summary>
    public string? WhyContentRefusedOrUnread(ShippedEntry entry, string path)
    {
        try
        {
            return WhyContentRefused(entry, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or SQLiteException)
        {
            return Shown(entry.Relative) + " could not be checked: " + ex.Message;
        }
    }

    /// <summary>
    /// The first refusal of the content in list order, or none: every entry checked where the package
    /// holds it, each read once, as many at once as the machine has cores to spare and the largest
    /// first, so that the check costs about the time of the largest (the command's check).
    /// </summary>
    public string? WhyAnyContentRefused()
    {
        var refusals = new string?[Entries.Count];
        var order = Enumerable.Range(0, Entries.Count).OrderByDescending(i => DeviceFiles.LengthOf(Entries[i].Source) ?? 0).ToArray();
        Parallel.ForEach(LargestFirst(order), new ParallelOptions { MaxDegreeOfParallelism = CheckThreads }, i => refusals[i] = WhyContentRefusedOrUnread(Entries[i], Entries[i].Source));
        return refusals.FirstOrDefault(r => r is not null);
    }

    /// <summary>
    /// The files in <paramref name="order"/> (the largest first) handed out one at a time, so that
    /// each thread takes the next as it is free: cut into ranges, the largest would fall to one
    /// thread with the next largest after them, and the whole would wait for them one by one.
    /// </summary>
    public static OrderablePartitioner<int> LargestFirst(int[] order) =>
        Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering);

    /// <summary>The threads a check of many files takes: the cores but one, which the frames keep.</summary>
    public static int CheckThreads => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>An entry as one line of the log shows it: a list of garbage may hold any character.</summary>
    public static string Shown(string entry) =>
        TextForLog.Shorten(string.Concat(entry.Select(c => char.IsControl(c) ? '?' : c)), 120);
}
