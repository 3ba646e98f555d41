using SQLitePCL;

namespace Kavro.Startup;

/// <summary>
/// Binds SQLite's native library once in a process, whichever part opens a database first. The row
/// layer would bind it on its own first connection, but the parts that speak to SQLite's statement
/// interface directly (the developer blob store) never pass through there; so every opener calls
/// <see cref="EnsureBound"/>, and the binding is frozen so that no later start of the row layer
/// binds it a second time.
/// </summary>
public static class SqliteProvider
{
    // The runtime runs a static constructor exactly once, before the first call of the class, and
    // makes every other thread wait for it: the binding needs no flag of its own.
    static SqliteProvider()
    {
        raw.SetProvider(new SQLite3Provider_e_sqlite3());
        raw.FreezeProvider(true);
    }

    /// <summary>Binds the library unless this process already has.</summary>
    public static void EnsureBound()
    {
        // The work is the static constructor's, which the first call of this runs.
    }
}
