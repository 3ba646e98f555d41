/*
 * Measures and places children along a main axis, 0 for X or 1 for Y, that the subclass passes in;
 * the other axis is the cross axis. Total adds child sizes up along the main axis and takes the
 * largest across it, and measuring recurses through LayoutUtility into nested groups. Arrange
 * starts from the preferred sizes, shares out spare main space by flexible weight, then places the
 * children one after another.
 */
namespace Kavro.Engine;

/// <summary>Lays the children out in one row or one column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected HorizontalOrVerticalLayoutGroup(int axis) => Axis = axis;

    /// <summary>0 for a row, 1 for a column.</summary>
    protected int Axis { get; }

    public float Spacing
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public bool ChildControlWidth
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = true;

    public bool ChildControlHeight
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = true;

    public bool ChildForceExpandWidth
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = true;

    public bool ChildForceExpandHeight
    {
        get;
        set => UiRegistry.Change(ref field, value);
    } = true;

    public bool ReverseArrangement
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A controlled axis uses the size the child asks for; an uncontrolled one uses its present
    /// rectangle, so minimum and preferred are then the same.
    /// </summary>
    private float ChildSize(RectTransform rt, int axis, bool preferred) =>
        Controls(axis)
            ? preferred ? LayoutUtility.GetPreferredSize(rt, axis) : LayoutUtility.GetMinSize(rt, axis)
            : axis == 0 ? rt.Width : rt.Height;

    private float PaddingOf(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    public override float GetMinSize(int axis) => Total(axis, preferred: false);

    public override float GetPreferredSize(int axis) => Total(axis, preferred: true);

    private float Total(int axis, bool preferred)
    {
        var children = LayoutChildren();
        if (axis == Axis)
        {
            var sum = children.Sum(c => ChildSize(c, axis, preferred));
            return PaddingOf(axis) + sum + Spacing * Math.Max(0, children.Count - 1);
        }

        return PaddingOf(axis) + (children.Count == 0 ? 0 : children.Max(c => ChildSize(c, axis, preferred)));
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        if (ReverseArrangement)
        {
            // LayoutChildren builds a new list on each call, so reversing it leaves the
            // hierarchy's order alone.
            children.Reverse();
        }

        var size = RectTransform.Size;
        var align = LayoutUtility.AlignmentFractions(ChildAlignment);
        var main = Axis;
        var cross = 1 - Axis;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = cross == 0 ? inner.X : inner.Y;

        var sizes = children.Select(c => ChildSize(c, main, preferred: true)).ToArray();
        var used = sizes.Sum() + Spacing * Math.Max(0, children.Count - 1);
        var extra = innerMain - used;
        // Forced expansion gives each child a weight of at least 1; a larger flexible size of its
        // own still wins.
        var flexible = children.Select(c => Math.Max(LayoutUtility.GetFlexibleSize(c, main), Expands(main) ? 1f : 0f)).ToArray();
        var flexSum = flexible.Sum();
        var slotExtra = new float[children.Count];
        if (extra > 0 && flexSum > 0)
        {
            for (var i = 0; i < children.Count; i++)
            {
                // With 300 inside, children of 50 and 100 and a gap of 10, 140 is spare: weights 1
                // and 1 add 70 each, weights 3 and 1 add 105 and 35.
                slotExtra[i] = extra * flexible[i] / flexSum;
            }

            // The slots now hold all the spare space, so alignment must not shift the row again.
            extra = 0;
        }

        // A negative rest counts as zero: children that need more room than there is start at the
        // padding, keep their preferred sizes and run past the far edge.
        var pos = (main == 0 ? Padding.Left : Padding.Top) + Math.Max(0, extra) * (main == 0 ? align.X : align.Y);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var slot = sizes[i] + slotExtra[i];
            var mainSize = Controls(main) ? slot : sizes[i];
            // An uncontrolled child keeps its size and is aligned within its widened slot: 50 wide
            // in a slot of 120, centred, it moves 35.
            var mainPos = pos + (Controls(main) ? 0 : (slot - mainSize) * (main == 0 ? align.X : align.Y));

            var crossPreferred = ChildSize(child, cross, preferred: true);
            // Across the main axis a controlled child fills the inner size if it expands or is
            // flexible, otherwise it takes its preferred size capped to the inner size. An
            // uncontrolled child is not capped.
            var crossSize = Controls(cross)
                ? (Expands(cross) || LayoutUtility.GetFlexibleSize(child, cross) > 0 ? innerCross : Math.Min(crossPreferred, innerCross))
                : crossPreferred;
            var crossAlign = cross == 0 ? align.X : align.Y;
            var crossPos = (cross == 0 ? Padding.Left : Padding.Top) + (innerCross - crossSize) * crossAlign;

            if (main == 0)
            {
                LayoutUtility.Place(child, mainPos, crossPos, mainSize, crossSize);
            }
            else
            {
                LayoutUtility.Place(child, crossPos, mainPos, crossSize, mainSize);
            }

            // Advances by the slot, not the child's size, so space an uncontrolled child leaves
            // unused is kept.
            pos += slot + Spacing;
        }
    }
}
