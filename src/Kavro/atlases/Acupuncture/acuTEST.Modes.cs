namespace Kavro.Atlases;

// The display modes around the selected point, each in a file of its own (needling, the interior
// view with the lines and plates, hiding, the point's muscles, the surroundings with the ruler,
// landmarks and information tabs); here what they share: the markers, the needles and the
// multi-selection bracket. Each toggle flips its flag and shows its on image (index 1 of its pair)
// or its off image (index 0).
public sealed partial class acuTEST
{
    /// <summary>Every marker of the topic shown or hidden.</summary>
    private void showqiu(bool show)
    {
        foreach (var marker in qiu)
        {
            marker.Alive()?.SetActive(show);
        }
    }

    /// <summary>The acupoint root of every marker shown.</summary>
    private void initqiu()
    {
        foreach (var marker in qiu)
        {
            marker.Alive()?.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    /// <summary>Every needle of the topic shown or hidden.</summary>
    private void showzhen(bool show)
    {
        foreach (var needle in zhens)
        {
            needle.Alive()?.SetActive(show);
        }
    }


    private static List<string> Names(string? list) =>
        string.IsNullOrEmpty(list) ? [] : [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];

    /// <summary>
    /// Runs <paramref name="changes"/> between two presses of the toolbar's multi-selection switch, so
    /// that many structures change as one selection. The switch is pressed only when multi-selection
    /// was closed. A user who has it open keeps it, and the selection as it was: what the changes
    /// selected is let go again, as closing would have let it go.
    /// </summary>
    private static void InBracket(Action<SceneModels> changes)
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var toolbar = XT_AllButton.Instance.Alive();
        var wasOpen = engine.is_multi_Mode;
        var opened = false;
        var before = wasOpen ? engine.getSelects().ToHashSet() : null;
        if (toolbar is not null && !wasOpen)
        {
            toolbar.OpenMultipleModel();
            opened = engine.is_multi_Mode;
        }

        try
        {
            changes(engine);
        }
        finally
        {
            if (opened && engine.is_multi_Mode)
            {
                toolbar!.OpenMultipleModel();
            }
            else if (before is not null)
            {
                foreach (var model in engine.getSelects().Where(m => !before.Contains(m)).ToList())
                {
                    engine.getSelects().Remove(model);
                    if (!model.IsDestroyed && !model.isTranslucent)
                    {
                        model.BecomeNormal();
                    }
                }
            }
        }
    }
}
