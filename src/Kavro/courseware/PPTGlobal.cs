namespace Kavro.Courseware;

public enum PPTEnvironment
{
    plugin = 0,
    PPTPlayer = 1,
    StravPlayer = 2,
    android = 3,
    ios = 4,
    pc = 5,
    demo_pc = 6,
}

/// <summary>The lesson's status as its loader and controller drive it.</summary>
public enum PPTStatus
{
    unziping = 0,
    initial = 1,
    loading = 2,
    play = 3,
    suspend = 4,
    change = 5,
    pause = 6,
    qa = 7,
}

/// <summary>The lesson player's global state, shared by the loader, the controller and the element controllers.</summary>
public static class PPTGlobal
{
    /// <summary>Always android here; the desktop values select code this system does not run.</summary>
    public static PPTEnvironment PPTEnv;

    /// <summary>The lesson's status; in the lesson scene the model view takes gestures only while it is paused.</summary>
    public static PPTStatus pptStatus;

    /// <summary>Pages of the open lesson.</summary>
    public static int SLIDE_SUM;

    /// <summary>The screen size elements were last placed for.</summary>
    public static int SLIDE_WIDTH;

    public static int SLIDE_Height;

    /// <summary>The open lesson's design frame (its control document's width and height).</summary>
    public static float Set_WIDTH;

    public static float Set_Height;

    /// <summary>
    /// The lesson folder: set by the launcher without a trailing "/", completed by the player, and
    /// cleared when the lesson is left, so that a later launch that sets nothing opens no lesson.
    /// </summary>
    public static string PPTPath = null!;

    /// <summary>The launcher opens the lesson of <paramref name="folder"/> (given without a trailing "/").</summary>
    public static void OpenLessonFolder(string folder) => PPTPath = folder;

    /// <summary>Whether the presenter's tools (recording, click animations, writing back) are on: only in the desktop players.</summary>
    public static bool IsAuthoring => PPTEnv is PPTEnvironment.PPTPlayer or PPTEnvironment.StravPlayer;

    /// <summary>The lesson is placed for the screen as it is now, and names no lesson folder yet.</summary>
    public static void init()
    {
        var platform = Runtime.Current.Platform;
        SLIDE_WIDTH = platform.ScreenWidth;
        SLIDE_Height = platform.ScreenHeight;
        PPTPath = string.Empty;
    }

    /// <summary>A console line in a colour (a colour name or "#rrggbb") of the console's colour tags.</summary>
    public static void ColorLog(string text, string color) => EngineConsole.Info("<color=" + color + ">" + text + "</color>");

    public static void ResetForNewProcess()
    {
        PPTEnv = PPTEnvironment.android;
        pptStatus = PPTStatus.unziping;
        SLIDE_SUM = 0;
        SLIDE_WIDTH = 1920;
        SLIDE_Height = 1080;
        Set_WIDTH = 0;
        Set_Height = 0;
        PPTPath = string.Empty;
    }
}
