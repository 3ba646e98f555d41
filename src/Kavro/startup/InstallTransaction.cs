using System.Text;

namespace Kavro.Startup;

/// <summary>
/// The shipped data's installation, as one use of <see cref="Installation"/>: the new is built in
/// the home's own <c>.install/staging/</c> (on the home's disk, so every step after it is a
/// rename); once it is whole and flushed, the installation's journal names the home's entries that
/// go aside into <c>.install/old/</c> and the staged ones that come in, and only then does anything
/// move; the one recovery at start (<see cref="Installation.Recover"/>) finishes it after a kill. A
/// staging without a journal is removed, the old install untouched. What the installation keeps
/// (the user's folders and files) is never moved. An older build's commit record
/// (<c>.install/commit</c>) is still finished once by <see cref="Recover"/>.
/// </summary>
public static class InstallTransaction
{
    /// <summary>The home's folder of the transaction: no installation ever lists it.</summary>
    public const string FolderName = ".install";

    private const string RecordName = "commit";
    private const string RecordHeader = "kavro installation commit 1";
    private const string RecordEnd = "end";

    /// <summary>The folder the new installation is built in.</summary>
    public static string StagingOf(string home) => Path.Join(home, FolderName, "staging");

    /// <summary>The folder what the installation replaces goes aside into, until it is put in place.</summary>
    public static string OldOf(string home) => Path.Join(home, FolderName, "old");

    private static string RecordOf(string home) => Path.Join(home, FolderName, RecordName);

    /// <summary>
    /// A fresh, empty staging folder (anything an earlier attempt left in the transaction's folder
    /// goes first: <see cref="Recover"/> has run by then, so it is not needed).
    /// </summary>
    /// <exception cref="DeviceFileException">The folder cannot be made.</exception>
    public static string Begin(string home)
    {
        if (IsCommitPending(home))
        {
            throw new DeviceFileException(RecordOf(home), FileFault.Other, RecordOf(home) + " names an earlier installation that is not yet put in place whole");
        }

        ClearOwn(home);
        return DeviceFiles.EnsureFolder(StagingOf(home));
    }

    /// <summary>True while the shipped data's journal (or an older build's commit record) is there: what went aside is still the installation's, to finish.</summary>
    public static bool IsCommitPending(string home) => DeviceFiles.Exists(RecordOf(home)) || Installation.IsShippedPending(home);

    /// <summary>Removes what the staging holds, for an installation that was refused or failed (never a commit still pending); never fails.</summary>
    public static void Abandon(string home)
    {
        if (IsCommitPending(home))
        {
            return;
        }

        try
        {
            ClearOwn(home);
        }
        catch (DeviceFileException ex)
        {
            DebugLog.DebugLogWarning(ex.Message);
        }
    }

    // The transaction's own parts of its folder: the journals of the other installations beside them are theirs.
    private static void ClearOwn(string home)
    {
        DeviceFiles.DeleteFolder(StagingOf(home));
        DeviceFiles.DeleteFolder(OldOf(home));
        DeviceFiles.Delete(RecordOf(home));
        var folder = Path.Join(home, FolderName);
        if (DeviceFiles.KindOf(folder) == FileKind.Folder)
        {
            // What a kill left of the record's write.
            foreach (var entry in DeviceFiles.EntriesIn(folder).Where(e => DeviceFiles.IsLeftoverName(e.Name)))
            {
                DeviceFiles.DeleteFolder(entry.Path);
            }
        }

        RemoveIfEmpty(folder);
    }

