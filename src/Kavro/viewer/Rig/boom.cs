namespace Kavro.Viewer;

// The explode component keeps the name the scenes and the toolbar know it by.
#pragma warning disable CS8981

/// <summary>
/// The explode view: four fingers that spread and lift push every structure away from the world
/// origin by <see cref="num"/>; four that close and lift bring them back.
/// </summary>
public sealed class boom : Component
#pragma warning restore CS8981
{
    /// <summary>Topics whose layout is not exploded.</summary>
    private static readonly string[] s_fixedTopics = ["SA0000000", "SA1000000"];

    /// <summary>The explode component of the active scene.</summary>
    public static boom? instance;

    /// <summary>The explode factor.</summary>
    public float num = 5f;

    /// <summary>The model is exploded.</summary>
    public bool isboom;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated() => instance = this;

    /// <summary>Scales the layout of every structure about the world origin, once until it is brought back.</summary>
    public void Boom()
    {
        if (isboom || !SceneObject.ActiveInHierarchy || Array.IndexOf(s_fixedTopics, PublicClass.app?.app_id) >= 0)
        {
            return;
        }

        Move(explode: true);
        isboom = true;
    }

    /// <summary>Brings an exploded layout back together.</summary>
    public void ClearBoom()
    {
        if (!isboom || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        Move(explode: false);
        isboom = false;
    }

    private void Move(bool explode)
    {
        foreach (var model in PublicClass.AllModels)
        {
            if (model.Alive() is { } m)
            {
                var position = m.Transform.Position;
                m.Transform.Position = explode ? position * num : position / num;
            }
        }
    }
}
