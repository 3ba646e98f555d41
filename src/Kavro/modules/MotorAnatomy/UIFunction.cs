namespace Kavro.Modules;

/// <summary>
/// The motion scene's functions: the muscle and bone switches, and leaving the scene (the back key,
/// the host's "back" and the leave buttons) back to the launcher with "back" or "exit" for the host.
/// </summary>
public sealed class UIFunction : Component
{
    public const string TempParentName = "temp_parent";

    public static UIFunction? Instance;

    public List<SceneObject> muscles = [];
    public List<SceneObject> bones = [];
    public bool isshowmuscle = true;
    public bool isshowbones = true;
    public showMode? showMode;
    public TimelineControll? timelineControll;

    public static void ResetForNewProcess() => Instance = null;

    protected override void OnCreated()
    {
        Instance = this;
        ModuleOperations.Offer(ModuleOperationNames.MotionExit, () => Live()?.ExitProgram());

        // It uses nothing of the scene, so it answers even once its scene has gone.
        ModuleOperations.Offer<bool>(ModuleOperationNames.MotionBackMessage, backMessage);
    }

    private static UIFunction? Live()
    {
        if (Instance.Alive() is { } live)
        {
            return live;
        }

        DebugLog.DebugLogInfo("UIFunction: the motion scene is not open: nothing done");
        return null;
    }

    /// <summary>The muscle switch; <paramref name="image"/> (the switch's own) shows while muscles show.</summary>
    public void ShowMuscle(SceneObject? image) => Switch(ref isshowmuscle, image, muscles);

    public void ShowBones(SceneObject? image) => Switch(ref isshowbones, image, bones);

    private static void Switch(ref bool shown, SceneObject? image, List<SceneObject> objects)
    {
        shown = !shown;
        image.Alive()?.SetActive(shown);
        foreach (var obj in objects)
        {
            obj.Alive()?.SetActive(shown);
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.Escape))
        {
            ExitProgram();
            backMessage(true);
        }
    }

    /// <summary>A leave button: "back" for true, "exit" for false.</summary>
    public void ExitPrograms(bool isback)
    {
        ExitProgram();
        backMessage(isback);
    }

    // Whether the exit has cleared the temporary models; the scene's end does it otherwise.
    private bool _cleared;

    /// <summary>Closes the motion view and its timeline and returns to the launcher.</summary>
    public void ExitProgram()
    {
        showMode.Alive()?.closeSence();
        timelineControll.Alive()?.close();
        Interaction.AnimationRotateY = 1;
        DebugLog.DebugLogInfo("back SceneSwitch");
        _cleared = true;
        try
        {
            ManageModel.Destory_Transform_temp_child();
            if (SceneObject.Find(TempParentName) is { } temp)
            {
                EngineObject.DestroyImmediate(temp);
            }
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }

        HostTools.ui_return_sceneSwitch();
    }

    // The temporary root outlives the scene: left by any road (the host's SceneInit opens a topic
    // straight from here), what it holds goes as on the exit; "temp_parent" goes with the scene.
    protected override void OnDestroyed()
    {
        if (!_cleared)
        {
            ManageModel.Destory_Transform_temp_child();
        }
    }

    /// <summary>Tells the host "back" (true) or "exit" (false).</summary>
    public static void backMessage(bool isback)
    {
        var notification = isback ? HostNotification.Back : HostNotification.Exit;
        EngineConsole.Info(notification.Name);
        notification.Send();
    }
}
