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
/// found damaged at use (never put back: only its replacement ends it).</item>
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

    /// <summary>One copy aside: the path it stood at, where it waits, and why.</summary>
    public readonly record struct Entry(string Live, string Aside, Reason Why);

    private static string Journal => PublicClass.filePath + FileName;

    /// <summary>Sets <paramref name="live"/> aside beside it and records it; the copy's path. Failures of the move reach the caller.</summary>
    public static string SetAside(string live, Reason why)
    {
        var aside = DeviceFiles.SetAside(live);
        var entries = Entries().Where(e => e.Aside != aside).Append(new Entry(Path.GetFullPath(live), aside, why));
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
            foreach (var line in DeviceFiles.ReadAllText(Journal, MaxBytes).Split('\n'))
            {
                var parts = line.Split('\t');
                if (parts.Length == 3 && Enum.TryParse<Reason>(parts[0], out var why) && Inside(root, parts[1]) is { } live && Inside(root, parts[2]) is { } aside)
                {
                    entries.Add(new Entry(live, aside, why));
                }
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

    /// <summary>The file <paramref name="entry"/> stood for is back and has passed its check: its copy goes, and its entry.</summary>
    public static void Drop(Entry entry)
    {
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

            if (asideKind == FileKind.Folder)
            {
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

    /// <summary>The copy of <paramref name="entry"/> was put back in its place: the journal no longer names it.</summary>
    public static void Forget(Entry entry) => Write(Entries().Where(e => e.Aside != entry.Aside));

    private static void Write(IEnumerable<Entry> entries)
    {
        var root = Path.GetFullPath(PublicClass.filePath);
        var text = new StringBuilder();
        foreach (var entry in entries)
        {
            text.Append(entry.Why).Append('\t').Append(Path.GetRelativePath(root, entry.Live)).Append('\t').Append(Path.GetRelativePath(root, entry.Aside)).Append('\n');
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
