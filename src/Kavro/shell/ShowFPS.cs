namespace Kavro.Shell;

/// <summary>Measures frames per second over intervals of real time (the time scale does not matter).</summary>
public sealed class ShowFPS : Component
{
    public static float f_Fps;

    public static void ResetForNewProcess() => f_Fps = 0;

    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;

    protected override void OnStart()
    {
        f_LastInterval = Time.RealtimeSinceStartup;
        i_Frames = 0;
    }

    protected override void OnFrame()
    {
        i_Frames++;
        var now = Time.RealtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }
}
