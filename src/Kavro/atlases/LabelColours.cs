using System.Globalization;

namespace Kavro.Atlases;

/// <summary>
/// The colours of the label modes: region and area colours from table text, the two looks of a
/// list entry's background, and the colour messages to the structures under the model root.
/// </summary>
public static class LabelColours
{
    /// <summary>The value of a shader colour slot that chooses nothing.</summary>
    public static readonly Color Magenta = LabelShader.None;

    /// <summary>A list entry's background at rest.</summary>
    public static readonly Color EntryRest = new(0, 0, 0, 0.33333334f);

    /// <summary>A list entry's background while it is the chosen one: RGB 33, 167, 212 at one third opacity.</summary>
    public static readonly Color EntryChosen = new(0.12941177f, 0.654902f, 0.83137256f, 0.33333334f);

    public const string ChooseMessage = "ChangeChoseColor";
    public const string HighlightMessage = "ChangeHightColor";
    public const string ResponseMessage = "ChangeResColor";

    /// <summary>The opaque colour of three 0..255 channel texts; false when one of them is not a number.</summary>
    public static bool TryFromTable(string? r, string? g, string? b, out Color colour)
    {
        colour = Color.Black;
        if (!TryChannel(r, out var red) || !TryChannel(g, out var green) || !TryChannel(b, out var blue))
        {
            return false;
        }

        colour = new Color(red / 255f, green / 255f, blue / 255f, 1f);
        return true;
    }

    private static bool TryChannel(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>An origin or insertion colour as it travels in a shader slot: opaque, or magenta for black (no area).</summary>
    public static Color SlotColour(Vector3 rgb) => IsBlack(rgb) ? Magenta : new Color(rgb.X, rgb.Y, rgb.Z, 1f);

    public static bool IsBlack(Vector3 rgb) => SameRgb(rgb, Color.Black);

    /// <summary>Red, green and blue equal as the engine compares colours; alpha is not looked at.</summary>
    public static bool SameRgb(Vector3 rgb, Color colour)
    {
        float dr = rgb.X - colour.R, dg = rgb.Y - colour.G, db = rgb.Z - colour.B;
        return dr * dr + dg * dg + db * db < 1e-10f;
    }

    /// <summary>
    /// Sends a colour message to every structure of the scene's engine that lies under
    /// <paramref name="root"/> and is shown; each structure's own material answers. The engine's
    /// registry is read rather than the scene walked, since a tap sends these.
    /// </summary>
    public static void Broadcast(SceneObject? root, string message, Color colour)
    {
        if (root.Alive() is not { } top || SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        object argument = colour;
        foreach (var model in engine.Models.Values)
        {
            if (model.Alive()?.SceneObject is { ActiveInHierarchy: true } obj && (obj == top || obj.Transform.IsChildOf(top.Transform)))
            {
                obj.SendMessage(message, argument);
            }
        }
    }
}
