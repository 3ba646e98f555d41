namespace Kavro.Atlases;

/// <summary>
/// The pictures of the pin-label atlas, painted rather than shipped: a round badge with a number
/// in stroked digits with smoothed edges, in the plain look of a pin or the look of a chosen one,
/// and the small tiles the list entries may show. The digits are drawn from a table of their own
/// strokes, so the same call paints the same pixels on every machine, fonts or not.
/// </summary>
public static class PinPictures
{
    public const int BadgeSize = 128;

    public static readonly Color PlainField = new(1f, 1f, 1f, 1f);
    public static readonly Color PlainRing = new(0.1f, 0.45f, 0.85f, 1f);
    public static readonly Color ChosenField = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Color ChosenRing = new(0.85f, 0.15f, 0.1f, 1f);
    public static readonly Color Digit = new(0.08f, 0.08f, 0.1f, 1f);

    // A digit's width against its height, and its stroke's.
    private const float DigitWidth = 0.56f;
    private const float Stroke = 0.18f;

    // Each digit's strokes, lines between points of a box DigitWidth wide and 1 high, y down from the top.
    private static readonly (float X0, float Y0, float X1, float Y1)[][] s_strokes = Strokes();

    private static (float, float, float, float)[][] Strokes()
    {
        const float w = DigitWidth;
        (float, float, float, float)[] Path(params (float X, float Y)[] points) =>
            [.. points.Zip(points.Skip(1), (a, b) => (a.X, a.Y, b.X, b.Y))];
        (float X, float Y) tl = (0, 0), tr = (w, 0), ml = (0, 0.5f), mr = (w, 0.5f), bl = (0, 1), br = (w, 1);
        return
        [
            Path(tl, tr, br, bl, tl),
            [.. Path((w * 0.2f, 0.18f), (w * 0.55f, 0), (w * 0.55f, 1)), .. Path((w * 0.15f, 1), (w * 0.95f, 1))],
            Path(tl, tr, mr, ml, bl, br),
            [.. Path(tl, tr, br, bl), .. Path((w * 0.25f, 0.5f), mr)],
            [.. Path(tl, ml, mr), .. Path(tr, br)],
            Path(tr, tl, ml, mr, br, bl),
            Path(tr, tl, bl, br, mr, ml),
            Path(tl, tr, (w * 0.3f, 1)),
            [.. Path(tl, tr, br, bl, tl), .. Path(ml, mr)],
            Path(br, tr, tl, ml, mr),
        ];
    }

    /// <summary>A badge showing <paramref name="number"/>; transparent outside its disc.</summary>
    public static Texture Badge(string name, int number, bool chosen)
    {
        // Seen small on most screens: drawn from the level its size on the screen asks for, so the
        // digits' smooth edges survive the shrinking.
        var texture = new Texture(BadgeSize, BadgeSize, name) { Wrap = TextureWrap.Clamp, Mipmaps = true };
        var centre = (BadgeSize - 1) / 2f;
        var outer = BadgeSize / 2f - 1;
        var inner = outer - 10;
        var (field, ring) = chosen ? (ChosenField, ChosenRing) : (PlainField, PlainRing);
        var (height, strokes) = Layout(Digits(number));

        // A pixel further than this from every stroke is not covered at all: only the box of the
        // strokes grown by it (and a pixel more, for the rounding) asks for the distance, and the
        // picture is the same as asking everywhere.
        var reach = (Stroke * height / 2) + 0.5f;
        var (left, top, right, bottom) = Bounds(strokes, reach + 1);
        for (var y = 0; y < BadgeSize; y++)
        {
            var py = BadgeSize - y - 0.5f;
            var rowNearStrokes = py > top && py < bottom;
            for (var x = 0; x < BadgeSize; x++)
            {
                var d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                if (d > outer)
                {
                    continue;
                }

                var colour = d > inner ? ring : field;
                var px = x + 0.5f;
                if (d <= inner && rowNearStrokes && px > left && px < right)
                {
                    // The stroke's cover of the pixel, blended at its edge rather than stepped.
                    var cover = Math.Clamp(reach - Nearest(strokes, px, py), 0, 1);
                    colour = Color.Lerp(colour, Digit, cover);
                }

                texture.SetPixel(x, y, colour);
            }
        }

        return texture;
    }

    /// <summary>How high the digits of <paramref name="number"/> stand on its badge, as a part of the badge's side.</summary>
    public static float NumberHeight(int number) => (Layout(Digits(number)).Height * (1 + Stroke)) / BadgeSize;

    private static string Digits(int number) => Math.Max(0, number).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The digits' height in pixels, as large as the disc's middle allows for that many side by side,
    // and their strokes in the badge's pixels (y down from its top), centred.
    private static (float Height, List<(float X0, float Y0, float X1, float Y1)> Strokes) Layout(string text)
    {
        var height = text.Length switch { 1 => 0.42f, 2 => 0.36f, 3 => 0.26f, _ => 0.2f } * BadgeSize;
        var gap = 0.34f * height;
        var width = (text.Length * DigitWidth * height) + ((text.Length - 1) * gap);
        var (left, top) = ((BadgeSize - width) / 2, (BadgeSize - height) / 2);
        var strokes = new List<(float, float, float, float)>();
        for (var k = 0; k < text.Length; k++)
        {
            var x0 = left + (k * ((DigitWidth * height) + gap));
            foreach (var (ax, ay, bx, by) in s_strokes[text[k] - '0'])
            {
                strokes.Add((x0 + (ax * height), top + (ay * height), x0 + (bx * height), top + (by * height)));
            }
        }

        return (height, strokes);
    }

    // The box of the strokes grown by a margin on every side.
    private static (float Left, float Top, float Right, float Bottom) Bounds(List<(float X0, float Y0, float X1, float Y1)> strokes, float margin)
    {
        var (left, top, right, bottom) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var (x0, y0, x1, y1) in strokes)
        {
            (left, right) = (Math.Min(left, Math.Min(x0, x1)), Math.Max(right, Math.Max(x0, x1)));
            (top, bottom) = (Math.Min(top, Math.Min(y0, y1)), Math.Max(bottom, Math.Max(y0, y1)));
        }

        return (left - margin, top - margin, right + margin, bottom + margin);
    }

    // The distance from a point to the nearest of the strokes: the least square first and one root
    // of it, which is the least of the roots.
    private static float Nearest(List<(float X0, float Y0, float X1, float Y1)> strokes, float x, float y)
    {
        var nearest = float.MaxValue;
        foreach (var (x0, y0, x1, y1) in strokes)
        {
            var (dx, dy) = (x1 - x0, y1 - y0);
            var t = Math.Clamp((((x - x0) * dx) + ((y - y0) * dy)) / Math.Max(1e-6f, (dx * dx) + (dy * dy)), 0, 1);
            var (px, py) = (x0 + (t * dx) - x, y0 + (t * dy) - y);
            nearest = Math.Min(nearest, (px * px) + (py * py));
        }

        return MathF.Sqrt(nearest);
    }

    /// <summary>A tile for a list entry, its colour taken from the name so that different names look different.</summary>
    public static Sprite Tile(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        var colour = new Color(0.35f + ((hash & 0xFF) / 512f), 0.35f + (((hash >> 8) & 0xFF) / 512f), 0.35f + (((hash >> 16) & 0xFF) / 512f), 1f);
        var texture = new Texture(32, 32, name);
        texture.Fill(colour);
        return Sprite.Create(texture);
    }
}
