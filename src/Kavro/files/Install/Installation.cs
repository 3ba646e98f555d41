using System.Globalization;
using System.Text;
using Kavro.Startup;

namespace Kavro.Files;

/// <summary>
/// One installation of files in the home, whatever it puts in place (a module's archive or its one
/// file, a stored bundle, a repair, a lesson, start-up's downloads, the update package's copies, the
/// picture book's files and cache, the shipped data: <see cref="InstallTransaction"/>), kept as
/// SQLite keeps its journal: nothing moves before the journal that says what will
/// move is on the disk, and the next start plays it to its end or back.
/// <list type="number">
/// <item>what comes in is staged beside its place, on the home's disk, so that every later step is a
/// rename (<see cref="StageFolder"/>, <see cref="StageFile"/>, <see cref="Put"/>; what was made
/// under another name takes a staging name before the journal), and checked there by the caller;</item>
/// <item><see cref="Commit"/> writes the journal (what stands in each place and goes aside, with its
/// kind, length and identity; what comes in; the rows of the record it puts and takes out:
/// <see cref="PutRows"/>, <see cref="DropRowsBelow"/>, <see cref="DropRows"/>) and flushes it; then
/// the old goes aside and the new comes in; then what went aside goes, while it is still what was
/// recorded (what the device did not install in a folder that goes comes over into the new one);
/// then the record is written once, with every row of the installation, and the journal ends;</item>
/// <item>a repair sets what it fetches again aside before its fetch (<see cref="SetAside"/>, in the
/// journal before the move), and <see cref="End"/> drops that copy once the fetch has landed, else
/// puts it back;</item>
/// <item>a file found damaged at use waits aside (<see cref="SetAsideDamaged"/>) until the
/// installation that brings it again is in place, and goes only then; it is never put back;</item>
/// <item><see cref="Recover"/>, once at start before anything reads the home, finishes every
/// committed journal, its rows with it, and undoes every other, so that a kill at any point leaves
/// the old files with the old rows or the new files with the new rows; it plays an older build's "repairs.txt" once, by the same rules, and the file goes;</item>
/// <item>the journal trusts only its own entries: a copy that is not a set-aside of its own path, or
/// no longer what was recorded (its kind, length and identity), is dropped and removes nothing.</item>
/// </list>
/// </summary>
public sealed class Installation
{
    /// <summary>The journals' folder, inside the shipped data's transaction folder at the top of the home.</summary>
    public const string FolderName = "journal";

    private const string Header = "kavro installation 1";
    private const string Committed = "commit";
    private const string Open = "open";
    private const string EndLine = "end";
    private const long MaxBytes = InstalledData.MaxBytes;
    private const int MaxJournals = 10_000;

    /// <summary>Why what stood in a place goes aside.</summary>
    public enum Why
    {
        /// <summary>The installation puts its new one there: the old goes once the new is in.</summary>
        Replaced,

        /// <summary>A repair fetches it again: it goes once the fetch has landed, else it comes back.</summary>
        Repair,

        /// <summary>Its reader found it damaged at use: it goes once its module brings it again, and never comes back.</summary>
        Damaged,

        /// <summary>
        /// The shipped data's first run clears it (an entry at the top of the home that is the
        /// device's): it goes aside into the shipped data's "old" folder, what the door set aside
        /// inside it comes back to its place, and it goes once the new installation is in.
        /// </summary>
        Cleared,
    }

    /// <summary>What went aside, where it went, what it was (kind, length, identity), and the path whose arrival ends it.</summary>
    private sealed record Aside(Why Why, string Live, string Path, string Held, string Fetched);

    private sealed record In(string Staged, string Live, bool Replaces = true);

    /// <summary>The record's change a journal holds: the rows put, the folders and paths whose rows go.</summary>
    private sealed record Rows(List<InstalledDataFile> Put, List<string> Below, List<string> Gone, List<(string Name, byte[] Head)> Heads);

    private static readonly Lock s_gate = new();
    private static readonly Lock s_folderGate = new();

    // The copies found damaged at use that wait for their module, read once at start and kept up to
    // date by this run's set-asides, so that no launch reads the journals again.
    private static List<(string Journal, Aside Aside)> s_waiting = null!;

    public static void ResetForNewProcess() => s_waiting = [];

    private readonly string _journal;
    private readonly List<Aside> _asides = [];
    private readonly List<In> _ins = [];
    private readonly List<InstalledDataFile> _rows = [];
    private readonly List<string> _rowsBelow = [];
    private readonly List<string> _rowsGone = [];
    private readonly List<(string Name, byte[] Head)> _heads = [];

    private Installation(string journal) => _journal = journal;

    // The shipped data's installation keeps its journal at a name of its own, so that a start that
    // could not finish it is seen before a new one stages over it.
    private const string ShippedJournal = "shipped.txt";

    private bool _flushMoves;

    // The name a test's stop points of this installation go by (see DeviceFiles.StopPoint).
    private string _stops = "installation";

    /// <summary>
    /// Names this installation's stop points after what it installs (STOPS:recorded, STOPS:in ...),
    /// so that a test can stop the process inside it rather than in the first installation of the run.
    /// </summary>
    public Installation StoppingAs(string stops)
    {
        _stops = stops;
        return this;
    }

    /// <summary>The shipped data's installation: its journal at its own name, its moves flushed before the journal ends.</summary>
    internal static Installation BeginShipped(string home) => new(System.IO.Path.Join(JournalsOf(home), ShippedJournal)) { _flushMoves = true };

    /// <summary>Whether an installation a start could not finish still has its journal: what it names stays until one can.</summary>
    internal static bool IsAnyPending(string home) =>
        DeviceFiles.KindOf(JournalsOf(home)) == FileKind.Folder && DeviceFiles.EntriesIn(JournalsOf(home)).Count > 0;

