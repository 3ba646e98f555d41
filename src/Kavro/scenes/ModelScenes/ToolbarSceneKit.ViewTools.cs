/*
 * Fills the view tools group, the main canvas's first child, and ties its buttons and slider to
 * the viewer's camera input. Add calls it before the left button column exists, so the grid is
 * returned for Add to set that column beside it later; the slider goes into ToolbarParts. The
 * slider and logo get their places from functions of the canvas size.
 */
namespace Kavro.Scenes;

// The view tools of the toolbar's screen: the orthogonal views, the turns, the distance slider and the logo.
public static partial class ToolbarSceneKit
{
    private static (Slider Slider, GridLayoutGroup Views) AddViewTools(SceneObject tools, XT_AllButton toolbar, ViewerSceneKit.Parts viewer, Dictionary<string, Button> buttons, ScreenPlacements place, IReadOnlyList<UI2Adaption.GridSettings> layout)
    {
        var input = viewer.Input;
        // Starts one step right of the margin, at the same top as LeftButtons, which takes the
        // first column. Column(5) is five steps less one gap, so it must change with the number of
        // buttons added below.
        var views = Grid("LeftMenu", tools.Transform, layout[3], place, new Vector2(0, 1), new Vector2(ViewerScreen.Margin + ViewerScreen.Step, -ViewerScreen.ColumnTop), Column(5));
        toolbar.LeftMenu = views.SceneObject;
        var column = views.SceneObject;
        AddButton(buttons, column, "FrontLeftBackRight", "正侧", "FrontSide", input.FtoLtoBtoR);
        AddButton(buttons, column, "TopDown", "上下", "TopDown", input.TorD);
        AddButton(buttons, column, "TurnX", "横转", "TurnX", input.Rot_X);
        AddButton(buttons, column, "TurnY", "竖转", "TurnY", input.Rot_Y);
        AddButton(buttons, column, "Spin", "旋转", "Spin", input.To_360);

        var slider = UiFactory.CreateSlider("DistanceSlider", tools.Transform, ViewerScreen.Slider);
        place.Add(slider.RectTransform, c => new ScreenPlacements.Placement(new Vector2(1, 0), new Vector2(1, 0), ViewerScreen.SliderPlace(c), ViewerScreen.Slider));
        slider.MinValue = Interaction.minDistance;
        slider.MaxValue = Interaction.maxDistance;
        // Starts the slider at the rig's present distance without raising a change.
        slider.SetValueWithoutNotify(viewer.Rig.distance);
        slider.Pressed.AddListener(_ => input.disDown());
        slider.Released.AddListener(_ => input.disUp());
        slider.ValueChanged.AddListener(input.SetCameraDistance);
        input.distanceControl = slider;

        // The logo keeps to the lower-right corner, beside the slider or above it, clear of the view and the buttons.
        var logo = UiFactory.CreateText("Logo", tools.Transform, "Kavro", 16, ViewerScreen.Logo);
        place.Add(logo.RectTransform, c => new ScreenPlacements.Placement(new Vector2(1, 0), new Vector2(1, 0), ViewerScreen.LogoPlace(c), ViewerScreen.Logo));
        logo.Alignment = TextAnchor.MiddleRight;
        logo.Color = new Color(0.9f, 0.92f, 0.95f, 0.75f);
        // Lets touches pass through the logo to what lies under it.
        logo.RaycastTarget = false;
        toolbar.logo = logo.SceneObject;
        return (slider, views);
    }
}
