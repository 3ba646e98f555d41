using System.Text.Json;

namespace Kavro.Viewer;

// Stored and given camera poses: the topic's record, a camera_params text, explicit pivot and camera
// values, a pin's position; the pan through the distance slider; the view's corners. A pose set from
// here leaves the rig re-derived, so the next gesture continues from it instead of jumping back.
public sealed partial class XT_MouseFollowRotation
{
    public const float PoseTurnSeconds = 1f;
    public const float PoseMoveSeconds = 1.5f;
    public const float RevocationFlagSeconds = 1.6f;

    /// <summary>Where the last pin focus or given pose put the pivot.</summary>
    public Vector3 emptyPosition;

    /// <summary>The pan factor of <see cref="moveCam"/>, recomputed there.</summary>
    public float transSpeed = 2.5f;

    /// <summary>
    /// The topic's stored start view from its row of the main database's topic table: the pivot's
    /// local position and turn, the camera's distance. Without a row, or with a row that stores no
    /// view (all three texts empty), the view stays as it is.
    /// </summary>
    public void ResetDBCamera()
    {
        if (SceneObject is null || PivotTransform is not { } pivot || TopicRecord(PublicClass.app?.app_id) is not { } row)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(row.camPos) && string.IsNullOrWhiteSpace(row.camParentRot) && string.IsNullOrWhiteSpace(row.camParentPos))
        {
            DebugLog.DebugLogInfo("the topic stores no start view: " + row.nounNo);
            return;
        }

