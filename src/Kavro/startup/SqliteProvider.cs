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
    private static readonly Lock Gate = new();
    private static bool s_bound;

    public static void EnsureBound()
    {
        if (Volatile.Read(ref s_bound))
        {
            return;
        }

        lock (Gate)
        {
            if (!s_bound)
            {
                raw.SetProvider(new SQLite3Provider_e_sqlite3());
                raw.FreezeProvider(true);
                Volatile.Write(ref s_bound, true);
            }
        }
    }
}
