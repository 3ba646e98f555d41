namespace Kavro.Viewer;

/// <summary>
/// Keeps the structure an explaining panel names in the part of the screen the panel leaves: when
/// a panel opens on a structure (or turns to another, or the screen changes), and the camera has
/// come to rest, the camera is panned in its own plane, as a two-finger pan would, so that the
/// structure's middle comes to the middle of the largest part of the screen beside the panel,
/// the camera first stepping back (within the zoom limits) when the structure is bigger than it. A
/// structure already clear of the panel is left where it is; the user's later turns and pans stay.
/// </summary>
public sealed class ExplainedViewFrame : Component
{
    /// <summary>The frame of the viewer that runs.</summary>
    public static ExplainedViewFrame? Instance { get; private set; }

    /// <summary>The viewer's own explanation panel, which explains the picking's structure.</summary>
    public XT_TouchContorl? Picking;

    /// <summary>The most of a structure's box on the screen a panel may cover before the view makes way.</summary>
    public const float MostCovered = 0.15f;

    /// <summary>The most of the free part's width or height a structure's box takes once framed.</summary>
    public const float MostFilled = 0.9f;

    private SceneObject? _panel;
    private SceneObject? _chosen;
    private Bounds? _region;
    private (SceneObject? Panel, SceneObject? Chosen, Bounds? Region, Rect At, Vector2 Screen) _framedFor;
    private Vector3 _eyeBefore = new(float.NaN);

    public static void ResetForNewProcess() => Instance = null;

    /// <summary>A panel of a mode now explains <paramref name="chosen"/> (none: the viewer's own panel explains what the picking holds).</summary>
    public static void Explain(SceneObject? panel, SceneObject? chosen)
    {
        if (Instance.Alive() is { } frame)
        {
            (frame._panel, frame._chosen, frame._region) = (panel, chosen, null);
        }
    }

    /// <summary>The camera was put to a pose of a mode's own: what is explained is framed again once it stands, though it is the same.</summary>
    public static void FrameAgain()
    {
        if (Instance.Alive() is { } frame)
        {
            frame._framedFor = default;
        }
    }

    /// <summary>A panel of a mode now explains what lies at a point of the world (the point a stored view of it looks at).</summary>
    public static void Explain(SceneObject? panel, Vector3 point) => Explain(panel, new Bounds(point, Vector3.Zero));

    /// <summary>A panel of a mode now explains what lies in a box of the world (the points of a meridian).</summary>
    public static void Explain(SceneObject? panel, Bounds region)
    {
        if (Instance.Alive() is { } frame)
        {
            (frame._panel, frame._chosen, frame._region) = (panel, null, region);
        }
    }

    protected override void OnEnabled() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnLateFrame()
    {
        var (panel, chosen, region) = _panel.Alive() is { ActiveInHierarchy: true } own
            ? (own, _chosen.Alive(), _region)
            : (Picking.Alive()?.expPanel.Alive(), Picking.Alive()?.CurrentExpModel.Alive()?.SceneObject, null);
        var platform = Runtime.Current.Platform;
        var screen = new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight);
        if (panel is not { ActiveInHierarchy: true } || (chosen is null && region is null) || panel.GetComponent<RectTransform>() is not { } area
            || Interaction.instance.Alive()?.Camera is not { } camera)
        {
            return;
        }

        var at = Intersect(area.ScreenRect, screen);
        var key = (panel, chosen, region, at, screen.Size);
        var eye = camera.Transform.Position;
        if (key == _framedFor || at.Width < 1 || at.Height < 1)
        {
            return;
        }

        // A camera still flying to its place is framed once it stands.
        if (eye != _eyeBefore)
        {
            _eyeBefore = eye;
            return;
        }

        _framedFor = key;
        var world = chosen is not null ? Bounds(chosen) : region;
        if (world is not { } bounds || ScreenBox(camera, bounds) is not { } box)
        {
            return;
        }

