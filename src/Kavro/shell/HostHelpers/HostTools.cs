namespace Kavro.Shell;

/// <summary>
/// Host-side helpers of the shell: the two ways back to the launcher scene, the load-time
/// measurement for the log (kept by <see cref="LoadTimeLog"/>, which start-up, below the shell,
/// uses itself), scene-object look-ups, and the entries of the older host interface, which either
/// read the host's last message or do nothing (notifications go through the bridge).
/// </summary>
public static class HostTools
{
    /// <summary>When the running measurement started, in seconds since start; after it ends, its length (<see cref="LoadTimeLog"/> keeps it).</summary>
    public static double startTime
    {
        get => LoadTimeLog.startTime;
        set => LoadTimeLog.startTime = value;
    }

    /// <summary>The label of the running measurement.</summary>
    public static string log
    {
        get => LoadTimeLog.log;
        set => LoadTimeLog.log = value;
    }

    /// <summary>
    /// Back to the launcher: the model engine's structures are reset and the model root hidden, the
    /// launcher waits for the next descriptor, and "SceneSwitch" loads unless it is the active scene.
    /// The current descriptor stays. A failure is printed to the console and goes no further.
    /// </summary>
    public static void ui_return_to_platform(string? type = null, string? content = null)
    {
        try
        {
            Return();
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.Message);
            EngineConsole.Error(ex.StackTrace ?? string.Empty);
        }
    }

    /// <summary>Back to the launcher as <see cref="ui_return_to_platform"/>, forgetting the current descriptor so that the launcher opens a buffered one; then <paramref name="callback"/>.</summary>
    public static void ui_return_sceneSwitch(Action? callback = null)
    {
        Return();
        PublicClass.app = null;
        callback?.Invoke();
    }

    private static void Return()
    {
        SceneModels.instance.Alive()?.destoryTempParent();
        AppOpera.SetOperaToLoop();
        if (Runtime.Current.ActiveScene.Name != KavroScenes.SceneSwitch)
        {
            Runtime.Current.LoadScene(KavroScenes.SceneSwitch);
        }
    }

    /// <summary>Starts a measurement labelled <paramref name="debug_log"/> (also written to the log).</summary>
    public static void StarTime(string debug_log) => LoadTimeLog.Start(debug_log);

    /// <summary>Ends the measurement and logs its label with how long it took.</summary>
    public static void CanculateLoadTime() => LoadTimeLog.End();

    /// <summary>The <typeparamref name="T"/> of the active object named <paramref name="object_name"/>; none (said on the console) when no active object has the name.</summary>
    public static T? Get_scene_instance<T>(string object_name) where T : class
    {
        if (SceneObject.Find(object_name) is { } found)
        {
            return found.GetComponent<T>();
        }

        EngineConsole.Info("场景不存在实例---" + object_name);
        return null;
    }

    /// <summary>The active object named <paramref name="object_name"/>, or a new empty one of that name.</summary>
    public static SceneObject Create_scene_gameObject(string object_name)
    {
        if (SceneObject.Find(object_name) is { } found)
        {
            return found;
        }

        EngineConsole.Info("创建实例---" + object_name);
        return new SceneObject(object_name);
    }

    public static bool is_moblie_system() => true;

    public static string get_message_from_platform_for_android() => GetMessage.temp_msg;

    public static string get_message_from_platform_for_ios() => GetMessage.temp_msg;

    public static void clear_message_from_platform() => GetMessage.temp_msg = string.Empty;

    public static void clear_message_from_platform_for_android() => GetMessage.temp_msg = string.Empty;

    public static void clear_message_from_platform_for_ios() => GetMessage.temp_msg = string.Empty;

    /// <summary>Asks the host activity to hide its splash screen.</summary>
    public static void HideAndroidSplash() => Runtime.Current.Platform.Host.HideSplash();

    // The older host interface: notifications go through the bridge, so these do nothing.

    public static void send_message_to_platform(string type, string content)
    {
    }

    public static void send_message_to_platform_for_android(string type, string content)
    {
    }

    public static void send_message_to_platform_for_ios(string type, string content)
    {
    }

    public static void set_value_to_platform(string name, string value)
    {
    }

    public static void set_value_to_platform_for_android(string name, string value)
    {
    }

    public static void ui_return_to_platform_for_android()
    {
    }

    public static void ui_return_to_platform_for_ios()
    {
    }

    public static void ui_return_to_platform_for_win()
    {
    }

    /// <summary>Puts the measurement back as a new process has it.</summary>
    public static void ResetForNewProcess() => LoadTimeLog.ResetForNewProcess();
}
