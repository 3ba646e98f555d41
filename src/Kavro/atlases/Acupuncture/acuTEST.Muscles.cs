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

    /// <summary>
    /// The muscle display choice the current point's muscles are drawn in now, as the choices count
    /// them: 0 normal, 1 translucent, 2 hidden; -1 when they are drawn in no one of these (some one
    /// way, some another), and without a point or muscles.
    /// </summary>
    public int MuscleLook()
    {
        if (Point is not { } point || SceneModels.instance.Alive() is not { } engine)
        {
            return -1;
        }

        var (found, shown, translucent) = (0, 0, 0);
        foreach (var name in Names(point.yincang_muscle))
        {
            if (engine.GetModel(name).Alive() is not { } model)
            {
                continue;
            }

            found++;
            if (model.isActive && model.SceneObject.ActiveSelf)
            {
                shown++;
                translucent += model.isTranslucent ? 1 : 0;
            }
        }

        return found == 0 ? -1 : shown == 0 ? 2 : shown < found ? -1 : translucent == shown ? 1 : translucent == 0 ? 0 : -1;
    }

    /// <summary>Closes the muscle display choices.</summary>
    public void xueweimoshi() => ToggleUI.Alive()?.SetActive(false);
}
