using System.Globalization;

namespace Kavro.Startup;

/// <summary>The origin and insertion colours of a muscle row as colour vectors with components from 0 to 1.</summary>
public class StartStopPoint
{
    public Vector3 startCol;
    public Vector3 stopCol;

    public StartStopPoint()
    {
    }

    /// <summary>
    /// Reads the colours from the row's 0-255 texts by name (red, green, blue). A text that is no
    /// number ends the reading silently: what is not yet read stays black.
    /// </summary>
    public StartStopPoint(StartStopInfo info)
    {
        if (!TryColour(info.qr, info.qg, info.qb, out startCol))
        {
            return;
        }

        TryColour(info.zr, info.zg, info.zb, out stopCol);
    }

    private static bool TryColour(string? r, string? g, string? b, out Vector3 colour)
    {
        colour = Vector3.Zero;
        if (!TryNumber(r, out var red) || !TryNumber(g, out var green) || !TryNumber(b, out var blue))
        {
            return false;
        }

        colour = new Vector3(red / 255f, green / 255f, blue / 255f);
        return true;
    }

    private static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
