namespace Kavro.Exam;

/// <summary>The pictures the question bank draws itself: the wrong-answer mark of a result row, the end panel's ring and judgements.</summary>
public static class ExamPictures
{
    /// <summary>A red cross on a pale disc, the mark of a wrongly answered question.</summary>
    public static Sprite WrongMark()
    {
        const int side = 48;
        var picture = new Texture(side, side, "Shape 16");
        picture.Fill(new Color(1, 1, 1, 0));
        var ink = ScenceData.buttonIsFalse;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var (dx, dy) = (x - 23.5f, y - 23.5f);
                if (dx * dx + dy * dy > 23 * 23)
                {
                    continue;
                }

                var onCross = MathF.Abs(dx - dy) < 4 || MathF.Abs(dx + dy) < 4;
                var inside = MathF.Abs(dx) < 14 && MathF.Abs(dy) < 14;
                picture.SetPixel(x, y, onCross && inside ? Color.White : ink);
            }
        }

        return Sprite.Create(picture);
    }

    /// <summary>A ring of <paramref name="side"/> pixels whose band is <paramref name="band"/> wide, in <paramref name="colour"/>.</summary>
    public static Sprite Ring(int side, int band, Color colour)
    {
        var picture = new Texture(side, side, "Ring");
        picture.Fill(new Color(1, 1, 1, 0));
        var outer = side / 2f;
        var inner = outer - band;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var (dx, dy) = (x + 0.5f - outer, y + 0.5f - outer);
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r <= outer && r >= inner)
                {
                    picture.SetPixel(x, y, colour);
                }
            }
        }

        return Sprite.Create(picture);
    }

    /// <summary>The judgement pictures, lowest first: one to four stars on a badge.</summary>
    public static Sprite[] Judgements()
    {
        var colours = new[] { ScenceData.buttonIsFalse, new Color(0.96f, 0.65f, 0.2f, 1), ScenceData.listIsTrue, ScenceData.buttonIsTrue };
        var pictures = new Sprite[4];
        for (var level = 0; level < 4; level++)
        {
            const int width = 240;
            const int height = 64;
            var picture = new Texture(width, height, "Judgement" + (level + 1));
            picture.Fill(new Color(1, 1, 1, 0));
            // The stars stand in the middle of the badge.
            var first = width / 2 - level * 30;
            for (var star = 0; star <= level; star++)
            {
                Star(picture, first + star * 60, 32, 26, colours[level]);
            }

            pictures[level] = Sprite.Create(picture);
        }

        return pictures;
    }

    // A five-pointed star: points whose angle to the centre falls inside the star's outline.
    private static void Star(Texture picture, int cx, int cy, float radius, Color colour)
    {
        for (var y = cy - (int)radius; y <= cy + radius; y++)
        {
            for (var x = cx - (int)radius; x <= cx + radius; x++)
            {
                var (dx, dy) = (x - cx, y - cy);
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var angle = MathF.Atan2(dy, dx) - MathF.PI / 2;
                var sector = (angle % (2 * MathF.PI / 5) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5);
                var edge = MathF.Abs(sector - MathF.PI / 5) / (MathF.PI / 5);
                var limit = radius * (0.45f + 0.55f * edge);
                if (r <= limit && x >= 0 && y >= 0 && x < picture.Width && y < picture.Height)
                {
                    picture.SetPixel(x, y, colour);
                }
            }
        }
    }
}
