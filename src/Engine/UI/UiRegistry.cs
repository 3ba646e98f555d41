namespace Kavro.Engine;

/// <summary>
/// The interface side of one runtime: its live canvases (in the order they were enabled), and for
/// each root canvas the draw order of its graphics and the order of its layout components. Both
/// orders are walks of the canvas's tree, kept until the lifecycle's hierarchy version moves on, so
/// the pointers and the layout of an unchanged interface walk nothing. Layout runs only when
/// something it reads changed: the hierarchy, the screen, a camera's viewport (which a camera canvas
/// covers), or a size, anchor, text or layout setting (each of which moves <see cref="LayoutVersion"/> on).
/// </summary>
internal sealed class UiRegistry : IRuntimeSystem
{
    // Passes a change may take to settle (a fitter sized by a group that a later group resizes).
    private const int MaxPasses = 4;

    private static int s_layoutVersion;

    /// <summary>Moves on whenever something layout reads changes, in any runtime.</summary>
    public static int LayoutVersion => Volatile.Read(ref s_layoutVersion);

    /// <summary>A size, anchor, pivot, text or layout setting changed: the next layout pass runs.</summary>
    public static void LayoutChanged() => Interlocked.Increment(ref s_layoutVersion);

    /// <summary>Sets a setting that layout reads; a new value makes the next layout pass run.</summary>
    public static void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LayoutChanged();
        }
    }

    internal static void ResetForNewProcess() => s_layoutVersion = 0;

    private (int Hierarchy, int Layout, int Views, int Width, int Height) _laidOut = (-1, -1, -1, -1, -1);

    /// <summary>Layout passes run so far (a test's window into whether an unchanged frame lays out).</summary>
    public int LayoutPasses { get; private set; }

    private sealed class CanvasOverlay(Runtime runtime) : IScreenOverlay, ICameraOverlay
    {
        // Over any other overlay: the interface is what the user sees on top.
        public int SortOrder => 1000;

        public void Draw(SkiaSharp.SKCanvas canvas, int width, int height) => UiPainter.Draw(runtime, canvas, width, height);

        public bool DrawsFor(Camera camera)
        {
            foreach (var c in Of(runtime).RootCanvasesInDrawOrder())
            {
                if (DrawnBy(c, camera))
                {
                    return true;
                }
            }

            return false;
        }

        public void Draw(Camera camera, SkiaSharp.SKCanvas canvas, int width, int height) => UiPainter.Draw(runtime, camera, canvas, width, height);
    }

    /// <summary>What a walk of one root canvas's tree found, and the hierarchy version it was taken at.</summary>
    private sealed class CanvasOrder
    {
        public int Version = -1;
        public readonly List<Graphic> Graphics = [];
        public readonly List<Component> Layout = [];
    }

    private readonly Runtime _runtime;
    private readonly List<Canvas> _roots = [];
    private readonly List<Canvas> _laying = [];
    private readonly Dictionary<Canvas, CanvasOrder> _orders = new(ReferenceEqualityComparer.Instance);

    private UiRegistry(Runtime runtime)
    {
        _runtime = runtime;
        Overlay = new CanvasOverlay(runtime);
    }

    public static UiRegistry Of(Runtime runtime) => runtime.FindSystem<UiRegistry>() ?? runtime.AddSystem(new UiRegistry(runtime));

    public LiveSet<Canvas> Canvases => _runtime.Live.Of<Canvas>();

    /// <summary>Draws this runtime's overlay canvases over its screen image.</summary>
    public IScreenOverlay Overlay { get; }

    /// <summary>Draws this runtime's camera canvases after their cameras.</summary>
    public ICameraOverlay CameraOverlay => (ICameraOverlay)Overlay;

    /// <summary>A canvas stopped taking part: its walks are dropped with it.</summary>
    public void Forget(Canvas canvas) => _orders.Remove(canvas);

    /// <summary>
    /// Root screen-space canvases that show, in the order they are drawn (the last is on top): the
    /// camera canvases with their cameras, by the cameras' depths, then the overlays; within each,
    /// by sorting order, equal orders in the order they were enabled. The list is reused by the next
    /// call (pointers ask every frame).
    /// </summary>
    public List<Canvas> RootCanvasesInDrawOrder()
    {
        _roots.Clear();
        foreach (var c in Canvases)
        {
            if (!c.IsScreenSpace || !c.IsShown || !c.IsRootCanvas)
            {
                continue;
            }

            var at = _roots.Count;
            while (at > 0 && DrawsAfter(_roots[at - 1], c))
            {
                at--;
            }

            _roots.Insert(at, c);
        }

        return _roots;
    }

    // Overlays after every camera canvas, camera canvases by their cameras' depths, then sorting orders.
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        var (ca, cb) = (a.DrawingCamera, b.DrawingCamera);
        if ((ca is null) != (cb is null))
        {
            return ca is null;
        }

        if (ca is not null && cb is not null && ca.Depth != cb.Depth)
        {
            return ca.Depth > cb.Depth;
        }

        return a.SortingOrder > b.SortingOrder;
    }

    /// <summary>Whether a canvas that shows is drawn by <paramref name="camera"/> (none: the overlays).</summary>
    public static bool DrawnBy(Canvas canvas, Camera? camera) => ReferenceEquals(canvas.DrawingCamera, camera);

    /// <summary>
    /// Fits each active root canvas to the screen, then runs its size fitters and layout groups
    /// top-down, again while a pass changes what the next one reads; nothing when nothing changed.
    /// </summary>
    public void UpdateLayout()
    {
        for (var pass = 0; ; pass++)
        {
            var state = (_runtime.Lifecycle.HierarchyVersion, LayoutVersion, Camera.ViewVersion, _runtime.Platform.ScreenWidth, _runtime.Platform.ScreenHeight);
            if (state == _laidOut)
            {
                return;
            }

            if (pass == MaxPasses)
            {
                // What still moves after the last pass is taken on the next frame.
                _laidOut = (-1, -1, -1, -1, -1);
                return;
            }

            _laidOut = state;
            LayOut();
        }
    }

    private void LayOut()
    {
        LayoutPasses++;
        // Layout may enable or disable things: it walks a copy of the canvases.
        _laying.Clear();
        foreach (var canvas in Canvases)
        {
            _laying.Add(canvas);
        }

        foreach (var canvas in _laying)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            canvas.FitToScreen();
            foreach (var c in OrderOf(canvas).Layout)
            {
                switch (c)
                {
                    case ContentSizeFitter { Enabled: true } fitter:
                        fitter.Fit();
                        break;
                    case LayoutGroup { Enabled: true } group:
                        group.Arrange();
                        break;
                }
            }

            // Scroll bars follow their content once it has its size.
            foreach (var c in OrderOf(canvas).Layout)
            {
                if (c is ScrollRect { Enabled: true } scroll)
                {
                    scroll.RefreshScrollbars();
                }
            }
        }

        _laying.Clear();
    }

    /// <summary>Active graphics under a root canvas in drawing order: parents before children, siblings in order.</summary>
    public List<Graphic> GraphicsOf(Canvas canvas) => OrderOf(canvas).Graphics;

    private CanvasOrder OrderOf(Canvas canvas)
    {
        if (!_orders.TryGetValue(canvas, out var order))
        {
            order = new CanvasOrder();
            _orders[canvas] = order;
        }

        var version = _runtime.Lifecycle.HierarchyVersion;
        if (order.Version != version)
        {
            order.Graphics.Clear();
            order.Layout.Clear();
            Walk(canvas.Transform, order);
            order.Version = version;
        }

        return order;
    }

    private static void Walk(Transform t, CanvasOrder into)
    {
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }

        var components = t.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                into.Graphics.Add(g);
            }
        }

        // Per object its size fitters first, then its groups: a group arranges children already sized.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter)
            {
                into.Layout.Add(components[i]);
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup or ScrollRect)
            {
                into.Layout.Add(components[i]);
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], into);
        }
    }
}
