/*
 * Resizes its object to the minimum or preferred size that LayoutUtility measures, one axis at a
 * time. LayoutPass calls Fit before the same object's groups arrange, so children are placed
 * inside the new size. Width goes first, because a flexible grid's preferred height depends on it.
 */
namespace Kavro.Engine;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its object's rectangle to what its content asks for (its layout group, or its text or image).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public FitMode VerticalFit
    {
        get;
        set => UiRegistry.Change(ref field, value);
    }

    public void Fit()
    {
        var rt = RectTransform.Of(SceneObject);
        for (var axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained)
            {
                continue;
            }

            var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            var current = axis == 0 ? rt.Width : rt.Height;
            // Within the tolerance nothing is written, so float rounding cannot raise a layout
            // change every frame.
            if (Math.Abs(current - size) > 1e-4f)
            {
                rt.SetSizeWithCurrentAnchors(axis, size);
            }
        }
    }
}
