namespace Kavro.Scenes;

/// <summary>
/// What "UI_sign_all" adds to the model scene: the sign interface canvas with the three study
/// modes' controllers ("SignNewCtrl", "StartStopCtrl", "AcupointCtrl", each off until its type
/// switches it on), each with its menu, list panel and explanation panel, the clear button and the
/// acupoint marker template and its floating label; the figure "XiaoRen" the modes hide is the
/// toolbar's mini-map. The viewer's own picking is off here: taps belong to the mode that runs.
/// </summary>
public static class SignAllKit
{
    public const string CanvasName = "SspUI";
    public const string MarkerName = "AcuMarker";

    /// <summary>The marker template's size before the mode scales it down on each point.</summary>
    public const float MarkerSize = 0.1f;

    public static void Add(ChooseModel chooser, Canvas ui, ModelSceneKit.Viewer viewer, Button reset)
    {
        if (viewer.Toolbar.GetComponent<XT_TouchContorl>() is { } picking)
        {
            picking.Enabled = false;
        }

        var canvas = UiFactory.CreateShortSideCanvas(CanvasName, ViewerScreen.ShortSide, sortingOrder: 10);
        chooser.ssp_ui = canvas.SceneObject;
        var regions = Mode<SignNewTest>(canvas, SignNewTest.ObjectName);
        var muscles = Mode<StartStopTest>(canvas, StartStopTest.ObjectName);
        var points = Mode<AcupointTest>(canvas, AcupointTest.ObjectName);
        chooser.sign_new_ctrl = regions.SceneObject;
        chooser.ssp_ctrl = muscles.SceneObject;
        chooser.acu_ctrl = points.SceneObject;
        BuildRegions(regions);
        BuildMuscles(muscles);
        BuildPoints(points);

        // Each mode puts the mini-map away while it runs: its corner says so.
        var map = viewer.Toolbar.littlemapObject;
        MiniMapNote.Add(regions.SceneObject, map, "区域学习中", "不显示");
        MiniMapNote.Add(muscles.SceneObject, map, "起止点学习中", "不显示");
        MiniMapNote.Add(points.SceneObject, map, "穴位学习中", "不显示");
        // The reset buttons put the structures back with their plain looks; the label materials then return.
        reset.Clicked.AddListener(muscles.MenuReset);
        viewer.Toolbar.ResetBtn.Alive()?.Clicked.AddListener(muscles.MenuReset);
        foreach (var mode in new Component[] { regions, muscles, points })
        {
            mode.SceneObject.SetActive(false);
        }
    }

    private static T Mode<T>(Canvas canvas, string name) where T : Component, new()
    {
        var group = UiFactory.CreateObject(name, canvas.Transform);
        UiFactory.Stretch(group.GetComponent<RectTransform>()!);
        return group.AddComponent<T>();
    }

    /// <summary>The region-label mode "SignNewCtrl" with its menu, list and explanation panel on <paramref name="canvas"/>.</summary>
    public static SignNewTest AddRegions(Canvas canvas)
    {
        var regions = Mode<SignNewTest>(canvas, SignNewTest.ObjectName);
        BuildRegions(regions);
        return regions;
    }

    private static void BuildRegions(SignNewTest mode)
    {
        var menu = Menu(mode.Transform);
        (mode.sgnMenuPanel, mode.sgnParent) = ListPanel(mode.Transform, "RegionList");
        MenuButton(menu, "ListButton", "列表", "List", mode.OpenSSPList);
        MenuButton(menu, "ViewButton", "视角", "ViewReset", mode.MenuReset);
        mode.sgnExpPanel = ExplanationPanel(mode.Transform, out mode.sgnChName, out mode.sgnEnName, out mode.sgnDes);
    }

    private static void BuildMuscles(StartStopTest mode)
    {
        var menu = Menu(mode.Transform);
        (mode.MenuPanel, mode.Parent) = ListPanel(mode.Transform, "MuscleList");
        MenuButton(menu, "ListButton", "列表", "List", mode.OpenSSPList);
        mode.ClearMuscleBtn = MenuButton(menu, "ClearButton", "清除", "Clear", mode.Clear);
        mode.ClearMuscleBtn.SetActive(false);
        mode.ExpPanel = ExplanationPanel(mode.Transform, out mode.ChName, out mode.BiName, out mode.Description);
    }

