namespace Kavro.Viewer;

// What the toolbar asks of the host, and leaving the module.
public sealed partial class XT_AllButton
{
    public const string TempParentName = "temp_parent";

    /// <summary>The search button: the host opens its search.</summary>
    public void ClickSearch()
    {
        HostNotification.ClickSearch.Send();
        EngineConsole.Info(HostNotification.ClickSearch.Name);
    }

    /// <summary>The help button: the host shows its help.</summary>
    public void ClickHelp()
    {
        HostNotification.Help.Send();
        EngineConsole.Info(HostNotification.Help.Name);
    }

    /// <summary>Tells the host "back" (true) or "exit" (false).</summary>
    public void SendBackMessage(bool isback)
    {
        var notification = isback ? HostNotification.Back : HostNotification.Exit;
        EngineConsole.Info(notification.Name);
        notification.Send();
    }

    /// <summary>Tells the host "back" and returns to the build's first scene; the flag changes nothing.</summary>
    public void Quit(bool isback)
    {
        HostNotification.Back.Send();
        Runtime.Current.LoadScene(0);
    }

    /// <summary>
    /// Clears the model scene's temporary parent: its children go and the object "temp_parent" is
    /// destroyed at once. The callback is not called.
    /// </summary>
    public void ExitProgram(Action? callback) => ExitProgramWithoutToolbar();

    /// <summary>The program exit of <see cref="ExitProgram"/>, for a module scene that has no toolbar to run it.</summary>
    public static void ExitProgramWithoutToolbar()
    {
        DebugLog.DebugLogInfo("back SceneSwitch");
        try
        {
            ManageModel.Destory_Transform_temp_child();
            EngineObject.DestroyImmediate(SceneObject.Find(TempParentName));
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
        }
    }
}
