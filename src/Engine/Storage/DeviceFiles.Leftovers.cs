namespace Kavro.Engine;

// What a kill leaves of the writers' temporary names, swept by the next start.
public static partial class DeviceFiles
{
    // The homes swept in this process: a later start of the first scene finds this process's own
    // writers at work (a download, a save), whose temporary files are not leftovers.
    private static HashSet<string> s_swept = null!;
    private static readonly Lock s_sweptGate = new();

    /// <summary>
    /// Removes, below <paramref name="home"/>, what a kill left of the temporary names of the door
    /// and its writers (<see cref="TemporaryPrefix"/>: a file written whole, an archive's part, a
    /// folder an install was built in or an old one on its way out) and of an archive's parts as
    /// earlier versions named them ("NAME.XXXXXXXX.part"), never following a link. Nothing else goes:
    /// a file or folder set aside (NAME.bad) is kept for a look, a download's ".temp" is continued by
    /// its next attempt, and the folders named in <paramref name="leaveAlone"/> (at the top of the
    /// home) are their owners' to recover. Once a process, at its start, before anything is written
    /// there; a later call does nothing. The paths removed, and those that could not be (a line each).
    /// </summary>
    public static (IReadOnlyList<string> Removed, IReadOnlyList<string> Failures) SweepLeftovers(string home, IReadOnlyCollection<string> leaveAlone)
    {
        var full = Full(home);
        lock (s_sweptGate)
        {
            if (!s_swept.Add(full))
            {
                return ([], []);
            }
        }

        var removed = new List<string>();
        var failures = new List<string>();
        var pending = new Stack<string>([full]);
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            IReadOnlyList<DeviceEntry> entries;
            try
            {
                entries = EntriesIn(folder);
            }
            catch (DeviceFileException ex)
            {
                failures.Add(ex.Message);
                continue;
            }

            foreach (var entry in entries)
            {
                if (IsLeftover(entry.Name))
                {
                    try
                    {
                        DeleteFolder(entry.Path);
                        removed.Add(entry.Path);
                    }
                    catch (DeviceFileException ex)
                    {
                        failures.Add(ex.Message);
                    }
                }
                else if (entry.Kind == FileKind.Folder && !(folder == full && leaveAlone.Contains(entry.Name)))
                {
                    pending.Push(entry.Path);
                }
            }
        }

        removed.Sort(StringComparer.Ordinal);
        return (removed, failures);
    }

    private static bool IsLeftover(string name) =>
        name.StartsWith(TemporaryPrefix, StringComparison.Ordinal) || IsEarlierArchivePart(name);

    /// <summary>Whether <paramref name="name"/> is a temporary name of the door's writers, which a start sweeps as what a kill left (see <see cref="SweepLeftovers"/>).</summary>
    public static bool IsLeftoverName(string name) => IsLeftover(name);

    // An archive's part as extractions named it before they took the door's prefix: the entry's
    // name, a dot, eight hexadecimal digits of the extraction, ".part".
    private static bool IsEarlierArchivePart(string name)
    {
        const string suffix = ".part";
        const int unique = 8;
        if (name.Length <= suffix.Length + unique + 1 || !name.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var digits = name.AsSpan(name.Length - suffix.Length - unique, unique);
        return name[name.Length - suffix.Length - unique - 1] == '.' && !digits.ContainsAnyExcept("0123456789abcdef");
    }
}
