using SQLite;

namespace Kavro.Files;

/// <summary>
/// The reads a scene makes of a database a module installed (the origin-insertion and acupoint
/// databases, a medical package's, the pin atlas's textures), telling damage from the run's state:
/// a file SQLite finds malformed or not a database, at its opening or at any query, or one that
/// lacks a table its scene reads (another module's database in its place), is handed to the gate
/// (<see cref="InstalledDamage"/>), which takes its way back and names it once a run; a database busy or locked
/// by the run's own state, or one that cannot be opened for another reason, is no damage and
/// changes no file. The main database and the user's own stores keep their own rules and never
/// come here.
/// </summary>
public static class InstalledDatabases
{
    private const string NoSuchTable = "no such table: ";

    /// <summary>The tables an installed database of its name must hold; a module stores some under its version ("StartStop_1.db" for the served "StartStop.db").</summary>
    public static IReadOnlyList<string> TablesFor(string path)
    {
        var tables = DownloadVerification.TablesFor(path);
        var name = Path.GetFileNameWithoutExtension(path);
        var mark = name.LastIndexOf('_');
        if (tables.Count > 0 || mark <= 0 || !name[(mark + 1)..].All(char.IsAsciiDigit) || mark == name.Length - 1)
        {
            return tables;
        }

        return DownloadVerification.TablesFor(name[..mark] + Path.GetExtension(path));
    }

    // Whether the failure is SQLite finding the file itself damaged (malformed, or no database at
    // all) or another database in its place (it holds none of the tables a database of its name
    // gives), with its words. One that lacks only some of them is its module's own form.
    private static bool IsDamage(string path, Exception ex, out string why)
    {
        var sqlite = ex as SQLiteException ?? ex.InnerException as SQLiteException;
        why = sqlite?.Message ?? string.Empty;
        if (sqlite?.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile)
        {
            return true;
        }

        if (sqlite?.Result is not SQLite3.Result.Error || !why.StartsWith(NoSuchTable, StringComparison.Ordinal))
        {
            return false;
        }

        var table = why[NoSuchTable.Length..].Split('.')[^1].Trim();
        var required = TablesFor(path);
        if (!required.Contains(table, StringComparer.OrdinalIgnoreCase) || DatabaseFile.TablesIn(path) is not { } held || required.Any(held.Contains))
        {
            return false;
        }

        why += ": it holds none of the tables " + string.Join(", ", required) + " a database of its name gives";
        return true;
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
        // A database no install of the device put there is nothing to take back: its caller names its
        // absence. One an install put there and that is gone or no file now is damage like any other.
        if (!DeviceFiles.Exists(path) && InstalledDamage.NeverInstalled(path))
        {
            return unusable;
        }

        var result = unusable;
        var done = false;
        InstalledDamage.Use(path, what, Attempt, copy => DownloadVerification.WhyNotDatabase(copy, TablesFor(path)));
        return done ? result : unusable;

        // The installed database failed its reader (SQLite's words): the gate takes its way back, a
        // copy checked as a download of its name is. One gone, or no regular file in its place, is
        // damage too, which the package's copy mends at once.
        string? Attempt()
        {
            if (InstalledDamage.WhyNoFile(path) is { } notAFile)
            {
                return notAFile;
            }

            // A file damaged where SQLite reads its schema is named here before a repository opens
            // it, so that the opening's own line about an unreadable file does not name it a second time.
            if (DatabaseFile.Damaged(path) is { } damaged)
            {
                return damaged;
            }

            try
            {
                result = read();
                done = true;
                return null;
            }
            catch (Exception ex) when (IsDamage(path, ex, out var found))
            {
                return found;
            }
        }
    }
}
