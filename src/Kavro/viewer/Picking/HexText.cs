using System.Globalization;
using System.Text;

namespace Kavro.Viewer;

/// <summary>
/// Texts inside notifications that may hold Chinese travel as hexadecimal: each UTF-16 code unit in
/// upper-case hex without leading zeros, joined by "_" (abc is 61_62_63).
/// </summary>
public static class HexText
{
    public static string ToSixteen(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(text.Length * 5);
        foreach (var unit in text)
        {
            if (sb.Length > 0)
            {
                sb.Append('_');
            }

            sb.Append(((int)unit).ToString("X", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>The inverse; a part that is not hexadecimal raises <see cref="FormatException"/>.</summary>
    public static string ToMyString(string text)
    {
        if (text.Length == 0)
        {
            return string.Empty;
        }

        var sb = new StringBuilder();
        foreach (var part in text.Split('_'))
        {
            if (!uint.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            {
                throw new FormatException($"'{part}' is not hexadecimal");
            }

            sb.Append((char)(value & 0xFFFF));
        }

        return sb.ToString();
    }
}
