namespace Kavro.Shell;

/// <summary>
/// Operations of components that stand above their callers (the atlases, the AR view, motion
/// anatomy, the lesson player, the exam, the picture books), reached by the host commands, the
/// launcher, the model scenes and the viewer under a name of <see cref="ModuleOperationNames"/>. A
/// component offers its operations when it is created, the way it publishes its single instance;
/// those that need no component the composition offers as the process starts. Until one has been
/// offered, a call does nothing and says so in the log, as a command whose target never existed
/// does nothing.
/// </summary>
public static class ModuleOperations
{
    private static Dictionary<string, Delegate> s_offered = null!;

    /// <summary>Makes <paramref name="operation"/> reachable; a later offer of the same name replaces it (the newest component wins).</summary>
    public static void Offer<T>(string operation, Action<T> action) => s_offered[operation] = action;

    /// <summary>Makes an operation without argument reachable.</summary>
    public static void Offer(string operation, Action action) => s_offered[operation] = action;

    /// <summary>Makes an operation reachable that answers whether it found anything to act on.</summary>
    public static void Offer(string operation, Func<bool> action) => s_offered[operation] = action;

    /// <summary>Whether a component has offered <paramref name="operation"/>.</summary>
    public static bool IsOffered(string operation) => s_offered.ContainsKey(operation);

    /// <summary>Calls the offered operation with <paramref name="argument"/>; false, with a log line, when there is none of that name and argument type.</summary>
    public static bool Call<T>(string operation, T argument)
    {
        if (s_offered.GetValueOrDefault(operation) is not Action<T> action)
        {
            DebugLog.DebugLogInfo(operation + " is not in this build: nothing done");
            return false;
        }

        action(argument);
        return true;
    }

    /// <summary>Calls the offered operation without argument; false, with a log line, when there is none.</summary>
    public static bool Call(string operation)
    {
        if (s_offered.GetValueOrDefault(operation) is not Action action)
        {
            DebugLog.DebugLogInfo(operation + " is not in this build: nothing done");
            return false;
        }

        action();
        return true;
    }

    /// <summary>
    /// Calls an offered operation that answers whether it acted; false, without a log line, when it
    /// did not or none of that name is offered, so that the caller goes on its own way.
    /// </summary>
    public static bool Attempt(string operation) => s_offered.GetValueOrDefault(operation) is Func<bool> action && action();

    /// <summary>Forgets every offer: a fresh process (tests).</summary>
    public static void ResetForNewProcess() => s_offered = new(StringComparer.Ordinal);
}
