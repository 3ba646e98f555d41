namespace Kavro.Scenes;

/// <summary>
/// What every scene that shows a topic carries: the viewer on the main camera (the orbit rig, the
/// toolbar with its screen, the camera input, the loading overlay), the undo stack, the interface
/// canvas with the layer menu, and the start component with the interface groups it switches.
/// </summary>
public static class ModelSceneKit
{
    public const string InterfaceCanvasName = "ModelCanvas";
    public const string OverlayCanvasName = "LoadingOverlay";

    public const string StructureTreeCanvasName = "StructureTreeCanvas";
    public const string ResetButtonName = "ResetButton";

    /// <summary>The structure tree and search are laid out for this screen and scaled to the real one by its height.</summary>
    public static readonly Vector2 StructureTreeResolution = new(1920, 1080);

    /// <summary>The toolbar with its screen and the loading overlay on the main camera.</summary>
    public sealed record Viewer(XT_AllButton Toolbar, AsyncLoadModel Overlay, ToolbarParts Screen);

    /// <summary>
    /// The viewer kit's camera, rig, camera input, picking and explanation panel, with the toolbar's
    /// screen from its kit and the loading overlay on the main camera beside them, and the undo stack.
    /// </summary>
    public static Viewer AddViewer(bool overlayShownAtStart)
    {
        var parts = ViewerSceneKit.Build();
        var screen = ToolbarSceneKit.Add(parts);
        var overlay = parts.Rig.SceneObject.AddComponent<AsyncLoadModel>();
        BuildOverlay(overlay, overlayShownAtStart);
        new SceneObject(nameof(CommandManager)).AddComponent<CommandManager>();
        return new Viewer(screen.Toolbar, overlay, screen);
    }

    /// <summary>
    /// The structure tree, its search and the host's structure lists on a canvas of their own, with
    /// the reset button beside the tree's; the host's "modelList" presses the reset button before it
    /// isolates. The tree's button is not the toolbar's search button ("SearchButton", which asks the
    /// host for its search): the host's "hideSearch" makes that one inert and leaves the tree working.
    /// </summary>
    public static TreeAndSearchParts AddStructureTree(XT_AllButton toolbar)
    {
        var canvas = UiFactory.CreateShortSideCanvas(StructureTreeCanvasName, StructureTreeResolution.Y);
        var parts = TreeAndSearchKit.Add(canvas.Transform);
        var reset = TopBarButton(canvas, ResetButtonName, "复位", "Reset", slot: 1, toolbar.ResetModel);
        parts.HostLists.reset = reset;
        return parts;
    }

    /// <summary>
    /// A toolbar button in a slot along the top left of a canvas scaled by the short side (slot 0
    /// in the corner), the canvas's units being <see cref="ViewerScreen"/>'s times its short side over 720.
    /// </summary>
    public static Button TopBarButton(Canvas canvas, string name, string label, string action, int slot, Action onClick)
    {
        var buttons = new Dictionary<string, Button>();
        var button = ToolbarSceneKit.AddButton(buttons, canvas.SceneObject, name, label, action, onClick);
        var units = canvas.SceneObject.GetComponent<CanvasScaler>()!.ReferenceResolution.Y / ViewerScreen.ShortSide;
        button.Transform.LocalScale = new Vector3(units, units, 1);
        var rect = button.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(ViewerScreen.Margin + (slot * ViewerScreen.Step), -ViewerScreen.Margin) * units;
        return button;
    }

    // The message and the progress image in a canvas above everything else, on a dark plate of
    // their own: the view behind them may be any colour, and the body comes in under them as it loads.
    private static void BuildOverlay(AsyncLoadModel overlay, bool shownAtStart)
    {
        var canvas = UiFactory.CreateShortSideCanvas(OverlayCanvasName, ViewerScreen.ShortSide, sortingOrder: 100);
        var info = UiFactory.CreateObject("ShowInfo", canvas.Transform);
        UiFactory.Stretch(info.GetComponent<RectTransform>()!);
        var plate = UiFactory.CreateImage("Plate", info.Transform, new Vector2(660, 150), new Color(0, 0, 0, 0.6f));
        plate.RectTransform.AnchoredPosition = new Vector2(0, -12);
        plate.RaycastTarget = false;
        var image = UiFactory.CreateImage("Progress", info.Transform, new Vector2(420, 12), new Color(0.25f, 0.6f, 1f));
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        image.RectTransform.AnchoredPosition = new Vector2(0, -60);
        var text = UiFactory.CreateText("Message", info.Transform, shownAtStart ? AsyncLoadModel.ProgressMessage(0) : string.Empty, 26, new Vector2(600, 90));
        text.RichText = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        info.SetActive(shownAtStart);
        overlay.showInfo = info;
        overlay.text = text;
        overlay.img = image;
    }

    /// <summary>The canvas of the topic's interface, with the layer menu down its right side: the toolbar's right menu.</summary>
    public static Canvas AddInterface(XT_AllButton toolbar)
    {
        var canvas = UiFactory.CreateShortSideCanvas(InterfaceCanvasName, ViewerScreen.ShortSide);
        AddLayerMenu(canvas.Transform, toolbar);
        return canvas;
    }

    /// <summary>The layer menu "RightMenuManager" down the right edge of <paramref name="parent"/> below the toolbar: the toolbar's right menu.</summary>
    public static SceneObject AddLayerMenu(Transform parent, XT_AllButton toolbar)
    {
        var menu = UiFactory.CreateObject(RightMenuManager.ObjectName, parent);
        // Down the right edge below the toolbar, a button for each layer group with its name.
        var rect = menu.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(ViewerScreen.LayerButton.X, 6 * (ViewerScreen.LayerButton.Y + ViewerScreen.Gap));
        rect.AnchoredPosition = new Vector2(-ViewerScreen.Margin, -ViewerScreen.ColumnTop);
        var column = menu.AddComponent<VerticalLayoutGroup>();
        column.Spacing = ViewerScreen.Gap;
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        menu.AddComponent<RightMenuManager>();
        toolbar.RightMenu = menu;
        return menu;
    }

    /// <summary>An interface group under <paramref name="parent"/>, switched on and off as a whole.</summary>
    public static SceneObject Group(string name, Transform parent, bool active = false)
    {
        var group = UiFactory.CreateObject(name, parent);
        UiFactory.Stretch(group.GetComponent<RectTransform>()!);
        group.SetActive(active);
        return group;
    }

    /// <summary>The start component on an object of its own, with the plain topic interface group.</summary>
    public static ChooseModel AddStart(Canvas ui)
    {
        var chooser = new SceneObject(nameof(ChooseModel)).AddComponent<ChooseModel>();
        chooser.model_ui = Group("ModelUI", ui.Transform);
        return chooser;
    }
}
