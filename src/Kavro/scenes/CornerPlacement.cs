namespace Kavro.Scenes;

/// <summary>Pins a widget to a corner of its parent (anchors and pivot on the corner), offset from it.</summary>
internal static class CornerPlacement
{
    public static void Place(SceneObject widget, Vector2 corner, Vector2 offset)
    {
        var rect = widget.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.AnchoredPosition = offset;
    }
}
