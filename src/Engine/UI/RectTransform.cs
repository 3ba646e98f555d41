namespace Kavro.Engine;

/// <summary>
/// The layout rectangle of an interface object, kept beside its transform. The pivot's place in
/// the parent is the transform's local position; <see cref="AnchoredPosition"/> reads it relative to
/// the anchor reference point, and stays put when the parent's rectangle changes size or the
/// object moves to another parent (re-parenting keeping the world position is not honoured for
/// interface objects).
/// World space of screen-space canvases is screen pixels, origin bottom-left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchorReference;
    private bool _referenceKnown;

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value, selfToo: true);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value, selfToo: true);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value, selfToo: true);
    }

    /// <summary>Size beyond the span of the anchors; with the anchors together it is the size.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value, selfToo: false);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorReference;
        }
        set
        {
            Sync();
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value + _anchorReference, p.Z);
        }
    }

    /// <summary>The rectangle in the object's own space, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentSize();
            return parent * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentSize();
        SizeDelta = new Vector2(width, height) - parent * (_anchorMax - _anchorMin);
    }

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var current = Size;
        if (axis == 0)
        {
            SetSize(size, current.Y);
        }
        else
        {
            SetSize(current.X, size);
        }
    }

    public Vector2 OffsetMin
    {
        get
        {
            var a = AnchoredPosition;
            return a - _sizeDelta * _pivot;
        }
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get
        {
            var a = AnchoredPosition;
            return a + _sizeDelta * (Vector2.One - _pivot);
        }
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + _sizeDelta * _pivot;
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    /// <summary>Corners in the object's own space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return [new(r.X, r.Y, 0), new(r.X, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.Y, 0)];
    }

    /// <summary>
    /// The screen-space bounds of the rectangle (pixels). Layout fitters read it every frame, so the
    /// corners are taken one by one rather than as an array.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            SyncChain();
            var r = Rect;
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
            var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
            return Rect.FromMinMax(
                Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)),
                Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
                Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)),
                Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
        }
    }

    /// <summary>The screen point in the rectangle's own space (relative to the pivot); false when the plane is edge-on.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        SyncChain();
        var inverse = Transform.WorldToLocal;
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inverse);
        local = new Vector2(p.X, p.Y);
        return !float.IsNaN(p.X);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var local) && Rect.Contains(local);

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    private Vector2 ParentSize()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            canvas.FitToScreen();
            return Vector2.Zero;
        }

        return ParentRect?.Size ?? Vector2.Zero;
    }

    private Vector2 ComputeReference()
    {
        var parent = ParentRect;
        if (parent is null || SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true })
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    /// <summary>Keeps the anchored position when the anchor reference point moved under it.</summary>
    internal void Sync()
    {
        var reference = ComputeReference();
        // The first time, the local position found is read as the anchored position (0 for a new
        // object). A new parent keeps the anchored position too, as copies of a template placed
        // under a list expect; so does a parent whose rectangle changed.
        var previous = _referenceKnown ? _anchorReference : Vector2.Zero;
        if (reference != previous)
        {
            var p = Transform.LocalPosition;
            var shift = reference - previous;
            Transform.LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        }

        _anchorReference = reference;
        _referenceKnown = true;
    }

    /// <summary>Brings this rectangle and those above it up to date (one of them may have moved to another parent).</summary>
    internal void SyncChain()
    {
        ParentRect?.SyncChain();
        Sync();
    }

    internal void SyncChildren()
    {
        foreach (var child in Transform.Children)
        {
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rt.Sync();
                rt.SyncChildren();
            }
        }
    }

    private void Change(ref Vector2 field, Vector2 value, bool selfToo)
    {
        if (field == value)
        {
            return;
        }

        // Read the reference before the change so the anchored position survives it.
        Sync();
        field = value;
        UiRegistry.LayoutChanged();
        if (selfToo)
        {
            Sync();
        }

        SyncChildren();
    }
}
