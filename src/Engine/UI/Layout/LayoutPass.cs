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

        // By index: the pass runs over every interface object each frame.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter { Enabled: true } fitter)
            {
                fitter.Fit();
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup { Enabled: true } group)
            {
                group.Arrange();
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }
}