    /// <summary>Removes the folder when it holds nothing (no other installation's journal), so that a home at rest holds none.</summary>
    public static void RemoveIfEmpty(string folder)
    {
        if (DeviceFiles.KindOf(folder) == FileKind.Folder && DeviceFiles.EntriesIn(folder).Count == 0)
        {
            DeviceFiles.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Puts what the staging holds in place as one installation (<see cref="Installation"/>): its
    /// journal names each entry of the home that is the device's to clear (<paramref name="isDevices"/>,
    /// by name and kind) and not kept (<paramref name="isKept"/>), which goes aside into the old
    /// folder, and each staged entry, which comes in; then what the door set aside inside what went
    /// aside comes back to its place, the old is removed and the journal ends. An entry that is
    /// neither stays; where a staged one takes its name, it is set aside as NAME.bad.
    /// <paramref name="aside"/> hears each entry of the home as it is met (the folders' names are the
    /// clearing's console lines). A failure before the new is whole in puts the old back where it can.
    /// The paths of the home kept that the device did not install: set aside, left, or brought back.
    /// </summary>
    /// <exception cref="DeviceFileException">A step failed; the home holds the old installation, or the journal stays for the next start to finish.</exception>
    public static IReadOnlyList<string> Commit(string home, Func<string, FileKind, bool> isKept, Func<string, FileKind, bool> isDevices, Action<DeviceEntry>? aside = null)
    {
        var staging = StagingOf(home);
        var names = DeviceFiles.EntriesIn(staging).Select(e => e.Name).ToList();
        var staged = names.ToHashSet(StringComparer.Ordinal);
        var old = DeviceFiles.EnsureFolder(OldOf(home));
        var installation = Installation.BeginShipped(home);
        var kept = new List<string>();
        foreach (var entry in DeviceFiles.EntriesIn(home))
        {
            if (entry.Name == FolderName)
            {
                continue;
            }

            aside?.Invoke(entry);
            if (isKept(entry.Name, entry.Kind))
            {
                continue;
            }

            if (DeviceFiles.SetAsideFrom(entry.Name) is not null
                || (!isDevices(entry.Name, entry.Kind) && !(staged.Contains(entry.Name) && Installation.HoldsNothingBut(entry.Path, Path.Join(staging, entry.Name)))))
            {
                // Someone's, or set aside as it may be: it stays, beside the staged one that takes its name.
                kept.Add(staged.Contains(entry.Name) ? DeviceFiles.SetAside(entry.Path) : entry.Path);
                continue;
            }

            installation.Clear(entry.Path, Path.Join(old, entry.Name));
        }

        foreach (var name in names)
        {
            installation.Put(Path.Join(staging, name), Path.Join(home, name), replaces: false);
        }

        try
        {
            installation.Commit();
        }
        catch (DeviceFileException) when (!IsCommitPending(home))
        {
            // The old is back whole: what the staging held goes.
            Abandon(home);
            throw;
        }

        kept.AddRange(installation.BroughtBack);
        DeviceFiles.StopPoint("install:committed");
        try
        {
            ClearOwn(home);
        }
        catch (DeviceFileException ex)
        {
            // What is left aside is only the old installation's: the next installation removes it.
            DebugLog.DebugLogWarning(ex.Message);
        }

        return kept;
    }

    /// <summary>
    /// What a start does once the installations' journals are played: an older build's commit
    /// whose record is there is finished (the new installation was whole and checked when the record
    /// was written), a staging without a record or a journal is removed. Gives a line for the log
    /// saying which, or none when there was nothing to do.
    /// </summary>
    public static string? Recover(string home, Func<string, FileKind, bool> isKept, Func<string, FileKind, bool> isDevices)
    {
        var folder = Path.Join(home, FolderName);
        if (DeviceFiles.KindOf(folder) == FileKind.Missing || Installation.IsShippedPending(home))
        {
            // A journal the installations' recovery could not play keeps what it names for the next start.
            return null;
        }

        var record = RecordOf(home);
        if (!DeviceFiles.Exists(record))
        {
            if (IsEmptyOrMissing(StagingOf(home)) && IsEmptyOrMissing(OldOf(home)))
            {
                ClearOwn(home);
                return null;
            }

            // Nothing goes aside before the record is written, and the record goes only once the
            // new is whole in place (or the old whole back): what is left is no one's.
            ClearOwn(home);
            return "an installation of the shipped data stopped before it was put in place: what it had staged is removed, and the home keeps what it held";
        }

        if (ReadRecord(record) is not { } names)
        {
            // A record that is not whole names nothing to finish: what went aside comes back.
            Back(home, []);
            ClearOwn(home);
            return "the record " + record + " of an installation of the shipped data is not whole: what went aside is put back, and the staged installation removed";
        }

        var kept = new List<string>();
        try
        {
            Forward(home, names, isKept, isDevices, null, kept, "install:recovering", "install:recovering");
        }
        catch (DeviceFileException)
        {
            TryBack(home, names);
            throw;
        }

        Finish(home);
        return "an installation of the shipped data stopped while it was put in place: it is finished" + (kept.Count == 0 ? string.Empty : "; " + KeptLine(kept));
    }

    // What a journal played to its end leaves of the shipped data's folders: nothing staged, nothing old.
    private static bool IsEmptyOrMissing(string folder) =>
        DeviceFiles.KindOf(folder) switch
        {
            FileKind.Missing => true,
            FileKind.Folder => DeviceFiles.EntriesIn(folder).Count == 0,
            _ => false,
        };

    /// <summary>The line that names what an installation kept of the home that the device did not install.</summary>
    public static string KeptLine(IReadOnlyList<string> kept) =>
        "the installation keeps what the device did not install, or set aside as it may be someone's: " + TextForLog.Shorten(string.Join(", ", kept), 800);

    // Idempotent, so that a kill anywhere in it is followed by the same steps again: an entry of
    // the home that the record names and the staging no longer holds came in already; every other
    // entry that is the device's and not kept is old and goes aside; one that is someone's stays,
    // or is set aside where a staged entry takes its name; what the staging still holds comes in;
    // what the door set aside inside the old comes back to its place, before the record goes.
    private static void Forward(string home, IReadOnlyCollection<string> names, Func<string, FileKind, bool> isKept, Func<string, FileKind, bool> isDevices,
        Action<DeviceEntry>? aside, List<string> kept, string asidePoint, string inPoint)
    {
        var staging = StagingOf(home);
        var old = DeviceFiles.EnsureFolder(OldOf(home));
        var staged = DeviceFiles.EntriesIn(staging).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        var named = names.ToHashSet(StringComparer.Ordinal);
        foreach (var entry in DeviceFiles.EntriesIn(home))
        {
            if (entry.Name == FolderName)
            {
                continue;
            }

            aside?.Invoke(entry);
            if (isKept(entry.Name, entry.Kind) || (named.Contains(entry.Name) && !staged.Contains(entry.Name)))
            {
                continue;
            }

            if (DeviceFiles.SetAsideFrom(entry.Name) is not null || !isDevices(entry.Name, entry.Kind))
            {
                kept.Add(staged.Contains(entry.Name) ? DeviceFiles.SetAside(entry.Path) : entry.Path);
                continue;
            }

            DeviceFiles.Move(entry.Path, Path.Join(old, entry.Name));
            DeviceFiles.StopPoint(asidePoint);
        }

        DeviceFiles.StopPoint("install:cleared");
        foreach (var name in names.Where(staged.Contains))
        {
            DeviceFiles.Move(Path.Join(staging, name), Path.Join(home, name));
            DeviceFiles.StopPoint(inPoint);
        }

        BringBackSetAsides(old, home, kept);

        // The renames reach the disk before the record that makes them needless goes.
        FileSystemFlush.Flush([RecordOf(home)]);
        DeviceFiles.StopPoint("install:moved-in");
    }

    // What the door set aside below what went aside comes back to its place in the new installation.
    private static void BringBackSetAsides(string old, string home, List<string> kept) =>
        Installation.BringBackSetAsides(DeviceFiles.EntriesIn(old).Where(e => e.Kind == FileKind.Folder).Select(e => (e.Path, Path.Join(home, e.Name))), kept);

    private static void Finish(string home)
    {
        DeviceFiles.Delete(RecordOf(home));
        DeviceFiles.StopPoint("install:committed");
        try
        {
            ClearOwn(home);
        }
        catch (DeviceFileException ex)
        {
            // What is left aside is only the old installation's: the next installation removes it.
            DebugLog.DebugLogWarning(ex.Message);
        }
    }

    // The reverse of Forward, while the record stays: what came in goes back to the staging, what
    // went aside comes back. Only then is the record removed, so a kill on the way is finished forward.
    private static void Back(string home, IReadOnlyCollection<string> names)
    {
        var staging = StagingOf(home);
        var old = OldOf(home);
        var staged = DeviceFiles.EntriesIn(staging).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var name in names.Where(n => !staged.Contains(n) && DeviceFiles.Exists(Path.Join(home, n))))
        {
            DeviceFiles.Move(Path.Join(home, name), Path.Join(staging, name));
        }

        foreach (var entry in DeviceFiles.EntriesIn(old))
        {
            if (!DeviceFiles.Exists(Path.Join(home, entry.Name)))
            {
                DeviceFiles.Move(entry.Path, Path.Join(home, entry.Name));
            }
        }
    }

    private static void TryBack(string home, IReadOnlyCollection<string> names)
    {
        try
        {
            Back(home, names);
            ClearOwn(home);
        }
        catch (DeviceFileException ex)
        {
            // The record stays: the next start finishes the installation forward.
            DebugLog.DebugLogWarning(ex.Message);
        }
    }

    // The names of a whole record; none for a missing one, or one that is not whole.
    private static List<string>? ReadRecord(string record)
    {
        if (!DeviceFiles.IsFile(record))
        {
            return null;
        }

        try
        {
            var lines = DeviceFiles.ReadAllText(record, 1 << 20, new UTF8Encoding(false, throwOnInvalidBytes: true)).Split('\n');
            if (lines.Length < 3 || lines[0] != RecordHeader || lines[^1].Length != 0 || lines[^2] != RecordEnd)
            {
                return null;
            }

            return [.. lines[1..^2].Where(n => n.Length > 0 && n != FolderName && n.IndexOf('/', StringComparison.Ordinal) < 0 && n is not ("." or ".."))];
        }
        catch (DeviceFileException)
        {
            return null;
        }
    }
}
