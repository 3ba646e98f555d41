namespace Kavro.Engine;

/// <summary>Opacity, interactivity and ray-cast blocking for an object and everything below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one no longer count for its tree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups above and on an object.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    public static bool AllowsInteraction(SceneObject obj) => AllGroups(obj, static g => g.Interactable);

    public static bool AllowsRaycasts(SceneObject obj) => AllGroups(obj, static g => g.BlocksRaycasts);

    // Walked for every graphic under the pointer each frame, so by index and without a list of the groups.
    private static bool AllGroups(SceneObject obj, Func<CanvasGroup, bool> test)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                {
                    if (!test(g))
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
