namespace Kavro.Files;

/// <summary>
/// The one gate between a reader and an installed file it failed on. A reader that cannot use a
/// file (it does not parse, or it holds the wrong content: no model object of the name, no such
/// table, not the entries it must give) hands its finding here, and the gate asks the record
/// (<see cref="InstalledRecords"/>) whether the file is as its install left it:
/// <list type="bullet">
/// <item>not as recorded, or not known to be, is damage: the file takes its way back
/// (<see cref="WayBack"/>), and the read is tried again where that put it back at once (the
/// package's copy);</item>
/// <item>as recorded, or failing again after this run already repaired it, is a fault of its
/// source: nothing is repaired, so that no repair runs in a loop;</item>
/// </list>
/// either way the file is named once a run, in one warning of one wording. A load refused for the
/// run's state (already loaded, the memory budget, a module left while it loads) is no finding and
/// never comes here. The main database, which the device rewrites after installing it, is judged by
/// SQLite's own finding and takes start-up's way back (<see cref="MainDatabaseFound"/>).
/// </summary>
public static class InstalledDamage
{
    /// <summary>The mark beside the main database that has its next start install the shipped data again.</summary>
    public const string MainDatabaseMark = "kavroi.db.damaged";

    // The files named in this run, and those this run has already taken a way back for.
    private static HashSet<string> s_named = null!;
    private static HashSet<string> s_repaired = null!;

    // The places found missing with no install that put a file there, each with its folder's last
    // write as it was then: an install, a repair or a download into the folder since (or the folder
    // made again) changes that, and the place is asked about once more.
    private static Dictionary<string, (string Folder, DateTime? Written)> s_neverInstalled = null!;
    private static readonly object s_gate = new();

    public static void ResetForNewProcess()
    {
        s_named = new(StringComparer.Ordinal);
        s_repaired = new(StringComparer.Ordinal);
        s_neverInstalled = new(StringComparer.Ordinal);
    }

    /// <summary>What a repair did: what the line says of it (the words that follow "it" or a clause of their own), and whether the file is whole in its place again.</summary>
    public readonly record struct Repaired(string Said, bool Back);

    /// <summary>What the gate made of a finding: its one line, the reader's words, what the line says it did, whether the file is back, and whether this is the run's first line for the file (the one to show).</summary>
    public readonly record struct Finding(string Line, string Why, string Said, bool Back, bool First);

    /// <summary>
    /// One use of the installed file at <paramref name="path"/> through the gate. <paramref name="read"/>
    /// reads it and gives why the file is damaged, or none when it read (or failed for the run's
    /// state, which changes no file). Damage is handed to the gate (<see cref="Judge"/>) and named
    /// once a run, by <paramref name="named"/> when the caller gives the line in its own failure, else
    /// in the gate's one warning; the file is read once more when its way back put it in place whole
    /// (the package's copy), and never more, so that no repair runs in a loop. A file outside the
    /// home is no installed file: its damage is its reader's to name. True when the last read found
    /// no damage.
    /// </summary>
    public static bool Use(string path, string what, Func<string?> read, Func<string, string?> check, Action<Finding>? named = null, bool checkedAtInstall = true)
    {
        for (var again = false; ; again = true)
        {
            if (read() is not { } damage)
            {
                return true;
            }

            if (!DeviceFiles.IsInHome(path))
            {
                return false;
            }

            var finding = Judge(path, what, damage, check, checkedAtInstall);
            if (finding.First)
            {
                (named ?? Warn)(finding);
            }

            if (!finding.Back || again)
            {
                return false;
            }
        }
    }

    /// <summary>As <see cref="Use(string, string, Func{string?}, Func{string, string?}, Action{Finding}?, bool)"/>, the value <paramref name="read"/> gives with why the file is damaged; the last read's value.</summary>
    public static T? Use<T>(string path, string what, Func<(T? Value, string? Damage)> read, Func<string, string?> check)
    {
        T? value = default;
        Use(
            path,
            what,
            () =>
            {
                (value, var damage) = read();
                return damage;
            },
            check);
        return value;
    }

    private static void Warn(Finding finding) => DebugLog.DebugLogWarning(finding.Line);

    /// <summary>Why the place at <paramref name="path"/> holds no regular file a reader could open, or none.</summary>
    public static string? WhyNoFile(string path) => DeviceFiles.KindOf(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "it is missing",
        FileKind.Folder => "it is a folder, not a file",
        _ => "it is not a regular file",
    };

    /// <summary>
    /// Whether the gate has named the file at <paramref name="path"/> in this run: a reader's or a
    /// writer's later failure on it follows from what that line said, and is only traced, and its
    /// way back (a fetch) says nothing more of it.
    /// </summary>
    public static bool NamedInRun(string path)
    {
        var full = Path.GetFullPath(path).TrimEnd('/');
        lock (s_gate)
        {
            return s_named.Contains(full);
        }
    }

