namespace Kavro.Scenes;

/// <summary>The marks drawn on the toolbar's pictures.</summary>
public enum IconMark
{
    None,

    /// <summary>An eye: a ring round a dot.</summary>
    Eye,

    /// <summary>An eye struck through.</summary>
    EyeStruck,

    /// <summary>A disc filled on its left half: see-through.</summary>
    HalfDisc,

    /// <summary>A square frame round a dot: the others round the selection.</summary>
    Framed,

    /// <summary>Two squares apart: split.</summary>
    Apart,

    /// <summary>Three stacked squares: several at once.</summary>
    Stack,

    /// <summary>Cross hairs.</summary>
    Hairs,

    /// <summary>A body outline (head and trunk) for the help pictures.</summary>
    Figure,
}

/// <summary>
/// The toolbar's pictures, painted rather than shipped: a rounded field of one colour with a mark in
/// a second, so that on and off states and the buttons tell apart in a screenshot. The same call
/// paints the same pixels.
/// </summary>
public static class ToolbarIcons
{
    // Both fields dark enough for the white labels on them to read (4.5:1 and more).
    public static readonly Color Off = new(0.44f, 0.46f, 0.49f, 1f);
    public static readonly Color On = new(0.12f, 0.478f, 0.6f, 1f);
    public static readonly Color Mark = new(1f, 1f, 1f, 1f);

    public static Sprite Icon(string name, Color field, IconMark mark, int size = 64) => Picture(name, size, size, field, mark);

    /// <summary>
    /// A toolbar button's picture: a rounded field of one colour (<see cref="Off"/>, or <see cref="On"/>
    /// for a mode that is on) with its action's icon in the upper part and room for the label below it.
    /// </summary>
    public static Sprite Tile(string name, Color field, string action, int size = 96) =>
        Sprite.Create(VectorPicture.Draw(name, size, p =>
        {
            p.Box(field, new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.98f), 0.16f);
            if (field == On)
            {
                p.Box(Color.White, new Vector2(0.04f, 0.04f), new Vector2(0.96f, 0.96f), 0.15f, 0.035f);
            }

            p.Scaled(new Vector2(0.22f, 0.36f), 0.56f, inner => ToolbarGlyphs.Draw(inner, action));
        }));

    /// <summary>An action's icon alone, white on nothing, for a button whose own colour is its field.</summary>
    public static Sprite Glyph(string name, string action, int size = 64) =>
        Sprite.Create(VectorPicture.Draw(name, size, p => ToolbarGlyphs.Draw(p, action)));

    /// <summary>A picture <paramref name="width"/> × <paramref name="height"/> with the mark centred in its shorter side.</summary>
    public static Sprite Picture(string name, int width, int height, Color field, IconMark mark) =>
        Sprite.Create(MarkedField.Paint(name, width, height, field, Mark, p => InMark(mark, p)));

    // p is the point from the picture's centre in units of its shorter side (so -0.5..0.5 across it).
    private static bool InMark(IconMark mark, Vector2 p)
    {
        var d = p.Length();
        return mark switch
        {
            IconMark.Eye => Ring(d, 0.28f, 0.05f) || d < 0.1f,
            IconMark.EyeStruck => Ring(d, 0.28f, 0.05f) || d < 0.1f || MathF.Abs(p.X - p.Y) < 0.05f && d < 0.36f,
            IconMark.HalfDisc => Ring(d, 0.28f, 0.04f) || (d < 0.28f && p.X < 0),
            IconMark.Framed => Frame(p, 0.3f, 0.05f) || d < 0.1f,
            IconMark.Apart => Square(p - new Vector2(-0.16f, -0.1f), 0.1f) || Square(p - new Vector2(0.16f, 0.12f), 0.1f),
            IconMark.Stack => Frame(p - new Vector2(-0.1f, -0.1f), 0.14f, 0.04f) || Frame(p, 0.14f, 0.04f) || Frame(p - new Vector2(0.1f, 0.1f), 0.14f, 0.04f),
            IconMark.Hairs => Ring(d, 0.22f, 0.035f) || (MathF.Abs(p.X) < 0.025f && MathF.Abs(p.Y) < 0.36f) || (MathF.Abs(p.Y) < 0.025f && MathF.Abs(p.X) < 0.36f),
            IconMark.Figure => Vector2.Distance(p, new Vector2(0, 0.22f)) < 0.09f || (MathF.Abs(p.X) < 0.1f && p.Y < 0.12f && p.Y > -0.34f),
            _ => false,
        };
    }

    private static bool Ring(float d, float radius, float half) => MathF.Abs(d - radius) < half;

    private static bool Square(Vector2 p, float half) => MathF.Abs(p.X) < half && MathF.Abs(p.Y) < half;

    private static bool Frame(Vector2 p, float half, float width) => Square(p, half + width / 2) && !Square(p, half - width / 2);
}
