/*
 * Answers size queries for the layout groups and fitters, and writes the rectangles that groups
 * decide on. A query on an object with a group calls back into that group, which queries its own
 * children, so measuring recurses down the tree. Axis 0 is width and 1 is height throughout.
 */
namespace Kavro.Engine;

/// <summary>The sizes layout reads from an object: its layout element, else its layout group, else its graphic.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var element = rt.SceneObject.GetComponent<LayoutElement>();
        var v = element is null ? -1 : axis == 0 ? element.MinWidth : element.MinHeight;
        if (v >= 0)
        {
            return v;
        }

        if (rt.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            return group.GetMinSize(axis);
        }

        return 0;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var element = rt.SceneObject.GetComponent<LayoutElement>();
        var v = element is null ? -1 : axis == 0 ? element.PreferredWidth : element.PreferredHeight;
        // An explicit preferred size is returned as it is, even when it is below the minimum.
        if (v >= 0)
        {
            return v;
        }

        if (rt.SceneObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            return group.GetPreferredSize(axis);
        }

        // The first enabled graphic in component order decides; its size is raised to the minimum,
        // so an element with MinWidth 80 over an image 50 wide gives 80.
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is Graphic { Enabled: true } g)
            {
                var s = g.PreferredSize;
                return Math.Max(GetMinSize(rt, axis), axis == 0 ? s.X : s.Y);
            }
        }

        // With no preference from any source, the minimum stands in, which is 0 if that is unset
        // too.
        return GetMinSize(rt, axis);
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var element = rt.SceneObject.GetComponent<LayoutElement>();
        var v = element is null ? -1 : axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
        // Unset becomes weight 0, so the child takes spare space only where its group forces
        // expansion.
        return v >= 0 ? v : 0;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);

    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>Places a child's rectangle at (x, y) from its parent's top-left corner with the given size.</summary>
    internal static void Place(RectTransform child, float x, float y, float width, float height)
    {
        // Y runs upward in anchors, so (0, 1) is the top left. With both anchors on one point the
        // parent's size drops out and SizeDelta is the whole size.
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft)
        {
            child.AnchorMin = topLeft;
        }

        if (child.AnchorMax != topLeft)
        {
            child.AnchorMax = topLeft;
        }

        var size = new Vector2(width, height);
        if (child.SizeDelta != size)
        {
            child.SizeDelta = size;
        }

        var pivot = child.Pivot;
        // Layout measures y downward to the child's top edge, while the anchored position runs
        // upward to its pivot. For x 10, y 20, size 100 by 50 and a centred pivot this gives (60,
        // -45).
        var position = new Vector2(x + pivot.X * width, -(y + (1 - pivot.Y) * height));
        // The AnchoredPosition setter writes the transform without comparing, so this test spares
        // settled children a write on each pass.
        if (child.AnchoredPosition != position)
        {
            child.AnchoredPosition = position;
        }
    }

    /// <summary>Alignment as fractions: 0 left or top, 0.5 centre, 1 right or bottom.</summary>
    internal static Vector2 AlignmentFractions(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new(0, 0),
        TextAnchor.UpperCenter => new(0.5f, 0),
        TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1),
        TextAnchor.LowerCenter => new(0.5f, 1),
        _ => new(1, 1),
    };
}
