namespace Kavro.Engine;

/// <summary>Clips what lies below it to its rectangle, for drawing and for the pointer (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Whether a screen point is inside every active mask above <paramref name="obj"/>.</summary>
    public static bool PassesMasks(SceneObject obj, Vector2 screenPoint)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } mask && !mask.RectTransform.ContainsScreenPoint(screenPoint))
            {
                return false;
            }
        }

        return true;
    }
}