    /// <summary>Whether the shipped data's installation left its journal (a start could not finish it).</summary>
    internal static bool IsShippedPending(string home) => DeviceFiles.Exists(System.IO.Path.Join(JournalsOf(home), ShippedJournal));

    /// <summary>The entry <paramref name="live"/> at the top of the home is cleared: it goes aside to <paramref name="old"/> at <see cref="Commit"/> (in the journal first).</summary>
    internal void Clear(string live, string old) => _asides.Add(new Aside(Why.Cleared, Full(live), Full(old), HeldAt(live), Full(live)));

    /// <summary>What the door had set aside inside what a first run cleared, brought back to its place (the paths), for the line that names what was kept.</summary>
    internal List<string> BroughtBack { get; } = [];

    private static string Home => PublicClass.filePath;

    private static string JournalsOf(string home) => System.IO.Path.Join(home, InstallTransaction.FolderName, FolderName);

    /// <summary>A new installation in the home; nothing is written until it sets something aside or commits.</summary>
    public static Installation Begin() =>
        new(System.IO.Path.Join(JournalsOf(Home), Guid.NewGuid().ToString("N")[..16] + ".txt"));

    /// <summary>Whether <paramref name="path"/> lies below the home, where an installation keeps its journal; elsewhere files are moved as they are.</summary>
    public static bool CanJournal(string path) =>
        !string.IsNullOrEmpty(Home) && DeviceFiles.IsInHome(path) && Full(path).StartsWith(Full(Home) + "/", StringComparison.Ordinal);

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file <paramref name="path"/> as one installation: written
    /// whole beside it, then moved in behind the journal, its row from <paramref name="from"/> (when
    /// given) put in the same step. Failures reach the caller, the old file in place.
    /// </summary>
    public static void WriteFile(string path, ReadOnlyMemory<byte> bytes, Origin? from = null)
    {
        if (!CanJournal(path))
        {
            DeviceFiles.WriteAllBytes(path, bytes);
            return;
        }

        var installation = Begin();
        var staged = installation.StageFile(path);
        try
        {
            DeviceFiles.WriteAllBytes(staged, bytes);
        }
        catch
        {
            installation.Abandon();
            throw;
        }

        if (from is not null && RowOf(path, bytes.Span, from) is { } row)
        {
            installation.PutRows([row]);
        }

        installation.Commit();
    }

    // The row of the bytes as they were written, so nothing is read twice.
    private static InstalledDataFile? RowOf(string path, ReadOnlySpan<byte> bytes, Origin from) =>
        InstalledRecord.RelativeOf(path) is { } relative
            ? new InstalledDataFile(relative, InstalledFrom.Package, bytes.Length, InstalledData.DigestOf(bytes), from, InstalledData.IsRewritten(relative))
            : null;

    /// <summary>
    /// A stored bundle that comes in keeps its head in the main database by its name: the head is in
    /// the journal with the body's move, and is kept once the body is in (again by the next start
    /// after a kill), so that the body in place and the head kept are of the same bundle.
    /// </summary>
    public void PutHead(string name, byte[] head) => _heads.Add((name, head));

    /// <summary>The rows of what comes in, each at the path it takes in the home: the record holds them once the installation is in.</summary>
    public void PutRows(IEnumerable<InstalledDataFile> rows) => _rows.AddRange(rows.Where(r => InstalledData.IsBelowHome(r.Relative)));

    /// <summary>The rows below the folder <paramref name="folder"/> go once the installation is in, but for those it puts (<see cref="PutRows"/>).</summary>
    public void DropRowsBelow(string folder)
    {
        if (InstalledRecord.RelativeOf(folder) is { } relative)
        {
            _rowsBelow.Add(relative);
        }
    }

    /// <summary>The rows of the files at <paramref name="paths"/> go once the installation is in, but for those it puts.</summary>
    public void DropRows(IEnumerable<string> paths) => _rowsGone.AddRange(paths.Select(InstalledRecord.RelativeOf).OfType<string>());

    /// <summary>Whether anything went aside or was staged.</summary>
    public bool IsEmpty => _asides.Count == 0 && _ins.Count == 0;

    /// <summary>A new, empty folder beside <paramref name="live"/> that takes its place at <see cref="Commit"/>.</summary>
    public string StageFolder(string live)
    {
        var staged = DeviceFiles.NewStagingFolder(live);
        Put(staged, live);
        return staged;
    }

    /// <summary>A temporary name beside <paramref name="live"/> for the file that takes its place at <see cref="Commit"/>; nothing is made there.</summary>
    public string StageFile(string live)
    {
        var staged = DeviceFiles.TemporaryBeside(live);
        Put(staged, live);
        return staged;
    }

    /// <summary>
    /// What <paramref name="staged"/> holds (made beside, on the home's disk) takes the place of
    /// <paramref name="live"/> at <see cref="Commit"/>. With <paramref name="replaces"/> what stands
    /// there is the device's old one and goes once the new is in; without, nothing of the device's
    /// stands there, and what does is set aside as NAME.bad and kept.
    /// </summary>
    public void Put(string staged, string live, bool replaces = true) => _ins.Add(new In(Full(staged), Full(live), replaces));

