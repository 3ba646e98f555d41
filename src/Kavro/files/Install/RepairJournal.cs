using System.Text;

namespace Kavro.Files;

/// <summary>
/// The record of what a repair set aside, kept in the home ("repairs.txt") so that a stop between
/// the set-aside and the end of the repair leaves the device knowing which copies are a repair's:
/// <list type="number">
/// <item>an entry is written as soon as its copy is aside (<see cref="SetAside"/>); a stop before
/// that leaves an unrecorded copy, which is kept, never removed;</item>
/// <item>a copy goes only through <see cref="Drop"/>, once the file it stood for is back and has
/// passed its check; a copy the journal does not name (a damaged database of the user's, a folder
/// that stood in a file's place) is never removed here;</item>
/// <item>each entry says whether it is a repair's (put back when its fetch never came) or a file
/// found damaged at use (never put back: only its replacement ends it);</item>
/// <item>the journal trusts only its own entries: a copy that is no set-aside of the path it names
/// (NAME.bad beside NAME), or that no longer is what was set aside (its kind, length and identity
/// as recorded), is dropped from the journal and removes nothing (<see cref="Entries"/>,
/// <see cref="Drop"/>).</item>
/// </list>
/// A journal that cannot be read reads as empty, and one that cannot be written costs only the
/// removal of a copy: nothing is lost either way.
/// </summary>
public static class RepairJournal
{
    /// <summary>The journal's name at the top of the home.</summary>
    public const string FileName = "repairs.txt";

    /// <summary>The longest journal read.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Why a copy is aside.</summary>
    public enum Reason
    {
        /// <summary>A repair set it aside while its module is fetched again.</summary>
        Repair,

        /// <summary>Its reader found it damaged at use; its module's next launch fetches it again.</summary>
        Damaged,
    }

    /// <summary>
    /// One copy aside: the path it stood at, where it waits, and why; with what stood aside as it
    /// was recorded (its kind, length and identity), or none for an entry an older build wrote or
    /// one this run holds itself.
    /// </summary>
    public readonly record struct Entry(string Live, string Aside, Reason Why, string? Held = null);

    private static string Journal => PublicClass.filePath + FileName;

    /// <summary>Sets <paramref name="live"/> aside beside it and records it; the copy's path. Failures of the move reach the caller.</summary>
    public static string SetAside(string live, Reason why)
    {
        var aside = DeviceFiles.SetAside(live);
        var entries = Entries().Where(e => e.Aside != aside).Append(new Entry(Path.GetFullPath(live), aside, why, HeldAt(aside)));
        Write(entries);
        return aside;
    }

