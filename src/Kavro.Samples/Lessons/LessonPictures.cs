namespace Kavro.Samples.Lessons;

/// <summary>
/// The sample lesson's pictures, painted pixel by pixel so that the same generator gives the same
/// bytes: a background per page in the page's colour (a header band, a pale body, a row of dots
/// along the bottom with the page's own dot filled), a heart on a white card, and the small copy
/// of a background that marks a page folder as present.
/// </summary>
public static class LessonPictures
{
    public const int Width = 960;
    public const int Height = 540;

    /// <summary>The share of the picture's height below the header band.</summary>
    public const float BelowHeader = 0.86f;

    /// <summary>The rows of the lighter line along the header's lower edge.</summary>
    public const int HeaderLine = 6;

    /// <summary>The page marks' centres above the bottom edge, and their radius, in pixels.</summary>
    public const int MarksRow = 26;

    public const int MarkRadius = 10;

    /// <summary>
    /// The band between the header's lower line and the top of the page marks, as shares of the
    /// page's height from its top edge: where the page's own content stands.
    /// </summary>
    public static (float Top, float Bottom) ContentBand =>
        ((Height - HeaderRow + HeaderLine) / (float)Height, (Height - MarksRow - MarkRadius) / (float)Height);

    // Pixel rows count from the bottom: the header is the band from this row up.
    private static int HeaderRow => (int)(Height * BelowHeader);

    public static Texture Background(SampleLesson.Page page)
    {
        var texture = new Texture(Width, Height, "bg");
        var tint = page.Tint;
        var pale = Mix(tint, Color.White, 0.86f);
        var header = HeaderRow;
        for (var y = 0; y < Height; y++)
        {
            var row = y >= header ? tint : y >= header - HeaderLine ? Mix(tint, Color.White, 0.4f) : Mix(pale, Color.White, y / (float)Height * 0.6f);
            for (var x = 0; x < Width; x++)
            {
                texture.SetPixel(x, y, row);
            }
        }

        var marks = MarkCentres(page);
        for (var i = 0; i < marks.Count; i++)
        {
            Disc(texture, marks[i], MarkRadius, i + 1 == page.Number ? tint : Mix(tint, Color.White, 0.6f));
        }

        return texture;
    }

    /// <summary>
    /// The page marks' centres on a page's background, in its pixels from the lower-left corner: a
    /// row along the bottom, centred on the page, or on the half of it its model view leaves in
    /// sight (page 3's view takes the right half, top to bottom).
    /// </summary>
    public static IReadOnlyList<Vector2> MarkCentres(SampleLesson.Page page)
    {
        var count = SampleLesson.Pages.Count;
        var middle = page.Number == SampleLesson.ModelPage ? Width / 4f : Width / 2f;
        return [.. Enumerable.Range(0, count).Select(i => new Vector2(middle + ((i - ((count - 1) / 2f)) * 36), MarksRow))];
    }

    /// <summary>A red heart on a white card with a soft edge.</summary>
    public static Texture Heart()
    {
        const int size = 400;
        var texture = new Texture(size, size, "heart");
        texture.Fill(new Color(0.98f, 0.97f, 0.96f, 1f));
        var red = new Color(0.82f, 0.12f, 0.18f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The classic heart curve (x² + y² − 1)³ − x²y³ ≤ 0, scaled into the card.
                var u = (x - (size / 2f)) / (size * 0.36f);
                var v = (y - (size * 0.46f)) / (size * 0.36f);
                var f = MathF.Pow((u * u) + (v * v) - 1, 3) - (u * u * v * v * v);
                if (f <= 0)
                {
                    texture.SetPixel(x, y, red);
                }
            }
        }

        for (var i = 0; i < size; i++)
        {
            foreach (var (x, y) in new[] { (i, 0), (i, size - 1), (0, i), (size - 1, i) })
            {
                texture.SetPixel(x, y, new Color(0.7f, 0.7f, 0.72f, 1f));
            }
        }

        return texture;
    }

    /// <summary>A tenth of the background, every tenth pixel.</summary>
    public static Texture Thumbnail(Texture background)
    {
        var small = new Texture(background.Width / 10, background.Height / 10, "thumbnail");
        for (var y = 0; y < small.Height; y++)
        {
            for (var x = 0; x < small.Width; x++)
            {
                small.SetPixel(x, y, background.GetPixel(x * 10, y * 10));
            }
        }

        return small;
    }

    private static void Disc(Texture texture, Vector2 centre, float radius, Color color)
    {
        for (var y = (int)(centre.Y - radius); y <= centre.Y + radius; y++)
        {
            for (var x = (int)(centre.X - radius); x <= centre.X + radius; x++)
            {
                if (Vector2.DistanceSquared(new Vector2(x, y), centre) <= radius * radius)
                {
                    texture.SetPixel(x, y, color);
                }
            }
        }
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f);
}