    private static void BuildPoints(AcupointTest mode)
    {
        var menu = Menu(mode.Transform);
        (mode.MenuPanel, mode.acuParent) = ListPanel(mode.Transform, "AcupointList");
        (mode.MerPanel, mode.merParent) = ListPanel(mode.Transform, "MeridianList");
        var panel = mode.MenuPanel;
        mode.i = MenuButton(menu, "i", "穴位", "Points", () => panel.SetActive(!panel.ActiveSelf));
        mode.ii = MenuButton(menu, "ii", "经络", "Meridians", mode.OpenSSPList);
        mode.ii.SetActive(false);
        mode.ExpPanel = ExplanationPanel(mode.Transform, out mode.acuChName, out mode.acuCode, out mode.acuDes);
        mode.showinfoBG = FloatingLabel(mode.Transform);
        mode.showTxt = UiFactory.CreateText("ShowText", mode.Transform, string.Empty, 24);
        mode.sphere = Marker();
    }

    // The mode's buttons in the toolbar, after the structure tree's two along the top left.
    private static Transform Menu(Transform parent)
    {
        var menu = UiFactory.CreateObject("Menu", parent);
        var rect = menu.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2((2 * ViewerScreen.Step) - ViewerScreen.Gap, ViewerScreen.Cell);
        rect.AnchoredPosition = new Vector2(ViewerScreen.Margin + (2 * ViewerScreen.Step), -ViewerScreen.Margin);
        var layout = menu.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = ViewerScreen.Gap;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        return menu.Transform;
    }

    private static SceneObject MenuButton(Transform menu, string name, string label, string action, Action onClick) =>
        ToolbarSceneKit.AddButton([], menu.SceneObject, name, label, action, onClick).SceneObject;

    // A panel down the left side holding a scrolling list whose content is the entries' container.
    private static (SceneObject Panel, Transform Entries) ListPanel(Transform parent, string name)
    {
        var panel = UiFactory.CreateObject(name, parent);
        var rect = panel.GetComponent<RectTransform>()!;
        // Beside the toolbar's two left columns, from below its top strip to above the bottom bar.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        var left = ViewerScreen.Margin + (2 * ViewerScreen.Step) + ViewerScreen.Gap;
        ScreenPlacements.Of(parent.GetComponentInParent<Canvas>(includeInactive: true)!.RootCanvas).Add(_ => Stretch(rect, left, left + AtlasEntryTemplates.EntrySize.X + 20));
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        var scroll = UiFactory.CreateScrollView("Scroll", panel.Transform, Vector2.Zero, Vector2.Zero);
        scroll.Horizontal = false;
        UiFactory.Stretch(scroll.SceneObject.GetComponent<RectTransform>()!);
        var content = scroll.Content!;
        ListColumn.Grow(content, spacing: 6);
        panel.SetActive(false);
        return (panel, content.Transform);
    }

    // The explanation panel beside the view: the name, a second line, and the description in a
    // scroll view, the panel as high as they need within its area (ExplanationPanelFit).
    private static SceneObject ExplanationPanel(Transform parent, out Text? title, out Text? subtitle, out Text? description)
    {
        var panel = UiFactory.CreateObject("ExplainPanel", parent);
        var rect = panel.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        title = PanelText(panel.Transform, "ChName", 34, PanelMargin);
        subtitle = PanelText(panel.Transform, "EnName", 22, PanelMargin + LineOf(34));
        var header = PanelMargin + LineOf(34) + LineOf(22) + 8;
        var scroll = ListColumn.BelowHeader("DescriptionScroll", panel.Transform, header, 16, PanelMargin);
        description = UiFactory.CreateText("Description", scroll.Viewport!.Transform, string.Empty, 20);
        description.Color = Color.White;
        description.RaycastTarget = false;
        ListColumn.Scrolled(scroll, description);

        var fit = panel.AddComponent<ExplanationPanelFit>();
        (fit.Title, fit.Subtitle, fit.Description, fit.Scroll) = (title, subtitle, description, scroll);
        (fit.HeaderHeight, fit.FooterHeight) = (header, PanelMargin);
        panel.SetActive(false);
        return panel;
    }

    private const float PanelMargin = 12;

