/*
 * Builds the row of eight display buttons at the bottom centre of the canvas and wires each to its
 * operation on the toolbar or the split mode. The state pictures are painted first, since the
 * buttons then take their starting pictures from them. References to the pictures and some of the
 * buttons are handed to the toolbar and split objects, and BarButton lists each button by name in
 * the shared dictionary.
 */
namespace Kavro.Scenes;

// The toolbar's bottom bar of display operations.
public static partial class ToolbarSceneKit
{
    // The bar's cells are toolbar buttons: each picture holds its icon above its label, in the colour of its state.
    private static SceneObject AddBottomBar(Transform canvas, XT_AllButton toolbar, SplitMode split, Dictionary<string, Button> buttons, ScreenPlacements place)
    {
        static Sprite Tile(string name, Color field, string action) => ToolbarIcons.Tile(name, field, action);

        var bar = UiFactory.CreateObject(BottomBarName, canvas);
        // Eight buttons of one step each, less the gap after the last; a ninth button needs the 8
        // raised.
        var width = (8 * ViewerScreen.Step) - ViewerScreen.Gap;
        place.Add(bar.GetComponent<RectTransform>()!, c => new ScreenPlacements.Placement(new Vector2(0.5f, 0), new Vector2(0.5f, 0), ViewerScreen.BottomBar(c), new Vector2(width, ViewerScreen.Cell)));
        var grid = bar.AddComponent<GridLayoutGroup>();
        // The row may grow to the canvas width less three margins and the mini map; beyond that
        // ToolbarGridFit shrinks the gaps, then the cells.
        bar.AddComponent<ToolbarGridFit>().Room = c => c.X - (3 * ViewerScreen.Margin) - ViewerScreen.MiniMap.X;
        grid.CellSize = new Vector2(ViewerScreen.Cell, ViewerScreen.Cell);
        grid.Spacing = new Vector2(ViewerScreen.Gap, 0);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.LowerLeft;

        (string Name, string Action)[] states =
        [
            ("Hide", "Hide"), ("Hide", "Show"), ("HideOther", "HideOther"), ("HideOther", "HideOther"),
            ("Translucent", "Translucent"), ("Translucent", "Translucent"), ("TranslucentOther", "TranslucentOther"), ("TranslucentOther", "TranslucentOther"),
        ];
        // Even slots hold the off picture and odd slots the on picture of the same operation, so
        // slot 5 is Translucent on. The array needs room for eight.
        for (var i = 0; i < states.Length; i++)
        {
            toolbar.newBottomUI[i] = Tile(states[i].Name + (i % 2 == 0 ? "Off" : "On"), i % 2 == 0 ? ToolbarIcons.Off : ToolbarIcons.On, states[i].Action);
        }

        void ShowStates()
        {
            toolbar.SetHideBtnAndTranslucentBtn(0, false);
            toolbar.SetHideAndFadeOtherBtn();
        }

        // ShowStates comes second, so it is registered after the operation. The bar's order
        // differs from the array's, hence slots 0, 4, 2 and 6.
        BarButton(buttons, bar, XT_AllButton.HideButtonName, "隐藏", toolbar.newBottomUI[0], toolbar.Hide, ShowStates);
        BarButton(buttons, bar, XT_AllButton.TranslucentButtonName, "透明", toolbar.newBottomUI[4], toolbar.Translucent, ShowStates);
        BarButton(buttons, bar, XT_AllButton.HideOtherButtonName, "隐藏其他", toolbar.newBottomUI[2], toolbar.HideOther, ShowStates);
        BarButton(buttons, bar, XT_AllButton.TranslucentOtherButtonName, "透明其他", toolbar.newBottomUI[6], toolbar.TranslucentOther, ShowStates);
        BarButton(buttons, bar, "ISOButton", "单独显示", Tile("Isolate", ToolbarIcons.Off, "Isolate"), toolbar.ISO);

        var multi = BarButton(buttons, bar, "MultiSelectButton", "多选", null, toolbar.OpenMultipleModel);
        toolbar.multiSelectBtn = multi;
        // BarButton paints the image white, so it is cleared afterwards, leaving the two child
        // pictures to show the state.
        multi.GetComponent<Image>()!.Color = Color.Clear;
        toolbar.openMu = IconChild(multi.SceneObject, "OpenMu", Tile("MultiOn", ToolbarIcons.On, "Multi"), active: false);
        toolbar.closeMu = IconChild(multi.SceneObject, "CloseMu", Tile("MultiOff", ToolbarIcons.Off, "Multi"), active: true);
        // The pictures were added after the label and would cover it, so it moves last to be drawn
        // on top.
        multi.SceneObject.Transform.Find("Text")!.SetAsLastSibling();

        // On comes first here, the reverse of newBottomUI, so the button starts with slot 1, off.
        split.splits = [Tile("SplitOn", ToolbarIcons.On, "Split"), Tile("SplitOff", ToolbarIcons.Off, "Split")];
        var splitButton = BarButton(buttons, bar, "SplitButton", "拆分", split.splits[1], split.OpenSplitMode);
        split.split = splitButton.GetComponent<Image>();

        toolbar.ResetBtn = BarButton(buttons, bar, "ResetModelButton", "复位", Tile("Reset", ToolbarIcons.Off, "Reset"), toolbar.ResetModel);
        return bar;
    }
}
