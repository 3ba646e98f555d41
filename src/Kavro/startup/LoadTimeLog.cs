using System.Globalization;

namespace Kavro.Startup;

/// <summary>
/// The load-time measurement of the log: start-up, the model manager and the launcher start it with
/// a label, and the end of the table refresh writes the label with how long it took. One runs at a
/// time; a new start replaces the running one. It lives beside the log, below every part that
/// starts it; the shell's host helpers offer the same pair to the parts above.
/// </summary>
public static class LoadTimeLog
{
    /// <summary>When the running measurement started, in seconds since start; after it ends, its length.</summary>
    public static double startTime;

    /// <summary>The label of the running measurement.</summary>
    public static string log = null!;

    /// <summary>Starts a measurement labelled <paramref name="label"/> (also written to the log).</summary>
    public static void Start(string label)
    {
        log = label;
        DebugLog.DebugLogInfo(label);
        startTime = Runtime.Current.Time.RealtimeSinceStartup;
    }

    /// <summary>Ends the measurement and logs its label with how long it took.</summary>
    public static void End()
    {
        startTime = Runtime.Current.Time.RealtimeSinceStartup - startTime;
        DebugLog.DebugLogInfo(log + "时长记录完成 ，耗时： " + startTime.ToString(CultureInfo.InvariantCulture) + "s");
    }

    /// <summary>Puts the measurement back as a new process has it.</summary>
    public static void ResetForNewProcess()
    {
        startTime = 0;
        log = string.Empty;
    }
}
