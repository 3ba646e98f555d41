namespace Kavro.Scenes;

// The pieces the toolbar's screen is built of: frames, grids, buttons, labels and dialog panels.
public static partial class ToolbarSceneKit
{
    /// <summary>A frame over the whole canvas in phone units (<paramref name="unitsHigh"/> 1920) or pixels (0): its children are laid out and placed in those units.</summary>
    private static ScreenFrame Frame(string name, Transform parent, float unitsHigh) => ScreenFrame.Create(name, parent, unitsHigh);

    /// <summary>A grid of buttons pinned to a corner of the canvas, laid out as the re-layout's table gives for the screen.</summary>
    private static GridLayoutGroup Grid(string name, Transform parent, UI2Adaption.GridSettings layout, ScreenPlacements place, Vector2 corner, Vector2 position, Vector2 size)
    {
        var obj = UiFactory.CreateObject(name, parent);
        place.Pin(obj.GetComponent<RectTransform>()!, corner, position, size);
        var grid = obj.AddComponent<GridLayoutGroup>();
        UI2Adaption.Lay(grid, layout);
        return grid;
    }

    private static SceneObject Group(string name, Transform parent)
    {
        var group = UiFactory.CreateObject(name, parent);
        UiFactory.Stretch(group.GetComponent<RectTransform>()!);
        return group;
    }

    /// <summary>
    /// A toolbar button under <paramref name="parent"/>: its picture holds the action's icon above its
    /// label, it is bound to <paramref name="onClick"/> and listed by its name.
    /// </summary>
    internal static Button AddButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, string action, Action onClick)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, LabelSize, new Vector2(ViewerScreen.Cell, ViewerScreen.Cell));
        var image = obj.GetComponent<Image>()!;
        image.Sprite = ToolbarIcons.Tile(name, ToolbarIcons.Off, action);
        image.Color = Color.White;
        LabelUnderIcon(obj);

        // A grid's fit keeps its cells' labels; a button of its own keeps its own by the same rule.
        if (parent.GetComponent<GridLayoutGroup>() is null)
        {
            obj.AddComponent<ToolbarLabelFit>();
        }

        var button = obj.GetComponent<Button>()!;
        button.Clicked.AddListener(onClick);
        buttons[name] = button;
        return button;
    }

    /// <summary>A plain button with a centred label (the dialogs' buttons).</summary>
    internal static Button TextButton(Dictionary<string, Button> buttons, SceneObject parent, string name, string label, Action onClick, Vector2 size, int fontSize)
    {
        var obj = UiFactory.CreateButton(name, parent.Transform, label, fontSize, size);
        obj.GetComponent<Image>()!.Color = ButtonColor;
        obj.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color = Color.White;
        var button = obj.GetComponent<Button>()!;
        button.Clicked.AddListener(onClick);
        buttons[name] = button;
        return button;
    }

    /// <summary>The label along the bottom of a toolbar button, under its icon, cut short rather than spilling.</summary>
    internal static void LabelUnderIcon(SceneObject button)
    {
        var text = button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.Color = Color.White;
        text.FontSize = LabelSize;
        text.WrapHorizontally = false;
        text.Ellipsis = true;
        text.Alignment = TextAnchor.MiddleCenter;
        var rect = text.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // As wide as the button: the longest label fills it at the least readable size.
        rect.SizeDelta = new Vector2(0, LabelSize * TextLayout.LineHeight);
        rect.AnchoredPosition = new Vector2(0, 2);
    }

    private static Button BarButton(Dictionary<string, Button> buttons, SceneObject bar, string name, string label, Sprite? icon, params Action[] onClick)
    {
        var obj = UiFactory.CreateButton(name, bar.Transform, label, LabelSize, new Vector2(ViewerScreen.Cell, ViewerScreen.Cell));
        var button = obj.GetComponent<Button>()!;
        foreach (var action in onClick)
        {
            button.Clicked.AddListener(action);
        }

        var image = button.GetComponent<Image>()!;
        image.Sprite = icon;
        image.Color = Color.White;
        LabelUnderIcon(obj);
        buttons[name] = button;
        return button;
    }

    // A picture over the whole of its parent, or of a size in a corner of it.
    private static SceneObject IconChild(SceneObject button, string name, Sprite sprite, bool active, Vector2? size = null, Vector2? corner = null)
    {
        var image = UiFactory.CreateImage(name, button.Transform, size ?? Vector2.Zero, Color.White, sprite);
        if (size is null)
        {
            UiFactory.Stretch(image.RectTransform);
        }
        else
        {
            var at = corner ?? new Vector2(0, 0.5f);
            Place(image.RectTransform, at, new Vector2(at.X == 1 ? -8 : 6, at.Y == 1 ? -8 : 0));
        }

        image.RaycastTarget = false;
        image.SceneObject.SetActive(active);
        return image.SceneObject;
    }

    // A panel in the middle of its parent, with a title along its top.
    private static SceneObject Dialog(SceneObject parent, string name, Vector2 size, string title, int fontSize)
    {
        var panel = UiFactory.CreateObject(name, parent.Transform);
        panel.GetComponent<RectTransform>()!.SizeDelta = size;
        panel.AddComponent<Image>().Color = PanelColor;
        if (title.Length > 0)
        {
            var text = UiFactory.CreateText("Title", panel.Transform, title, fontSize, new Vector2(size.X - 40, fontSize * 1.6f));
            Place(text.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -fontSize));
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
        }

        return panel;
    }

    private static void PlaceDialogButton(Button button, Vector2 fromBottom) => Place(button.RectTransform, new Vector2(0.5f, 0), fromBottom);

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
    }
}