    /// <summary>The copies the journal names, as it last stood.</summary>
    public static IReadOnlyList<Entry> Entries()
    {
        var home = PublicClass.filePath;
        if (string.IsNullOrEmpty(home) || !DeviceFiles.IsFile(Journal))
        {
            return [];
        }

        try
        {
            var root = Path.GetFullPath(home);
            var entries = new List<Entry>();
            var garbage = new List<string>();
            foreach (var line in DeviceFiles.ReadAllText(Journal, MaxBytes).Split('\n'))
            {
                var parts = line.Split('\t');
                if (parts.Length is 3 or 4 && Enum.TryParse<Reason>(parts[0], ignoreCase: false, out var why) && Enum.IsDefined(why)
                    && Inside(root, parts[1]) is { } live && Inside(root, parts[2]) is { } aside)
                {
                    var entry = new Entry(live, aside, why, parts.Length == 4 ? parts[3] : null);
                    if (IsOwn(entry))
                    {
                        entries.Add(entry);
                        continue;
                    }
                }

                if (line.Length > 0)
                {
                    garbage.Add(TextForLog.Shorten(TextForLog.Printable(line), 200));
                }
            }

            if (garbage.Count > 0)
            {
                DebugLog.DebugLogInfo(Journal + " names what is no copy a repair set aside (" + string.Join("; ", garbage) + "): dropped, and nothing it names is removed");
                Write(entries);
            }

            return entries;
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>The entry for the copy of <paramref name="live"/>, if the journal names one.</summary>
    public static Entry? EntryFor(string live)
    {
        var full = Path.GetFullPath(live).TrimEnd('/');
        return Entries().Where(e => e.Live == full).Select(e => (Entry?)e).FirstOrDefault();
    }

    /// <summary>
    /// Whether <paramref name="entry"/> is the journal's own: its copy is a set-aside of the path it
    /// names and, where the entry recorded what was set aside, still is that. An entry that is not
    /// names nothing a repair may remove or put back.
    /// </summary>
    public static bool IsOwn(Entry entry) =>
        DeviceFiles.IsSetAsideOf(entry.Aside, entry.Live) && (entry.Held is null || DeviceFiles.KindOf(entry.Aside) == FileKind.Missing || entry.Held == HeldAt(entry.Aside));

    // What stands aside, as an entry records it: its kind, its length (a file's), its identity.
    private static string HeldAt(string aside)
    {
        var kind = DeviceFiles.KindOf(aside);
        return kind + " " + (kind == FileKind.Regular ? DeviceFiles.LengthOf(aside) ?? 0 : 0).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " " + (DeviceFiles.IdentityOf(aside) ?? "-");
    }

    /// <summary>The file <paramref name="entry"/> stood for is back and has passed its check: its copy goes, and its entry; a copy that is not the journal's own stays.</summary>
    public static void Drop(Entry entry)
    {
        if (!IsOwn(entry))
        {
            DebugLog.DebugLogInfo(entry.Aside + " is no copy a repair set aside of " + entry.Live + " (or no longer the one): it is kept, and the record of it dropped");
            Forget(entry);
            return;
        }

        try
        {
            var asideKind = DeviceFiles.KindOf(entry.Aside);
            if (asideKind == FileKind.Folder && DeviceFiles.KindOf(entry.Live) == FileKind.Regular)
            {
                // A folder that stood where the file belongs is nobody's damaged copy of it: what it
                // holds may be someone's, so it stays aside as any wrong kind in a file's place does.
                DebugLog.DebugLogInfo(entry.Aside + " stood as a folder where " + entry.Live + " belongs: it is kept aside, and the file is in its place");
                Forget(entry);
                return;
            }

            var liveKind = DeviceFiles.KindOf(entry.Live);
            if (asideKind is FileKind.Regular or FileKind.Special && liveKind == FileKind.Folder)
            {
                // A file that stood where the module's folder belongs is no copy of the module either.
                DebugLog.DebugLogInfo(entry.Aside + " stood as a file where the folder " + entry.Live + " belongs: it is kept aside, and the folder is in its place");
                Forget(entry);
                return;
            }

            if (asideKind == FileKind.Folder)
            {
                if (liveKind == FileKind.Folder && NotSetAsideAtUse(InstalledList.KeepUnlisted(entry.Aside, entry.Live)) is { Count: > 0 } kept)
                {
                    DebugLog.DebugLogWarning(InstalledList.KeptLine(entry.Live, kept));
                }

                DeviceFiles.DeleteFolder(entry.Aside);
            }
            else
            {
                DeviceFiles.Delete(entry.Aside);
            }
        }
        catch (IOException ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            return;
        }

        Forget(entry);
    }

    /// <summary>
    /// Of the paths a new module kept of its old folder, those that are no copy set aside as damaged
    /// at use: such a copy was named when it went aside, and goes once its replacement is in, so a
    /// line of what was kept names it no second time.
    /// </summary>
    public static IReadOnlyList<string> NotSetAsideAtUse(IReadOnlyList<string> kept)
    {
        var damaged = Entries().Where(e => e.Why == Reason.Damaged).Select(e => e.Aside).ToHashSet(StringComparer.Ordinal);
        return [.. kept.Where(k => !damaged.Contains(Path.GetFullPath(k)))];
    }

    /// <summary>The copy of <paramref name="entry"/> was put back in its place: the journal no longer names it.</summary>
    public static void Forget(Entry entry) => Write(Entries().Where(e => e.Aside != entry.Aside));

    private static void Write(IEnumerable<Entry> entries)
    {
        var root = Path.GetFullPath(PublicClass.filePath);
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            text.Append(entry.Why).Append('\t').Append(Path.GetRelativePath(root, entry.Live)).Append('\t').Append(Path.GetRelativePath(root, entry.Aside));
            if (entry.Held is { } held)
            {
                text.Append('\t').Append(held);
            }

            text.Append('\n');
        }

        try
        {
            if (text.Length == 0)
            {
                DeviceFiles.Delete(Journal);
            }
            else
            {
                DeviceFiles.WriteAllText(Journal, text.ToString());
            }
        }
        catch (IOException ex)
        {
            DebugLog.DebugLogInfo("the record of what repairs set aside is not kept: " + ex.Message);
        }
    }

    // A name the journal holds, below the home: anything else is no entry of ours.
    private static string? Inside(string root, string relative) =>
        relative.Length > 0 && !Path.IsPathRooted(relative) && Path.GetFullPath(Path.Combine(root, relative)) is var full
        && full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal) ? full : null;
}
