namespace Kavro.Exam;

/// <summary>
/// The wrong-answer store of the question-bank scene, the SQLite file "ErrQa.db" in the persistent
/// root: per question of a bank's library, how many more times it was answered wrongly than
/// rightly. Each operation opens the store and closes it again; the component also closes it when
/// the application quits and when it is destroyed. A store that is damaged, or is no database at
/// all, is set aside as "ErrQa.db.bad" (kept for a look, as an installation keeps it; an earlier one
/// kept there stays, and the next takes "ErrQa.db.bad.2" and on) and made anew; so is a FIFO, a
/// device or a socket in its place, which is refused before anything opens it (an open would wait
/// for ever), and a folder in its place, which the door sets aside. A link in its place is removed,
/// never followed. One that cannot be used for another reason (a file it may not write) gets one
/// warning at its first failure in the scene, and the quiz goes on without it.
/// </summary>
public sealed class QaDao : Component
{
    public const string DatabaseName = "ErrQa.db";

    /// <summary>The name a damaged store is first kept under beside the new one.</summary>
    public const string AsideName = DatabaseName + DeviceFiles.AsideSuffix;

    /// <summary>The store of the active scene, set whenever the component is enabled.</summary>
    public static QaDao? instance;

    /// <summary>The repository open during an operation.</summary>
    public DbRepository<ErrorQa>? db;

    // Set by the failure that was warned about; the next operation that succeeds clears it.
    private bool _failing;

    /// <summary>The store's file.</summary>
    public static string FilePath => PublicClass.filePath + DatabaseName;

    /// <summary>
    /// Counts one answer of question <paramref name="id"/> of the bank and library: a wrong answer
    /// adds one to its row (a new row starts at 1), a right one takes one away and a row that comes to
    /// 0 goes; a right answer to a question never missed leaves nothing. A failure changes nothing
    /// and is warned about once, at the first of a row of failures.
    /// </summary>
    public void recordErrorQa(string? id, string? bankName, string? libName, bool isError)
    {
        try
        {
            WithStore(store =>
            {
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

                return true;
            });
            _failing = false;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (!_failing)
            {
                _failing = true;
                DebugLog.DebugLogWarning("the wrong-answer store " + FullPath() + " cannot be used, answers are not counted: " + DbRepositoryException.Reason(ex));
            }
        }
    }

    /// <summary>
    /// The ids of at most <paramref name="limit"/> most-missed questions of the bank and library,
    /// largest count first, equal counts in the order they were first missed. A store that cannot be
    /// read raises its error.
    /// </summary>
    public List<string> getTopErrorQaId(int limit, string? bankName, string? libName) =>
        WithStore(store => (List<string>)[.. store.getTableQuerry()
            .Where(r => r.bankName == bankName && r.libName == libName)
            .OrderByDescending(r => r.count)
            .Take(Math.Max(0, limit))
            .Select(r => r.id ?? string.Empty)]);

    // The work on the open store, which is closed after it. A store found damaged on the way is
    // made anew and the work done once more on the new one.
    private T WithStore<T>(Func<DbRepository<ErrorQa>, T> work)
    {
        try
        {
            try
            {
                return work(openDb());
            }
            catch (Exception ex) when (DbRepository<ErrorQa>.IsDamaged(ex))
            {
                closeDb();
                MakeAnew(ex.Message);
                return work(openDb());
            }
        }
        finally
        {
            closeDb();
        }
    }

    /// <summary>
    /// Opens the store (closing one that is open), creating the file and its table when missing. A
    /// file that is damaged or no database, or no regular file at all, is set aside and made anew
    /// first, with a warning naming it.
    /// </summary>
    public DbRepository<ErrorQa> openDb()
    {
        closeDb();
        var path = CheckedPath();
        if (DatabaseFile.Damaged(path) is { } damage)
        {
            MakeAnew(damage);
        }

        var store = new DbRepository<ErrorQa>();
        db = store;
        store.CreateDb(path);
        store.CreateTable();
        return store;
    }

    // The path SQLite may open: what stands there is a regular file, or nothing yet.
    private static string CheckedPath()
    {
        try
        {
            return DeviceFiles.CheckedPath(FilePath, FileUse.ReadWrite);
        }
        catch (DeviceFileException ex) when (ex.Fault == FileFault.NotRegular)
        {
            var aside = SetAside();
            DebugLog.DebugLogWarning(ex.Message + ": the wrong-answer store is set aside as " + aside + " and made anew");
            return DeviceFiles.CheckedPath(FilePath, FileUse.ReadWrite);
        }
    }

    private static void MakeAnew(string damage)
    {
        var aside = SetAside();
        DebugLog.DebugLogWarning("the wrong-answer store " + FullPath() + " is damaged and is made anew, the damaged one kept as " + aside + ": " + damage);
    }

    // The journal beside it belongs to the damaged file: left there, SQLite would play it into the
    // new one. The name it is kept under (an earlier one kept stays: see DeviceFiles.SetAside).
    private static string SetAside()
    {
        var aside = Path.GetFileName(DeviceFiles.SetAside(FilePath));
        DeviceFiles.Delete(FilePath + "-journal");
        return aside;
    }

    private static string FullPath() => Path.GetFullPath(FilePath);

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
