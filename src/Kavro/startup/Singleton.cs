namespace Kavro.Startup;

/// <summary>
/// Base of the manager components that exist once per process: the first read of
/// <see cref="Instance"/> makes a scene object "(singleton) " + the manager's qualified type name
/// that outlives every scene load, carrying the one component. Managers are never placed in scenes
/// by hand; an object that already carries the component makes <see cref="Instance"/> refuse with
/// an error instead of adopting it. Once the managed instance is destroyed (the application is
/// ending) every later read gives none, with a warning, so nothing is made again on the way out.
/// Read it on the main thread: scene objects are made there.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    private static readonly Lock _lock = new();
    private static T? _instance;
    private static bool applicationIsQuitting;

    // The engine the instance and the flag belong to: a host that runs engines one after another
    // (each one an application run) starts each with neither.
    private static Runtime? _engine;

    /// <summary>The one instance, made on first use; none while the application is quitting or when the scenes already hold one.</summary>
    public static T? Instance
    {
        get
        {
            ForgetEarlierEngine();
            if (applicationIsQuitting)
            {
                EngineConsole.Warning("[Singleton] Instance '" + QualifiedName + "' 已销毁，请不要再调用此单例");
                return null;
            }

            lock (_lock)
            {
                if (_instance is null)
                {
                    if (SceneObject.FindComponent<T>() is not null)
                    {
                        EngineConsole.Error("[Singleton] 当前场景中包含多个此类实例，请检查并确保只保留1个：" + QualifiedName);
                        return null;
                    }

                    var holder = new SceneObject("(singleton) " + QualifiedName);
                    _instance = holder.AddComponent<T>();
                    SceneObject.KeepAcrossLoads(holder);
                }

                return _instance;
            }
        }
    }

    /// <summary>The instance when it has been made and lives; never makes one.</summary>
    public static T? Existing
    {
        get
        {
            ForgetEarlierEngine();
            lock (_lock)
            {
                return _instance.Alive();
            }
        }
    }

    /// <summary>The class name after its namespace and a dot, as the holder object is named.</summary>
    public static string QualifiedName => typeof(T).FullName ?? typeof(T).Name;

    /// <summary>The manager's own set-up; its users call it once after first reading <see cref="Instance"/>.</summary>
    public virtual void Init()
    {
    }

    private static void ForgetEarlierEngine()
    {
        var current = Runtime.CurrentOrNull;
        lock (_lock)
        {
            if (!ReferenceEquals(_engine, current))
            {
                (_engine, _instance, applicationIsQuitting) = (current, null, false);
            }
        }
    }

    // Only the managed instance ends the singleton: a stray component of the type that a scene
    // carried and unloaded must not leave the manager unreachable for the rest of the process.
    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this))
            {
                applicationIsQuitting = true;
            }
        }
    }
}
