// The component keeps the name the scene data gives it.
#pragma warning disable CS8981

namespace Kavro.Atlases;

/// <summary>
/// The plate group of the "shuxue" and "shenjing" topics: the child of the topic's model named like
/// the topic holds the plates (its children that have children of their own), which the plate
/// button shows and hides as a whole. A topic without that child leaves the button inert. Each
/// topic starts with its plates hidden and the button off, so its first press shows them.
/// </summary>
public sealed class shuxueControll : Component
{
    public static shuxueControll? instance;

    // Scene data: the plate button's image (its object carries the button), its two pictures (off, on), the study button.
    public Image? showPaiBtn;
    public Sprite?[] showPaiUI = new Sprite?[2];
    public Button? xuexiBtn;

    /// <summary>The topic's plate group, or none.</summary>
    public SceneObject? bjd;

    public List<SceneObject> pai = [];

    public bool isShowPaizi;

    /// <summary>Display values by structure, for a developer aid this build leaves out.</summary>
    public Dictionary<string, float> ModelDisplayFormartDic = new(StringComparer.Ordinal);

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated()
    {
        instance = this;
        ModuleOperations.Offer<SceneObject>(ModuleOperationNames.PlateGroupInit, model => instance.Alive()?.initshuxue(model));
    }

    /// <summary>Takes the plates of the topic model just placed: hidden, with the button off; without a plate group the button goes inert.</summary>
    public void initshuxue(SceneObject model)
    {
        pai = [];
        isShowPaizi = false;
        SetPicture(0);
        var id = PublicClass.app?.app_id;
        bjd = model.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == id)?.SceneObject;
        var button = showPaiBtn.Alive()?.GetComponent<Button>();
        if (bjd is null)
        {
            if (button is not null)
            {
                button.Interactable = false;
            }

            return;
        }

        if (button is not null)
        {
            button.Interactable = true;
        }

        bjd.SetActive(true);
        foreach (var plate in bjd.Transform.Children.Where(c => c.ChildCount > 0).Select(c => c.SceneObject))
        {
            pai.Add(plate);
            plate.SetActive(false);
            ReadableBoard.OnPlate(plate);
        }
    }

    /// <summary>The plate button: the plates switch as a whole and the picture shows the new state.</summary>
    public void ClickShowButton()
    {
        var wasOn = isShowPaizi;
        isShowPaizi = !wasOn;
        SetPicture(wasOn ? 0 : 1);
        ShowPaizi(isShowPaizi);
    }

    public void ShowPaizi(bool show)
    {
        foreach (var plate in pai)
        {
            plate.Alive()?.SetActive(show);
        }
    }

    /// <summary>The study button becomes usable or not; when it becomes unusable with the plates up, the plate button is pressed once.</summary>
    public void SetButtonState(bool isActive)
    {
        if (xuexiBtn.Alive() is { } study)
        {
            study.Interactable = isActive;
        }

        if (!isActive && isShowPaizi)
        {
            ClickShowButton();
        }
    }

    private void SetPicture(int index)
    {
        if (showPaiBtn.Alive() is { } image && index < showPaiUI.Length)
        {
            image.Sprite = showPaiUI[index];
        }
    }
}
