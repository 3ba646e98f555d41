using System.Globalization;
using System.Xml;

// The class keeps the name the bank format's readers know it by.
#pragma warning disable CS8981

namespace Kavro.Exam;

/// <summary>
/// The camera pose and highlight colour of a model question, from its cameraParameter element.
/// The distances and the colour are kept with the question; the player places the camera from the
/// pivot's turn and the camera's local position.
/// </summary>
public sealed class cameraParameter
{
    /// <summary>From cameraMinDis: a missing value is 0, a value that is not a number is 0 and logged.</summary>
    public float minDistance;

    /// <summary>From cameraMaxDis, as <see cref="minDistance"/>.</summary>
    public float maxDistance;

    /// <summary>The Euler angles of the camera's pivot.</summary>
    public Vector3 boxRotation;

    /// <summary>The camera's local position under the pivot; its z is also the orbit distance.</summary>
    public Vector3 localPos;

    public Color highLightColor = Color.White;

    public cameraParameter(XmlElement element)
    {
        boxRotation = convertToV3(element.GetAttribute("boxRotation"));
        localPos = convertToV3(element.GetAttribute("localPos"));
        minDistance = Distance(element, "cameraMinDis");
        maxDistance = Distance(element, "cameraMaxDis");
        highLightColor = convertToColor(element.GetAttribute("highLightColor"));
    }

    /// <summary>"(x, y, z)": the vector; (0, 0, 0) for an empty text, too few numbers or a part that is no number (logged).</summary>
    public static Vector3 convertToV3(string? text) =>
        Numbers(text, 3, "convertToV3") is { } n ? new Vector3(n[0], n[1], n[2]) : Vector3.Zero;

    /// <summary>"(r, g, b, a)": the colour; white for an empty text, too few numbers or a part that is no number (logged).</summary>
    public static Color convertToColor(string? text) =>
        Numbers(text, 4, "convertToColor") is { } n ? new Color(n[0], n[1], n[2], n[3]) : Color.White;

    private static float[]? Numbers(string? text, int count, string what)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            var parts = text.Replace("(", string.Empty, StringComparison.Ordinal).Replace(")", string.Empty, StringComparison.Ordinal).Split(',');
            if (parts.Length < count)
            {
                throw new FormatException(count + " numbers are needed");
            }

            return [.. parts.Take(count).Select(p => float.Parse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture))];
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            DebugLog.DebugLogInfo(what + " " + TextForLog.Shorten(text, 100) + ": " + ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            return null;
        }
    }

    private static float Distance(XmlElement element, string attribute)
    {
        if (!element.HasAttribute(attribute))
        {
            return 0;
        }

        var text = element.GetAttribute(attribute);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        DebugLog.DebugLogInfo(attribute + " is not a number, 0 is taken: " + TextForLog.Shorten(text, 100));
        return 0;
    }
}
