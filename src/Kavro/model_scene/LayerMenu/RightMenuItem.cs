namespace Kavro.ModelScene;

/// <summary>
/// One button of the layer menu. A press peels the outermost shown layer of its group (hides its
/// structures), or, once everything is peeled, puts the layers back one at a time from the inside
/// out. The icon shows which way the next press goes and the gauge how much of the group is shown.
/// </summary>
public sealed class RightMenuItem : Component
{
    /// <summary>Seconds between two refreshes of the level while nothing presses the button.</summary>
    public const float RefreshSeconds = 0.5f;

    // What a new icon texture is made as; loading the image replaces both.
    private const int IconTextureSize = 247;

    /// <summary>The button's icon.</summary>
    public Image? image;

    /// <summary>The gauge: a filled image whose fill amount is the level over the highest layer.</summary>
    public Image? blueImgeTf;

    // Further parts of the button, not changed by code.
    public Image? grayImgeTf;
    public Image? imageTf;

    public RightMenuGroup? rmg;

    /// <summary>The next press shows a layer (true) or peels one (false).</summary>
    public bool isAdd;

    public float AccumilatedTime;
    public float FrameLength = RefreshSeconds;

    /// <summary>The periodic refresh may run.</summary>
    public bool isInit;

    /// <summary>The result list of <see cref="getguge"/>.</summary>
    public List<Model> models = [];

