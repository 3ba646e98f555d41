namespace Kavro.Tests.TestSupport;

// Whether a person can tell a chosen control, or a mode that is on, from the others as they are drawn.
public static partial class ScreenLayoutCheck
{
    /// <summary>
    /// The least contrast between the field of a control that is chosen (or on) and the field it has
    /// otherwise, unless the two differ in hue by <see cref="LeastChosenDistance"/>.
    /// </summary>
    public const float LeastChosenContrast = 1.5f;

    /// <summary>The least distance of two fields' colours (red, green and blue from 0 to 1) that a person tells apart at a glance.</summary>
    public const float LeastChosenDistance = 0.25f;

    // Whether two fields are told apart: by their lightness, or by their colour.
    private static bool Apart(Color a, Color b) =>
        ContrastRatio(a, b) >= LeastChosenContrast || MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B))) >= LeastChosenDistance;

    /// <summary>The least contrast of a control's edge against what lies around it (WCAG's for the parts of a control).</summary>
    public const float LeastEdgeContrast = 3f;

    /// <summary>
    /// The colour a control's field is drawn in on <paramref name="frame"/>: at its left, half way
    /// up, off its icon and its label (a fraction <paramref name="across"/> of its width in).
    /// </summary>
    public static Color FieldColour(Texture frame, SceneObject control, float across = 0.12f)
    {
        Canvas.ForceUpdateCanvases();
        var r = RectTransform.Of(control).ScreenRect;
        return frame.GetPixel((int)(r.X + (r.Width * across)), (int)r.Center.Y);
    }

    /// <summary>
    /// The faults of a row of choices as drawn: the chosen one's field stands apart from every other's.
    /// </summary>
    public static List<string> ChosenFaults(Texture frame, IReadOnlyList<SceneObject> choices, int chosen, float across = 0.12f)
    {
        var fields = choices.Select(c => FieldColour(frame, c, across)).ToList();
        var faults = new List<string>();
        for (var i = 0; i < choices.Count; i++)
        {
            if (i == chosen)
            {
                continue;
            }

            if (!Apart(fields[i], fields[chosen]))
            {
                faults.Add($"the chosen {choices[chosen].Name} ({Hex(fields[chosen])}) looks as {choices[i].Name} does ({Hex(fields[i])})");
            }
        }

        return faults;
    }

    /// <summary>The fault of a control that looks the same on as off: its field on <paramref name="on"/> against that on <paramref name="off"/>.</summary>
    public static string? LitFault(Texture off, Texture on, SceneObject control, float across = 0.12f)
    {
        var (a, b) = (FieldColour(off, control, across), FieldColour(on, control, across));
        return Apart(a, b) ? null : $"{control.Name} on ({Hex(b)}) looks as it does off ({Hex(a)})";
    }

    /// <summary>
    /// The faults of a toggle's box as drawn on <paramref name="frame"/>: its edge stands out by
    /// <see cref="LeastEdgeContrast"/> from what lies just outside it, and from its inside.
    /// </summary>
    public static List<string> ToggleEdgeFaults(Texture frame, Toggle toggle)
    {
        Canvas.ForceUpdateCanvases();
        var faults = new List<string>();
        if (toggle.TargetGraphic is not { } box)
        {
            return ["no box"];
        }

        var r = box.RectTransform.ScreenRect;
        var y = (int)(r.Y + (r.Height * 0.3f));
        var edge = frame.GetPixel((int)(r.X + 1), y);
        var outside = frame.GetPixel((int)Math.Floor(r.X) - 2, y);
        var inside = frame.GetPixel((int)r.Center.X, (int)(r.Y + (r.Height * 0.15f) + 2));
        if (ContrastRatio(edge, outside) < LeastEdgeContrast - 0.005f)
        {
            faults.Add($"the box's edge ({Hex(edge)}) stands {ContrastRatio(edge, outside):F2}:1 from the panel ({Hex(outside)}), below {LeastEdgeContrast}:1");
        }

        if (!toggle.IsOn && ContrastRatio(edge, inside) < LeastEdgeContrast - 0.005f)
        {
            faults.Add($"the box's edge ({Hex(edge)}) stands {ContrastRatio(edge, inside):F2}:1 from its inside ({Hex(inside)})");
        }

        return faults;
    }

    /// <summary>
    /// The faults of a page column that stops short of the screen's sides on <paramref name="frame"/>:
    /// a band beside it, half way down, drawn apart from the page just inside the column's edge.
    /// </summary>
    public static List<string> PaleBandFaults(Texture frame, Rect column)
    {
        var faults = new List<string>();
        var y = (int)column.Center.Y;
        foreach (var (side, inside) in new[] { (0, (int)column.X + 2), (frame.Width - 1, (int)column.XMax - 3) })
        {
            var (band, page) = (frame.GetPixel(side, y), frame.GetPixel(inside, y));
            if (Apart(band, page) || ContrastRatio(band, page) > 1.05f)
            {
                faults.Add($"the screen's side at x {side} is drawn {Hex(band)} beside the page's {Hex(page)}");
            }
        }

        return faults;
    }
}
