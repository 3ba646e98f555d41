namespace Kavro.Atlases;

/// <summary>
/// The pictures of the pin-label atlas, painted rather than shipped: a round badge with a number
/// in block digits, in the plain look of a pin or the look of a chosen one, and the small tiles the
/// list entries may show. The digits are drawn from a table of their own, so the same call paints
/// the same pixels on every machine, fonts or not.
/// </summary>
public static class PinPictures
{
    public const int BadgeSize = 64;

    public static readonly Color PlainField = new(1f, 1f, 1f, 1f);
    public static readonly Color PlainRing = new(0.1f, 0.45f, 0.85f, 1f);
    public static readonly Color ChosenField = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Color ChosenRing = new(0.85f, 0.15f, 0.1f, 1f);
    public static readonly Color Digit = new(0.08f, 0.08f, 0.1f, 1f);

    // Block digits, 3 columns by 5 rows, top row first: a 1 marks a filled cell.
    private static readonly string[] s_digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    /// <summary>A badge showing <paramref name="number"/>; transparent outside its disc.</summary>
    public static Texture Badge(string name, int number, bool chosen)
    {
        var texture = new Texture(BadgeSize, BadgeSize, name) { Wrap = TextureWrap.Clamp };
        var centre = (BadgeSize - 1) / 2f;
        var outer = BadgeSize / 2f - 1;
        var inner = outer - 5;
        for (var y = 0; y < BadgeSize; y++)
        {
            for (var x = 0; x < BadgeSize; x++)
            {
                var d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));
                if (d <= outer)
                {
                    texture.SetPixel(x, y, d > inner ? (chosen ? ChosenRing : PlainRing) : (chosen ? ChosenField : PlainField));
                }
            }
        }

        DrawNumber(texture, number);
        return texture;
    }

    /// <summary>How high the digits of <paramref name="number"/> stand on its badge, as a part of the badge's side.</summary>
    public static float NumberHeight(int number) => 5f * Cell(Digits(number).Length) / BadgeSize;

    private static string Digits(int number) => Math.Max(0, number).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The side of a digit's cell, in pixels, for a number of that many digits.
    private static int Cell(int digits) => digits switch { 1 => 7, 2 => 5, 3 => 3, _ => 2 };

    // The number's digits side by side, centred, as large as the disc's middle allows.
    private static void DrawNumber(Texture texture, int number)
    {
        var text = Digits(number);
        var cell = Cell(text.Length);
        var digitWidth = 3 * cell;
        var gap = cell;
        var width = (text.Length * digitWidth) + ((text.Length - 1) * gap);
        var left = (BadgeSize - width) / 2;
        var top = (BadgeSize + (5 * cell)) / 2;
        for (var k = 0; k < text.Length; k++)
        {
            var pattern = s_digits[text[k] - '0'];
            var x0 = left + (k * (digitWidth + gap));
            for (var row = 0; row < 5; row++)
            {
                for (var column = 0; column < 3; column++)
                {
                    if (pattern[(row * 3) + column] == '1')
                    {
                        FillCell(texture, x0 + (column * cell), top - ((row + 1) * cell), cell);
                    }
                }
            }
        }
    }

    private static void FillCell(Texture texture, int x0, int y0, int size)
    {
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                texture.SetPixel(x, y, Digit);
            }
        }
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
