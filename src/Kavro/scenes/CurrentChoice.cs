namespace Kavro.Scenes;

/// <summary>
/// Marks, each time a group of choices is shown, the one that holds now (none when the state is
/// outside them), without acting on it: the choices open as what the user sees, not as they were
/// last left.
/// </summary>
public sealed class CurrentChoice : Component
{
    public Toggle[] Toggles = [];

    /// <summary>The index of the choice that holds now.</summary>
    public Func<int>? Current;

    /// <summary>Shows a choice marked or not where its toggle has no mark of its own (its label's colour).</summary>
    public Action<int, bool>? Show;

    protected override void OnEnabled()
    {
        var current = Current?.Invoke() ?? -1;
        for (var i = 0; i < Toggles.Length; i++)
        {
            Toggles[i].Alive()?.SetIsOnWithoutNotify(i == current);
            Show?.Invoke(i, i == current);
        }
    }
}