    /// <summary>
    /// Whether the missing file at <paramref name="path"/> was never put there by an install of the
    /// device (its way back is none), so that its absence is its caller's to name and nothing is taken
    /// back. The answer is kept while the file's folder stays as it was, so that a use that comes
    /// again and again (a tap) asks the records once, and a file installed there later in the run
    /// (a repair, a download) is known as installed.
    /// </summary>
    public static bool NeverInstalled(string path)
    {
        lock (s_gate)
        {
            if (s_neverInstalled.TryGetValue(path, out var kept) && DeviceFiles.LastWriteTimeUtc(kept.Folder) == kept.Written)
            {
                return true;
            }
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
        var written = DeviceFiles.LastWriteTimeUtc(folder);
        var never = WayBack.Of(path) is Origin.None;
        lock (s_gate)
        {
            if (never)
            {
                s_neverInstalled[path] = (folder, written);
            }
            else
            {
                s_neverInstalled.Remove(path);
            }
        }

        return never;
    }

    /// <summary>
    /// The reader of <paramref name="what"/> (its use, "the topic bundle") failed on the installed
    /// file at <paramref name="path"/> for <paramref name="why"/>: the gate decides damage or a fault
    /// of its source and repairs damage by its way back, a copy of the package put in only when it
    /// passes <paramref name="check"/> (the reader's own check of a file in that form). The line is
    /// left to the caller (<see cref="Use(string, string, Func{string?}, Func{string, string?}, Action{Finding}?, bool)"/>
    /// gives it), the first of the run for the file to be shown.
    /// </summary>
    /// <remarks>
    /// <paramref name="checkedAtInstall"/> false says the file's install took it unchecked by design
    /// (the lesson's control document, which its player reports every time): where no record tells
    /// whether it changed since, it is taken as its source sent it.
    /// </remarks>
    public static Finding Judge(string path, string what, string why, Func<string, string?> check, bool checkedAtInstall = true)
    {
        var full = Path.GetFullPath(path).TrimEnd('/');
        var origin = WayBack.Of(full);
        bool again;
        lock (s_gate)
        {
            again = s_repaired.Contains(full);
        }

        Repaired repaired;
        if (InstalledRecords.IsAsRecorded(full, origin, checkedAtInstall) is true)
        {
            repaired = new(AsItsSourceGaveIt(origin), Back: false);
        }
        else if (again)
        {
            repaired = new("it was already taken back once in this run, so the fault is its source's and it is not repaired again", Back: false);
        }
        else
        {
            // Only a way back that was taken counts: a package copy that could not be put in left
            // the file as it was, and a later use says so again rather than that it was taken back.
            repaired = Repair(full, origin, check);
            if (repaired.Back || origin is not Origin.Package)
            {
                lock (s_gate)
                {
                    s_repaired.Add(full);
                }
            }
        }

        bool first;
        lock (s_gate)
        {
            first = s_named.Add(full);
        }

        return new(Line(what, full, why, repaired.Said), why, repaired.Said, repaired.Back, first);
    }

    // A file as its install recorded it failed its reader: the copy it came from is at fault.
    private static string AsItsSourceGaveIt(Origin origin) => origin switch
    {
        Origin.Package package => "it is as the shipped package's copy " + Path.GetFullPath(package.Copy) + " gives it, so that copy is at fault: the application must be installed again",
        Origin.Module => "it is as its module's install wrote it, so the module is at fault and it is not repaired",
        _ => "it is as its install recorded it, so its source is at fault and it is not repaired",
    };

    /// <summary>The gate's one wording of a finding.</summary>
    public static string Line(string what, string full, string why, string said) =>
        what + " " + full + " cannot be used (" + why + "): " + said;

    /// <summary>
    /// A reader found the home's main database damaged (SQLite's words in <paramref name="why"/>). It
    /// is never repaired under the run: the finding is named once and marked beside it, and the
    /// next start installs the shipped data again (start-up's way back), which forgets what the
    /// server brought into the old copy, so that the updates are fetched and merged again.
    /// </summary>
    public static void MainDatabaseFound(string path, string why)
    {
        var full = Path.GetFullPath(path);
        bool first;
        lock (s_gate)
        {
            first = s_named.Add(full);
        }

        if (!first)
        {
            return;
        }

        string said;
        try
        {
            DeviceFiles.WriteAllText(Path.Combine(Path.GetDirectoryName(full)!, MainDatabaseMark), why + "\n");
            said = "the next start installs the shipped data again, and fetches and merges the updates again";
        }
        catch (IOException ex)
        {
            said = "the finding cannot be kept for the next start (" + (ex is DeviceFileException door ? door.Cause : ex.Message) + ")";
        }

        DebugLog.DebugLogWarning(Line("the main database", full, why, said));
    }

    /// <summary>Why the next start must install the shipped data again for a finding at use, or none: the mark beside the main database at <paramref name="path"/>.</summary>
    public static string? MainDatabaseMarked(string path)
    {
        var mark = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, MainDatabaseMark);
        if (!DeviceFiles.Exists(mark))
        {
            return null;
        }

        try
        {
            var said = DeviceFiles.IsFile(mark) ? DeviceFiles.ReadAllText(mark, 4096).Trim() : string.Empty;
            return "was found damaged where it was read" + (said.Length > 0 ? " (" + TextForLog.Printable(said) + ")" : string.Empty);
        }
        catch (IOException)
        {
            return "was found damaged where it was read";
        }
    }