    /// <summary>Set-up by the build: the group, then its icons from their texts.</summary>
    public void InitRightMenuItem(RightMenuGroup rmg)
    {
        this.rmg = rmg;
        if (Transform.Find(LabelName)?.SceneObject.GetComponent<Text>() is { } label)
        {
            label.Content = rmg.groupName;
            _label = label;
        }

        switch (rmg.layers.Count)
        {
            case 0:
                Destroy(SceneObject);
                return;
            case 1:
                rmg.minlayerNo = 0;
                rmg.layers[0] = new RightMenuLayer();
                UseTwoStateIcons(rmg);
                break;
            case 2:
                UseTwoStateIcons(rmg);
                break;
        }

        try
        {
            rmg.addImage = MakeIcon(rmg.addImage_base64);
            rmg.removeImage = MakeIcon(rmg.removeImage_base64);
        }
        catch (FormatException ex)
        {
            DebugLog.DebugLogInfo(ex.Message);
            DebugLog.DebugLogInfo(ex.StackTrace ?? string.Empty);
            Destroy(SceneObject);
            return;
        }
        finally
        {
            rmg.addImage_base64 = rmg.removeImage_base64 = rmg.normalImage_base64 = rmg.disableImage_base64 = string.Empty;
        }

        // A group of several layers names under its name how many of them show: what its "+" and "-" add and peel.
        if (rmg.layers.Count > 2 && rmg.maxlayerNo > 0)
        {
            _labels = [.. Enumerable.Range(0, rmg.maxlayerNo + 1).Select(level => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{rmg.groupName}\n{level}/{rmg.maxlayerNo}{LayersWord}"))];
        }

        isInit = true;
    }

    /// <summary>The word after the count of a group's layers shown.</summary>
    public const string LayersWord = "层";

    private Text? _label;
    private string[]? _labels;

    // Groups of one or two layers show the enabled and disabled looks instead of add and remove.
    private static void UseTwoStateIcons(RightMenuGroup group)
    {
        group.addImage_base64 = group.disableImage_base64;
        group.removeImage_base64 = group.normalImage_base64;
    }

    /// <summary>An icon of the whole image of a Base64 PNG text, pivot at its centre.</summary>
    /// <exception cref="FormatException">The text is not Base64 or not an image.</exception>
    private static Sprite MakeIcon(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        var texture = new Texture(IconTextureSize, IconTextureSize, "RightMenuIcon");
        if (!texture.TryLoad(bytes))
        {
            throw new FormatException("The layer icon is not an image");
        }

        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    // ---- pressing ---------------------------------------------------------------------------------

    /// <summary>What the button's control calls: a press by the user, recorded for undo.</summary>
    public void Press() => ChangeLayer(false);

    /// <summary>
    /// One press: peels or shows one layer. A press with <paramref name="flag"/> false is the
    /// user's (or a lesson's replay of it): it is offered to the lesson recorder and records an
    /// undo snapshot first; the all-layers operations pass true and record nothing.
    /// </summary>
    public void ChangeLayer(bool flag)
    {
        if (rmg is null)
        {
            return;
        }

        if (!flag)
        {
            ModelLesson.Current.Record(RecordAction.ChangeLayer, SceneObject.Name);
            SceneViewer.UndoStack?.RecordModelStata();
        }

        isInit = false;
        RefreshImage(true);
        EngineConsole.Info(isAdd.ToString());
        if (isAdd)
        {
            addLayer(rmg);
        }
        else
        {
            removeLayer(rmg);
        }

        RefreshImage(true);
        isInit = true;
    }

    private static void addLayer(RightMenuGroup group)
    {
        do
        {
            if (group.currentlayerNo >= group.maxlayerNo)
            {
                return;
            }

            group.currentlayerNo++;
        }
        while (!group.layers.ContainsKey(group.currentlayerNo));

        var layer = group.layers[group.currentlayerNo];
        kavro_log.kavro_write_log("layer :" + group.currentlayerNo + "-------------" + string.Concat(layer.models.Select(m => "," + m.SceneObject.Name)));
        foreach (var model in layer.models)
        {
            if (!model.isIgnore)
            {
                model.BecomeDisplay();
            }
        }
    }

    private static void removeLayer(RightMenuGroup group)
    {
        while (true)
        {
            if (group.minlayerNo >= group.currentlayerNo)
            {
                return;
            }

            if (group.layers.ContainsKey(group.currentlayerNo))
            {
                break;
            }

            group.currentlayerNo--;
        }

        foreach (var model in group.layers[group.currentlayerNo].models)
        {
            if (!model.isIgnore && !model.isSeleted)
            {
                model.BecomeHide();
            }
        }

        group.currentlayerNo--;
    }

    /// <summary>Peels the group down to its lowest level, when this button is the one named.</summary>
    public void HideAllLayer(string itemName) => PressUntil(itemName, showing: false);

    /// <summary>Puts every layer of the group back, when this button is the one named.</summary>
    public void ShowAllLayer(string itemName) => PressUntil(itemName, showing: true);

    /// <summary>
    /// Presses until the direction turns. A group whose level cannot move (a shown structure that
    /// is ignored, or a shown top layer whose structures are all selected) never turns, so the
    /// presses stop once there have been as many as the group has layers: enough to cross every
    /// level of a group that can move.
    /// </summary>
    private void PressUntil(string itemName, bool showing)
    {
        if (rmg is null || SceneObject.Name != itemName)
        {
            return;
        }

        for (var presses = 0; isAdd == showing && presses < rmg.layers.Count; presses++)
        {
            ChangeLayer(true);
        }
    }

    // ---- level, icon and gauge ----------------------------------------------------------------------

    /// <summary>Recomputes the level, the direction, the icon and the gauge; the argument has no effect.</summary>
    public void RefreshImage(bool isIgnoreSelect)
    {
        if (rmg is null)
        {
            return;
        }

        rmg.currentlayerNo = getCurrentMaxLayer(rmg);
        if (rmg.currentlayerNo == rmg.minlayerNo)
        {
            isAdd = true;
            SetIcon(rmg.addImage);
        }
        else if (rmg.currentlayerNo == rmg.maxlayerNo)
        {
            isAdd = false;
            SetIcon(rmg.removeImage);
        }

        if (blueImgeTf.Alive() is { } gauge)
        {
            gauge.FillAmount = rmg.maxlayerNo == 0 ? 0 : rmg.currentlayerNo / (float)rmg.maxlayerNo;
        }

        if (_labels is { } labels && _label.Alive() is { } label && rmg.currentlayerNo >= 0 && rmg.currentlayerNo < labels.Length)
        {
            label.Content = labels[rmg.currentlayerNo];
        }
    }

    private void SetIcon(Sprite? icon)
    {
        if (image.Alive() is { } target && target.Sprite != icon)
        {
            target.Sprite = icon;
        }
    }

    /// <summary>
    /// The highest layer holding a structure that is shown and not selected; the lowest level when
    /// there is none. It follows what hiding, showing and isolating elsewhere did to the group.
    /// </summary>
    private static int getCurrentMaxLayer(RightMenuGroup group)
    {
        for (var number = group.maxlayerNo; number > group.minlayerNo; number--)
        {
            if (!group.layers.TryGetValue(number, out var layer))
            {
                continue;
            }

            foreach (var model in layer.models)
            {
                if (model.isActive && !model.isSeleted)
                {
                    return number;
                }
            }
        }

        return group.minlayerNo;
    }

    /// <summary>The structures of the group's layer 1, refilled into <see cref="models"/>; empty without a layer 1.</summary>
    public List<Model> getguge()
    {
        models.Clear();
        if (rmg?.layers.GetValueOrDefault(1) is { } first)
        {
            models.AddRange(first.models);
        }

        return models;
    }

    protected override void OnFrame()
    {
        AccumilatedTime += Runtime.Current.Time.DeltaTime;
        if (AccumilatedTime <= FrameLength)
        {
            return;
        }

        if (isInit && PublicClass.appstate == App_State.Running)
        {
            RefreshImage(true);
        }

        AccumilatedTime = 0;
    }

    // ---- the button template --------------------------------------------------------------------------

    /// <summary>
    /// The built-in button template: the icon over a grey ring and a blue gauge filled from the
    /// bottom on its left, the group's name beside it, on a dark field, and a control that presses
    /// the button, <paramref name="size"/> large, as the viewer's screen lays the menu out.
    /// </summary>
    public static SceneObject CreateTemplate(Vector2 size)
    {
        var root = SceneObject.CreateTemplate("RightMenuItem");
        RectTransform.Of(root).SizeDelta = size;
        var field = root.AddComponent<Image>();
        field.Color = new Color(0.12f, 0.14f, 0.18f, 0.8f);
        var item = root.AddComponent<RightMenuItem>();
        // The gauge stands as a bar of its own beside the icon, where the icon leaves it in sight.
        item.grayImgeTf = Part(root, "Gray", new Color(0.45f, 0.47f, 0.5f, 1f), new Vector2(GaugeWidth, PartSide), 4);
        item.blueImgeTf = Part(root, "Blue", new Color(0.31f, 0.73f, 0.85f, 1f), new Vector2(GaugeWidth, PartSide), 4);
        item.blueImgeTf.Type = ImageType.Filled;
        item.blueImgeTf.FillMethod = FillMethod.Vertical;
        item.imageTf = Part(root, "Frame", Color.Clear, new Vector2(PartSide, PartSide), IconFrom);
        item.image = Part(root, "Icon", Color.White, new Vector2(PartSide, PartSide), IconFrom);
        var label = SceneObject.CreateTemplate(LabelName);
        label.Transform.SetParent(root.Transform, worldPositionStays: false);
        var labelRect = RectTransform.Of(label);
        labelRect.AnchorMin = new Vector2(0, 0);
        labelRect.AnchorMax = new Vector2(1, 1);
        labelRect.OffsetMin = new Vector2(IconFrom + PartSide + 4, 0);
        labelRect.OffsetMax = new Vector2(-2, 0);
        // A size that still reads where the menu is drawn smaller, in a lesson's view of half its page.
        var text = label.AddComponent<Text>();
        text.FontSize = 16;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        text.WrapHorizontally = false;
        text.Ellipsis = true;
        text.RaycastTarget = false;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = item.image;
        button.Clicked.AddListener(item.Press);
        return root;
    }

    /// <summary>The child that shows the group's name.</summary>
    public const string LabelName = "Label";

    private const float PartSide = 36;
    private const float GaugeWidth = 6;
    private const float IconFrom = 4 + GaugeWidth + 2;

    private static Image Part(SceneObject root, string name, Color color, Vector2 size, float from)
    {
        var part = SceneObject.CreateTemplate(name);
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        var rect = RectTransform.Of(part);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(from, 0);
        var image = part.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = name == "Icon";
        return image;
    }
}
