namespace Kavro.Engine;

/// <summary>
/// The engine's process-wide state, put back as a new process starts with it. Each holder of engine
/// statics registers its own reset here as the engine loads (a module initializer beside the
/// statics), so that this registry, low in the layers, names none of them and a layer above adds
/// its state without an edit below. The resets touch nothing but their own holder's statics, so
/// their order does not matter. The system's own reset calls this first; tests and the command
/// line reach both through it.
/// </summary>
public static class EngineProcess
{
    private static readonly List<Action> s_resets = [];
    private static readonly Lock s_lock = new();

    /// <summary>Adds a holder's reset, which puts its statics back as a new process holds them.</summary>
    internal static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    public static void ResetForNewProcess()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = [.. s_resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
