namespace Kavro.Exam;

/// <summary>
/// The wrong-answer store of the question-bank scene, the SQLite file "ErrQa.db" in the persistent
/// root: per question of a bank's library, how many more times it was answered wrongly than
/// rightly. Each operation opens the store and closes it again; the component also closes it when
/// the application quits and when it is destroyed.
/// </summary>
public sealed class QaDao : Component
{
    public const string DatabaseName = "ErrQa.db";


    /// <summary>The store of the active scene, set whenever the component is enabled.</summary>
    public static QaDao? instance;

    /// <summary>The repository open during an operation.</summary>
    public DbRepository<ErrorQa>? db;

    /// <summary>
    /// Counts one answer of question <paramref name="id"/> of the bank and library: a wrong answer
    /// adds one to its row (a new row starts at 1), a right one takes one away and a row that comes to
    /// 0 goes; a right answer to a question never missed leaves nothing. A failure is logged and
    /// changes nothing.
    /// </summary>
    public void recordErrorQa(string? id, string? bankName, string? libName, bool isError)
    {
        try
        {
            var store = openDb();
            var row = store.getTableQuerry().Where(r => r.id == id && r.bankName == bankName && r.libName == libName).FirstOrDefault();
            var count = (isError ? 1 : -1) + (row?.count ?? 0);
            if (count > 0)
            {
                if (row is null)
                {
                    store.Insert(new ErrorQa { id = id, count = count, bankName = bankName, libName = libName });
                }
                else
                {
                    row.count = count;
                    store.Update(row);
                }
            }
            else if (row is not null)
            {
                store.Delete(row);
            }
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("the answer could not be counted in " + DatabaseName + ": " + ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
        finally
        {
            closeDb();
        }
    }

    /// <summary>
    /// The ids of at most <paramref name="limit"/> most-missed questions of the bank and library,
    /// largest count first, equal counts in the order they were first missed. A store that cannot be
    /// read raises its error.
    /// </summary>
    public List<string> getTopErrorQaId(int limit, string? bankName, string? libName)
    {
        try
        {
            return [.. openDb().getTableQuerry()
                .Where(r => r.bankName == bankName && r.libName == libName)
                .OrderByDescending(r => r.count)
                .Take(Math.Max(0, limit))
                .Select(r => r.id ?? string.Empty)];
        }
        finally
        {
            closeDb();
        }
    }

    /// <summary>Opens the store (closing one that is open), creating the file and its table when missing.</summary>
    public DbRepository<ErrorQa> openDb()
    {
        closeDb();
        var store = new DbRepository<ErrorQa>();
        db = store;
        store.CreateDb(PublicClass.filePath + DatabaseName);
        store.CreateTable();
        return store;
    }

    /// <summary>Closes the store when it is open; a failure to close is logged.</summary>
    public void closeDb()
    {
        var store = db;
        db = null;
        try
        {
            store?.Close();
        }
        catch (DbRepositoryException ex)
        {
            DebugLog.DebugLogInfo(DatabaseName + " could not be closed: " + ex.Message);
        }
    }

    protected override void OnEnabled() => instance = this;

    protected override void OnQuitting() => closeDb();

    protected override void OnDestroyed() => closeDb();

    public static void ResetForNewProcess() => instance = null;
}
