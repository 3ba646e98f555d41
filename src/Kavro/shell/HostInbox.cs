namespace Kavro.Shell;

/// <summary>
/// Where the bridge hands each host command on to the command table. A host cannot see frames, so
/// a command must not depend on the frame it lands in: one that arrives while the scene is changing
/// (<see cref="SceneTransition.IsPending"/>: a module closing, the launcher loading a module's scene,
/// "SceneInit" switching) waits for the scene that starts, where the table's guards and maps see that
/// scene as they would have a frame later. Invariants, and what keeps each:
/// <list type="number">
/// <item>Commands reach the table in the order they came: one that arrives while any is held is held
/// behind it (<see cref="Take"/>).</item>
/// <item>A held command is handed over only at the start of a frame in which no change is pending,
/// so the new scene has started (its components created and first run) before it hears anything;
/// one that starts a change itself holds those behind it again (<see cref="Release"/>).</item>
/// <item>While anything is held a release is asked for at the start of every next frame, and a
/// command that fails in the table does not stop it, so nothing stays held once the change is over
/// (<see cref="AskForRelease"/>, and the release's finally).</item>
/// </list>
/// </summary>
public sealed class HostInbox
{
    /// <summary>The log's line for a command held while the scene changes begins so, the command's name before it.</summary>
    public const string HeldLogText = ": held while the scene changes, for the scene that starts";

    private readonly Func<IHostCommands> _commands;
    private readonly Queue<(string? Name, string? Data)> _held = new();
    private readonly Action _release;
    private bool _releaseAsked;

    /// <param name="commands">The table the commands go to, read as each is handed over.</param>
    public HostInbox(Func<IHostCommands> commands)
    {
        _commands = commands;
        _release = Release;
    }

    /// <summary>Hands the command to the table now, or holds it, behind any held already, while the scene changes.</summary>
    public void Take(string? name, string? data)
    {
        if (_held.Count == 0 && !SceneTransition.IsPending)
        {
            _commands().Dispatch(name, data);
            return;
        }

        DebugLog.DebugLogInfo((name ?? "a command without a name") + HeldLogText);
        _held.Enqueue((name, data));
        AskForRelease();
    }

    // Work posted now runs at the start of the next frame, before the host texts that came after it.
    private void AskForRelease()
    {
        if (_releaseAsked)
        {
            return;
        }

        _releaseAsked = true;
        Runtime.Current.Post(_release);
    }

    private void Release()
    {
        _releaseAsked = false;
        try
        {
            while (_held.Count > 0 && !SceneTransition.IsPending)
            {
                var (name, data) = _held.Dequeue();
                _commands().Dispatch(name, data);
            }
        }
        finally
        {
            if (_held.Count > 0)
            {
                AskForRelease();
            }
        }
    }
}