    /// <summary>
    /// Writes the journal and flushes it, then puts everything staged in place (what stood there goes
    /// aside first), then what went aside goes, then the record takes the installation's rows in one
    /// write, and the journal ends. A failure before the new is whole in puts the old back and
    /// reaches the caller; one the way back cannot mend leaves the journal for the next start to finish.
    /// </summary>
    public void Commit()
    {
        Record();
        try
        {
            Forward(_asides, _ins, recovering: false, _stops);
            DeviceFiles.StopPoint(_stops + ":in-place");
            WriteHeads(_heads);
        }
        catch (Exception ex) when (ex is IOException or SQLite.SQLiteException or DbRepositoryException)
        {
            TryBack();
            throw;
        }

        DeviceFiles.StopPoint(_stops + ":moved");
        Finish(_asides, recovering: false, BroughtBack);
        if (_flushMoves)
        {
            // The renames reach the disk before the journal that makes them needless goes.
            FileSystemFlush.Flush([_journal]);
        }

        // The files are in: a record that cannot be written now leaves them without their rows, and
        // they are checked whole at their next use, as files an older build installed are. Failing
        // the installation here would call what is in place a failure.
        try
        {
            WriteRows(_rows, _rowsBelow, _rowsGone);
        }
        catch (DeviceFileException ex)
        {
            WorkerLog.Info("the record does not name what came in yet: " + ex.Message);
        }

        DeviceFiles.StopPoint(_stops + ":rows");
        EndJournal(_journal);
    }

    private static void WriteHeads(IReadOnlyList<(string Name, byte[] Head)> heads)
    {
        foreach (var (name, head) in heads)
        {
            Kavro_DirFiles.WriteStoredHead(name, head);
        }
    }

    // The old module's rows are still there while what went aside goes, so that what it held that
    // the device did not install is told from its own files; they go in the one write after.
    private static void WriteRows(IReadOnlyList<InstalledDataFile> rows, IReadOnlyList<string> below, IReadOnlyList<string> gone)
    {
        if (rows.Count > 0 || below.Count > 0 || gone.Count > 0)
        {
            InstalledRecord.Change(below, gone, rows);
        }
    }

    /// <summary>Writes the journal of what <see cref="Commit"/> will move, flushed, and moves nothing: the step before any move.</summary>
    internal void Record()
    {
        // A journal names what comes in only under a staging name, which no one else's file bears:
        // what was made elsewhere beside its place (a download's resumable ".temp") takes one first.
        var root = Full(Home);
        for (var i = 0; i < _ins.Count; i++)
        {
            if (!IsStagingPlace(root, _ins[i].Staged))
            {
                var staged = Full(DeviceFiles.TemporaryBeside(_ins[i].Live));
                DeviceFiles.Move(_ins[i].Staged, staged);
                _ins[i] = _ins[i] with { Staged = staged };
            }
        }

        // Only the old one of the same kind is the device's to replace: a folder where a file goes, a
        // file or a FIFO where a folder goes, is set aside as NAME.bad and kept when the new one comes in.
        foreach (var entry in _ins.Where(i => i.Replaces && _asides.All(a => a.Live != i.Live) && DeviceFiles.KindOf(i.Live) is var there
            && there is FileKind.Regular or FileKind.Folder && there == DeviceFiles.KindOf(i.Staged)).ToList())
        {
            _asides.Add(new Aside(Why.Replaced, entry.Live, DeviceFiles.TemporaryBeside(entry.Live), HeldAt(entry.Live), entry.Live));
        }

        WriteJournal(Committed);
        DeviceFiles.StopPoint(_stops + ":recorded");
    }

    /// <summary>Nothing of this installation comes in: what it staged goes (never what went aside for a repair: <see cref="End"/> takes that).</summary>
    public void Abandon()
    {
        foreach (var entry in _ins)
        {
            TryRemove(entry.Staged);
        }

        _ins.Clear();
        if (_asides.Count == 0)
        {
            EndJournal(_journal);
        }
    }

    /// <summary>
    /// Sets <paramref name="live"/> aside as NAME.bad beside it, in the journal before the move, for
    /// a repair (whose fetch puts <paramref name="fetched"/>, by default the path itself, in place) or
    /// a file found damaged at use. Failures of the move reach the caller, with nothing moved.
    /// </summary>
    public string SetAside(string live, Why why, string? fetched = null)
    {
        var full = Full(live);
        var entry = new Aside(why, full, DeviceFiles.AsideNameFor(full), HeldAt(full), Full(fetched ?? live));
        _asides.Add(entry);
        WriteJournal(Open);
        DeviceFiles.StopPoint(_stops + ":aside-recorded");
        try
        {
            DeviceFiles.Move(full, entry.Path);
        }
        catch (IOException)
        {
            _asides.Remove(entry);
            if (_asides.Count == 0)
            {
                EndJournal(_journal);
            }
            else
            {
                WriteJournal(Open);
            }

            throw;
        }

        if (why == Why.Damaged)
        {
            lock (s_gate)
            {
                s_waiting.Add((_journal, entry));
            }
        }

        return entry.Path;
    }

    /// <summary>Sets the damaged installed file <paramref name="live"/> aside until its module brings it again; the copy's path.</summary>
    public static string SetAsideDamaged(string live) => Begin().SetAside(live, Why.Damaged);

    /// <summary>
    /// The repair ends: each copy it set aside goes where what it fetched has landed, and comes back
    /// in its place where it has not (over what a failed fetch left there); the journal ends.
    /// </summary>
    public void End()
    {
        Finish(_asides, recovering: false);
        _asides.Clear();
        EndJournal(_journal);
    }

    /// <summary>The files found damaged at use that still wait aside for their module: where each stood.</summary>
    public static IReadOnlyList<string> WaitingDamaged()
    {
        lock (s_gate)
        {
            return [.. s_waiting.Select(w => w.Aside.Live)];
        }
    }

    /// <summary>Of <paramref name="kept"/>, the paths that are no copy waiting aside as damaged at use (those were named when they went aside).</summary>
    public static IReadOnlyList<string> NotSetAsideAtUse(IReadOnlyList<string> kept)
    {
        HashSet<string> waiting;
        lock (s_gate)
        {
            waiting = s_waiting.Select(w => w.Aside.Path).ToHashSet(StringComparer.Ordinal);
        }

        return [.. kept.Where(k => !waiting.Contains(Full(k)))];
    }

