namespace Kavro.Engine;

/// <summary>Builds common interface objects with their parts wired, for scene builders and tests.</summary>
public static class UiFactory
{
    public static SceneObject CreateObject(string name, Transform? parent)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        RectTransform.Of(obj);
        return obj;
    }

    /// <summary>
    /// A screen-space overlay canvas scaled by the screen's short side: <paramref name="shortSide"/>
    /// canvas units across it, in landscape and in portrait alike.
    /// </summary>
    public static Canvas CreateShortSideCanvas(string name, float shortSide, int sortingOrder = 0)
    {
        var canvas = CreateCanvas(name, new Vector2(shortSide, shortSide), 0f, sortingOrder);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>A screen-space overlay canvas; with a reference resolution it scales with the screen.</summary>
    public static Canvas CreateCanvas(string name, Vector2? referenceResolution = null, float matchWidthOrHeight = 0f, int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (referenceResolution is { } reference)
        {
            var scaler = obj.AddComponent<CanvasScaler>();
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = reference;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }

        return canvas;
    }

    /// <summary>An object stretched over its parent, with an image of one colour.</summary>
    public static SceneObject CreatePanel(string name, Transform parent, Color color)
    {
        var obj = CreateObject(name, parent);
        Stretch(obj.GetComponent<RectTransform>()!);
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string content, int fontSize = 14, Vector2? size = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(160, 30);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>
    /// A white label over the whole of its parent, centred, that takes no pointer: the text of a
    /// caption, a tip or a badge, which the box it stands in shows and hides.
    /// </summary>
    public static Text CreateCaption(string name, Transform parent, string content, int fontSize)
    {
        var text = CreateText(name, parent, content, fontSize);
        Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static SceneObject CreateButton(string name, Transform parent, string label = "", int fontSize = 14, Vector2? size = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(160, 30);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText("Text", obj.Transform, label, fontSize);
        Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return obj;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2? size = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(160, 20);
        var background = CreatePanel("Background", obj.Transform, Color.Gray);
        background.GetComponent<Image>()!.RaycastTarget = true;
        var fillArea = CreateObject("Fill Area", obj.Transform);
        Stretch(fillArea.GetComponent<RectTransform>()!);
        var fill = CreatePanel("Fill", fillArea.Transform, new Color(0.3f, 0.6f, 1f));
        // The knob's middle runs over a track inset by half the knob, so at either end the knob stays within the slider.
        const float knob = 20;
        var handleArea = CreateObject("Handle Slide Area", obj.Transform);
        var handleTrack = handleArea.GetComponent<RectTransform>()!;
        Stretch(handleTrack);
        handleTrack.OffsetMin = new Vector2(knob / 2, 0);
        handleTrack.OffsetMax = new Vector2(-knob / 2, 0);
        var handle = CreateImage("Handle", handleArea.Transform, new Vector2(knob, 0), Color.White);
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }

    /// <summary>A scroll bar: its track, with a "Handle" that moves along it in <paramref name="direction"/>.</summary>
    public static Scrollbar CreateScrollbar(string name, Transform parent, SlideDirection direction, Color track, Color handle)
    {
        var bar = CreateImage(name, parent, Vector2.Zero, track);
        var knob = CreateImage("Handle", bar.Transform, Vector2.Zero, handle);
        Stretch(knob.RectTransform);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.Direction = direction;
        scrollbar.HandleRect = knob.RectTransform;
        scrollbar.TargetGraphic = knob;
        return scrollbar;
    }

    /// <summary>A toggle: a "Background" box with a "Checkmark" and a "Label".</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label = "", Vector2? size = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(160, 20);

        // The whole row takes the finger, its label as much as its box.
        obj.AddComponent<Image>().Color = Color.Clear;

        // The box: a white square inside an edge that stands out from a light panel too.
        var box = CreateImage("Background", obj.Transform, new Vector2(20, 20), ToggleEdge);
        var rt = box.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        var fill = CreateImage("Fill", box.Transform, new Vector2(16, 16), Color.White);
        fill.RaycastTarget = false;
        var check = CreateImage("Checkmark", box.Transform, new Vector2(14, 14), new Color(0.2f, 0.2f, 0.2f));
        check.RaycastTarget = false;
        var text = CreateText("Label", obj.Transform, label);
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        Stretch(text.RectTransform);
        text.RectTransform.OffsetMin = new Vector2(24, 0);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        return toggle;
    }

    /// <summary>The edge of a toggle's box: 3:1 or more against white and the light panels it stands on.</summary>
    public static readonly Color ToggleEdge = new(0.42f, 0.43f, 0.47f);

    /// <summary>An input field with a "Placeholder" and a "Text" child.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder = "", Vector2? size = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(160, 30);
        obj.AddComponent<Image>();
        var hint = CreateText("Placeholder", obj.Transform, placeholder);
        Stretch(hint.RectTransform);
        hint.RaycastTarget = false;
        var text = CreateText("Text", obj.Transform, string.Empty);
        Stretch(text.RectTransform);
        text.RaycastTarget = false;
        var field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A scroll view: "Viewport" (stretched) holding "Content" anchored to its top.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, Vector2 contentSize)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size;
        obj.AddComponent<Image>().Color = new Color(1, 1, 1, 0.4f);
        var viewport = CreateObject("Viewport", obj.Transform);
        Stretch(viewport.GetComponent<RectTransform>()!);
        viewport.AddComponent<RectMask>();
        var content = CreateObject("Content", viewport.Transform);
        var crt = content.GetComponent<RectTransform>()!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 1);
        crt.SizeDelta = contentSize;
        crt.AnchoredPosition = Vector2.Zero;
        var scroll = obj.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = crt;
        return scroll;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, Vector2? size = null)
    {
        var obj = CreateObject(name, parent);
        obj.GetComponent<RectTransform>()!.SizeDelta = size ?? new Vector2(160, 30);
        obj.AddComponent<Image>();
        var caption = CreateText("Label", obj.Transform, string.Empty);
        Stretch(caption.RectTransform);
        caption.RaycastTarget = false;
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>Anchors a rectangle to all four sides of its parent with no margin.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
