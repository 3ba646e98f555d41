namespace Kavro.Viewer;

/// <summary>
/// The undo stack of a viewer scene, held in "Command.db": each push stores a snapshot of the
/// structures taken just before a change, each undo puts the newest one back. The stack is
/// emptied whenever the scene starts.
/// </summary>
public sealed class CommandManager : Component, ICommandMannager
{
    public const string DatabaseName = "Command.db";

    public static CommandManager? instance;

    public static void ResetForNewProcess() => instance = null;

    public int indexId;
    public Button? Backbtn;
    public DbRepository<CommandList> local_db = new();

    /// <summary>Set per scene: the stack is switched off and "Command.db" is never touched.</summary>
    public bool CloseCommandCompent;

    public List<string> IdList = [];
    public string? lastid;

    protected override void OnCreated() => instance = this;

    protected override void OnStart()
    {
        if (CloseCommandCompent)
        {
            return;
        }

        ClearRecordStack();
    }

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

        var blob = NrbfWriter.Serialize(new SceneModelState());
        local_db = new DbRepository<CommandList>();
        local_db.DataService(DatabaseName);
        try
        {
            // The counter moves only once the row is in, so that it never names a row the table lacks.
            local_db.Insert(new CommandList { id = indexId + 1, modelInfo = blob });
            indexId++;
        }
        finally
        {
            local_db.Close();
        }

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

        local_db = new DbRepository<CommandList>();
        local_db.DataService(DatabaseName);
        try
        {
            var id = indexId;
            var row = local_db.SelectOneWhere(nameof(CommandList.id), id);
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
                local_db.Delete(row);
            }
        }
        finally
        {
            local_db.Close();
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

    public void ClearRecordStack()
    {
        if (CloseCommandCompent)
        {
            return;
        }

        local_db = new DbRepository<CommandList>();
        local_db.DataService(DatabaseName);
        try
        {
            local_db.DropTable();
            local_db.CreateTable();
        }
        finally
        {
            local_db.Close();
        }

        indexId = 0;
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