    /// <summary>
    /// An installation has put files in place at or below <paramref name="placed"/>: the copies
    /// waiting aside as damaged at use whose file is back go, each while it still is what was set aside.
    /// </summary>
    public static void DropReplacedDamage(string placed)
    {
        var root = Full(placed).TrimEnd('/');
        List<(string Journal, Aside Aside)> back;
        lock (s_gate)
        {
            // A copy that is not where it was set aside (still in a folder a repair set aside) waits on
            // until it is carried over into the new one.
            back = [.. s_waiting.Where(w => (w.Aside.Live == root || w.Aside.Live.StartsWith(root + "/", StringComparison.Ordinal))
                && DeviceFiles.IsFile(w.Aside.Live) && DeviceFiles.Exists(w.Aside.Path))];
            s_waiting.RemoveAll(back.Contains);
        }

        foreach (var (journal, aside) in back)
        {
            Drop(aside);
            EndJournal(journal);
        }
    }

    /// <summary>
    /// What a start does before anything reads the home: every journal an installation left is played
    /// to its end when it was committed, else back (a repair's copy whose fetch never landed comes back;
    /// one whose fetch landed goes); a copy found damaged at use goes once its file is back, or waits
    /// on. An older build's "repairs.txt" is played once by the same rules, then goes. The lines for the log.
    /// </summary>
    public static IReadOnlyList<string> Recover(string home)
    {
        var lines = new List<string>();
        var waiting = new List<(string, Aside)>();
        var folder = JournalsOf(home);
        IReadOnlyList<DeviceEntry> journals = [];
        try
        {
            journals = DeviceFiles.KindOf(folder) == FileKind.Folder ? DeviceFiles.EntriesIn(folder) : [];
        }
        catch (DeviceFileException ex)
        {
            lines.Add(ex.Message + ": the installations stopped on the way are not finished; the next start tries again");
        }

        foreach (var entry in journals.Take(MaxJournals))
        {
            try
            {
                RecoverOne(home, entry, lines, waiting);
            }
            catch (IOException ex)
            {
                lines.Add(ex.Message + ": an installation stopped on the way is not finished; the next start tries again");
            }
        }

        PlayOldRepairs(home, lines, waiting);
        try
        {
            InstallTransaction.RemoveIfEmpty(folder);
        }
        catch (DeviceFileException ex)
        {
            lines.Add(ex.Message);
        }

        lock (s_gate)
        {
            s_waiting = waiting;
        }

        return lines;
    }

    /// <summary>
    /// The places, below <paramref name="home"/>, that the journals left there bring files into: what
    /// a stop between the moves and the rows left in place is the device's before the next start
    /// finishes it. Only read: a journal that does not read names nothing.
    /// </summary>
    public static IReadOnlyList<string> NamedComingIn(string home)
    {
        var names = new List<string>();
        var folder = JournalsOf(home);
        try
        {
            if (DeviceFiles.KindOf(folder) != FileKind.Folder)
            {
                return names;
            }

            foreach (var entry in DeviceFiles.EntriesIn(folder).Where(e => e.Kind == FileKind.Regular && !DeviceFiles.IsLeftoverName(e.Name)).Take(MaxJournals))
            {
                var lines = DeviceFiles.ReadAllText(entry.Path, MaxBytes).Split('\n');
                if (lines.Length < 4 || lines[0] != Header || lines[^2] != EndLine)
                {
                    continue;
                }

                names.AddRange(lines.Select(l => l.Split('\t')).Where(p => p is ["in", _, _, _] && InstalledData.IsBelowHome(p[2])).Select(p => p[2]));
            }
        }
        catch (IOException)
        {
            // Journals that cannot be read name nothing; the start that plays them says why.
        }

        return names;
    }

    private static void RecoverOne(string home, DeviceEntry entry, List<string> lines, List<(string, Aside)> waiting)
    {
        if (entry.Kind != FileKind.Regular || DeviceFiles.IsLeftoverName(entry.Name))
        {
            // A journal is written whole under a temporary name and renamed in: what is left so is none.
            DeviceFiles.ClearFilePlace(entry.Path);
            return;
        }

        if (ReadJournal(home, entry.Path) is not var (state, asides, ins, rows))
        {
            lines.Add(entry.Path + " is no journal of an installation: it names nothing that is moved or removed, and goes");
            DeviceFiles.Delete(entry.Path);
            return;
        }

        if (state == Committed)
        {
            Forward(asides, ins, recovering: true, "installation");
            if (rows.Heads.Count > 0)
            {
                // The heads go into the main database: where there is none yet, there is nothing they belong to.
                if (DeviceFiles.IsFile(System.IO.Path.Join(home, ShippedPackage.MainDatabase)))
                {
                    try
                    {
                        WriteHeads(rows.Heads);
                    }
                    catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException)
                    {
                        // A main database that takes no heads is start-up's to judge; the files are in, and
                        // a stored bundle without its head is fetched again at its module's launch.
                        lines.Add("the heads of the stored bundles " + string.Join(", ", rows.Heads.Select(h => h.Name)) + " are not kept: " + TextForLog.Printable(ex.Message));
                    }
                }
                else
                {
                    lines.Add("the heads of the stored bundles " + string.Join(", ", rows.Heads.Select(h => h.Name)) + " are not kept: there is no main database");
                }
            }

            var broughtBack = new List<string>();
            Finish(asides, recovering: true, broughtBack);
            if (broughtBack.Count > 0)
            {
                lines.Add(InstallTransaction.KeptLine(broughtBack));
            }

            try
            {
                WriteRows(rows.Put, rows.Below, rows.Gone);
            }
            catch (DeviceFileException ex)
            {
                lines.Add("the record does not name what came in yet: " + ex.Message);
            }

            lines.Add("an installation stopped while it was put in place is finished: " + TextForLog.Shorten(string.Join(", ", ins.Select(i => i.Live)), 400));
            DeviceFiles.Delete(entry.Path);
            return;
        }

