namespace Kavro.Scenes;

// The toolbar's main menu: the column down the left and the row along the top right.
public static partial class ToolbarSceneKit
{
    private static void AddLeftButtons(SceneObject column, XT_AllButton toolbar, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, column, "ExitButton", "返回", "Exit", toolbar.ExitButtonClick);
        toolbar.searchBut = AddButton(buttons, column, "SearchButton", "搜索", "Search", toolbar.ClickSearch);
        AddButton(buttons, column, "HelpButton", "帮助", "Help", toolbar.ClickHelp);
        AddButton(buttons, column, "GuideButton", "指南", "Guide", toolbar.HelpButton);
        AddButton(buttons, column, "BookmarkButton", "书签", "Bookmark", toolbar.BookMarkPanelClick);
        AddButton(buttons, column, "SettingButton", "设置", "Setting", () => toolbar.OpenOrCloseSettingPanel(true));
    }

    private static void AddRightButtons(SceneObject row, XT_AllButton toolbar, TouchCtrl gestures, Dictionary<string, Button> buttons)
    {
        AddButton(buttons, row, "BrushButton", "画笔", "Brush", () => toolbar.EnterOrExitprintingModel(true));
        var crosshair = AddButton(buttons, row, "CrosshairButton", "准星", "Crosshair", toolbar.OpenMouseChooseModel);
        toolbar.mouseEye = IconChild(crosshair.SceneObject, "MouseEye", ToolbarIcons.Tile("MouseEye", ToolbarIcons.Off, "Crosshair"), active: true);
        toolbar.mouseImage = IconChild(crosshair.SceneObject, "MouseImage", ToolbarIcons.Tile("MouseImage", ToolbarIcons.On, "Crosshair"), active: false);
        crosshair.GetComponent<Image>()!.Sprite = null;
        crosshair.GetComponent<Image>()!.Color = Color.Clear;
        crosshair.SceneObject.Transform.Find("Text")!.SetAsLastSibling();
        // The modes, the panel and the menus these switch show in a bright field while they are on.
        ModeLight.On(AddButton(buttons, row, "CursorButton", "光标", "Cursor", gestures.OpenOrCloseCursor), "Cursor", () => gestures.isActive);
        AddButton(buttons, row, "ViewResetButton", "视角", "ViewReset", toolbar.ResetView);
        ModeLight.On(AddButton(buttons, row, "ExplainButton", "说明", "Explain", toolbar.ExplainPanelMove), "Explain", () => ExplainPanelUp(toolbar));
        ModeLight.On(AddButton(buttons, row, "LeftMenuButton", "视图", "Views", toolbar.MenuHideBgLClick), "Views", () => toolbar.isShowLeftMenu);
        ModeLight.On(AddButton(buttons, row, "RightMenuButton", "图层", "Layers", toolbar.MenuHideBgRClick), "Layers", () => toolbar.isShowRightMenu);
    }

    // Shown and slid up: brush mode and the sign interface hide the panel where it stands.
    private static bool ExplainPanelUp(XT_AllButton toolbar) => toolbar.ExplainPanel.Alive() is { ActiveInHierarchy: true } && toolbar.ExplainPanelSlidUp;
}
