namespace Kavro.Modules;

/// <summary>
/// The pictures of the main panel's play, pause and narration buttons, painted rather than shipped:
/// a rounded field with a white mark, blue while the button's action is on, grey while it is off.
/// </summary>
public static class PictureBookPictures
{
    public const int Size = 64;

    public static readonly Color On = new(0.31f, 0.73f, 0.85f, 1f);
    public static readonly Color Off = new(0.45f, 0.47f, 0.5f, 1f);

    /// <summary>A triangle pointing right, on grey: the page is paused and plays on a press.</summary>
    public static Sprite Paused() => Paint("Button001_state01", Off, p => p.X > -0.2f && p.X < 0.26f && MathF.Abs(p.Y) < (0.26f - p.X) * 0.62f);

    /// <summary>Two bars, on blue: the page plays and pauses on a press.</summary>
    public static Sprite Playing() => Paint("Button001_state02", On, p => MathF.Abs(p.Y) < 0.26f && (MathF.Abs(p.X + 0.12f) < 0.06f || MathF.Abs(p.X - 0.12f) < 0.06f));

    /// <summary>A speaker with two waves, on blue: the narration is on.</summary>
    public static Sprite NarrationOn() => Paint("Button005_state01", On, p =>
        Speaker(p) || (p.X > 0.06f && MathF.Abs(p.Y) < p.X * 1.1f && (MathF.Abs(p.Length() - 0.2f) < 0.03f || MathF.Abs(p.Length() - 0.32f) < 0.03f)));

    /// <summary>The speaker struck through, on grey: the narration is off.</summary>
    public static Sprite NarrationOff() => Paint("Button005_state02", Off, p => Speaker(p) || (MathF.Abs(p.X - p.Y) < 0.05f && p.Length() < 0.36f));

    // A box with a horn widening to the right, left of the centre.
    private static bool Speaker(Vector2 p) =>
        (p.X > -0.3f && p.X < -0.16f && MathF.Abs(p.Y) < 0.09f) || (p.X >= -0.16f && p.X < 0.02f && MathF.Abs(p.Y) < 0.09f + (p.X + 0.16f) * 0.9f);

    private static Sprite Paint(string name, Color field, Func<Vector2, bool> mark) =>
        Sprite.Create(MarkedField.Paint(name, Size, Size, field, Color.White, mark));
}