        pivot.LocalPosition = PublicTools.Str2Vector3(row.camParentPos);
        pivot.Rotation = Euler.ToQuaternion(PublicTools.Str2Vector3(row.camParentRot));
        Transform.LocalPosition = new Vector3(0, 0, PublicTools.Str2Vector3(row.camPos).Z);
        Interaction.instance.Alive()?.Rederive();
    }

    /// <summary>
    /// A camera_params pose: the pivot's world position and turn, the camera's world position. The
    /// rig is re-derived by the rule the stored roll selects. A text that cannot be read changes nothing.
    /// </summary>
    public void changeCamera(string text)
    {
        if (SceneObject is null || PivotTransform is not { } pivot)
        {
            return;
        }

        camera_params? pose;
        try
        {
            pose = JsonTool.SwitchJsonToClass<camera_params>(text ?? string.Empty);
        }
        catch (JsonException ex)
        {
            DebugLog.DebugLogInfo("camera pose not read: " + ex.Message);
            return;
        }

        if (pose is null)
        {
            DebugLog.DebugLogInfo("camera pose not read: no pose in the text");
            return;
        }

        pivot.Position = pose.camera_parent_pos.ToVector3();
        pivot.Rotation = Euler.ToQuaternion(pose.camera_parent_rot.ToVector3());
        Transform.Position = pose.camera_pos.ToVector3();
        Interaction.instance.Alive()?.Rederive(pose.camera_parent_rot.z);
    }

    /// <summary>
    /// Glides to a given pose: the pivot turns to (rx, ry, 0) in 1 s, the camera to the local
    /// position (px, py, dis) and the pivot to (ex, ey, ez) evenly in 1.5 s. Once they are there the
    /// rig takes the pose.
    /// </summary>
    public void SetCameraParams(float px, float py, float dis, float rx, float ry, float ex, float ey, float ez)
    {
        y = rx;
        x = ry;
        x1 = px;
        y1 = py;
        distance = dis;
        emptyPosition = new Vector3(ex, ey, ez);
        if (SceneObject is null || PivotTransform is not { } pivot)
        {
            return;
        }

        Tweens.Rotate(pivot, new Vector3(rx, ry, 0), PoseTurnSeconds);
        Tweens.MoveLocal(pivot, emptyPosition, PoseMoveSeconds).SetEase(Ease.Linear);
        Tweens.MoveLocal(Transform, new Vector3(px, py, dis), PoseMoveSeconds).SetEase(Ease.Linear).WhenCompleted(setR);
        Tweens.Delay(RevocationFlagSeconds, OpenRevocationCommandFlag);
    }

    /// <summary>Zooms evenly over 1.5 s to <paramref name="d"/>, keeping the mirror's pan; the rig's zoom continues from there.</summary>
    public void SetCameraDistance(float d)
    {
        distance = d;
        if (SceneObject is null)
        {
            return;
        }

        Tweens.MoveLocal(Transform, new Vector3(x1, y1, d), PoseMoveSeconds).SetEase(Ease.Linear).WhenCompleted(TakeDistance);
    }

    /// <summary>Turns the pivot to (rx, ry, rz) in 1 s; then the rig takes the turn.</summary>
    public void SetCameraBackRotation(float rx, float ry, float rz)
    {
        y = rx;
        x = ry;
        if (PivotTransform is { } pivot && SceneObject is not null)
        {
            Tweens.Rotate(pivot, new Vector3(rx, ry, rz), PoseTurnSeconds).WhenCompleted(setR);
        }
    }

    /// <summary>Pans the camera to (px, py) at once at the mirror's distance; <paramref name="pz"/> is not used.</summary>
    public void SetCameraBack(float px, float py, float pz)
    {
        x1 = px;
        y1 = py;
        if (SceneObject is not null)
        {
            Transform.LocalPosition = new Vector3(px, py, distance);
        }
    }

    /// <summary>Pin focus: the pivot glides to the object in 1.5 s and the pan is dropped at once.</summary>
    public void SetTarget(SceneObject target)
    {
        if (target.Alive() is not { } goal)
        {
            return;
        }

        emptyPosition = goal.Transform.Position;
        if (PivotTransform is { } pivot && SceneObject is not null)
        {
            Tweens.Move(pivot, emptyPosition, PoseMoveSeconds);
        }

        SetCameraBack(0, 0, 0);
    }

    /// <summary>The pivot at (px, py, pz) at once, unturned in the mirror, the camera at distance <paramref name="d"/> without pan.</summary>
    public void SetTarget(float px, float py, float pz, float d)
    {
        x = y = z = 0;
        distance = d;
        emptyPosition = new Vector3(px, py, pz);
        if (PivotTransform is { } pivot && SceneObject is not null)
        {
            pivot.Position = emptyPosition;
        }

        SetCameraBack(0, 0, 0);
        setParamValue();
    }

    /// <summary>Input goes to the view again.</summary>
    public void ChangeState() => PublicClass.currentState = RunState.Playing;

    /// <summary>
    /// Pans by the move from <paramref name="last"/> to <paramref name="now"/> (points of the interface
    /// camera's plane), scaled by the distance slider's value (the camera's distance without one).
    /// </summary>
    public void moveCam(Vector3 last, Vector3 now)
    {
        if (OwnCamera is not { } camera || Interaction.instance.Alive()?.orthCamera.Alive() is not { OrthographicSize: > 0 } ui)
        {
            return;
        }

        var depth = distanceControl.Alive()?.Value ?? Transform.LocalPosition.Z;
        transSpeed = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * depth;
        Transform.Translate((last - now) / ui.OrthographicSize * transSpeed);
        var local = Transform.LocalPosition;
        x1 = local.X;
        y1 = local.Y;
    }

    /// <summary>The corners of the camera's view at depth <paramref name="d"/>: top-left, top-right, bottom-left, bottom-right.</summary>
    public Vector3[] GetCorners(float d)
    {
        if (OwnCamera is not { } camera)
        {
            return [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero];
        }

        var t = camera.Transform;
        var halfHeight = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * d;
        var halfWidth = halfHeight * camera.Aspect;
        var centre = t.Position + t.Forward * d;
        return
        [
            centre - t.Right * halfWidth + t.Up * halfHeight,
            centre + t.Right * halfWidth + t.Up * halfHeight,
            centre - t.Right * halfWidth - t.Up * halfHeight,
            centre + t.Right * halfWidth - t.Up * halfHeight,
        ];
    }

    /// <summary>Half the height of the view at the mirror's distance.</summary>
    public float GetCameraWindowLength()
    {
        var corners = GetCorners(distance);
        return MathF.Abs(corners[0].Y - corners[2].Y) / 2;
    }

    /// <summary>Has no effect.</summary>
    public void ChangeRotaionAxis()
    {
    }

    /// <summary>Has no effect.</summary>
    public void OpenRevocationCommandFlag()
    {
    }

    /// <summary>The interface-drawing hook; draws nothing.</summary>
    public void OnGUI()
    {
    }

    private void TakeDistance()
    {
        if (Interaction.instance.Alive() is { } rig)
        {
            rig.distance = rig.Transform.LocalPosition.Z;
        }
    }

    private static GetStructList? TopicRecord(string? nounNo)
    {
        if (string.IsNullOrEmpty(nounNo))
        {
            return null;
        }

        var db = new DbRepository<GetStructList>();
        try
        {
            if (!db.DataServiceReadOnly(SceneModels.MainDatabase))
            {
                return null;
            }

            return db.SelectOneWhere(nameof(GetStructList.nounNo), nounNo);
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("the topic's start view cannot be read: " + ex.Message);
            return null;
        }
        finally
        {
            db.Close();
        }
    }
}
