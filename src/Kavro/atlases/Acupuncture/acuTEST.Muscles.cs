namespace Kavro.Atlases;

// The point's muscles: hidden or shown by the muscle toggle, and the three muscle choices.
public sealed partial class acuTEST
{
    // The muscles the muscle toggle hid last, shown again when it shows them (or at the reset).
    private readonly List<string> _hiddenMuscles = [];

    /// <summary>
    /// The point's muscles hidden or shown (the previous point's when <paramref name="isold"/>). What
    /// comes back is what the toggle hid, whichever point is selected now.
    /// </summary>
    public void yincangMuscle(bool isold)
    {
        var point = (isold ? oldAcu : thisacu).Alive();
        isyincangMuscle = !isyincangMuscle;
        SetImage(muscleBtn, muscleUI, isyincangMuscle);
        List<string> names = isyincangMuscle && _hiddenMuscles.Count > 0 ? [.. _hiddenMuscles] : Names(point?.yincang_muscle);
        InBracket(engine => SwitchAll(engine, names, isyincangMuscle));
        if (isyincangMuscle)
        {
            _hiddenMuscles.Clear();
        }
        else
        {
            _hiddenMuscles.AddRange(names);
        }
    }

    /// <summary>The point's muscles shown with their normal look.</summary>
    public void normal(bool on)
    {
        if (on && Point is { } point)
        {
            InBracket(_ => ShowMusclesNormal(point));
        }
    }

    /// <summary>The point's muscles shown translucent.</summary>
    public void fide(bool on)
    {
        if (!on || Point is not { } point)
        {
            return;
        }

        InBracket(engine =>
        {
            foreach (var name in Names(point.yincang_muscle))
            {
                engine.ChooseModelByName(name);
            }

            XT_AllButton.Instance.Alive()?.Translucent();
        });
    }

    /// <summary>The point's muscles hidden.</summary>
    public void hidi(bool on)
    {
        if (!on || Point is not { } point)
        {
            return;
        }

        InBracket(engine =>
        {
            ShowMusclesNormal(point);
            foreach (var name in Names(point.yincang_muscle))
            {
                engine.IsChooseModelByNameFadeTOHidi(name);
            }

            XT_AllButton.Instance.Alive()?.Hide();
        });
    }

    // Selected, made translucent by the toolbar, selected again: deselected with the normal look.
    private static void ShowMusclesNormal(AcuPointInfo point)
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var names = Names(point.yincang_muscle);
        foreach (var name in names)
        {
            engine.ChooseModelByName(name);
        }

        XT_AllButton.Instance.Alive()?.Translucent();
        foreach (var name in names)
        {
            engine.ChooseModelByName(name);
        }
    }

    /// <summary>Closes the muscle display choices.</summary>
    public void xueweimoshi() => ToggleUI.Alive()?.SetActive(false);
}
