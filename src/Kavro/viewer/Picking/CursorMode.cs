namespace Kavro.Viewer;

/// <summary>
/// The offset picking cursor, on its marker object: the marker follows the finger and the structure
/// 150 pixels above the finger is hover-highlighted, so that the finger does not cover it; on
/// release the structure hovered last is selected. A long press opens it for one press (it closes
/// on release), the cursor button until the button closes it.
/// </summary>
public sealed class CursorMode : Component
{
    /// <summary>Added to the pointer before the ray is cast.</summary>
    public Vector3 offset = new(0, 150, 0);

    /// <summary>Opened by the button: stays until closed.</summary>
    public bool enable_play;

    /// <summary>Opened by a long press: closes itself on release.</summary>
    public bool click_enable_play;

    /// <summary>The structure under the cursor, and the one highlighted before it.</summary>
    public Model? currentModel;
    public Model? LastModel;

    private static InputState Input => Runtime.Current.Input;

    /// <summary>Opens the cursor for the press that is down.</summary>
    public void PlayByLongClick()
    {
        click_enable_play = true;
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Opens the cursor at the pointer until it is closed. While it is open the finger moves the
    /// cursor rather than the view, as with the long press.
    /// </summary>
    public void PlayByButton()
    {
        enable_play = true;
        TouchCtrl.isCurMode = true;
        MoveToPointer();
        SceneObject.SetActive(true);
    }

    /// <summary>Closes the cursor; the structures it marked get back the look their flags say.</summary>
    public void CloseCursor()
    {
        enable_play = false;
        click_enable_play = false;
        ForgetHovered();
        SceneObject.SetActive(false);
        TouchCtrl.isCurMode = false;
    }

    protected override void OnFrame()
    {
        var input = Input;
        if (enable_play)
        {
            if (input.GetMouseButton(0))
            {
                MoveToPointer();
                SelectModel();
            }

            if (input.GetMouseButtonUp(0))
            {
                Select();
            }
        }
        else if (click_enable_play)
        {
            MoveToPointer();
            SelectModel();
            if (input.GetMouseButtonUp(0))
            {
                Select();
                CloseCursor();
            }
        }
    }

    protected override void OnDestroyed() => ForgetHovered();

    /// <summary>
    /// Hover: the structure under the point 150 pixels above the pointer gets the hover look, and
    /// the one before it its own look back; its texts are shown when it changes. Over empty space
    /// the hovered structure loses the hover look but stays the one a release selects.
    /// </summary>
    public void SelectModel()
    {
        if (Interaction.instance.Alive()?.Camera is not { } camera)
        {
            return;
        }

        var point = Input.MousePosition + new Vector2(offset.X, offset.Y);
        if (!Physics.RayCast(camera.ScreenPointToRay(point), out var hit, float.PositiveInfinity, camera.CullingMask))
        {
            RestoreLook(currentModel);
            return;
        }

        if (hit.SceneObject.GetComponent<Model>() is not { } model)
        {
            return;
        }

        var changed = model != LastModel;
        currentModel = model;
        RestoreLook(LastModel);
        LastModel = currentModel;
        model.BecomeMouseColor();
        if (changed)
        {
            XT_TouchContorl.Instance.Alive()?.GiveUiValue_new(model);
        }
    }

    /// <summary>Toggles the selection of the structure hovered last and shows its texts.</summary>
    public void Select()
    {
        if (currentModel.Alive() is not { } model)
        {
            return;
        }

        SceneModels.instance.Alive()?.ChooseModel(model);
        XT_TouchContorl.Instance.Alive()?.GiveUiValue_new(model);
    }

    /// <summary>After a hover: highlighted when selected, else translucent when marked so, else normal.</summary>
    public static void RestoreLook(Model? model)
    {
        if (model.Alive() is not { } m)
        {
            return;
        }

        if (m.isSeleted)
        {
            m.BecomeHight();
        }
        else if (m.isTranslucent)
        {
            m.BecomeTranslucent();
        }
        else
        {
            m.BecomeNormal();
        }
    }

    private void ForgetHovered()
    {
        RestoreLook(currentModel);
        RestoreLook(LastModel);
        currentModel = null;
        LastModel = null;
    }

    // The marker sits on the pointer; an interface marker is placed in its parent's rectangle.
    private void MoveToPointer()
    {
        var pointer = Input.MousePosition;
        if (SceneObject.GetComponent<RectTransform>() is { ParentRect: { } parent } rect && parent.ScreenPointToLocal(pointer, out var local))
        {
            var r = parent.Rect;
            var anchor = new Vector2(r.X + r.Width * rect.AnchorMin.X, r.Y + r.Height * rect.AnchorMin.Y);
            rect.AnchoredPosition = local - anchor;
            return;
        }

        Transform.Position = new Vector3(pointer, 0);
    }
}
