namespace Kavro.Atlases;

/// <summary>
/// A board standing in the 3D view with text on it (a name plate, a numbered pin, an acupoint's
/// plate), kept readable however far the camera stands and whatever the screen: each frame the
/// board is scaled so that its text, drawn through the main camera, stands between
/// <see cref="LeastPixels"/> and <see cref="MostPixels"/> high on a screen whose short side is the
/// interface's <see cref="ViewerScreen.ShortSide"/> pixels, and on a larger screen grows as the interface's
/// texts do (<see cref="PixelBounds"/>); inside those bounds it keeps the size its scene gives it.
/// It grows and shrinks about its <see cref="Anchor"/>: a plate about the edge that faces what it
/// names, so that it stays beside its structure rather than spreading over it, a pin about its middle.
/// </summary>
public sealed class ReadableBoard : Component
{
    /// <summary>The least height of the text on the screen: read on a phone at arm's length, with room to spare.</summary>
    public const float LeastPixels = 14;

    /// <summary>The most: past it a board hides more of the view than its words need.</summary>
    public const float MostPixels = 24;

    /// <summary>
    /// The least height in the units of the interface's canvases (<see cref="ViewerScreen.ShortSide"/>
    /// of them across the screen's short side): that of the toolbar's labels, so that on a larger
    /// screen a board reads as large as the controls beside it.
    /// </summary>
    public const float LeastUnits = 13;

    /// <summary>
    /// The least and most heights of a board's text in the pixels of a camera's view of this size:
    /// the least never below <see cref="LeastPixels"/> nor the interface's labels
    /// (<see cref="LeastUnits"/>), the most grown with the short side as the interface's canvases are.
    /// </summary>
    public static (float Least, float Most) PixelBounds(float width, float height)
    {
        var scale = Math.Max(1, Math.Min(width, height) / ViewerScreen.ShortSide);
        return (Math.Max(LeastPixels, LeastUnits * scale), MostPixels * scale);
    }

    /// <summary>The height of the board's text (a line's em) in the board's own units; 0: taken from its scene text when it starts.</summary>
    public float TextHeight;

    /// <summary>The point, in the board's parent's space, that stays put as the board scales.</summary>
    public Vector3 Anchor;

    // The board as its scene placed it, and the factor now applied to it.
    private Vector3 _placedPosition;
    private Vector3 _placedScale;
    private float _factor = 1;
    private bool _placed;
    private bool _started;

    /// <summary>How many times its placed size the board is drawn now.</summary>
    public float Factor => _factor;

    /// <summary>Puts the rule on a board: anchored at its own middle unless told otherwise, its text height found in it.</summary>
    public static ReadableBoard On(SceneObject board, Vector3? anchor = null, float textHeight = 0)
    {
        var rule = board.GetComponent<ReadableBoard>() ?? board.AddComponent<ReadableBoard>();
        rule.Place();
        rule.Anchor = anchor ?? board.Transform.LocalPosition;
        rule.TextHeight = textHeight;
        return rule;
    }

    /// <summary>
    /// The board's anchor on the side of its placed bounds that faces <paramref name="named"/>: its
    /// left or right edge, level with its middle, in its parent's space.
    /// </summary>
    public static Vector3 EdgeFacing(SceneObject board, Vector3 named)
    {
        var t = board.Transform;
        var half = board.GetComponent<MeshFilter>()?.Mesh is { } mesh ? mesh.Bounds.Extents.X : 0;
        var edge = t.TransformPoint(new Vector3(t.InverseTransformPoint(named).X < 0 ? -half : half, 0, 0));
        return t.Parent is { } parent ? parent.InverseTransformPoint(edge) : edge;
    }

    /// <summary>
    /// Puts the rule on a plate's board, the first of its children with text, anchored at the edge
    /// facing <paramref name="named"/> (none: facing the plate's other parts, its leader or stick).
    /// </summary>
    public static ReadableBoard? OnPlate(SceneObject plate, Vector3? named = null)
    {
        SceneObject? board = null;
        var others = Vector3.Zero;
        var count = 0;
        foreach (var child in plate.Transform.Children)
        {
            if (board is null && child.SceneObject.GetComponentInChildren<SceneText>(includeInactive: true) is not null)
            {
                board = child.SceneObject;
            }
            else if (child.SceneObject.GetComponent<Renderer>() is { } part && part.Bounds.Size != Vector3.Zero)
            {
                others += part.Bounds.Center;
                count++;
            }
        }

        if (board is null)
        {
            return null;
        }

        var towards = named ?? (count > 0 ? others / count : (Vector3?)null);
        return On(board, towards is { } point ? EdgeFacing(board, point) : null);
    }

    protected override void OnStart()
    {
        _started = true;
        Place();
        if (TextHeight <= 0 && GetComponentInChildren<SceneText>(includeInactive: true) is { } text)
        {
            // A text on a child is measured in the board's units.
            var scale = text.SceneObject == SceneObject ? 1 : text.Transform.LocalScale.Y;
            TextHeight = text.Em * scale;
        }
    }

    protected override void OnLateFrame() => Fit();

    /// <summary>Brings the board to its size for the camera as it stands now; what draws from the board's place calls it first.</summary>
    public void Fit()
    {
        if (!_started || TextHeight <= 0 || Camera.Main is not { } camera)
        {
            return;
        }

        var depth = camera.WorldToCameraPoint(Transform.Position).Z;
        var view = camera.PixelRect;
        var screenHeight = view.Height;
        var unitsHigh = camera.Orthographic ? 2 * camera.OrthographicSize : ViewDepth.WorldPerUnit(camera.FieldOfView, depth, unitsHigh: 1);
        if (depth <= camera.NearClip || unitsHigh <= 0 || screenHeight <= 0)
        {
            return;
        }

        // What the text would measure as placed, then the factor that brings it within the bounds.
        var worldHeight = TextHeight * Vector3.TransformNormal(Vector3.UnitY, Transform.LocalToWorld).Length() / _factor;
        var placedPixels = worldHeight * screenHeight / unitsHigh;
        if (!(placedPixels > 0) || !float.IsFinite(placedPixels))
        {
            return;
        }

        var (least, most) = PixelBounds(view.Width, view.Height);
        var factor = Math.Clamp(placedPixels, least, most) / placedPixels;
        if (MathF.Abs(factor - _factor) > _factor * 0.002f)
        {
            Apply(factor);
        }
    }

    private void Apply(float factor)
    {
        _factor = factor;
        Transform.LocalScale = _placedScale * factor;
        Transform.LocalPosition = Anchor + ((_placedPosition - Anchor) * factor);
    }

    private void Place()
    {
        if (_placed)
        {
            return;
        }

        _placed = true;
        _placedPosition = Transform.LocalPosition;
        _placedScale = Transform.LocalScale;
    }
}
