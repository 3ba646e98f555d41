namespace Kavro.Startup;

/// <summary>
/// A developer component of the host-driven topic scene: key P writes the view as it stands (the
/// camera's world position, the pivot's turn and its world position) as the start view of the topic
/// on screen, into that topic's row of "kavroi.db", and the console says "save success". The topic
/// then opens at that view. No scene of the build carries it; whoever places it writes the table.
/// </summary>
public sealed class StartViewRecorder : Component
{
    public const Key SaveKey = Key.P;

    public const string SavedText = "save success";

    protected override void OnFrame()
    {
        if (Runtime.Current.Input.GetKeyDown(SaveKey))
        {
            SaveCameraPose();
        }
    }

    /// <summary>The view as the topic's start view; without a topic on screen or a camera under its pivot, nothing is written.</summary>
    public void SaveCameraPose()
    {
        if (LoadAndInitAB.instance.Alive() is not { tmpssp2.noun_no.Length: > 0 } scene || CurrentPose() is not { } pose)
        {
            DebugLog.DebugLogInfo("start view not saved: no topic is on screen");
            return;
        }

        var text = pose.ToJson();
        var table = new DbRepository<GetStructList_SDK>();
        try
        {
            table.DataService(SceneModels.MainDatabase);
            if (table.SelectOneWhere(nameof(GetStructList_SDK.noun_no), scene.tmpssp2.noun_no) is not { } row)
            {
                DebugLog.DebugLogInfo("start view not saved: the topic " + scene.tmpssp2.noun_no + " has no row");
                return;
            }

            row.camera_params = text;
            table.Update(row);
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("start view not saved: " + ex.Message);
            return;
        }
        finally
        {
            table.Close();
        }

        // The reset goes back to the start view the topic now has.
        scene.tmpssp2.camera_params = text;
        SceneModels.instance.Alive()?.startPose = text;
        DebugLog.DebugLogInfo(SavedText);
    }

    // Each angle signed as a person writes it (-30, not 330), so the roll read back again picks the
    // rule the view stands for, and a pose saved unmoved reads as it was stored.
    private static camera_params? CurrentPose()
    {
        if (Camera.Main.Alive() is not { Transform.Parent: { } pivot } camera)
        {
            return null;
        }

        static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
        var turn = pivot.EulerAngles;
        return new camera_params
        {
            camera_pos = new vector3(camera.Transform.Position),
            camera_parent_rot = new vector3(Signed(turn.X), Signed(turn.Y), Signed(turn.Z)),
            camera_parent_pos = new vector3(pivot.Position),
        };
    }
}
