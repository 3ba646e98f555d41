/*
 * Holds an immutable RGBA value with named constants, blending, and conversion from bytes or hex
 * text and to a vector. Hex parsing packs the digits into one integer and passes its four bytes to
 * FromBytes, which scales them to floats. Construction does not clamp, so components outside [0,
 * 1] are kept as given.
 */
namespace Kavro.Engine;

/// <summary>An RGBA colour of floats, usually in [0, 1]. Two colours are equal when the squared distance of their components is below 1e-10.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Replaces the record's exact comparison, for == too. It is not transitive, and a colour with
    /// a NaN component does not equal even itself.
    /// </summary>
    public bool Equals(Color other)
    {
        float dr = R - other.R, dg = G - other.G, db = B - other.B, da = A - other.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    // Equality is approximate, so no hash can honour it beyond this.
    public override int GetHashCode() => 0;

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "RRGGBB" or "RRGGBBAA", with or without a leading "#".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failure path returns with white in the out parameter.
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var s = text.StartsWith('#') ? text[1..] : text;
        // Six or eight hex digits fit in 32 bits, so the parse cannot overflow.
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Makes room for an opaque alpha: "FF8000" becomes 0xFF8000FF.
            v = (v << 8) | 0xFF;
        }

        // Each cast keeps only the low byte of the shifted value.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public Vector4 ToVector4() => new(R, G, B, A);

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
