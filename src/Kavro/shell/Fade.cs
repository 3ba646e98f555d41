namespace Kavro.Shell;

/// <summary>Fades the graphics of its object and active children in each time it is shown.</summary>
public sealed class Fade : Component
{
    public Graphic[] graphics = [];

    private int TweenId => Transform.InstanceId;

    protected override void OnEnabled()
    {
        if (graphics.Length == 0)
        {
            graphics = [.. SceneObject.GetComponentsInChildren<Graphic>().Where(g => g.Enabled)];
        }

        foreach (var g in graphics)
        {
            if (g.IsAlive())
            {
                g.Color = g.Color with { A = 0 };
            }
        }

        var id = TweenId;
        var targets = graphics;
        // Not cancelled by a hide within the delay: the fade then starts on the hidden panel.
        MyUtilities.DelayToDo(0.1f, () =>
        {
            foreach (var g in targets)
            {
                if (g.IsAlive())
                {
                    Tweens.Fade(g, 1f, 0.5f).SetId(id);
                }
            }
        });
    }

    protected override void OnDisabled() => Tweens.Kill(TweenId, complete: false);
}
