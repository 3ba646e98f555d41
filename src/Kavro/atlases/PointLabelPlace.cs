namespace Kavro.Atlases;

/// <summary>
/// Where a label naming a point stands on the screen: beside the point, never on it, inside the free
/// view, a gap off the explanation panel and off the body. The places tried, nearest first, are to the
/// point's right, left, above and below, then at its corners, each a gap away and then farther; the
/// first that covers no part of the body wins, else the one that covers least of it.
/// </summary>
public static class PointLabelPlace
{
    /// <summary>How many gaps away from its point a label goes at most.</summary>
    public const int FarthestSteps = 3;

    private const int Sides = 8;

    // The directions tried, in order, as the side of the point the label's box stands on (-1, 0, 1 on each axis).
    private static Vector2 Side(int k) => k switch
    {
        0 => new(1, 0),
        1 => new(-1, 0),
        2 => new(0, 1),
        3 => new(0, -1),
        4 => new(1, 1),
        5 => new(-1, 1),
        6 => new(1, -1),
        _ => new(-1, -1),
    };

    /// <summary>
    /// The label's box (screen pixels, origin bottom-left) for a point at <paramref name="point"/>;
    /// <paramref name="body"/> holds the screen boxes of the shown structures and markers.
    /// </summary>
    public static Rect Beside(Vector2 point, Vector2 size, float gap, Rect free, Rect? panel, ReadOnlySpan<Rect> body)
    {
        var best = Candidate(point, size, gap, Side(0));
        var bestCovered = float.MaxValue;

        // A gap off the panel too: edge to edge with it, the label reads as a part of the panel.
        Rect? keptOff = panel is { } p ? new Rect(p.X - gap, p.Y - gap, p.Width + (2 * gap), p.Height + (2 * gap)) : null;
        for (var step = 1; step <= FarthestSteps; step++)
        {
            for (var k = 0; k < Sides; k++)
            {
                var box = Candidate(point, size, gap * step, Side(k));
                if (!Inside(box, free) || keptOff is { } off && Overlap(box, off) > 0)
                {
                    continue;
                }

                var covered = 0f;
                foreach (var part in body)
                {
                    covered += Overlap(box, part);
                }

                if (covered <= 0)
                {
                    return box;
                }

                if (covered < bestCovered)
                {
                    (best, bestCovered) = (box, covered);
                }
            }
        }

        // Nowhere fits the free view: the nearest place, pushed inside the screen's free part.
        if (bestCovered == float.MaxValue)
        {
            var x = Math.Clamp(best.X, free.X, Math.Max(free.X, free.XMax - size.X));
            var y = Math.Clamp(best.Y, free.Y, Math.Max(free.Y, free.YMax - size.Y));
            return new Rect(x, y, size.X, size.Y);
        }

        return best;
    }

    // The box on that side of the point, its near edge the gap away (centred on the point along an axis of 0).
    private static Rect Candidate(Vector2 point, Vector2 size, float gap, Vector2 side)
    {
        var x = side.X switch { > 0 => point.X + gap, < 0 => point.X - gap - size.X, _ => point.X - (size.X / 2) };
        var y = side.Y switch { > 0 => point.Y + gap, < 0 => point.Y - gap - size.Y, _ => point.Y - (size.Y / 2) };
        return new Rect(x, y, size.X, size.Y);
    }

    private static bool Inside(Rect inner, Rect outer) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    private static float Overlap(Rect a, Rect b) =>
        Math.Max(0, Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X)) * Math.Max(0, Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y));
}
