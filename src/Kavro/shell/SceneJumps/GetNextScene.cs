namespace Kavro.Shell;

/// <summary>
/// A developer's scene jump: when created it asks for the scene "RecordPlay" at once. The build
/// carries no such scene, so the scene loader refuses it; the refusal is logged and the current
/// scene stays.
/// </summary>
public sealed class GetNextScene : Component
{
    public const string TargetScene = "RecordPlay";

    /// <summary>Kept for the scenes that set it; the jump always goes to <see cref="TargetScene"/>.</summary>
    public string NextSceneName = TargetScene;

    protected override void OnCreated()
    {
        DebugLog.DebugLogInfo("empty scene awake");
        LoadOrLog(() => Runtime.Current.LoadScene(TargetScene));
    }

    protected override void OnStart() => DebugLog.DebugLogInfo("empty scene start");

    /// <summary>Runs a scene load; the scene loader's refusal of a scene the build lacks goes to the log instead of the caller.</summary>
    internal static void LoadOrLog(Action load)
    {
        try
        {
            load();
        }
        catch (ArgumentException ex)
        {
            DebugLog.DebugLogInfo("scene jump refused: " + ex.Message);
        }
    }
}
