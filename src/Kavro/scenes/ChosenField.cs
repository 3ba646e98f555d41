namespace Kavro.Scenes;

/// <summary>
/// Shows which of a row of choices is the current one: its field in the bright colour of a mode
/// that is on, the others in their plain one. It follows the state it is given rather than the taps,
/// so a choice made elsewhere (a new selection, the host) shows too; an idle frame costs one call
/// and a comparison.
/// </summary>
public sealed class ChosenField : Component
{
    public Image[] Fields = [];

    /// <summary>The current choice's index (none chosen: outside the row).</summary>
    public Func<int>? Chosen;

    public Color Plain;

    public Color Bright = ToolbarIcons.On;

    private int _shown = -2;

    protected override void OnLateFrame()
    {
        var chosen = Chosen?.Invoke() ?? -1;
        if (chosen == _shown)
        {
            return;
        }

        _shown = chosen;
        for (var i = 0; i < Fields.Length; i++)
        {
            if (Fields[i].Alive() is { } field)
            {
                field.Color = i == chosen ? Bright : Plain;
            }
        }
    }
}
