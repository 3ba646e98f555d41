namespace Kavro.Scenes;

/// <summary>
/// Places and scales that take effect only where they are new. A rectangle's size, anchors and
/// pivot already ignore an equal value; its position and a transform's scale do not, and setting
/// them marks the world as moved. Frames that fit themselves every frame go through here so that a
/// steady screen moves nothing.
/// </summary>
internal static class SteadyRect
{
    public static void MoveTo(this RectTransform rect, Vector2 anchoredPosition)
    {
        if (rect.AnchoredPosition != anchoredPosition)
        {
            rect.AnchoredPosition = anchoredPosition;
        }
    }

    /// <summary>Moves and sizes a rectangle, each only where it is new.</summary>
    public static void PlaceAt(this RectTransform rect, Vector2 anchoredPosition, Vector2 size)
    {
        rect.MoveTo(anchoredPosition);
        rect.SizeDelta = size;
    }

    /// <summary>Scales the width and height alike, the depth kept at one.</summary>
    public static void ScaleTo(this Transform transform, float scale)
    {
        var local = new Vector3(scale, scale, 1);
        if (transform.LocalScale != local)
        {
            transform.LocalScale = local;
        }
    }

    /// <summary>A rectangle hanging by its middle from its parent's middle, at an offset from it.</summary>
    public static void CentreAt(this RectTransform rect, Vector2 offset, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.MoveTo(offset);
        rect.SizeDelta = size;
    }
}
