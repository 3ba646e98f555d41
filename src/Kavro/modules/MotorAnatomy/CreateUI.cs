namespace Kavro.Modules;

/// <summary>
/// The muscle list: a button per main muscle (highlighted from the start) and per secondary
/// muscle, each naming its muscle and toggling its highlight, and the title that names the muscle
/// highlighted last.
/// </summary>
public sealed class CreateUI : Component
{
    /// <summary>Button templates: child 0 holds the name text, child 1 the icon image.</summary>
    public SceneObject? activeMuscleNamePrefab;
    public SceneObject? secondaryMuscleNamePrefab;
    public Transform? muscleNameParent;

    /// <summary>The panel whose height follows the number of buttons.</summary>
    public RectTransform? muscleShowButton;

    /// <summary>Icons: main highlighted, secondary highlighted, main normal, secondary normal.</summary>
    public Sprite?[] buttonImage = new Sprite?[4];

    /// <summary>Colours: main highlighted, secondary highlighted, normal.</summary>
    public Color[] buttonColor = new Color[3];
    public Text? tittleText;

    public List<SkinnedMeshRenderer> activeMeshRenderers = [];
    public List<SkinnedMeshRenderer> secondaryMeshRenderers = [];

    public const string ButtonSuffix = "Button";
    public const float ButtonHeight = 100;
    public const float TallPanelHeight = 650;
    public const int ButtonsBeforeTallPanel = 7;

    public void InitMuscleNameUI()
    {
        var count = 0;
        foreach (var renderer in activeMeshRenderers)
        {
            var button = MakeButton(activeMuscleNamePrefab, renderer);
            count++;
            if (button is not null)
            {
                HighLightMuscleClike(renderer, button);
            }
        }

        foreach (var renderer in secondaryMeshRenderers)
        {
            MakeButton(secondaryMuscleNamePrefab, renderer);
            count++;
        }

        if (muscleShowButton.Alive() is { } panel)
        {
            panel.SizeDelta = new Vector2(0, count < ButtonsBeforeTallPanel ? ButtonHeight * count : TallPanelHeight);
        }
    }

    private Button? MakeButton(SceneObject? template, SkinnedMeshRenderer renderer)
    {
        if (template.Alive() is not { } prefab)
        {
            DebugLog.DebugLogInfo("no muscle button template: " + renderer.SceneObject.Name);
            return null;
        }

        var obj = SceneObject.Instantiate(prefab, muscleNameParent.Alive());

        // Named after its muscle, so that each button can be told from the others.
        obj.Name = renderer.SceneObject.Name + ButtonSuffix;
        obj.SetActive(true);
        var data = renderer.SceneObject.GetComponent<MuscleData>();
        if (Part<Text>(obj, 0) is { } label)
        {
            label.Content = data?.CngName ?? string.Empty;
        }

        var button = obj.GetComponent<Button>() ?? obj.AddComponent<Button>();
        if (data is not null)
        {
            data.button = button;
        }

        button.Clicked.AddListener(() => HighLightMuscleClike(renderer, button));
        return button;
    }

    /// <summary>Toggles the muscle's highlight, its button's colour and icon, and the title.</summary>
    public void HighLightMuscleClike(SkinnedMeshRenderer renderer, Button button)
    {
        if (renderer.Alive()?.SceneObject.GetComponent<MuscleData>() is not { } data)
        {
            return;
        }

        var image = button.Alive()?.GetComponent<Image>();
        var icon = button.Alive() is { } b ? Part<Image>(b.SceneObject, 1) : null;
        if (data.isHighLight)
        {
            renderer.SharedMaterial = data.localMaterial;
            data.isHighLight = false;
            SetTitle(string.Empty);
            Look(image, icon, 2, data.ismain ? 2 : 3);
        }
        else
        {
            // A muscle whose material names no region has no highlight material: it keeps its own
            // look rather than being drawn with none, while its button and the title still change.
            renderer.SharedMaterial = data.highLightMaterial ?? data.localMaterial;
            data.isHighLight = true;
            SetTitle(data.CngName ?? string.Empty);
            Look(image, icon, data.ismain ? 0 : 1, data.ismain ? 0 : 1);
        }
    }

    private void SetTitle(string text)
    {
        if (tittleText.Alive() is { } title)
        {
            title.Content = text;
        }
    }

    private void Look(Image? image, Image? icon, int colour, int picture)
    {
        if (image is not null && colour < buttonColor.Length)
        {
            image.Color = buttonColor[colour];
        }

        if (icon is not null && picture < buttonImage.Length)
        {
            icon.Sprite = buttonImage[picture];
        }
    }

    private static T? Part<T>(SceneObject obj, int child) where T : Component =>
        child < obj.Transform.ChildCount ? obj.Transform.GetChild(child).SceneObject.GetComponent<T>() : null;
}
