namespace Kavro.Scenes;

/// <summary>
/// A toolbar button in a slot along the top left of the screen: it closes up into the slots before
/// it whose buttons are put away (the structure tree's button while the landmark view holds the
/// screen), so the row keeps no empty cells, and goes back to its slot when they come back.
/// </summary>
public sealed class TopLeftSlot : Component
{
    /// <summary>The buttons of the slots before this one.</summary>
    public SceneObject?[] Before = [];

    private RectTransform? _rect;
    private Vector2? _home;
    private int _closedUp;

    /// <summary>Makes <paramref name="button"/>, at the slot after <paramref name="before"/>, close up into theirs while they are put away.</summary>
    public static void Add(SceneObject button, params SceneObject?[] before) => button.AddComponent<TopLeftSlot>().Before = before;

    protected override void OnLateFrame()
    {
        if ((_rect ??= GetComponent<RectTransform>()) is not { } rect)
        {
            return;
        }

        // The slot it was placed at, in its canvas's units; a slot's step is in the same units.
        var home = _home ??= rect.AnchoredPosition;
        var away = 0;
        for (var i = 0; i < Before.Length; i++)
        {
            if (Before[i].Alive() is { ActiveInHierarchy: false })
            {
                away++;
            }
        }

        if (away == _closedUp)
        {
            return;
        }

        _closedUp = away;
        var units = home.X / (ViewerScreen.Margin + (Before.Length * ViewerScreen.Step));
        rect.AnchoredPosition = new Vector2(home.X - (away * ViewerScreen.Step * units), home.Y);
    }
}
