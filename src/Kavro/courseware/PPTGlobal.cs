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

/// <summary>The lesson player's global state.</summary>
public static class PPTGlobal
{
    /// <summary>Always android here; the desktop values select code this system does not run.</summary>
    public static PPTEnvironment PPTEnv;

    /// <summary>The lesson's status; in the lesson scene the model view takes gestures only while it is paused.</summary>
    public static PPTStatus pptStatus;

    /// <summary>The lesson folder: set by the launcher without a trailing "/", completed by the player.</summary>
    public static string PPTPath = null!;

    public static void ResetForNewProcess()
    {
        PPTEnv = PPTEnvironment.android;
        pptStatus = PPTStatus.unziping;
        PPTPath = string.Empty;
    }
}
