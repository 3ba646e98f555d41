namespace Kavro.Atlases;

/// <summary>
/// The name written on a plate's board in a topic bundle: when the board is made, it gets a scene
/// text of that name, centred on the board and sized to its height, drawn in front of it.
/// </summary>
public sealed class PlateText : Component
{
    public string text = string.Empty;

    /// <summary>The height of a line of the text, in the board's units.</summary>
    public float height = 0.03f;

    public Color color = Color.Black;

    protected override void OnCreated()
    {
        var label = GetComponent<SceneText>() ?? AddComponent<SceneText>();
        label.Text = text;
        label.Color = color;
        label.Pivot = TextPivot.Center;
        label.CharacterSize = height / (TextLayout.LineHeight * 0.1f);
    }
}