        foreach (var staged in ins)
        {
            TryRemove(staged.Staged);
        }

        var damaged = asides.Where(a => a.Why == Why.Damaged).ToList();
        var still = new List<Aside>();
        foreach (var aside in damaged)
        {
            if (DeviceFiles.IsFile(aside.Live) || !DeviceFiles.Exists(aside.Path) || !IsOwn(aside))
            {
                Drop(aside);
            }
            else
            {
                still.Add(aside);
            }
        }

        Finish([.. asides.Where(a => a.Why != Why.Damaged)], recovering: true);
        if (still.Count == 0)
        {
            DeviceFiles.Delete(entry.Path);
            return;
        }

        var kept = new Installation(entry.Path);
        kept._asides.AddRange(still);
        kept.WriteJournal(Open);
        waiting.AddRange(still.Select(a => (entry.Path, a)));
    }

    // Idempotent, so that a kill anywhere in it is followed by the same steps again: what stands in
    // a place whose staged one is still there goes aside (unless it went already), then what is
    // staged comes in.
    private static void Forward(IReadOnlyList<Aside> asides, IReadOnlyList<In> ins, bool recovering, string stops)
    {
        foreach (var aside in asides.Where(a => a.Why is Why.Replaced or Why.Cleared))
        {
            // Only what the journal recorded there goes aside: anything else in the place is kept as the new one comes in.
            if (!DeviceFiles.Exists(aside.Path) && DeviceFiles.Exists(aside.Live) && HeldAt(aside.Live) == aside.Held
                && (aside.Why == Why.Cleared || ins.Any(i => i.Live == aside.Live && DeviceFiles.Exists(i.Staged))))
            {
                DeviceFiles.EnsureFolder(System.IO.Path.GetDirectoryName(aside.Path)!);
                DeviceFiles.Move(aside.Live, aside.Path);
                DeviceFiles.StopPoint(recovering ? "installation:recovering" : stops + ":aside");
            }
        }

        DeviceFiles.StopPoint(recovering ? "installation:recovering" : stops + ":cleared");

        foreach (var entry in ins.Where(i => DeviceFiles.Exists(i.Staged)))
        {
            // What is of another kind the door sets aside with its one warning as the new one moves over it.
            if (DeviceFiles.KindOf(entry.Live) is var there && there is FileKind.Regular or FileKind.Folder && there == DeviceFiles.KindOf(entry.Staged)
                && !HoldsNothingBut(entry.Live, entry.Staged))
            {
                // What stands there now is nothing this installation recorded: it may be someone's, and is kept.
                WorkerLog.Warning(entry.Live + " stood where an installation puts its new one, and was not what it recorded there: it is set aside as "
                    + Path.GetFileName(DeviceFiles.SetAside(entry.Live)) + " and kept");
            }

            DeviceFiles.Move(entry.Staged, entry.Live, overwrite: true);
            DeviceFiles.StopPoint(recovering ? "installation:recovering" : stops + ":in");
        }
    }

    // What stands in the place holds only what the installation brings, byte for byte (a home whose
    // marks were lost, installed again): nothing of anyone's goes when the new moves over it, so it
    // is no one's to keep aside. Read only where something unrecorded stands, which a home at rest
    // never has.
    internal static bool HoldsNothingBut(string live, string staged)
    {
        try
        {
            return Same(live, staged);
        }
        catch (IOException)
        {
            return false;
        }

        static bool Same(string live, string staged)
        {
            var (kind, length) = DeviceFiles.KindAndLengthOf(live);
            var (stagedKind, stagedLength) = DeviceFiles.KindAndLengthOf(staged);
            if (kind != stagedKind)
            {
                return false;
            }

            if (kind == FileKind.Folder)
            {
                return DeviceFiles.EntriesIn(live).All(e => Same(e.Path, Path.Join(staged, e.Name)));
            }

            if (kind != FileKind.Regular || length != stagedLength)
            {
                return false;
            }

            using var a = DeviceFiles.OpenRead(live);
            using var b = DeviceFiles.OpenRead(staged);
            const int Size = 81920;
            var left = System.Buffers.ArrayPool<byte>.Shared.Rent(Size);
            var right = System.Buffers.ArrayPool<byte>.Shared.Rent(Size);
            try
            {
                while (true)
                {
                    var read = a.ReadAtLeast(left.AsSpan(0, Size), Size, throwOnEndOfStream: false);
                    if (read != b.ReadAtLeast(right.AsSpan(0, read), read, throwOnEndOfStream: false) || !left.AsSpan(0, read).SequenceEqual(right.AsSpan(0, read)))
                    {
                        return false;
                    }

                    if (read < Size)
                    {
                        return true;
                    }
                }
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(left);
                System.Buffers.ArrayPool<byte>.Shared.Return(right);
            }
        }
    }

    // The way back of a commit that failed before the new was whole in: what came in goes back to
    // its staging, what went aside comes back; the journal goes only then, else the next start finishes it.
    private void TryBack()
    {
        try
        {
            foreach (var entry in _ins.Where(i => !DeviceFiles.Exists(i.Staged) && DeviceFiles.Exists(i.Live)))
            {
                DeviceFiles.Move(entry.Live, entry.Staged);
            }

            foreach (var aside in _asides.Where(a => a.Why is Why.Replaced or Why.Cleared && DeviceFiles.Exists(a.Path) && !DeviceFiles.Exists(a.Live)))
            {
                DeviceFiles.Move(aside.Path, aside.Live);
            }

            foreach (var entry in _ins)
            {
                TryRemove(entry.Staged);
            }

            EndJournal(_journal);
        }
        catch (IOException ex)
        {
            WorkerLog.Warning(ex.Message + ": the installation is finished at the next start");
        }
    }

    // What went aside goes where its replacement is in, or comes back where a repair's fetch never landed.
    private static void Finish(IReadOnlyList<Aside> asides, bool recovering, List<string>? broughtBack = null)
    {
        foreach (var aside in asides)
        {
            if (!DeviceFiles.Exists(aside.Path))
            {
                continue;
            }

            if (aside.Why == Why.Cleared)
            {
                DropCleared(aside, broughtBack ?? []);
                continue;
            }

            if (aside.Why != Why.Repair || DeviceFiles.Exists(aside.Fetched))
            {
                if (aside.Why == Why.Damaged && !DeviceFiles.IsFile(aside.Live))
                {
                    continue;
                }

                Drop(aside);
                if (recovering && aside.Why == Why.Repair)
                {
                    WorkerLog.Info("a repair stopped after its fetch had landed is finished: " + aside.Path + " goes");
                }

                continue;
            }

            PutBack(aside, recovering);
        }
    }

    private static void PutBack(Aside aside, bool recovering)
    {
        if (!IsOwn(aside))
        {
            WorkerLog.Info(aside.Path + " is no copy a repair set aside of " + aside.Live + " (or no longer the one): it is kept, and the record of it dropped");
            return;
        }

        try
        {
            DeviceFiles.Move(aside.Path, aside.Live, overwrite: true);
            if (recovering)
            {
                WorkerLog.Info("a repair left unfinished is undone: " + aside.Path + " is put back");
            }
        }
        catch (IOException ex)
        {
            WorkerLog.Warning(ex.Message);
        }
    }

    // What a first run cleared goes, once what the door set aside inside it (a folder where a file
    // belonged, a file where a folder did: it may be someone's) has come back to its place in the
    // new installation, under a free name beside what stands there now.
    private static void DropCleared(Aside aside, List<string> broughtBack)
    {
        if (!IsOwn(aside))
        {
            WorkerLog.Info(aside.Path + " is not what the installation cleared from " + aside.Live + " (or no longer the one): it is kept, and the record of it dropped");
            return;
        }

        if (DeviceFiles.KindOf(aside.Path) == FileKind.Folder)
        {
            BringBackSetAsides([(aside.Path, aside.Live)], broughtBack);
            DeviceFiles.DeleteFolder(aside.Path);
        }
        else
        {
            DeviceFiles.Delete(aside.Path);
        }
    }

    /// <summary>
    /// What the door set aside below each folder that goes (a folder where a file belonged, a file
    /// where a folder did) may be someone's: it comes back to its place below the one that takes the
    /// folder's place, under a free name beside what stands there now, and never goes with the old.
    /// </summary>
    internal static void BringBackSetAsides(IEnumerable<(string From, string To)> folders, List<string> broughtBack)
    {
        var pending = new Stack<(string From, string To)>(folders);
        while (pending.Count > 0)
        {
            var (from, to) = pending.Pop();
            foreach (var entry in DeviceFiles.EntriesIn(from))
            {
                var target = System.IO.Path.Join(to, entry.Name);
                if (DeviceFiles.SetAsideFrom(entry.Name) is null)
                {
                    if (entry.Kind == FileKind.Folder)
                    {
                        pending.Push((entry.Path, target));
                    }

                    continue;
                }

                DeviceFiles.EnsureFolder(to);
                var free = target;
                for (var n = 2; DeviceFiles.KindOf(free) != FileKind.Missing; n++)
                {
                    free = target + "." + n.ToString(CultureInfo.InvariantCulture);
                }

                DeviceFiles.Move(entry.Path, free);
                broughtBack.Add(free);
            }
        }
    }

    // The copy goes, while it is the journal's own and a copy of what is now in its place; what the
    // device did not install in a folder that goes comes over into the new one first.
    private static void Drop(Aside aside)
    {
        if (!DeviceFiles.Exists(aside.Path))
        {
            return;
        }

        if (!IsOwn(aside))
        {
            WorkerLog.Info(aside.Path + " is no copy an installation set aside of " + aside.Live + " (or no longer the one): it is kept, and the record of it dropped");
            return;
        }

        try
        {
            var asideKind = DeviceFiles.KindOf(aside.Path);
            var liveKind = DeviceFiles.KindOf(aside.Live);
            if (asideKind == FileKind.Folder && liveKind == FileKind.Regular)
            {
                // A folder that stood where the file belongs is nobody's copy of it: what it holds may
                // be someone's, so it stays aside as any wrong kind in a file's place does.
                WorkerLog.Warning(aside.Path + " stood as a folder where " + aside.Live + " belongs: it is kept aside, and the file is in its place");
                return;
            }

            if (asideKind is FileKind.Regular or FileKind.Special && liveKind == FileKind.Folder)
            {
                WorkerLog.Warning(aside.Path + " stood as a file where the folder " + aside.Live + " belongs: it is kept aside, and the folder is in its place");
                return;
            }

            if (asideKind == FileKind.Special)
            {
                // A FIFO or a device's node is no copy any install of the device made: it is someone's.
                WorkerLog.Warning(aside.Path + " stood as a special file (a FIFO or a device's node) where " + aside.Live + " belongs: it is kept aside, and the file is in its place");
                return;
            }

            if (asideKind == FileKind.Folder)
            {
                if (liveKind == FileKind.Folder && NotSetAsideAtUse(InstalledList.KeepUnlisted(aside.Path, aside.Live)) is { Count: > 0 } kept)
                {
                    WorkerLog.Warning(InstalledList.KeptLine(aside.Live, kept));
                }

                DeviceFiles.StopPoint("installation:carried");
                DeviceFiles.DeleteFolder(aside.Path);
                if (liveKind == FileKind.Folder)
                {
                    DropReplacedDamage(aside.Live);
                }
            }
            else
            {
                DeviceFiles.Delete(aside.Path);
            }
        }
        catch (IOException ex)
        {
            WorkerLog.Info(ex.Message);
        }
    }

    // The copy is the journal's own: a set-aside of its path (NAME.bad beside NAME, or the temporary
    // name an installation moved the old to), still of the kind, length and identity recorded.
    private static bool IsOwn(Aside aside)
    {
        var beside = IsAsidePlace(aside.Why, aside.Path, aside.Live);
        return beside && aside.Held == HeldAt(aside.Path);
    }

    // What stands at the path, as the journal records it: its kind, its length (a file's), its identity.
    private static string HeldAt(string path)
    {
        var kind = DeviceFiles.KindOf(path);
        return kind + " " + (kind == FileKind.Regular ? DeviceFiles.LengthOf(path) ?? 0 : 0).ToString(CultureInfo.InvariantCulture)
            + " " + (DeviceFiles.IdentityOf(path) ?? "-");
    }

    private void WriteJournal(string state)
    {
        var root = Full(Home);
        var text = new StringBuilder(Header).Append('\n').Append(state).Append('\n');
        foreach (var aside in _asides)
        {
            text.Append("aside\t").Append(aside.Why).Append('\t').Append(Relative(root, aside.Live)).Append('\t').Append(Relative(root, aside.Path))
                .Append('\t').Append(aside.Held).Append('\t').Append(Relative(root, aside.Fetched)).Append('\n');
        }

        foreach (var entry in _ins)
        {
            text.Append("in\t").Append(Relative(root, entry.Staged)).Append('\t').Append(Relative(root, entry.Live)).Append('\t').Append(entry.Replaces ? "replaces" : "keeps").Append('\n');
        }

        foreach (var folder in _rowsBelow)
        {
            text.Append("rows-below\t").Append(folder).Append('\n');
        }

        foreach (var path in _rowsGone)
        {
            text.Append("rows-gone\t").Append(path).Append('\n');
        }

        foreach (var row in _rows)
        {
            text.Append("row\t").Append(InstalledData.RowLine(row)).Append('\n');
        }

        foreach (var (name, head) in _heads)
        {
            text.Append("head\t").Append(name).Append('\t').Append(Convert.ToBase64String(head)).Append('\n');
        }

        // Installations run side by side (a download, a book's cache): the folder one of them makes
        // is never removed by another that has just ended.
        lock (s_folderGate)
        {
            var folder = System.IO.Path.GetDirectoryName(_journal)!;
            try
            {
                DeviceFiles.EnsureFolder(folder);
            }
            catch (DeviceFileException ex) when (DeviceFiles.KindOf(folder) == FileKind.Missing)
            {
                // The top of the home will not take the journals' folder (made immutable), though
                // what comes in lies where the device may write: it moves in as it did before
                // journals were kept; a stop on the way leaves what went aside where it is.
                WorkerLog.Info("the installation is not journaled: " + ex.Message);
                return;
            }

            text.Append(EndLine).Append('\n');
            if (text.Length > MaxBytes)
            {
                // Refused before anything moves: a journal its reader would not take could not be played.
                throw new DeviceFileException(_journal, FileFault.Other, "the journal of an installation of " + _ins.Count + " places and " + _rows.Count + " rows would pass its bound of " + (MaxBytes >> 20) + " MB");
            }

            DeviceFiles.WriteAllText(_journal, text.ToString());
        }
    }

    private static void EndJournal(string journal)
    {
        try
        {
            lock (s_folderGate)
            {
                DeviceFiles.Delete(journal);
                var folder = System.IO.Path.GetDirectoryName(journal)!;
                InstallTransaction.RemoveIfEmpty(folder);
                InstallTransaction.RemoveIfEmpty(System.IO.Path.GetDirectoryName(folder)!);
            }
        }
        catch (IOException ex)
        {
            // A journal left names only what is done: the next start finds nothing to move.
            WorkerLog.Info(ex.Message);
        }
    }

    // A whole journal's state and moves; none for one that is not whole or names a path outside the home.
    private static (string State, List<Aside> Asides, List<In> Ins, Rows Rows)? ReadJournal(string home, string path)
    {
        string[] lines;
        try
        {
            lines = DeviceFiles.ReadAllText(path, MaxBytes, new UTF8Encoding(false, throwOnInvalidBytes: true)).Split('\n');
        }
        catch (DeviceFileException ex) when (ex.InnerException is DecoderFallbackException || ex.Fault is FileFault.TooLarge or FileFault.NotRegular or FileFault.IsFolder)
        {
            // Only what was read and is no journal goes; a read that failed (a fault of the moment)
            // leaves the journal for the next start to play.
            return null;
        }

        if (lines.Length < 4 || lines[0] != Header || lines[1] is not (Committed or Open) || lines[^1].Length != 0 || lines[^2] != EndLine)
        {
            return null;
        }

        var root = Full(home);
        var asides = new List<Aside>();
        var ins = new List<In>();
        var rows = new Rows([], [], [], []);
        foreach (var line in lines[2..^2])
        {
            if (line.StartsWith("row\t", StringComparison.Ordinal))
            {
                if (InstalledData.ParseRowLine(line[4..]) is not { } row)
                {
                    return null;
                }

                rows.Put.Add(row);
                continue;
            }

            var parts = line.Split('\t');
            if (parts is ["aside", var why, var live, var aside, var held, var fetched] && Enum.TryParse<Why>(why, ignoreCase: false, out var reason) && Enum.IsDefined(reason)
                && Inside(root, live) is { } l && Inside(root, aside) is { } a && Inside(root, fetched) is { } f && held.Length is > 0 and < 200
                && IsAsidePlace(reason, a, l))
            {
                asides.Add(new Aside(reason, l, a, held, f));
            }
            else if (parts is ["in", var staged, var into, "replaces" or "keeps"] && Inside(root, staged) is { } s && Inside(root, into) is { } i && IsStagingPlace(root, s))
            {
                ins.Add(new In(s, i, parts[3] == "replaces"));
            }
            else if (parts is ["rows-below" or "rows-gone", var relative] && InstalledData.IsBelowHome(relative))
            {
                (parts[0] == "rows-below" ? rows.Below : rows.Gone).Add(relative);
            }
            else if (parts is ["head", var name, var head] && InstalledData.IsBelowHome(name) && !name.Contains('/', StringComparison.Ordinal) && Base64Of(head) is { } bytes)
            {
                rows.Heads.Add((name, bytes));
            }
            else
            {
                return null;
            }
        }

        return (lines[1], asides, ins, rows);
    }

    // What an installation stages lies under a temporary name (or in a folder of one), or in the
    // shipped data's transaction folder: a journal naming anything else as what moves in is not ours.
    private static bool IsStagingPlace(string root, string staged) =>
        System.IO.Path.GetRelativePath(root, staged).Split('/') is var parts
        && (parts[0] == InstallTransaction.FolderName || parts.Any(DeviceFiles.IsLeftoverName));

    // Where an entry of the kind goes aside: beside its place under a temporary name (replaced), in
    // the shipped data's "old" folder by its own name (cleared, at the top of the home), else as NAME.bad.
    private static bool IsAsidePlace(Why why, string aside, string live) => why switch
    {
        Why.Replaced => IsBesideUnderTemporaryName(aside, live),
        Why.Cleared => System.IO.Path.GetDirectoryName(live) is { } top && top == Full(Home)
            && aside == System.IO.Path.Join(InstallTransaction.OldOf(top), System.IO.Path.GetFileName(live))
            && System.IO.Path.GetFileName(live) != InstallTransaction.FolderName,
        _ => DeviceFiles.IsSetAsideOf(aside, live),
    };

    private static bool IsBesideUnderTemporaryName(string aside, string live) =>
        System.IO.Path.GetDirectoryName(aside) == System.IO.Path.GetDirectoryName(live) && DeviceFiles.IsLeftoverName(System.IO.Path.GetFileName(aside));

    // An older build's record of what its repairs set aside ("repairs.txt"), played once: a repair's
    // copy with nothing in its place comes back, a damaged file's copy whose file is back goes, one
    // whose file is not back yet waits on in a journal of its own; each only while it is its own.
    private static void PlayOldRepairs(string home, List<string> lines, List<(string, Aside)> waiting)
    {
        var file = System.IO.Path.Join(home, RepairJournal.FileName);
        if (DeviceFiles.KindOf(file) == FileKind.Missing)
        {
            return;
        }

        var root = Full(home);
        var dropped = new List<string>();
        try
        {
            var text = DeviceFiles.IsFile(file) ? DeviceFiles.ReadAllText(file, MaxBytes) : string.Empty;
            foreach (var line in text.Split('\n').Where(l => l.Length > 0))
            {
                var parts = line.Split('\t');
                if (parts.Length is not (3 or 4) || !Enum.TryParse<RepairJournal.Reason>(parts[0], ignoreCase: false, out var why) || !Enum.IsDefined(why)
                    || Inside(root, parts[1]) is not { } live || Inside(root, parts[2]) is not { } path)
                {
                    dropped.Add(TextForLog.Shorten(TextForLog.Printable(line), 200));
                    continue;
                }

                var aside = new Aside(why == RepairJournal.Reason.Repair ? Why.Repair : Why.Damaged, live, path, parts.Length == 4 ? parts[3] : HeldAt(path), live);
                if (!DeviceFiles.Exists(path) || !IsOwn(aside))
                {
                    dropped.Add(TextForLog.Shorten(TextForLog.Printable(line), 200));
                    continue;
                }

                if (aside.Why == Why.Repair)
                {
                    if (DeviceFiles.Exists(live))
                    {
                        // Whether what stands there now is the repair's fetch the old record cannot say: the copy is kept.
                        lines.Add(path + " was set aside by a repair of " + live + ", which is in place: it is kept");
                    }
                    else
                    {
                        PutBack(aside, recovering: true);
                    }
                }
                else if (DeviceFiles.IsFile(live))
                {
                    Drop(aside);
                }
                else
                {
                    var kept = Begin();
                    kept._asides.Add(aside);
                    kept.WriteJournal(Open);
                    waiting.Add((kept._journal, aside));
                }
            }

            if (dropped.Count > 0)
            {
                lines.Add(file + " names what is no copy a repair set aside (" + string.Join("; ", dropped) + "): dropped, and nothing it names is removed");
            }

            DeviceFiles.ClearFilePlace(file);
        }
        catch (IOException ex)
        {
            lines.Add(ex.Message + ": the older record of repairs is played again at the next start");
        }
    }

    private static byte[]? Base64Of(string text)
    {
        var bytes = new byte[text.Length];
        return text.Length <= 4 * Kavro_DirFiles.StoredBundleHeadLength && Convert.TryFromBase64String(text, bytes, out var written) ? bytes[..written] : null;
    }

    private static string Relative(string root, string full) => System.IO.Path.GetRelativePath(root, full);

    private static string Full(string path) => System.IO.Path.GetFullPath(path).TrimEnd('/');

    // A name the journal holds, below the home and printable: anything else is no entry of ours.
    private static string? Inside(string root, string relative) =>
        relative.Length > 0 && !System.IO.Path.IsPathRooted(relative) && !relative.Any(char.IsControl)
        && System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative)) is var full
        && full.StartsWith(root + "/", StringComparison.Ordinal) ? full.TrimEnd('/') : null;

    private static void TryRemove(string path)
    {
        try
        {
            if (DeviceFiles.KindOf(path) == FileKind.Folder)
            {
                DeviceFiles.DeleteFolder(path);
            }
            else
            {
                DeviceFiles.Delete(path);
            }
        }
        catch (IOException ex)
        {
            // What a staging left under its temporary name the next start sweeps.
            WorkerLog.Info(ex.Message);
        }
    }
}
