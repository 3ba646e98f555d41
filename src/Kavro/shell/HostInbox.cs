namespace Kavro.Shell;

/// <summary>
/// Where the bridge hands each host command on to the command table. A host cannot see frames, so
/// a command must not depend on the frame it lands in: one that arrives while a change is in
/// progress (the table's <see cref="IHostCommands.TimingOf"/>: a scene changing, a close's way back
/// through the start-up until it hands over to the launcher, a launch from its first step until its
/// module is ready, a topic replaced until its "initEnd", a landmark load until "boneLoadSuccess")
/// waits for the scene or topic the change ends in, where the table's guards and maps see it as they
/// would have a frame after the change settled. Invariants, and what keeps each:
/// <list type="number">
/// <item>Commands reach the table in the order they came: one that arrives while any is held is held
/// behind it (<see cref="Take"/>). The one exception acts on the change itself (an "app" that
/// replaces a launch, a "back" that ends it), which would otherwise wait for what it ends.</item>
/// <item>A held command is handed over only at the start of a frame in which no change is in
/// progress, so what the change opened is ready before it hears anything; one that starts a change
/// itself holds those behind it again (<see cref="Release"/>).</item>
/// <item>While anything is held a release is asked for at the start of every next frame, and a
/// command that fails in the table does not stop it, so nothing stays held once the change is over,
/// however it ended (<see cref="AskForRelease"/>, and the release's finally).</item>
/// <item>At the end of a run nothing held is dropped unsaid: what would start a launch or a scene is
/// taken out and named (<see cref="TakeOutStarts"/>), the rest is delivered as the change ends.</item>
/// </list>
/// </summary>
public sealed class HostInbox
{
    /// <summary>The log's line for a command held while a change is in progress (a scene change, a launch, a topic replaced, a landmark load), the command's name before it.</summary>
    public const string HeldLogText = ": held until the change in progress ends, for what it ends in";

    /// <summary>Whether the command starts a launch or a scene: at the end of a run it is named, not started.</summary>
    public static bool Starts(string? name) => name is "app" or "SceneInit";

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

    /// <summary>Whether a command waits for a change in progress.</summary>
    public bool IsHolding => _held.Count > 0;

    /// <summary>The names of the commands held, in order (a command without a name as an empty text).</summary>
    public IReadOnlyList<string> HeldNames => [.. _held.Select(h => h.Name ?? string.Empty)];

    /// <summary>Hands the command to the table now, or holds it, behind any held already, while a change is in progress.</summary>
    public void Take(string? name, string? data)
    {
        var commands = _commands();
        var timing = commands.TimingOf(name);
        if (timing == CommandTiming.OnTheChange || (timing == CommandTiming.Now && _held.Count == 0))
        {
            commands.Dispatch(name, data);

            // What the command ended may have ended the wait of those held for it.
            if (_held.Count > 0)
            {
                AskForRelease();
            }

            return;
        }

        DebugLog.DebugLogInfo((name ?? "a command without a name") + HeldLogText);
        _held.Enqueue((name, data));
        AskForRelease();
    }

    /// <summary>
    /// Takes the held commands that would start a launch or a scene out of the queue, in order, and
    /// gives their names: a run that ends starts nothing it would have to leave half done.
    /// </summary>
    public IReadOnlyList<string> TakeOutStarts()
    {
        var starts = new List<string>();
        var count = _held.Count;
        for (var i = 0; i < count; i++)
        {
            var held = _held.Dequeue();
            if (Starts(held.Name))
            {
                starts.Add(held.Name!);
            }
            else
            {
                _held.Enqueue(held);
            }
        }

        return starts;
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
            while (_held.Count > 0)
            {
                var commands = _commands();
                var (name, data) = _held.Peek();
                if (commands.TimingOf(name) == CommandTiming.Held)
                {
                    break;
                }

                _held.Dequeue();
                commands.Dispatch(name, data);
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
