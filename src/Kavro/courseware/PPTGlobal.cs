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

/// <summary>The lesson player's global state.</summary>
public static class PPTGlobal
{
    /// <summary>Always android here; the desktop values select code this system does not run.</summary>
    public static PPTEnvironment PPTEnv = PPTEnvironment.android;

    /// <summary>The lesson folder: set by the launcher without a trailing "/", completed by the player.</summary>
    public static string PPTPath = string.Empty;
}
