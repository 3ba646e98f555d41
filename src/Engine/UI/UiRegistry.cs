using System.Runtime.CompilerServices;

namespace Kavro.Engine;

/// <summary>The live canvases of one runtime, in the order they were enabled, and the layout pass over them.</summary>
internal sealed class UiRegistry
{
    private sealed class CanvasOverlay(Runtime runtime) : IScreenOverlay
    {
        // Over any other overlay: the interface is what the user sees on top.
        public int SortOrder => 1000;

        public void Draw(SkiaSharp.SKCanvas canvas, int width, int height) => UiPainter.Draw(runtime, canvas, width, height);
    }

    private static readonly ConditionalWeakTable<Runtime, UiRegistry> s_registries = new();

    private UiRegistry(Runtime runtime) => Overlay = new CanvasOverlay(runtime);

    public static UiRegistry Of(Runtime runtime) => s_registries.GetValue(runtime, static r => new UiRegistry(r));

    private readonly List<Canvas> _roots = [];

    public List<Canvas> Canvases { get; } = [];

    /// <summary>Draws this runtime's canvases over its screen image.</summary>
    public IScreenOverlay Overlay { get; }

    /// <summary>
    /// Root screen-space canvases, drawn in this order (the last is on top): by sorting order, equal
    /// orders in the order they were enabled. The list is reused by the next call (pointers ask every frame).
    /// </summary>
    public List<Canvas> RootCanvasesInDrawOrder()
    {
        _roots.Clear();
        foreach (var c in Canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsScreenSpace || !c.IsRootCanvas)
            {
                continue;
            }

            var at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > c.SortingOrder)
            {
                at--;
            }

            _roots.Insert(at, c);
        }

        return _roots;
    }

    public void UpdateLayout()
    {
        foreach (var canvas in Canvases.ToArray())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            canvas.FitToScreen();
            LayoutPass.Run(canvas.RectTransform);
        }
    }

    /// <summary>Active graphics under a canvas in drawing order: parents before children, siblings in order.</summary>
    public static void CollectGraphics(Transform t, List<Graphic> into)
    {
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }

        // By index: this runs over every interface object for each pointer each frame.
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                into.Add(g);
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectGraphics(children[i], into);
        }
    }
}
