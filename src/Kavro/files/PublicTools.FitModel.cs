namespace Kavro.Files;

public sealed partial class PublicTools
{
    /// <summary>
    /// Re-centres a model on its renderers: the direct children of <paramref name="parent"/> move so
    /// that the average centre of the active renderers' bounds lies on the parent's origin, then
    /// the parent keeps its position, rotation and scale or, by the flags, takes the origin, no
    /// rotation or unit scale; <paramref name="isOverTurn"/> then turns it half round the vertical
    /// axis. A parent with no active renderer below it has no centre: it is left as it was and
    /// the refusal is logged.
    /// </summary>
    public static void fitModel(Transform parent, bool isChangeScale, bool isChangePostaion, bool isChangeRotation, bool isOverTurn)
    {
        var renderers = parent.GetComponentsInChildren<Renderer>().FindAll(r => r.Enabled);
        if (renderers.Count == 0)
        {
            EngineConsole.Warning("fitModel: " + parent.SceneObject.Name + " has no active renderer to centre on; left as it was");
            return;
        }

        var position = parent.Position;
        var rotation = parent.Rotation;
        var scale = parent.LocalScale;
        parent.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        parent.LocalScale = Vector3.One;

        var center = Vector3.Zero;
        foreach (var renderer in renderers)
        {
            center += renderer.Bounds.Center;
        }

        center /= renderers.Count;

        // The children move while the parent is still at unit scale, where a world shift is a shift
        // in the parent's own space: the centre then lands on the origin whatever scale comes back.
        foreach (var child in parent.Children)
        {
            child.Position -= center;
        }

        parent.LocalScale = isChangeScale ? Vector3.One : scale;
        parent.SetPositionAndRotation(isChangePostaion ? Vector3.Zero : position, isChangeRotation ? Quaternion.Identity : rotation);
        if (isOverTurn)
        {
            parent.EulerAngles = new Vector3(0, 180, 0);
        }
    }
}
