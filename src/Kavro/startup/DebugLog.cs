namespace Kavro.Startup;

/// <summary>
/// The system's log entries, and a scene component that keeps the latest error and exception
/// lines of the engine's log in <see cref="mLines"/>.
/// </summary>
public sealed class DebugLog : Component
{
    public static DebugLog? instance;

    public static List<string> mLines = null!;

    public static void ResetForNewProcess()
    {
        instance = null;
        mLines = [];
    }

    private Action<string, string, LogKind>? _handler;

    /// <summary>A console line at information level and a record in the log file. Never fails.</summary>
    public static void DebugLogInfo(string text)
    {
        try
        {
            EngineConsole.Info(text);
        }
        catch
        {
            // The file record below still goes out.
        }

        kavro_log.kavro_write_log(text);
    }

    /// <summary>A console line at warning level and a record in the log file: something the user asked for did not happen, and why. Never fails.</summary>
    public static void DebugLogWarning(string text)
    {
        try
        {
            EngineConsole.Warning(text);
        }
        catch
        {
            // The file record below still goes out.
        }

        kavro_log.kavro_write_log(text);
    }

    /// <summary>A console line at error level and a record in the log file: something the system keeps for the user failed, and what. Never fails.</summary>
    public static void DebugLogError(string text)
    {
        try
        {
            EngineConsole.Error(text);
        }
        catch
        {
            // The file record below still goes out.
        }

        kavro_log.kavro_write_log(text);
    }

    /// <summary>A coloured console line only; <paramref name="color"/> is six hexadecimal digits.</summary>
    public static void DebugLogInfo(string color, string text)
    {
        try
        {
            EngineConsole.Info("<color=#" + color + ">" + text + "</color>");
        }
        catch
        {
            // Console output is best effort.
        }
    }

    /// <summary>Passes "\r\n" and the number to <see cref="Log"/>.</summary>
    public void DebugLogInfo(int value) => Log("\r\n" + value);

    /// <summary>Keeps the joined values in <see cref="mLines"/>; the 22nd line starts a new list.</summary>
    public static void Log(params object?[] values)
    {
        try
        {
            if (Runtime.CurrentOrNull is not { Platform.IsPlaying: true })
            {
                return;
            }

            var line = string.Join(", ", values.Select(v => v?.ToString() ?? string.Empty));
            if (mLines.Count >= 21)
            {
                mLines.Clear();
            }

            mLines.Add(line);
        }
        catch
        {
            // Swallowed: keeping error lines must not raise errors of its own.
        }
    }

    protected override void OnCreated() => instance = this;

    protected override void OnStart()
    {
        _handler = static (message, stack, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                Log(message);
                Log(stack);
            }
        };
        SceneObject.Scene!.Runtime.Log.ProblemLogged += _handler;
    }

    protected override void OnDestroyed()
    {
        if (_handler is not null && SceneObject.Scene is { } scene)
        {
            scene.Runtime.Log.ProblemLogged -= _handler;
        }
    }

    // The desktop link's client thread ends with the application; on Android none was started.
    protected override void OnQuitting() => testScript.stopThread();
}
