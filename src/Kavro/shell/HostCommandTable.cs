namespace Kavro.Shell;

/// <summary>
/// Where every well-formed host command goes, by name. The commands are registered by the
/// subsystems that act on them; a name not registered is logged with the active scene.
/// </summary>
public static class HostCommandTable
{
    private static readonly Dictionary<string, Action<string?>> s_commands = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => s_commands.Keys;

    public static void Register(string name, Action<string?> action) => s_commands[name] = action;

    internal static void Remove(string name) => s_commands.Remove(name);

    public static void Dispatch(string? name, string? data)
    {
        if (name is null || !s_commands.TryGetValue(name, out var action))
        {
            DebugLog.DebugLogInfo("SceneManager.GetActiveScene().name :" + Runtime.Current.ActiveScene.Name);
            return;
        }

        action(data);
    }
}
