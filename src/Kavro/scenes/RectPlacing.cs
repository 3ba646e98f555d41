namespace Kavro.Scenes;

/// <summary>
/// The few placings the screen's frames and panels make every frame. Setting an equal value moves
/// nothing (the engine's transforms and rectangles ignore it), so a steady screen costs only the sums.
/// </summary>
internal static class RectPlacing
{
    /// <summary>A rectangle at a position from its anchors, with a size.</summary>
    public static void Place(this RectTransform rect, Vector2 anchoredPosition, Vector2 size)
    {
        rect.AnchoredPosition = anchoredPosition;
        rect.SizeDelta = size;
    }

    /// <summary>Scales the width and height alike, the depth kept at one.</summary>
    public static void ScaleTo(this Transform transform, float scale) => transform.LocalScale = new Vector3(scale, scale, 1);

    /// <summary>A rectangle hanging by its middle from its parent's middle, at an offset from it.</summary>
    public static void CentreAt(this RectTransform rect, Vector2 offset, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Place(offset, size);
    }
}
