namespace Kavro.Viewer;

/// <summary>
/// The camera arrangement every model scene carries: the pivot "CameraBack" at the scene root, the
/// main camera under it at local (0, 0, distance) turned to face the pivot (it looks along the
/// pivot's -z, so its right is the pivot's -x), the orbit rig on that camera, and the orthographic
/// "UICamera" whose plane panning measures finger moves in.
/// </summary>
public static class OrbitRigBuilder
{
    public const float DefaultDistance = 10f;
    public const float DefaultFieldOfView = SceneModels.DefaultFieldOfView;
    public const float UiOrthographicSize = 5f;

    /// <summary>Builds the arrangement in the scene being built (or the active one) and gives the rig.</summary>
    public static Interaction Build(float distance = DefaultDistance, float fieldOfView = DefaultFieldOfView)
    {
        var ui = new SceneObject(Interaction.UiCameraName) { Layer = Layers.UI };
        var uiCamera = ui.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.OrthographicSize = UiOrthographicSize;
        uiCamera.CullingMask = Layers.Mask("UI");
        uiCamera.Clear = CameraClear.DepthOnly;
        uiCamera.Depth = 1;

        var pivot = new SceneObject(Interaction.PivotName);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(pivot.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, distance);
        cameraObject.Transform.LocalRotation = Euler.ToQuaternion(0, 180, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.CullingMask &= ~Layers.Mask("UI");
        var rig = cameraObject.AddComponent<Interaction>();
        rig.distance = distance;
        rig.fix_dis = distance;
        return rig;
    }
}
