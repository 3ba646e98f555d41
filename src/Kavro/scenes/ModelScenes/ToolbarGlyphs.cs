/*
 * Turns an action's name into a small picture by issuing line, circle, box and arc calls on a
 * painter the caller supplies. Draw chooses one branch by the name, and Eye holds the outline that
 * two of those branches share. Nothing is kept between calls: the only shared values are the white
 * and the base stroke width, and the painted picture is the whole result. Coordinates, radii and
 * widths are all fractions of the unit square, so no pixel size appears here.
 */
namespace Kavro.Scenes;

/// <summary>
/// The toolbar's action icons, one per action, drawn with the engine's vector painter as white
/// strokes in a unit square (lower left 0, 0): each picture says what its button does without its
/// label, and no two actions share one.
/// </summary>
public static class ToolbarGlyphs
{
    /// <summary>
    /// Overlapping shapes in this opaque white merge into one silhouette, so detail inside an icon
    /// has to come from gaps left between shapes, not from painting one over another.
    /// </summary>
    private static readonly Color W = Color.White;
    /// <summary>
    /// Base stroke width as a fraction of the square's side. Branches scale it so that crowded
    /// icons get thinner lines and sparse ones heavier: T * 0.5 is 0.0425, T * 1.6 is 0.136.
    /// Changing it shifts the weight of nearly every icon at once.
    /// </summary>
    private const float T = 0.085f;