    /// <summary>
    /// Takes the way back of the damaged file at <paramref name="path"/> and gives what the line says
    /// of it ("it is copied again from the shipped package"). The package's copy is put in its place
    /// only when it passes <paramref name="check"/>; the damaged file goes only as the copy lands. A
    /// file of a module is set aside (in its journal first, <see cref="Installation"/>), so that its module's
    /// next launch finds it missing and fetches the module again.
    /// </summary>
    public static Repaired Repair(string path, Func<string, string?> check) => Repair(Path.GetFullPath(path), WayBack.Of(path), check);

    private static Repaired Repair(string path, Origin origin, Func<string, string?> check)
    {
        switch (origin)
        {
            case Origin.Package package:
                return FromPackage(path, package, check);
            case Origin.Server server when LinkStart.ForgetResourceAt(path) || !DeviceFiles.Exists(path):
                return new("it " + WayBack.Promise(server), Back: false);
            case Origin.Server server:
                // A server's file start-up does not list (the picture books') is fetched again by
                // its reader, which finds its place empty; the damaged one waits aside until then.
                try
                {
                    var aside = Installation.SetAsideDamaged(path);
                    return new("it is set aside as " + Path.GetFileName(aside) + " and fetched again from " + server.Address, Back: false);
                }
                catch (IOException ex)
                {
                    return new("it could not be set aside to be fetched again (" + (ex is DeviceFileException door ? door.Cause : ex.Message) + ")", Back: false);
                }

            case Origin.Module module when !DeviceFiles.Exists(path):
                return new("it " + WayBack.Promise(module), Back: false);
            case Origin.Module module:
                try
                {
                    var aside = Installation.SetAsideDamaged(path);
                    return new("it is set aside as " + Path.GetFileName(aside) + " and " + WayBack.Promise(module), Back: false);
                }
                catch (IOException ex)
                {
                    return new("it could not be set aside for its module to fetch it again (" + (ex is DeviceFileException door ? door.Cause : ex.Message) + ")", Back: false);
                }

            case var none:
                return new("it " + WayBack.Promise(none), Back: false);
        }
    }

    // The package's copy comes back as one installation: staged beside the damaged file, in the
    // journal with its row (its digest read from what was written, its origin and mark as the row
    // it replaces kept them) before anything moves; the damaged file goes aside as the copy moves
    // in and goes once it is in. A failure leaves the damaged file in place and reaches the caller.
    private static void PutBack(string path, Origin.Package package)
    {
        if (!Installation.CanJournal(path))
        {
            DeviceFiles.Copy(package.Copy, path);
            return;
        }

        var kept = InstalledRecord.Find(path);
        var installation = Installation.Begin();
        var staged = installation.StageFile(path);
        try
        {
            using (var from = DeviceFiles.OpenRead(package.Copy))
            using (var to = DeviceFiles.OpenWrite(staged, WriteMode.Replace, nameInFailures: path))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }

            if (InstalledRecord.RelativeOf(path) is { } relative
                && InstalledRecord.RowOf(staged, kept?.Origin ?? new Origin.Package(package.Version, string.Empty)) is { } row)
            {
                installation.PutRows([row with { Relative = relative, Rewritten = kept?.Rewritten ?? InstalledData.IsRewritten(relative) }]);
            }
        }
        catch
        {
            installation.Abandon();
            throw;
        }

        installation.Commit();
    }

    private static Repaired FromPackage(string path, Origin.Package package, Func<string, string?> check)
    {
        if (check(package.Copy) is { } unusable)
        {
            return new("the shipped package's copy " + Path.GetFullPath(package.Copy) + " cannot be used either (" + unusable + "): the application must be installed again", Back: false);
        }

        try
        {
            PutBack(path, package);
            return new("it " + WayBack.Promise(package), Back: true);
        }
        catch (IOException ex)
        {
            return new("the shipped package's copy cannot be put in its place: " + (ex is DeviceFileException door ? door.Message : ex.Message), Back: false);
        }
    }
}