        // A structure is clear when the panel covers little of it; a box of points, when the panel
        // covers none of it (a point half under it is hidden) and the toolbar leaves it whole in
        // view; a point, when it lies in the free part, an eighth of it from its edges.
        var view = FreeView(screen);
        var free = LargestBeside(view, at);
        var over = Intersect(at, box);
        var clear = box.Width * box.Height <= 0
            ? new Rect(free.X + (free.Width / 8), free.Y + (free.Height / 8), free.Width * 0.75f, free.Height * 0.75f).Contains(box.Center)
            : chosen is null
                ? over.Width * over.Height <= 0 && Holds(view, box)
                : over.Width * over.Height <= MostCovered * box.Width * box.Height && !at.Contains(box.Center);
        if (clear)
        {
            return;
        }

        // A structure bigger than the free part is seen whole: the camera steps back until it fits.
        if (Interaction.instance.Alive() is { } rig && (box.Width > free.Width * MostFilled || box.Height > free.Height * MostFilled))
        {
            var farther = Math.Max(box.Width / (free.Width * MostFilled), box.Height / (free.Height * MostFilled));
            rig.ZoomWithinLimits(rig.distance * farther);
            eye = camera.Transform.Position;
            if (ScreenBox(camera, bounds) is not { } seen)
            {
                return;
            }

            box = seen;
        }

        var centre = bounds.Center;
        var depth = Vector3.Dot(centre - eye, camera.Transform.Forward);
        var worldPerPixel = ViewDepth.WorldPerUnit(camera.FieldOfView, depth, screen.Height);
        var move = (free.Center - box.Center) * worldPerPixel;
        camera.Transform.Position = eye - (camera.Transform.Right * move.X) - (camera.Transform.Up * move.Y);
        _eyeBefore = camera.Transform.Position;
    }

    /// <summary>The part of the screen the toolbar's strips and columns leave to the view.</summary>
    public static Rect FreeView(Rect screen)
    {
        var share = ViewerScreen.FreeView(screen.Width, screen.Height);
        var (w, h) = (screen.Width * share.X, screen.Height * share.Y);
        return new Rect(screen.X + ((screen.Width - w) / 2), screen.Y + ((screen.Height - h) / 2), w, h);
    }

    /// <summary>The largest of the four strips of a part of the screen beside a panel: left, right, below and above it.</summary>
    public static Rect LargestBeside(Rect screen, Rect panel)
    {
        var strips = StripsBeside.Of(screen, panel);
        var best = strips[0];
        foreach (var strip in strips)
        {
            if (strip.Width * strip.Height > best.Width * best.Height)
            {
                best = strip;
            }
        }

        return best;
    }

    /// <summary>The box a box of the world takes on the screen (none: a corner lies behind the camera).</summary>
    public static Rect? ScreenBox(Camera camera, Bounds bounds)
    {
        var (min, max) = (bounds.Min, bounds.Max);
        var (lo, hi) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var k = 0; k < 8; k++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z));
            if (p.Z <= 0)
            {
                return null;
            }

            (lo, hi) = (Vector2.Min(lo, p.AsVector2()), Vector2.Max(hi, p.AsVector2()));
        }

        return Rect.FromMinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    private static Bounds? Bounds(SceneObject structure)
    {
        Bounds? box = null;
        foreach (var r in structure.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || r.Bounds.Size == Vector3.Zero)
            {
                continue;
            }

            var b = box ?? r.Bounds;
            b.Encapsulate(r.Bounds);
            box = b;
        }

        return box;
    }

    private static bool Holds(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    private static Rect Intersect(Rect a, Rect b)
    {
        var (x0, y0) = (Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        return Rect.FromMinMax(x0, y0, Math.Max(x0, Math.Min(a.XMax, b.XMax)), Math.Max(y0, Math.Min(a.YMax, b.YMax)));
    }
}
