namespace Kavro.Viewer;

/// <summary>
/// Keeps the structure an explaining panel names in the part of the screen the panel leaves: when
/// a panel opens on a structure (or turns to another, or the screen changes), and the camera has
/// come to rest, the camera is panned in its own plane, as a two-finger pan would, so that the
/// structure's middle comes to the middle of the largest part of the screen beside the panel,
/// the camera first stepping back (within the zoom limits) when the structure is bigger than it. A
/// structure already clear of the panel is left where it is; the user's later turns and pans stay.
/// A mode that names the body the structure belongs to (the whole skull, the whole arm) has the two
/// framed together: stepped back until they fit the largest part beside the panel and kept a gap
/// away from it, or, where the zoom limits leave no such room, the structure itself kept in sight.
/// A panel opened over the view that explains nothing (the structure tree, <see cref="MakeWay"/>)
/// has the view make way while it shows: the body framed beside it, and put back as it stood once
/// the panel closes, unless the user has panned or zoomed it since.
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

    /// <summary>The gap kept between a framed body and the panel, as a share of the screen's short side.</summary>
    public const float Apart = 0.02f;

    // A box projected through a perspective grows off the view's axis: the framing looks again a few times.
    private const int FramingPasses = 3;

    private SceneObject? _panel;
    private SceneObject? _chosen;
    private Bounds? _region;
    private Model[]? _body;
    private ISelfSizingPanel? _panelFit;
    private (SceneObject? Panel, SceneObject? Chosen, Bounds? Region, Model[]? Body, Rect At, Vector2 Screen) _framedFor;
    private Vector3 _eyeBefore = new(float.NaN);
    private Way? _way;

    // The panel the view makes way for, the body it last framed beside it, and the camera's place
    // (its local position under the pivot and the rig's distance) before and after the framing.
    private sealed class Way(SceneObject panel)
    {
        public readonly SceneObject Panel = panel;
        public SceneObject? Framed;
        public (Vector3 Local, float Distance)? Before;
        public Vector3? After;
    }

    // The topic's body as it is now: the host may put another topic in place while the panel shows,
    // which makes a new root for it.
    private static SceneObject? TopicBody => PublicClass.Transform_parent.Alive()?.SceneObject;

    public static void ResetForNewProcess() => Instance = null;

    /// <summary>
    /// A panel of a mode now explains <paramref name="chosen"/> (none: the viewer's own panel explains
    /// what the picking holds), part of <paramref name="body"/> when given, whose shown models are framed with it.
    /// </summary>
    public static void Explain(SceneObject? panel, SceneObject? chosen, Model[]? body = null)
    {
        if (Instance.Alive() is { } frame)
        {
            (frame._panel, frame._chosen, frame._region, frame._body) = (panel, chosen, null, body);
            frame._panelFit = panel?.GetComponent<ISelfSizingPanel>();
        }
    }

    /// <summary>
    /// A panel that explains nothing now opens over the view (the structure tree): while it shows, the
    /// topic's body (the one on screen, a topic put in place meanwhile too) is framed whole beside it,
    /// before any mode's own panel; once it closes, the camera goes back where it stood before, unless
    /// it was moved meanwhile.
    /// </summary>
    public static void MakeWay(SceneObject panel)
    {
        if (Instance.Alive() is { } frame && frame._way?.Panel != panel)
        {
            // Opened again where it stood before, it makes way again, though nothing else changed.
            frame._way = new Way(panel);
            frame._framedFor = default;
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
    public static void Explain(SceneObject? panel, Vector3 point, Model[]? body = null) => Explain(panel, new Bounds(point, Vector3.Zero), body);

    /// <summary>A panel of a mode now explains what lies in a box of the world (the points of a meridian).</summary>
    public static void Explain(SceneObject? panel, Bounds region, Model[]? body = null)
    {
        if (Instance.Alive() is { } frame)
        {
            (frame._panel, frame._chosen, frame._region, frame._body) = (panel, null, region, body);
            frame._panelFit = panel?.GetComponent<ISelfSizingPanel>();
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
        var (panel, chosen, region, body) = _panel.Alive() is { ActiveInHierarchy: true } own
            ? (own, _chosen.Alive(), _region, _body)
            : (Picking.Alive()?.expPanel.Alive(), Picking.Alive()?.CurrentExpModel.Alive()?.SceneObject, null, null);
        if (panel == _panel)
        {
            _panelFit?.Fit();
        }

        var platform = Runtime.Current.Platform;
        var screen = new Rect(0, 0, platform.ScreenWidth, platform.ScreenHeight);
        // A panel slid away off the screen explains nothing for now.
        var explains = panel is { ActiveInHierarchy: true } && (chosen is not null || region is not null) && panel.GetComponent<RectTransform>() is { } rect
            && Intersect(rect.ScreenRect, screen) is { Width: >= 1, Height: >= 1 } ? rect : null;
        var way = _way is { Panel: { ActiveInHierarchy: true } } open ? open : GiveWayBack();
        if ((explains is null && way is null) || Interaction.instance.Alive()?.Camera is not { } camera)
        {
            return;
        }

        // A camera still flying to its place is framed once it stands; one standing is framed in the
        // frame the panel opens, so no picture shows the panel on what it explains. A mode often
        // starts the flight to the structure's stored view in the same tap: its moves are waited for too.
        var eye = camera.Transform.Position;
        var stands = eye == _eyeBefore;
        _eyeBefore = eye;

        // A flight of the pivot (a tap's glide to a pin, a mode's stored view) moves what was framed
        // before it: once it lands, the framing looks again, though the panel explains the same. A
        // zoom alone (the slider's glide) is the user's, and stays. A camera that stands is not flying.
        if (!stands && Interaction.instance.Alive()?.Pivot is { } pivot && Tweens.IsActive(pivot))
        {
            _framedFor = default;
            return;
        }

        var at = Intersect((way?.Panel.GetComponent<RectTransform>() ?? explains)!.ScreenRect, screen);
        var key = way is null ? (panel, chosen, region, body, at, screen.Size) : (way.Panel, explains is null ? TopicBody : chosen, explains is null ? null : region, body, at, screen.Size);
        if (key == _framedFor || at.Width < 1 || at.Height < 1 || !stands || Flying())
        {
            return;
        }

        _framedFor = key;
        if (way is not null)
        {
            MakeWayNow(way, camera, screen, at, explains is null ? null : (Intersect(explains.ScreenRect, screen), chosen, region, body));
            return;
        }

        var world = chosen is not null ? SceneModels.DrawnBounds(chosen) : region;
        if (world is not { } bounds || ScreenBox(camera, bounds) is not { } box)
        {
            return;
        }

        if (body is not null)
        {
            FrameWithBody(camera, bounds, body, screen, at, FreeView(screen));
            _eyeBefore = camera.Transform.Position;
            return;
        }

        // A structure is clear when the panel covers little of it; a box of points, when the panel
        // covers none of it (a point half under it is hidden); a point, when it lies in the free
        // part, an eighth of it from its edges.
        var free = LargestBeside(FreeView(screen), at);
        var over = Intersect(at, box);
        var clear = box.Width * box.Height <= 0
            ? new Rect(free.X + (free.Width / 8), free.Y + (free.Height / 8), free.Width * 0.75f, free.Height * 0.75f).Contains(box.Center)
            : chosen is null
                ? over.Width * over.Height <= 0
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
            if (ScreenBox(camera, bounds) is not { } seen)
            {
                return;
            }

            box = seen;
        }

        Pan(camera, bounds.Center, free.Center - box.Center, screen);
        _eyeBefore = camera.Transform.Position;
    }

    // The view makes way for a panel opened over it: what an explaining panel shows explains (with
    // its body), kept off that panel, or else the topic's body, stands whole in the part of the free
    // view beside the panel where it shows largest, a gap away from it.
    private void MakeWayNow(Way way, Camera camera, Rect screen, Rect at, (Rect Panel, SceneObject? Chosen, Bounds? Region, Model[]? Body)? explained)
    {
        var topic = TopicBody;
        var world = explained is { } e ? (e.Chosen is { } c ? SceneModels.DrawnBounds(c) : e.Region) : topic is { } whole ? SceneModels.DrawnBounds(whole) : null;
        if (world is not { } bounds || Interaction.instance.Alive() is not { } rig)
        {
            return;
        }

        // A topic put in place under the panel came with a start view of its own: the panel closed,
        // the camera goes back to that one, not to the view of the topic it replaced.
        if (way.Framed is not null && way.Framed != topic)
        {
            way.Before = null;
        }

        // Framed again for the same body (the screen turned, the panel moved), the view starts from
        // where it stood before it made way, unless it was moved since: a framing only steps back, so
        // one made for a narrower room would keep the body that small.
        if (way.Before is { } before && way.After is { } after && camera.Transform.LocalPosition == after)
        {
            rig.distance = before.Distance;
            camera.Transform.LocalPosition = before.Local;
        }

        if (ScreenBox(camera, bounds) is not { } box)
        {
            return;
        }

        way.Framed = topic;
        way.Before ??= (camera.Transform.LocalPosition, rig.distance);
        var apart = Apart * Math.Min(screen.Width, screen.Height);
        var room = FittestBeside(FreeView(screen), Rect.FromMinMax(at.X - apart, at.Y - apart, at.XMax + apart, at.YMax + apart), box.Size);

        // An explaining panel out of the room has nothing there to keep clear of.
        Rect? kept = explained is { } shown && Intersect(shown.Panel, room) is { Width: > 0, Height: > 0 } ? shown.Panel : null;
        FrameWithBody(camera, bounds, explained?.Body ?? [], screen, kept, room, pastLimits: true);
        _eyeBefore = camera.Transform.Position;
        way.After = camera.Transform.LocalPosition;
    }

    // The panel the view made way for has closed: the camera goes back where it stood before, when
    // it still stands where the framing left it (a turn of the view moves neither); none is then open.
    private Way? GiveWayBack()
    {
        if (_way is { Before: { } before, After: { } after } && Interaction.instance.Alive() is { Camera: { } camera } rig && camera.Transform.LocalPosition == after)
        {
            rig.distance = before.Distance;
            camera.Transform.LocalPosition = before.Local;
            _eyeBefore = camera.Transform.Position;
        }

        _way = null;
        return null;
    }

    private static bool Flying() =>
        Interaction.instance.Alive() is { } rig && (Tweens.IsActive(rig.Transform) || (rig.Pivot is { } pivot && Tweens.IsActive(pivot)));

    // The structure and its body's shown models stand whole in the part beside the panel where they
    // show largest, a gap away from it; already in the free view and off the panel, they stay. Where
    // the zoom limits leave them too big for that part, the structure's middle at least comes to its
    // middle. Making way for a while (<paramref name="pastLimits"/>), the camera may step back past them.
    private static void FrameWithBody(Camera camera, Bounds chosen, Model[] body, Rect screen, Rect? panel, Rect free, bool pastLimits = false)
    {
        var whole = chosen;
        foreach (var model in body)
        {
            if (model.Alive() is { SceneObject.ActiveInHierarchy: true } shown && SceneModels.DrawnBounds(shown.SceneObject) is { } part)
            {
                whole.Encapsulate(part);
            }
        }

        var apart = Apart * Math.Min(screen.Width, screen.Height);
        Rect? kept = panel is { } p ? Rect.FromMinMax(p.X - apart, p.Y - apart, p.XMax + apart, p.YMax + apart) : null;
        if (ScreenBox(camera, whole) is not { } first)
        {
            return;
        }

        var beside = kept is { } k ? FittestBeside(free, k, first.Size) : free;
        if (!StandWithin(camera, whole, free, kept, beside, screen, pastLimits) && ScreenBox(camera, chosen) is { } named)
        {
            Pan(camera, chosen.Center, beside.Center - named.Center, screen);
        }
    }

    /// <summary>
    /// Pans the camera in its own plane, stepping back within the zoom limits when the box of the
    /// world is too big, until the box stands whole in <paramref name="free"/> and off
    /// <paramref name="kept"/>, framed in the strip beside the kept part where it shows largest; a
    /// box already there stays where it is.
    /// </summary>
    public static void FrameWithin(Camera camera, Bounds whole, Rect free, Rect kept, Rect screen)
    {
        if (ScreenBox(camera, whole) is { } first)
        {
            StandWithin(camera, whole, free, kept, FittestBeside(free, kept, first.Size), screen);
        }
    }

    // The box comes whole into the free part, off the kept one, framed in the room; false when the
    // zoom limits hold it too big for the room (past them, when it may step back past them, it never is).
    private static bool StandWithin(Camera camera, Bounds whole, Rect free, Rect? kept, Rect room, Rect screen, bool pastLimits = false)
    {
        for (var pass = 0; pass < FramingPasses; pass++)
        {
            if (ScreenBox(camera, whole) is not { } box || IsBeside(box, free, kept))
            {
                return true;
            }

            if (box.Width > room.Width * MostFilled || box.Height > room.Height * MostFilled)
            {
                if (Interaction.instance.Alive() is not { } rig)
                {
                    return true;
                }

                var before = rig.distance;
                var farther = rig.distance * Math.Max(box.Width / (room.Width * MostFilled), box.Height / (room.Height * MostFilled));
                if (pastLimits)
                {
                    rig.distance = Math.Max(farther, Interaction.minDistance);
                    rig.ZoomOpera(rig.distance);
                }
                else
                {
                    rig.ZoomWithinLimits(farther);
                }

                if (ScreenBox(camera, whole) is not { } seen)
                {
                    return true;
                }

                if (rig.distance <= before && (seen.Width > room.Width || seen.Height > room.Height))
                {
                    return false;
                }

                box = seen;
            }

            Pan(camera, whole.Center, room.Center - box.Center, screen);
        }

        return true;
    }

    private static bool IsBeside(Rect box, Rect free, Rect? panel) =>
        box.X >= free.X && box.Y >= free.Y && box.XMax <= free.XMax && box.YMax <= free.YMax && (panel is not { } p || Intersect(box, p) is { Width: <= 0 } or { Height: <= 0 });

    // Moves the camera in its own plane so that what lies at a point of the world moves this far on the screen.
    private static void Pan(Camera camera, Vector3 at, Vector2 shift, Rect screen)
    {
        var eye = camera.Transform.Position;
        var depth = Vector3.Dot(at - eye, camera.Transform.Forward);
        var move = shift * ViewDepth.WorldPerUnit(camera.FieldOfView, depth, screen.Height);
        camera.Transform.Position = eye - (camera.Transform.Right * move.X) - (camera.Transform.Up * move.Y);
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

    /// <summary>The strip beside a panel (left, right, below or above it) in which a box of this size shows the largest.</summary>
    public static Rect FittestBeside(Rect screen, Rect panel, Vector2 size)
    {
        var strips = StripsBeside.Of(screen, panel);
        var (best, bestScale) = (strips[0], float.MinValue);
        foreach (var strip in strips)
        {
            var scale = Math.Min(strip.Width / Math.Max(1, size.X), strip.Height / Math.Max(1, size.Y));
            if (scale > bestScale)
            {
                (best, bestScale) = (strip, scale);
            }
        }

        return best;
    }

    /// <summary>The box a box of the world takes on the screen (none: a corner lies behind the camera).</summary>
    public static Rect? ScreenBox(Camera camera, Bounds bounds) => SceneModels.SeenBox(camera, bounds);


    private static Rect Intersect(Rect a, Rect b)
    {
        var (x0, y0) = (Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
        return Rect.FromMinMax(x0, y0, Math.Max(x0, Math.Min(a.XMax, b.XMax)), Math.Max(y0, Math.Min(a.YMax, b.YMax)));
    }
}
