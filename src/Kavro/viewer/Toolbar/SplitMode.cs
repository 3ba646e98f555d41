namespace Kavro.Viewer;

/// <summary>
/// Split mode, one per viewer scene: while it is on, a press on a structure takes it (toggling its
/// selection) and dragging moves it, with its relation group, away from the body in the screen
/// plane, at the depth it had when it was taken. The drag runs once per frame after all other
/// per-frame work. Only structures are taken, and never through an interface element, so markers,
/// pins and plates stay on the model and a press on the split button takes nothing behind it.
/// </summary>
public sealed class SplitMode : Component
{
    /// <summary>Split mode as last set by this component; read when a whole view is applied.</summary>
    public static bool isSpliteMode;

    /// <summary>The split button's image.</summary>
    public Image? split;

    /// <summary>0: split on, 1: split off.</summary>
    public Sprite?[] splits = new Sprite?[2];

    /// <summary>The structure being dragged.</summary>
    public SceneObject? target;

    /// <summary>A new target may be taken.</summary>
    public bool targetchange = true;

    /// <summary>The target's screen position when it was taken; its z is the drag depth.</summary>
    public Vector3 screenPoint;

    /// <summary>The target's world position minus the world point under the pointer when it was taken.</summary>
    public Vector3 offset;

    public RayHit RayInfo2;
    public bool _rayResult2;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => isSpliteMode = false;

    // Split mode is off until this scene's button turns it on, whatever the last scene left.
    protected override void OnCreated()
    {
        PublicClass.splitmode = this;
        isSpliteMode = false;
    }

    /// <summary>The split button: switches split mode on (the selection and multi-selection end) or off; not in multi-selection.</summary>
    public void OpenSplitMode()
    {
        if (SceneModels.instance.Alive() is not { is_multi_Mode: false } engine)
        {
            return;
        }

        if (engine.isSplit)
        {
            engine.Split_mode = false;
            ShowOff();
            return;
        }

        ShowSprite(0);
        RelationGroups(engine);
        engine.Split_mode = true;
        engine.CancleSelect();
        engine.Multi_Selection = false;
        isSpliteMode = true;
    }

    /// <summary>Leaves split mode.</summary>
    public void closeMode()
    {
        if (SceneModels.instance.Alive() is { } engine)
        {
            engine.Split_mode = false;
        }

        ShowOff();
    }

    /// <summary>The button and the flag show split mode off; the engine's own flag is the caller's.</summary>
    public void ShowOff()
    {
        ShowSprite(1);
        isSpliteMode = false;
    }

    public void ResetPosition() => closeMode();

    /// <summary>Moves the target to the world point of screen point <paramref name="v"/> (z the depth) plus <paramref name="os"/>; its relation group follows.</summary>
    public void SpliteMove(Vector3 v, Vector3 os)
    {
        if (target.Alive() is not { } moving || Camera.Main is not { } camera)
        {
            return;
        }

        var position = camera.ScreenToWorldPoint(v) + os;
        moving.Transform.Position = position;
        SceneModels.instance.Alive()?.relationModelSplite(moving.Name, position);
    }

    protected override void OnLateFrame()
    {
        if (SceneModels.instance.Alive() is not { isSplit: true } engine || Camera.Main is not { } camera)
        {
            return;
        }

        var input = Runtime.Current.Input;
        var touching = input.TouchCount > 0;
        var single = input.TouchCount == 1 ? input.GetTouch(0) : default;
        var pointer = touching ? input.GetTouch(0).Position : input.MousePosition;
        var press = touching ? input.TouchCount == 1 && single.Phase == TouchPhase.Began : input.GetMouseButtonDown(0);
        var held = touching ? input.TouchCount == 1 && single.Phase == TouchPhase.Moved : input.GetMouseButton(0);
        var release = touching ? input.TouchCount == 1 && single.Phase is TouchPhase.Ended or TouchPhase.Canceled : input.GetMouseButtonUp(0);

        _rayResult2 = Physics.RayCast(camera.ScreenPointToRay(pointer), out RayInfo2, float.PositiveInfinity, camera.CullingMask);
        if (press && targetchange && _rayResult2 && !OverInterface(input, touching)
            && RayInfo2.SceneObject.GetComponent<Model>() is { } model)
        {
            target = model.SceneObject;
            targetchange = false;
            engine.ChooseModel(model);
            screenPoint = camera.WorldToScreenPoint(target.Transform.Position);
            offset = target.Transform.Position - camera.ScreenToWorldPoint(new Vector3(pointer, screenPoint.Z));
        }

        if (held && target.Alive() is not null)
        {
            SpliteMove(new Vector3(pointer, screenPoint.Z), offset);
        }

        if (release)
        {
            target = null;
            targetchange = true;
        }
    }

    // The groups that move together are read once, when split mode first needs them.
    private static void RelationGroups(SceneModels engine)
    {
        try
        {
            engine.InitRelation();
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException)
        {
            DebugLog.DebugLogInfo("the relation groups cannot be read: " + ex.Message);
        }
    }

    private static bool OverInterface(InputState input, bool touching)
    {
        var events = EventSystem.Current;
        return touching ? events.IsPointerOverUI(input.GetTouch(0).FingerId) : events.IsPointerOverUI();
    }

    private void ShowSprite(int index)
    {
        if (split.Alive() is { } image)
        {
            image.Sprite = splits[index];
        }
    }
}
