namespace Kavro.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). Static fields in the
/// system keep references to components of scenes that have since been unloaded, so every engine
/// object carries a destroyed flag that stays true for good once it is set.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>Instance ids count from the start again.</summary>
    internal static void ResetForNewProcess() => s_nextId = 0;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    public int InstanceId { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delaySeconds"/>).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        var runtime = Runtime.CurrentOrNull;
        if (runtime is null)
        {
            obj.DestroyNow();
            return;
        }

        runtime.Lifecycle.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The object itself while it lives, null once it has been destroyed.</summary>
    public static T? Alive<T>(this T? obj) where T : EngineObject => obj is { IsDestroyed: false } ? obj : null;

    public static bool IsAlive(this EngineObject? obj) => obj is { IsDestroyed: false };
}
