namespace Kavro.ModelScene;

/// <summary>
/// Places the model view's camera so that the model under a root fills the view: the pivot (the
/// main camera's parent) goes to the centre of the shown renderers and the camera backs off along
/// its local z far enough for their bounding sphere. The orbit rig re-derives its angles from the
/// pivot once it exists in the scene.
/// </summary>
public static class CameraFit
{
    /// <summary>Resets the pivot's rotation, then fits.</summary>
    public static void SetCameraPosition(Transform? temp_parent, Vector3 camParentPos, float dis) =>
        Fit(temp_parent, camParentPos, Quaternion.Identity, dis);

    /// <summary>Keeps the given pivot rotation (Euler angles), then fits.</summary>
    public static void SetCameraPosition(Transform? temp_parent, Vector3 camParentPos, Vector3 camParentRot, float dis) =>
        Fit(temp_parent, camParentPos, Euler.ToQuaternion(camParentRot), dis);

    private static void Fit(Transform? root, Vector3 pivotPosition, Quaternion pivotRotation, float distance)
    {
        var camera = Camera.Main.Alive();
        var pivot = camera?.Transform.Parent;
        if (camera is null || pivot is null || root.Alive() is not { } parent)
        {
            return;
        }

        var local = camera.Transform.LocalPosition;
        camera.Transform.LocalPosition = new Vector3(0, 0, local.Z);
        pivot.Rotation = pivotRotation;
        if (pivotPosition == Vector3.Zero)
        {
            pivotPosition = initGmPos(parent);
        }

        if (distance == 0)
        {
            distance = calculateFitDis(parent.SceneObject, camera);
        }

        pivot.Position = pivotPosition;
        camera.Transform.LocalPosition = new Vector3(camera.Transform.LocalPosition.X, camera.Transform.LocalPosition.Y, distance);
    }

    /// <summary>The mean centre of the shown renderers under <paramref name="parent"/>; of every registered structure when none is shown.</summary>
    public static Vector3 initGmPos(Transform parent)
    {
        var renderers = parent.SceneObject.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0 && SceneModels.instance.Alive() is { } engine)
        {
            renderers = [.. engine.Get_scope_models().Select(m => m.GetComponent<Renderer>()).OfType<Renderer>()];
        }

        if (renderers.Count == 0)
        {
            return Vector3.Zero;
        }

        var sum = Vector3.Zero;
        foreach (var r in renderers)
        {
            sum += r.Bounds.Center;
        }

        return sum / renderers.Count;
    }

    /// <summary>How far the camera must stand for the shown renderers' bounding sphere to fit the view.</summary>
    public static float calculateFitDis(SceneObject obj, Camera camera)
    {
        var box = new Bounds(obj.Transform.Position, Vector3.Zero);
        foreach (var r in obj.GetComponentsInChildren<Renderer>())
        {
            box.Encapsulate(r.Bounds);
        }

        var radius = Vector3.Distance(box.Center, box.Max);
        return GetCorners(radius, 1.2f, camera.FieldOfView);
    }

    public static float GetCorners(float length, float param, float fieldOfView) =>
        length * param / MathF.Tan(fieldOfView * 0.5f * 0.017453292f);
}
