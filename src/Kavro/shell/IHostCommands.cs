namespace Kavro.Shell;

/// <summary>
/// Where the bridge sends each well-formed host command it receives. The bridge owns the delivery;
/// what a command does is the command routing's, which stands above it (it names the launcher, the
/// scenes and their components) and is handed to it as the process starts.
/// </summary>
public interface IHostCommands
{
    /// <summary>Performs the command <paramref name="name"/> with its data text, as the active scene allows.</summary>
    void Dispatch(string? name, string? data);

    /// <summary>
    /// Whether the command <paramref name="name"/> may act now: while a change is in progress it waits
    /// for the change to end, unless it acts on the change itself. Only the table knows every change
    /// (a launch, a topic replaced, a landmark load); the bridge knows the scene changes alone.
    /// </summary>
    CommandTiming TimingOf(string? name) => SceneTransition.IsPending ? CommandTiming.Held : CommandTiming.Now;
}

/// <summary>When a host command acts, as the change in progress decides it.</summary>
public enum CommandTiming
{
    /// <summary>No change is in progress: the command acts now, behind any still held.</summary>
    Now,

    /// <summary>A change is in progress: the command waits, in order, for the scene or topic it ends in.</summary>
    Held,

    /// <summary>The command acts on the change in progress itself (an "app" replacing a launch, a "back" ending it): it acts now, ahead of those held for the change's end.</summary>
    OnTheChange,
}
