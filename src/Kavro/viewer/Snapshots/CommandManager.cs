namespace Kavro.Viewer;

/// <summary>
/// The undo stack of a viewer scene, held in "Command.db": each push stores a snapshot of the
/// structures taken just before a change, each undo puts the newest one back. The stack is
/// emptied whenever the scene starts. The file stays open while the scene runs, and is closed when
/// the scene ends and when the application quits: a push is a step of every display command, so it
/// writes its snapshot from the structures into a buffer kept for the next one and adds the row
/// through a statement prepared once.
/// </summary>
public sealed class CommandManager : Component, ICommandMannager, IStructureUndo
{
    public const string DatabaseName = "Command.db";

    public static CommandManager? instance;

    public static void ResetForNewProcess() => instance = null;

    public int indexId;
    public Button? Backbtn;

    /// <summary>The repository of the stack's rows; open from the first operation until the scene ends or the application quits.</summary>
    public DbRepository<CommandList> local_db = new();

    /// <summary>Set per scene, or by a store that cannot be used: the stack is switched off and "Command.db" is never touched.</summary>
    public bool CloseCommandCompent;

    public List<string> IdList = [];
    public string? lastid;

    private readonly SceneModelStateWriter _snapshots = new();

    protected override void OnCreated()
    {
        instance = this;
        SceneViewer.UndoStack = this;
    }

    protected override void OnStart()
    {
        if (CloseCommandCompent)
        {
            return;
        }

        ClearRecordStack();
    }

    protected override void OnDestroyed()
    {
        CloseStore();
        _snapshots.Dispose();
    }

    protected override void OnQuitting() => CloseStore();

    public void RecordModelStata()
    {
        if (CloseCommandCompent)
        {
            return;
        }

        // The push takes the snapshot itself: a command that carried one would take it twice.
        ExecutiveCommand(new PlayerCommand(isRecord: false));
    }

    /// <summary>
    /// Pushes a fresh snapshot of the structures, whatever the command holds. The row holds exactly
    /// the snapshot's stream, without the zero bytes a general-purpose blob carries after it.
    /// </summary>
    public void ExecutiveCommand(BaseCommand command)
    {
        if (CloseCommandCompent)
        {
            return;
        }

        var snapshot = _snapshots.Write();

        // The counter moves only once the row is in, so that it never names a row the table lacks.
        Store().Insert(new CommandList { id = indexId + 1 }, nameof(CommandList.modelInfo), snapshot);
        indexId++;
        DebugLog.DebugLogInfo("插入命令 " + indexId);
        command.ExecuteCommand();
        CanOperaCommand(true);
    }

    /// <summary>Takes back the newest record: the structures return to the state it holds.</summary>
    public void RevocationCommand()
    {
        if (CloseCommandCompent || indexId == 0)
        {
            return;
        }

        var store = Store();
        var id = indexId;
        var row = store.SelectOneWhere(nameof(CommandList.id), id);
        if (row is not null)
        {
            DebugLog.DebugLogInfo("查询数据：" + id);
        }

        try
        {
            if (row?.modelInfo is { } blob && Kavro_DirFiles.Bytes2Object<SceneModelState>(blob) is { } state)
            {
                new PlayerCommand(state).RevocationCommand();
            }
        }
        catch (Exception ex)
        {
            // A record that cannot be read or applied is still taken off the stack.
            EngineConsole.Warning("undo record not applied: " + ex.Message);
        }

        DebugLog.DebugLogInfo("删除数据：" + id);
        if (row is not null)
        {
            store.Delete(row);
        }

        indexId--;
        CanOperaCommand(indexId != 0);
    }

    public void CanOperaCommand(bool val)
    {
        if (CloseCommandCompent)
        {
            return;
        }

        if (Backbtn.Alive() is { } button)
        {
            button.Interactable = val;
        }

        if (!val)
        {
            EngineConsole.Info("命令栈清空");
            ClearRecordStack();
        }
    }

    /// <summary>
    /// Empties the stack. A store whose file is damaged is made again: the stack is empty either
    /// way. So is one with a folder, a FIFO or a device in its place, which is set aside as
    /// "Command.db.bad" with a warning (what stands there may be someone's; no open waits on it).
    /// A store that cannot be used otherwise (a file it may not write) switches the stack off for
    /// the scene with one error line naming it: changes go on without their snapshots, and the undo
    /// button stays off.
    /// </summary>
    public void ClearRecordStack()
    {
        if (CloseCommandCompent)
        {
            return;
        }

        var file = PublicClass.kavro_db_path + DatabaseName;
        try
        {
            try
            {
                EmptyTable();
            }
            catch (Exception ex) when (DbRepository<CommandList>.IsDamaged(ex))
            {
                DebugLog.DebugLogInfo("the undo store was damaged and is made again: " + ex.Message);
                CloseStore();
                DatabaseFile.Remove(file);
                EmptyTable();
            }
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            DebugLog.DebugLogError("the undo store " + Path.GetFullPath(file) + " cannot be used, undo is off in this scene: " + ex.Message);
            CloseStore();
            CloseCommandCompent = true;
            if (Backbtn.Alive() is { } button)
            {
                button.Interactable = false;
            }
        }

        indexId = 0;
    }

    private void EmptyTable()
    {
        var store = Store();
        store.DropTable();
        store.CreateTable();
    }

    // The store, opened on first use. Its rows never outlive the scene, so its writes are not
    // waited for on their way to the disk.
    private DbRepository<CommandList> Store()
    {
        if (!local_db.IsOpen)
        {
            CheckStoreFile();
            local_db.DataService(DatabaseName);
            local_db.WriteWithoutFlushing();
        }

        return local_db;
    }

    private void CloseStore() => local_db.Close();

    // What SQLite opens must be a regular file or nothing; anything else in its place goes aside.
    private static void CheckStoreFile()
    {
        var file = PublicClass.kavro_db_path + DatabaseName;
        try
        {
            DeviceFiles.CheckedPath(file, FileUse.ReadWrite);
        }
        catch (DeviceFileException ex) when (ex.Fault is FileFault.IsFolder or FileFault.NotRegular)
        {
            var aside = DeviceFiles.SetAside(file);
            DebugLog.DebugLogWarning(ex.Message + ": the undo store is set aside as " + Path.GetFileName(aside) + " and made again");
        }
    }

    public string? LastId
    {
        get
        {
            lastid = IdList.Count > 0 ? IdList[^1] : null;
            return lastid;
        }
        set
        {
            if (value is not null)
            {
                IdList.Add(value);
            }

            lastid = value;
        }
    }

    public void RemoveLastString()
    {
        if (IdList.Count > 0)
        {
            IdList.Remove(IdList[^1]);
        }
    }

    /// <summary>Time since 1970-01-01 UTC, in seconds or milliseconds, by the runtime's clock.</summary>
    public static long GetTimeStamp(bool bflag)
    {
        var now = (Runtime.CurrentOrNull?.TimeProvider ?? TimeProvider.System).GetUtcNow();
        return bflag ? now.ToUnixTimeSeconds() : now.ToUnixTimeMilliseconds();
    }
}
