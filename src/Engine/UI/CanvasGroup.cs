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
        foreach (var g in GroupsOf(obj))
        {
            alpha *= g.Alpha;
        }

        return alpha;
    }

    public static bool AllowsInteraction(SceneObject obj) => GroupsOf(obj).All(g => g.Interactable);

    public static bool AllowsRaycasts(SceneObject obj) => GroupsOf(obj).All(g => g.BlocksRaycasts);

    private static IEnumerable<CanvasGroup> GroupsOf(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled)
                {
                    continue;
                }

                yield return g;
                if (g.IgnoreParentGroups)
                {
                    yield break;
                }
            }
        }
    }
}