    /// <summary>The widest the explanation panel grows beside the view.</summary>
    public const float PanelMostWide = 360;

    /// <summary>The most of an upright screen's height the explanation panel takes from the bottom.</summary>
    public const float PanelMostHighShare = 0.22f;

    /// <summary>
    /// Where the explanation panel stands on a canvas of this size, from its lower-left corner: on
    /// a screen held sideways down the right, left of the layer menu, from below the toolbar's strip
    /// to above the bottom bar and the slider; on an upright one across the bottom above the bar and
    /// the slider, under the side columns. The view's middle is left to the structure it explains.
    /// </summary>
    public static Rect ExplanationArea(Vector2 canvas)
    {
        var bottom = Math.Max(ViewerScreen.BottomBar(canvas).Y + ViewerScreen.Cell, ViewerScreen.RightCornerTop(canvas)) + ViewerScreen.Margin;
        if (canvas.X >= canvas.Y)
        {
            var right = canvas.X - ViewerScreen.Margin - ViewerScreen.LayerButton.X - ViewerScreen.Margin;
            var width = Math.Min(PanelMostWide, (canvas.X / 2) - 60);
            return Rect.FromMinMax(right - width, bottom, right, canvas.Y - ViewerScreen.ColumnTop);
        }

        // Below the lower end of the side columns (the left one reaches lower than the right one).
        var columnsEnd = canvas.Y - ViewerScreen.ColumnTop - (8 * ViewerScreen.Step) - ViewerScreen.Margin;
        var top = Math.Min(columnsEnd, bottom + (canvas.Y * PanelMostHighShare));
        return Rect.FromMinMax(ViewerScreen.Margin, bottom, canvas.X - ViewerScreen.Margin, Math.Max(bottom + LineOf(34) + LineOf(22), top));
    }

    private static float LineOf(int fontSize) => fontSize * TextLayout.LineHeight;

    // A panel between two x offsets (from its anchor side), from below the toolbar's strip to above the bottom bar.
    private static void Stretch(RectTransform rect, float from, float to)
    {
        var platform = Runtime.Current.Platform;
        var canvas = ViewerScreen.CanvasSize(platform.ScreenWidth, platform.ScreenHeight);
        var bottom = ViewerScreen.BottomBar(canvas).Y + ViewerScreen.Cell + ViewerScreen.Margin;
        var min = new Vector2(Math.Min(from, to), bottom);
        var max = new Vector2(Math.Max(from, to), -ViewerScreen.ColumnTop);
        if (rect.OffsetMin != min)
        {
            rect.OffsetMin = min;
        }

        if (rect.OffsetMax != max)
        {
            rect.OffsetMax = max;
        }
    }

    // A one-line text across the panel, its top this far below the panel's top.
    private static Text PanelText(Transform panel, string name, int size, float top)
    {
        var text = UiFactory.CreateText(name, panel, string.Empty, size);
        text.Color = Color.White;
        text.RaycastTarget = false;
        var rect = text.RectTransform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(16, -top - LineOf(size));
        rect.OffsetMax = new Vector2(-16, -top);
        return text;
    }

    // The label beside a tapped acupoint, placed from the bottom-left corner of the screen.
    private static Image FloatingLabel(Transform parent)
    {
        var label = UiFactory.CreateImage("ShowInfoBG", parent, new Vector2(200, 56), new Color(0, 0, 0, 0.6f));
        var rect = label.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 0);
        label.RaycastTarget = false;
        UiFactory.CreateCaption("Text", label.Transform, string.Empty, 28);
        label.SceneObject.SetActive(false);
        return label;
    }

    // A small sphere with a sphere collider and the marker material, kept off as a template.
    private static SceneObject Marker()
    {
        var marker = new SceneObject(MarkerName);
        marker.Transform.LocalScale = new Vector3(MarkerSize);
        marker.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(0.5f, 16, 12);
        var material = new Material("Unlit/Marker", "AcuMarker") { Color = AcupointTest.NormalColour };
        material.SetFloat("_AlphaScale", 0.6f);
        material.SetFloat("_OutLineScale", 0f);
        marker.AddComponent<MeshRenderer>().SharedMaterial = material;
        marker.AddComponent<SphereCollider>().Radius = 0.5f;
        marker.SetActive(false);
        return marker;
    }
}
