namespace Kavro.Engine;

/// <summary>
/// A button's picture painted pixel by pixel: a field of one colour with rounded corners and a mark
/// in a second colour, which a test tells from a point. Sharp-edged on purpose, so that states and
/// buttons tell apart in a screenshot and the same call paints the same pixels.
/// </summary>
public static class MarkedField
{
    /// <summary>The corners' radius as a part of the shorter side.</summary>
    public const float CornerRadius = 0.18f;

    /// <summary>
    /// A picture <paramref name="width"/> × <paramref name="height"/>, transparent outside its field.
    /// <paramref name="inMark"/> takes a point from the picture's centre in units of its shorter side
    /// (-0.5 to 0.5 across that side).
    /// </summary>
    public static Texture Paint(string name, int width, int height, Color field, Color mark, Func<Vector2, bool> inMark)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var texture = new Texture(width, height, name);
        var side = Math.Min(width, height);
        var radius = side * CornerRadius;
        var centre = new Vector2(width / 2f, height / 2f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = (new Vector2(x + 0.5f, y + 0.5f) - centre) / side;
                if (inMark(p))
                {
                    texture.SetPixel(x, y, mark);
                }
                else if (InsideRounded(x + 0.5f, y + 0.5f, width, height, radius))
                {
                    texture.SetPixel(x, y, field);
                }
            }
        }

        return texture;
    }

    private static bool InsideRounded(float x, float y, int width, int height, float r)
    {
        var dx = Math.Max(Math.Max(r - x, x - (width - r)), 0);
        var dy = Math.Max(Math.Max(r - y, y - (height - r)), 0);
        return dx * dx + dy * dy <= r * r;
    }
}
