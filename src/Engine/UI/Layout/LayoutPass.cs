namespace Kavro.Engine;

/// <summary>Top-down layout of one canvas tree: size fitters first, then the groups arrange their children.</summary>
internal static class LayoutPass
{
    public static void Run(RectTransform root) => Visit(root.Transform);

    private static void Visit(Transform t)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is ContentSizeFitter { Enabled: true } fitter)
            {
                fitter.Fit();
            }
        }

        foreach (var c in obj.Components)
        {
            if (c is LayoutGroup { Enabled: true } group)
            {
                group.Arrange();
            }
        }

        foreach (var child in t.Children)
        {
            Visit(child);
        }
    }
}
