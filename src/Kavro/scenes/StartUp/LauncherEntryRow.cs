namespace Kavro.Scenes;

/// <summary>
/// The launcher's top row, fitted to the canvas as the screen is held: the demo entry's two fields
/// from the left and the leaving button at the right, never over each other. The fields keep their
/// full width where the row has room, and share what the button leaves on a narrow screen.
/// </summary>
public sealed class LauncherEntryRow : CanvasFrame
{
    public const float Margin = 24;
    public const float FieldWidth = 320;
    public const float Height = 48;
    public static readonly Vector2 ButtonSize = new(120, Height);

    public RectTransform? IdField;
    public RectTransform? NameField;

    protected override void FitTo(Canvas canvas)
    {
        if (IdField is null || NameField is null)
        {
            return;
        }

        // Margins at both ends and between the three: what is left is the two fields'.
        var across = canvas.CoveredPixels.Width / canvas.ScaleFactor;
        var width = Math.Clamp((across - (4 * Margin) - ButtonSize.X) / 2, 0, FieldWidth);
        IdField.SizeDelta = NameField.SizeDelta = new Vector2(width, Height);
        IdField.AnchoredPosition = new Vector2(Margin, -Margin);
        NameField.AnchoredPosition = new Vector2((2 * Margin) + width, -Margin);
    }
}