    /// <summary>Draws the icon of an action; an unknown action draws its label's first character.</summary>
    public static void Draw(VectorPicture p, string action)
    {
        // The match is exact and case-sensitive, so "search" misses "Search" and falls to the
        // default letter. A shape given a width is outlined and one given none is filled. Arc
        // takes a start angle and a sweep in degrees, counterclockwise from the right.
        switch (action)
        {
            case "Exit":
                p.Line(W, T, new(0.82f, 0.5f), new(0.2f, 0.5f));
                p.Line(W, T, new(0.45f, 0.77f), new(0.18f, 0.5f), new(0.45f, 0.23f));
                break;
            // The handle starts at (0.6, 0.4), about 0.255 from the lens centre, which lies within
            // the stroke of the 0.24 ring, so the two join without a gap.
            case "Search":
                p.Circle(W, new(0.42f, 0.58f), 0.24f, T);
                p.Line(W, T * 1.3f, new(0.6f, 0.4f), new(0.84f, 0.16f));
                break;
            case "Help":
                p.Circle(W, new(0.5f, 0.5f), 0.4f, T * 0.8f);
                p.Glyphs(W, new(0.5f, 0.5f), 0.62f, "?");
                break;
            case "Guide":
                p.Polyline(W, T * 0.8f, true, new(0.12f, 0.2f), new(0.5f, 0.28f), new(0.88f, 0.2f), new(0.88f, 0.82f), new(0.5f, 0.9f), new(0.12f, 0.82f));
                p.Line(W, T * 0.8f, new(0.5f, 0.28f), new(0.5f, 0.9f));
                break;
            case "Bookmark":
                p.Polygon(W, new(0.28f, 0.9f), new(0.72f, 0.9f), new(0.72f, 0.1f), new(0.5f, 0.32f), new(0.28f, 0.1f));
                break;
            case "Setting":
                for (var k = 0; k < 8; k++)
                {
                    // Eight teeth, 45 degrees apart. For k = 2 the direction is (0, 1) and the
                    // tooth runs from (0.5, 0.8) to (0.5, 0.9). Teeth begin at radius 0.3, where
                    // the outer edge of the 0.26 ring ends, so a smaller ring would leave them
                    // floating.
                    var a = k * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p.Line(W, T * 1.4f, new Vector2(0.5f, 0.5f) + d * 0.3f, new Vector2(0.5f, 0.5f) + d * 0.4f);
                }

                p.Circle(W, new(0.5f, 0.5f), 0.26f, T);
                p.Circle(W, new(0.5f, 0.5f), 0.08f);
                break;
            case "Brush":
                // The handle ends at (0.34, 0.38), the midpoint of the tip's base edge below; move
                // one and the other must follow.
                p.Line(W, T * 1.6f, new(0.78f, 0.82f), new(0.34f, 0.38f));
                p.Polygon(W, new(0.28f, 0.44f), new(0.4f, 0.32f), new(0.14f, 0.16f));
                break;
            // Each hair crosses the 0.27 ring and stops 0.16 from the centre, keeping the middle
            // open.
            case "Crosshair":
                p.Circle(W, new(0.5f, 0.5f), 0.27f, T * 0.8f);
                p.Line(W, T * 0.7f, new(0.5f, 0.08f), new(0.5f, 0.34f));
                p.Line(W, T * 0.7f, new(0.5f, 0.66f), new(0.5f, 0.92f));
                p.Line(W, T * 0.7f, new(0.08f, 0.5f), new(0.34f, 0.5f));
                p.Line(W, T * 0.7f, new(0.66f, 0.5f), new(0.92f, 0.5f));
                break;
            case "Cursor":
                p.Polygon(W, new(0.24f, 0.9f), new(0.24f, 0.18f), new(0.42f, 0.36f), new(0.56f, 0.08f), new(0.68f, 0.14f), new(0.55f, 0.42f), new(0.8f, 0.42f));
                break;
            case "ViewReset":
                p.Polyline(W, T * 0.8f, true, new(0.18f, 0.3f), new(0.5f, 0.14f), new(0.82f, 0.3f), new(0.82f, 0.7f), new(0.5f, 0.86f), new(0.18f, 0.7f));
                p.Circle(W, new(0.5f, 0.5f), 0.12f);
                break;
            case "Explain":
                p.Box(W, new(0.12f, 0.22f), new(0.88f, 0.86f), 0.08f, T * 0.8f);
                p.Line(W, T * 0.7f, new(0.26f, 0.66f), new(0.74f, 0.66f));
                p.Line(W, T * 0.7f, new(0.26f, 0.5f), new(0.74f, 0.5f));
                p.Line(W, T * 0.7f, new(0.26f, 0.34f), new(0.58f, 0.34f));
                break;
            // A hexagon with three edges meeting at (0.5, 0.54) reads as a cube. "ViewReset" has a
            // similar outline and is told apart by its centre dot, "AR" by its corner brackets.
            case "Views":
                p.Polyline(W, T * 0.8f, true, new(0.5f, 0.9f), new(0.86f, 0.72f), new(0.86f, 0.28f), new(0.5f, 0.1f), new(0.14f, 0.28f), new(0.14f, 0.72f));
                p.Line(W, T * 0.8f, new(0.14f, 0.72f), new(0.5f, 0.54f), new(0.86f, 0.72f));
                p.Line(W, T * 0.8f, new(0.5f, 0.54f), new(0.5f, 0.1f));
                break;
            // Only the top sheet is a closed outline. The two below, each 0.2 lower, show just
            // their front edges, as the sheet above would cover the rest.
            case "Layers":
                p.Polyline(W, T * 0.8f, true, new(0.5f, 0.88f), new(0.9f, 0.68f), new(0.5f, 0.48f), new(0.1f, 0.68f));
                p.Line(W, T * 0.8f, new(0.1f, 0.48f), new(0.5f, 0.28f), new(0.9f, 0.48f));
                p.Line(W, T * 0.8f, new(0.1f, 0.28f), new(0.5f, 0.08f), new(0.9f, 0.28f));
                break;
            case "FrontSide":
                p.Circle(W, new(0.5f, 0.7f), 0.13f);
                p.Box(W, new(0.36f, 0.12f), new(0.64f, 0.52f), 0.06f);
                p.Line(W, T * 0.7f, new(0.72f, 0.32f), new(0.92f, 0.32f));
                p.Line(W, T * 0.7f, new(0.84f, 0.42f), new(0.94f, 0.32f), new(0.84f, 0.22f));
                break;
            case "TopDown":
                p.Line(W, T, new(0.5f, 0.12f), new(0.5f, 0.88f));
                p.Line(W, T, new(0.28f, 0.66f), new(0.5f, 0.88f), new(0.72f, 0.66f));
                p.Line(W, T, new(0.28f, 0.34f), new(0.5f, 0.12f), new(0.72f, 0.34f));
                break;
            // The sweep from 200 degrees ends at 450, that is 90, leaving the gap at the upper
            // left. "TurnY" runs from -70 to 180 and has its gap at the lower left, which helps
            // keep the two apart.
            case "TurnX":
                p.Arc(W, new(0.5f, 0.5f), 0.34f, 200, 250, T);
                p.Polygon(W, new(0.72f, 0.8f), new(0.94f, 0.74f), new(0.78f, 0.56f));
                break;
            case "TurnY":
                p.Arc(W, new(0.5f, 0.5f), 0.34f, -70, 250, T);
                p.Polygon(W, new(0.2f, 0.72f), new(0.26f, 0.94f), new(0.44f, 0.78f));
                break;
            // Two arcs, 20 to 160 and 200 to 340 degrees, leave gaps at the left and right for the
            // arrowheads. The second half is the first turned by 180 degrees about the centre, so
            // edit them as a pair.
            case "Spin":
                p.Arc(W, new(0.5f, 0.5f), 0.32f, 20, 140, T);
                p.Arc(W, new(0.5f, 0.5f), 0.32f, 200, 140, T);
                p.Polygon(W, new(0.08f, 0.62f), new(0.26f, 0.62f), new(0.17f, 0.44f));
                p.Polygon(W, new(0.92f, 0.38f), new(0.74f, 0.38f), new(0.83f, 0.56f));
                break;
            case "Hide":
                Eye(p);
                p.Line(W, T, new(0.16f, 0.16f), new(0.84f, 0.84f));
                break;
            case "Show":
                Eye(p);
                break;
            case "Translucent":
                p.Circle(W, new(0.5f, 0.5f), 0.34f, T * 0.8f);
                // A stroke as wide as twice its radius fills a sector: radius 0.17 with width 0.34
                // covers everything from the centre out to 0.34, here the left half of the disc,
                // from 90 to 270 degrees.
                p.Arc(W, new(0.5f, 0.5f), 0.17f, 90, 180, 0.34f);
                break;
            case "HideOther":
                p.Box(W, new(0.1f, 0.1f), new(0.9f, 0.9f), 0.06f, T * 0.6f);
                p.Circle(W, new(0.5f, 0.5f), 0.14f);
                p.Line(W, T * 0.7f, new(0.16f, 0.84f), new(0.34f, 0.66f));
                p.Line(W, T * 0.7f, new(0.66f, 0.34f), new(0.84f, 0.16f));
                break;
            case "TranslucentOther":
                p.Box(W, new(0.1f, 0.1f), new(0.9f, 0.9f), 0.06f, T * 0.6f);
                p.Circle(W, new(0.5f, 0.5f), 0.15f);
                // The one colour here that is not opaque. The veil tints the area around the disc,
                // while the disc stays distinct because white blended over white is unchanged.
                p.Box(new Color(1, 1, 1, 0.45f), new(0.18f, 0.18f), new(0.82f, 0.82f), 0.04f);
                break;
            case "Isolate":
                p.Circle(W, new(0.5f, 0.5f), 0.36f, T * 0.6f);
                p.Circle(W, new(0.5f, 0.5f), 0.16f);
                p.Line(W, T * 0.6f, new(0.5f, 0.02f), new(0.5f, 0.16f));
                p.Line(W, T * 0.6f, new(0.5f, 0.84f), new(0.5f, 0.98f));
                break;
            case "Multi":
                p.Box(W, new(0.1f, 0.1f), new(0.52f, 0.52f), 0.05f, T * 0.7f);
                p.Box(W, new(0.3f, 0.3f), new(0.72f, 0.72f), 0.05f, T * 0.7f);
                p.Box(W, new(0.48f, 0.48f), new(0.9f, 0.9f), 0.05f);
                break;
            case "Split":
                p.Box(W, new(0.08f, 0.2f), new(0.42f, 0.54f), 0.05f);
                p.Box(W, new(0.58f, 0.46f), new(0.92f, 0.8f), 0.05f, T * 0.7f);
                p.Line(W, T * 0.6f, new(0.36f, 0.66f), new(0.52f, 0.82f));
                p.Line(W, T * 0.6f, new(0.4f, 0.84f), new(0.54f, 0.84f), new(0.54f, 0.7f));
                break;
            // The arc runs from 110 to 410 degrees, that is 50, leaving a 60-degree gap at the
            // top; the arrowhead sits on the end at 110.
            case "Reset":
                p.Arc(W, new(0.5f, 0.5f), 0.32f, 110, 300, T);
                p.Polygon(W, new(0.2f, 0.9f), new(0.44f, 0.86f), new(0.28f, 0.66f));
                break;
            case "Tree":
                p.Box(W, new(0.38f, 0.72f), new(0.62f, 0.92f), 0.04f);
                p.Box(W, new(0.08f, 0.1f), new(0.32f, 0.3f), 0.04f);
                p.Box(W, new(0.68f, 0.1f), new(0.92f, 0.3f), 0.04f);
                p.Line(W, T * 0.6f, new(0.5f, 0.72f), new(0.5f, 0.5f));
                // The bracket drops at x = 0.2 and 0.8, the middles of the two lower boxes, and
                // meets the root's stem at (0.5, 0.5).
                p.Line(W, T * 0.6f, new(0.2f, 0.3f), new(0.2f, 0.5f), new(0.8f, 0.5f), new(0.8f, 0.3f));
                break;
            case "Share":
                p.Circle(W, new(0.74f, 0.78f), 0.12f);
                p.Circle(W, new(0.26f, 0.5f), 0.12f);
                p.Circle(W, new(0.74f, 0.22f), 0.12f);
                p.Line(W, T * 0.6f, new(0.74f, 0.78f), new(0.26f, 0.5f), new(0.74f, 0.22f));
                break;
            case "Panel":
                p.Box(W, new(0.1f, 0.14f), new(0.9f, 0.86f), 0.06f, T * 0.7f);
                p.Box(W, new(0.6f, 0.14f), new(0.9f, 0.86f), 0.06f);
                break;
            case "Speak":
                p.Polygon(W, new(0.1f, 0.38f), new(0.28f, 0.38f), new(0.5f, 0.16f), new(0.5f, 0.84f), new(0.28f, 0.62f), new(0.1f, 0.62f));
                // Both waves are centred on the horn's mouth and span -50 to 50 degrees, so they
                // open to the right.
                p.Arc(W, new(0.5f, 0.5f), 0.2f, -50, 100, T * 0.7f);
                p.Arc(W, new(0.5f, 0.5f), 0.36f, -50, 100, T * 0.7f);
                break;
            case "Lessons":
                p.Box(W, new(0.1f, 0.18f), new(0.9f, 0.82f), 0.08f, T * 0.7f);
                p.Polygon(W, new(0.4f, 0.32f), new(0.4f, 0.68f), new(0.68f, 0.5f));
                break;
            case "Teach":
                p.Polygon(W, new(0.5f, 0.84f), new(0.94f, 0.62f), new(0.5f, 0.4f), new(0.06f, 0.62f));
                p.Line(W, T * 0.8f, new(0.26f, 0.52f), new(0.26f, 0.3f), new(0.5f, 0.18f), new(0.74f, 0.3f), new(0.74f, 0.52f));
                break;
            case "Plates":
                p.Box(W, new(0.08f, 0.5f), new(0.66f, 0.84f), 0.05f, T * 0.7f);
                p.Line(W, T * 0.6f, new(0.66f, 0.5f), new(0.9f, 0.14f));
                p.Circle(W, new(0.9f, 0.14f), 0.07f);
                break;
            case "Study":
                p.Box(W, new(0.16f, 0.1f), new(0.84f, 0.9f), 0.06f, T * 0.7f);
                p.Line(W, T * 0.6f, new(0.3f, 0.68f), new(0.7f, 0.68f));
                p.Line(W, T * 0.6f, new(0.3f, 0.5f), new(0.7f, 0.5f));
                p.Line(W, T * 0.6f, new(0.3f, 0.32f), new(0.56f, 0.32f));
                break;
            case "AR":
                p.Polyline(W, T * 0.7f, true, new(0.5f, 0.78f), new(0.76f, 0.64f), new(0.76f, 0.36f), new(0.5f, 0.22f), new(0.24f, 0.36f), new(0.24f, 0.64f));
                p.Line(W, T * 0.7f, new(0.24f, 0.64f), new(0.5f, 0.5f), new(0.76f, 0.64f));
                p.Line(W, T * 0.7f, new(0.5f, 0.5f), new(0.5f, 0.22f));
                p.Line(W, T * 0.8f, new(0.06f, 0.26f), new(0.06f, 0.06f), new(0.26f, 0.06f));
                p.Line(W, T * 0.8f, new(0.74f, 0.94f), new(0.94f, 0.94f), new(0.94f, 0.74f));
                break;
            case "List":
                for (var k = 0; k < 3; k++)
                {
                    // Rows from the top down, at heights 0.78, 0.5 and 0.22.
                    var y = 0.78f - (k * 0.28f);
                    p.Circle(W, new(0.18f, y), 0.07f);
                    p.Line(W, T * 0.8f, new(0.36f, y), new(0.86f, y));
                }

                break;
            case "Fold":
                p.Line(W, T * 1.4f, new(0.64f, 0.84f), new(0.32f, 0.5f), new(0.64f, 0.16f));
                break;
            case "Clear":
                p.Line(W, T * 1.2f, new(0.22f, 0.22f), new(0.78f, 0.78f));
                p.Line(W, T * 1.2f, new(0.22f, 0.78f), new(0.78f, 0.22f));
                break;
            case "Points":
                p.Circle(W, new(0.3f, 0.7f), 0.1f);
                p.Circle(W, new(0.7f, 0.62f), 0.1f);
                p.Circle(W, new(0.45f, 0.28f), 0.1f);
                p.Circle(W, new(0.5f, 0.5f), 0.4f, T * 0.5f);
                break;
            case "Meridians":
                p.Line(W, T * 0.8f, new(0.1f, 0.5f), new(0.3f, 0.75f), new(0.5f, 0.5f), new(0.7f, 0.25f), new(0.9f, 0.5f));
                p.Circle(W, new(0.3f, 0.75f), 0.08f);
                p.Circle(W, new(0.7f, 0.25f), 0.08f);
                break;
            default:
                // The letter comes from the action name, since no label is passed in. The length
                // test is needed because slicing an empty string would throw; an empty name draws
                // a dot instead.
                p.Glyphs(W, new(0.5f, 0.5f), 0.7f, action.Length > 0 ? action[..1] : "·");
                break;
        }
    }

    /// <summary>
    /// The lids are arcs of two circles centred below and above the eye, mirrored about y = 0.5.
    /// They meet near (0.15, 0.5) and (0.85, 0.5) and reach 0.66 and 0.34 in the middle, so the
    /// 0.13 pupil just fills the opening. Changes here alter both "Show" and "Hide", which differ
    /// only by the slash.
    /// </summary>
    private static void Eye(VectorPicture p)
    {
        p.Arc(W, new(0.5f, 0.2f), 0.46f, 40, 100, T * 0.8f);
        p.Arc(W, new(0.5f, 0.8f), 0.46f, 220, 100, T * 0.8f);
        p.Circle(W, new(0.5f, 0.5f), 0.13f);
    }
}
