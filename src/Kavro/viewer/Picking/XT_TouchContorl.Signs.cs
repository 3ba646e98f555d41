namespace Kavro.Viewer;

// Pins of the pin-label atlas: the chosen pin's part is coloured magenta until another is chosen,
// its texts fill the pin panel, and a pin chosen from the list turns the view to it.
public sealed partial class XT_TouchContorl
{
    public static readonly Color PinHighlight = new(1, 0, 1, 1);

    /// <summary>Chooses the part of a pin: highlights it, shows its texts and, from the list, turns the view to it.</summary>
    public void ChooseSignModel(SceneObject target, TouchRotationModel touchmodel)
    {
        SignExplain.Alive()?.SetActive(true);
        littlemapObject.Alive()?.SetActive(false);
        // The toolbar keeps whether the map is shown; its settings switch would otherwise still say
        // it is, and take two presses to bring it back.
        if (XT_AllButton.Instance.Alive() is { } toolbar)
        {
            toolbar.litteMapIsOpen = false;
        }
        SignListPanel.Alive()?.SetActive(false);

        PublicClass.currentGameobject = target;
        if (PublicClass.lastGameobject.Alive() is not { } last)
        {
            PublicClass.lastGameobject = target;
        }
        else
        {
            if (last.GetComponent<Renderer>() is { } lastRenderer && tempMaterial is not null)
            {
                lastRenderer.Material = tempMaterial;
                tempMaterial.Color = tempColor;
            }

            PublicClass.lastGameobject = target;
        }

        if (target.GetComponent<Renderer>()?.Material is { } material)
        {
            tempMaterial = material;
            tempColor = material.Color;
            material.Color = PinHighlight;
        }

        GiveSignInfo_mobile(target);
        if (touchmodel == TouchRotationModel.signTouch)
        {
            XT_MouseFollowRotation.instance.SetSignRotation(target.Transform);
        }
    }

    /// <summary>Fills the pin panel from the pin found among the object's children; without one the error is logged.</summary>
    public void GiveSignInfo_mobile(SceneObject target)
    {
        SetText(Sign_Chinese, string.Empty);
        SetText(Sign_Note, string.Empty);
        SetText(Sign_English, string.Empty);
        if (target.GetComponentInChildren<ISignIcon>(includeInactive: true)?.Info is not { } info)
        {
            EngineConsole.Error("无 PS  数据：" + target.Name);
            return;
        }

        SetText(Sign_Chinese, info.Chinese ?? string.Empty);
        SetText(Sign_Note, (info.Note ?? string.Empty).Trim());
        SetText(Sign_English, info.English ?? string.Empty);
    }

    /// <summary>Fills the explanation panel from the object's pin; without a pin the panel is emptied and hidden.</summary>
    public void GiveSignInfo(SceneObject target)
    {
        if (target.GetComponentInChildren<ISignIcon>(includeInactive: true)?.Info is not { } info)
        {
            SetText(Chinese, string.Empty);
            SetText(Explain, string.Empty);
            expPanel.Alive()?.SetActive(false);
            return;
        }

        var note = (info.Note ?? string.Empty).Trim();
        SetText(Chinese, info.Chinese + "(" + info.English + ")");
        SetText(Explain, note);
        if (PublicClass.isShowExpPanel && note.Length > 0)
        {
            expPanel.Alive()?.SetActive(true);
        }
    }
}
