using SQLite;

namespace Kavro.Files;

/// <summary>
/// The reads a scene makes of a database a module installed (the origin-insertion and acupoint
/// databases, a medical package's, the pin atlas's textures), telling damage from the run's state:
/// a file SQLite finds malformed or not a database, at its opening or at any query, takes its way
/// back (<see cref="InstalledDamage"/>) and is named in one line per run; a database busy or locked
/// by the run's own state, or one that cannot be opened for another reason, is no damage and
/// changes no file. The main database and the user's own stores keep their own rules and never
/// come here.
/// </summary>
public static class InstalledDatabases
{
    // The files named in this run: a damaged database read again is not named again.
    private static HashSet<string> s_named = null!;

    public static void ResetForNewProcess() => s_named = new(StringComparer.Ordinal);

    // Whether the failure is SQLite finding the file itself damaged (malformed, or no database at all), with its words.
    private static bool IsDamage(Exception ex, out string why)
    {
        var sqlite = ex as SQLiteException ?? ex.InnerException as SQLiteException;
        why = sqlite?.Message ?? string.Empty;
        return sqlite?.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile;
    }

    /// <summary>
    /// What <paramref name="read"/> gives from the installed database at <paramref name="path"/>, or
    /// <paramref name="unusable"/> when the file is not there or is damaged: the damage is repaired
    /// by its way back (and read once more when that put it back whole), <paramref name="what"/>
    /// naming the file's use in the one warning of the run. Failures that are not the file's damage
    /// reach the caller.
    /// </summary>
    public static T Read<T>(string path, string what, Func<T> read, T unusable)
    {
        for (var attempt = 0; attempt < 2 && DeviceFiles.IsFile(path); attempt++)
        {
            // A file damaged where SQLite reads its schema is named here before a repository opens
            // it, so that the opening's own line about an unreadable file does not name it a second time.
            string? why = DatabaseFile.Damaged(path);
            if (why is null)
            {
                try
                {
                    return read();
                }
                catch (Exception ex) when (IsDamage(ex, out var found))
                {
                    why = found;
                }
            }

            if (!FoundDamaged(path, why, what))
            {
                break;
            }
        }

        return unusable;
    }

    // The installed database was found damaged by its reader (SQLite's words): it takes its way
    // back, a copy checked as a download of its name is, and the first finding of the run is named;
    // true when it is whole in its place again.
    private static bool FoundDamaged(string path, string why, string what)
    {
        var tables = DownloadVerification.TablesFor(path);
        var repaired = InstalledDamage.Repair(path, copy => DownloadVerification.WhyNotDatabase(copy, tables));
        if (s_named.Add(Path.GetFullPath(path)))
        {
            DebugLog.DebugLogWarning(what + " " + Path.GetFullPath(path) + " cannot be used (" + why + "): " + repaired.Said);
        }

        return repaired.Back;
    }
}
