namespace Kavro.Viewer;

/// <summary>The background choice of the setting panel: grey, white or black, each with its frame decoration.</summary>
public sealed class FlameChoose : Component
{
    public const string Grey = "huise";
    public const string White = "white";
    public const string Black = "black";

    /// <summary>The frame decorations: 0 for white, 1 for grey, 2 for black.</summary>
    public SceneObject?[] flames = new SceneObject?[3];

    /// <summary>The camera that draws the background.</summary>
    public Camera? BgCamera;

    public SceneObject? SettingPanel;

    public Color huise = new(0.19607843f, 0.19607843f, 0.19607843f, 1);

    /// <summary>
    /// The background buttons: "huise", "white" or "black" set the background and show its
    /// decoration alone; any other value leaves them. The setting panel closes in every case.
    /// </summary>
    public void ChangeBackground(string? curColor)
    {
        (Color Background, int Decoration)? choice = curColor switch
        {
            Grey => (huise, 1),
            White => (Color.White, 0),
            Black => (Color.Black, 2),
            _ => null,
        };
        if (choice is var (background, decoration))
        {
            BgCamera.Alive()?.BackgroundColor = background;
            for (var k = 0; k < flames.Length; k++)
            {
                flames[k].Alive()?.SetActive(k == decoration);
            }
        }

        SettingPanel.Alive()?.SetActive(false);
    }
}
