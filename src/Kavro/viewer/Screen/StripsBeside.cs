using System.Runtime.CompilerServices;

namespace Kavro.Viewer;

/// <summary>
/// The four strips of an area that a rectangle in it leaves, each reaching across the whole area:
/// left of it, right of it, below it and above it, in that order. A panel's neighbours are where a
/// view makes way for it; held inline, they cost a frame nothing.
/// </summary>
[InlineArray(4)]
public struct StripsBeside
{
    private Rect _strip;

    /// <summary>The strips of <paramref name="area"/> beside <paramref name="inside"/> (clamped to the area: a strip never reaches out of it).</summary>
    public static StripsBeside Of(Rect area, Rect inside)
    {
        var strips = default(StripsBeside);
        strips[0] = Rect.FromMinMax(area.X, area.Y, Math.Max(area.X, inside.X), area.YMax);
        strips[1] = Rect.FromMinMax(Math.Min(area.XMax, inside.XMax), area.Y, area.XMax, area.YMax);
        strips[2] = Rect.FromMinMax(area.X, area.Y, area.XMax, Math.Max(area.Y, inside.Y));
        strips[3] = Rect.FromMinMax(area.X, Math.Min(area.YMax, inside.YMax), area.XMax, area.YMax);
        return strips;
    }
}
