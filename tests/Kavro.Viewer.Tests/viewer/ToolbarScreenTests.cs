/*
 * Taps the toolbar's buttons in a whole viewer scene and checks what follows: messages to the
 * host, mode flags, panels, sprites and the structures themselves. Each test gets a new scene of
 * six structures on a 1280 × 720 screen, made by the field and released by Dispose. A tap goes
 * through ToolbarScene.Click, which fails if the button is hidden and then waits longer than a
 * panel's slide, so assertions read the final state. Where no button is worked, a test calls the
 * toolbar or a component directly.
 */
namespace Kavro.Tests.Viewer;

/// <summary>The toolbar worked through the buttons of its screen, tapped where they lie.</summary>
public sealed class ToolbarScreenTests : IDisposable
{
    private readonly ToolbarScene _t = new();

    public void Dispose() => _t.Dispose();

    private XT_AllButton Toolbar => _t.Toolbar;

    /// <summary>
    /// Joins the modes into one text so that a row can state them all at once, and a tap that
    /// disturbs a mode it should leave alone fails too. The order is fixed by the expected texts in
    /// the rows. All but isExplainHide are static, so they are read from the types and not from
    /// this scene's toolbar.
    /// </summary>
    private string Flags => string.Join(' ', XT_AllButton.isMultiMode, XT_AllButton.isPrintMode, SplitMode.isSpliteMode, Toolbar.isExplainHide, PublicClass.currentState);

    // Buttons tapped in turn → what the host hears, and the toolbar's modes after them: multi-select,
    // brush, split, explanation panel down, where input goes.
    [Theory]
    [InlineData("MultiSelectButton", "MultiSelectionOpen", "True False False True Playing")]
    [InlineData("MultiSelectButton MultiSelectButton", "MultiSelectionOpen MultiSelectionClose", "False False False False Playing")]
    [InlineData("SplitButton", "", "False False True True Playing")]
    [InlineData("SplitButton MultiSelectButton", "", "False False True True Playing")] // no multi-selection in split mode
    [InlineData("SplitButton SplitButton", "", "False False False True Playing")]
    [InlineData("BrushButton", "openBrush", "False True False True Playing")]
    [InlineData("BrushButton BrushExit", "openBrush closeBrush", "False False False True Playing")]
    [InlineData("BookmarkButton", "CloseDown", "False False False True UI")]
    [InlineData("BookmarkButton BookmarkDone", "CloseDown", "False False False True Playing")]
    [InlineData("ExplainButton", "", "False False False False Playing")]
    [InlineData("ExplainButton ExplainButton", "", "False False False True Playing")]
    [InlineData("ResetModelButton", "reset", "False False False False Playing")]
    [InlineData("SearchButton HelpButton", "clickSearch help", "False False False True Playing")]
    [InlineData("ExitButton ExitCancel GuideButton HelpClose CrosshairButton", "", "False False False True Playing")]
    public void Buttons_tell_the_host_and_switch_the_modes(string clicks, string notifications, string flags)
    {
        // The taps share one scene, so each works on the state the one before left. Two taps on
        // MultiSelectButton give True, then False for the first flag, and isExplainHide also ends
        // False because leaving the mode brings the explanation panel up.
        foreach (var name in clicks.Split(' '))
        {
            _t.Click(name);
        }

        // The names are compared as one joined text, so their order and number count too; an empty
        // text means that the host heard nothing.
        Assert.Equal(notifications, string.Join(' ', _t.Notifications));
        Assert.Equal(flags, Flags);
        Assert.All(_t.View.Sent, n => Assert.Null(n["data"])); // none of them carries data
    }

    [Fact]
    public void Leaving_multi_selection_cancels_the_selection_and_brings_the_explanation_panel()
    {
        _t.Click("MultiSelectButton");
        // The two icons are opposites: openMu is active while the mode is on, closeMu while it is
        // off.
        Assert.True(Toolbar.openMu!.ActiveSelf);
        Assert.False(Toolbar.closeMu!.ActiveSelf);
        _t.View.Tap(_t.View.ScreenOf(1));
        _t.View.Wait(0.5);
        _t.View.Tap(_t.View.ScreenOf(3));
        _t.View.Wait(0.5);
        // Selection writes the chosen structures' indices one after another, so "13" is structures
        // 1 and 3, both kept because the mode is on; "-" further down means none.
        Assert.Equal("13", _t.View.Selection);
        var panel = _t.View.Viewer.ExplanationPanel;
        // Hidden by hand, so that finding it active at the end can only come from leaving the
        // mode.
        panel.SetActive(false);

        _t.Click("MultiSelectButton");

        Assert.Equal("-", _t.View.Selection);
        Assert.All(_t.Engine.Get_scope_models(), m => Assert.False(m.isSeleted));
        Assert.True(Toolbar.closeMu.ActiveSelf);
        Assert.False(Toolbar.openMu.ActiveSelf);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Without_a_topic_the_multi_select_button_and_the_structure_buttons_do_nothing_and_say_so()
    {
        // Takes the engine away while the toolbar and its buttons stay, which is the state of a
        // screen with no topic open.
        EngineObject.DestroyImmediate(_t.Engine.SceneObject);
        _t.Click("MultiSelectButton");
        _t.Click(XT_AllButton.HideButtonName);
        // Called directly, while Hide goes through its button; both must log under their own name.
        // The multi-select tap is judged by its flag and by the host hearing nothing.
        Toolbar.ISO();

        Assert.Empty(_t.Notifications);
        Assert.False(XT_AllButton.isMultiMode);
        Assert.Contains(_t.View.Topic.Harness.Console, c => c.Message == "Hide: no topic is open: nothing done");
        Assert.Contains(_t.View.Topic.Harness.Console, c => c.Message == "ISO: no topic is open: nothing done");
    }

    [Fact]
    public void Reset_brings_an_exploded_model_together_first()
    {
        var place = _t.S(4).Transform.Position;
        boom.instance!.Boom();
        // Makes sure the model really came apart; without it the check after the reset would pass
        // on a model that never moved.
        Assert.NotEqual(place, _t.S(4).Transform.Position);
        _t.Click("ResetModelButton");
        ViewerScene.Near(place, _t.S(4).Transform.Position);
        Assert.False(boom.instance.isboom);
    }

    // The explanation panel is hidden or shown when the brush starts; leaving the brush leaves it as it was.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_brush_hides_the_explanation_panel_and_the_buttons_and_gives_back_what_it_hid(bool panelShown)
    {
        var panel = _t.View.Viewer.ExplanationPanel;
        // Both starting states are needed: an exit that simply showed the panel would pass with
        // true and fail with false.
        panel.SetActive(panelShown);

        _t.Click("BrushButton");
        Assert.False(panel.ActiveSelf);
        Assert.All(Toolbar.ShareHideBtnGroup, o => Assert.False(o.ActiveSelf));
        Assert.True(Toolbar.ShareListUI!.ActiveSelf);
        var pivot = _t.Rig.Pivot!.Rotation;
        // Lands near the middle of the screen, away from its edges, and drags 40 pixels sideways,
        // a move that would turn the view if the brush let it through.
        _t.View.Land(new Vector2(640, 500));
        _t.View.Move(new Vector2(40, 0));
        _t.View.LiftAll();
        Assert.Equal(pivot, _t.Rig.Pivot.Rotation); // a drag draws rather than turns

        _t.Click("BrushExit");
        Assert.Equal(panelShown, panel.ActiveSelf);
        Assert.All(Toolbar.ShareHideBtnGroup, o => Assert.True(o.ActiveSelf));
        Assert.False(Toolbar.ShareListUI.ActiveSelf);
    }

    [Fact]
    public void The_explanation_panel_slides_up_and_back_down_with_the_mini_map_and_logo_giving_way()
    {
        var panel = Toolbar.ExplainPanel!.Transform;
        var first = panel.LocalPosition;
        Assert.Equal(XT_AllButton.ExplainPanelDown, first);

        _t.Click("ExplainButton");
        // The places are compared exactly, which works because the click has waited out the slide;
        // a shorter wait would read a place on the way.
        Assert.Equal(XT_AllButton.ExplainPanelUp, panel.LocalPosition);
        Assert.False(Toolbar.isExplainHide);
        Assert.False(Toolbar.littlemapObject!.ActiveSelf);
        Assert.False(Toolbar.logo!.ActiveSelf);
        // Screen rectangles are measured upwards from the bottom edge: a lower edge at 0 or more
        // is on the screen, and an upper edge at 0 or less is wholly below it.
        Assert.True(_t.View.Viewer.ExplanationPanel.GetComponent<RectTransform>()!.ScreenRect.Y >= 0); // on the screen

        _t.Click("ExplainButton");
        Assert.Equal(first, panel.LocalPosition);
        Assert.True(Toolbar.isExplainHide);
        Assert.True(Toolbar.littlemapObject.ActiveSelf);
        Assert.True(Toolbar.logo.ActiveSelf);
        Assert.True(_t.View.Viewer.ExplanationPanel.GetComponent<RectTransform>()!.ScreenRect.YMax <= 0); // below the screen
    }

    [Fact]
    public void Opening_the_layer_menu_puts_the_explanation_panel_down_beside_it()
    {
        // The menu is a bare object handed to the toolbar, and it starts active. So the first tap
        // hides it, and only the second, after the explanation panel has come up, opens it and
        // sends the panel to its place beside the menu.
        var menu = new SceneObject("RightMenu");
        Toolbar.RightMenu = menu;
        _t.Click("RightMenuButton");
        Assert.False(menu.ActiveSelf);
        _t.Click("ExplainButton");
        _t.Click("RightMenuButton");
        Assert.True(menu.ActiveSelf && Toolbar.isShowRightMenu && Toolbar.isExplainHide && Toolbar.litteMapIsOpen);
        Assert.Equal(XT_AllButton.ExplainPanelBesideMenu, Toolbar.ExplainPanel!.Transform.LocalPosition);

        _t.Click("LeftMenuButton");
        Assert.False(Toolbar.LeftMenu!.ActiveSelf);
        _t.Click("LeftMenuButton");
        Assert.True(Toolbar.LeftMenu.ActiveSelf);
    }

    [Fact]
    public void The_exit_panel_comes_down_shaded_and_goes_back_up_clear()
    {
        var back = Toolbar.BackPanel!;
        // The box is a child found by name under the panel; it is active only while the panel is
        // down, and the panel's own image carries the shade.
        var box = back.Transform.Find(XT_AllButton.BackPanelImageName)!.SceneObject;
        Assert.False(box.ActiveSelf);

        _t.Click("ExitButton");
        Assert.True(Toolbar.isExitPanelDown && box.ActiveSelf);
        Assert.Equal(XT_AllButton.BackPanelShown, back.Transform.LocalPosition);
        Assert.Equal(XT_AllButton.BackPanelShade, back.GetComponent<Image>()!.Color);

        _t.Click("ExitCancel");
        Assert.False(Toolbar.isExitPanelDown || box.ActiveSelf);
        Assert.Equal(XT_AllButton.BackPanelAway, back.Transform.LocalPosition);
        // Only the alpha is checked: the shade has to be fully clear again, whatever colour lies
        // under it.
        Assert.Equal(0f, back.GetComponent<Image>()!.Color.A);
        // Opening the exit panel and cancelling it stay inside the viewer; the host hears nothing
        // of either.
        Assert.Empty(_t.Notifications);
    }

    [Theory]
    [InlineData("model", true, 0)]
    [InlineData("model", false, 2)]
    [InlineData("sign", true, 1)]
    [InlineData("sign", false, 3)]
    [InlineData("cfd", true, -1)]
    [InlineData("acu", false, -1)]
    public void The_help_picture_follows_the_topic_type_and_the_screen(string appType, bool landscape, int picture)
    {
        var image = Toolbar.helpPanel!.GetComponent<Image>()!;
        // Cleared first, so that a type with no picture, which must leave the image alone, shows
        // up as null and not as a sprite set earlier.
        image.Sprite = null;
        PublicClass.app!.app_type = appType;

        Toolbar.Set_help_sprite(landscape);

        // In landscape the model picture is 0 and the sign picture 1; in portrait each lies two
        // further on, so sign in portrait is 1 + 2 = 3. A picture of -1 stands for no change.
        Assert.Same(picture < 0 ? null : Toolbar.help_sprites[picture], image.Sprite);
    }

    [Fact]
    public void The_crosshair_goes_on_the_main_canvas_as_its_fifth_child_and_the_next_press_takes_it_away()
    {
        _t.Click("CrosshairButton");
        var canvas = SceneObject.Find(XT_AllButton.MainUICanvasName)!.Transform;
        // Fetched by its place among the canvas's children and only then checked by name, so a
        // crosshair added at another place fails here.
        var crosshair = canvas.GetChild(XT_AllButton.CrosshairSiblingIndex).SceneObject;
        Assert.Equal(XT_AllButton.CrosshairName, crosshair.Name);
        Assert.NotNull(crosshair.GetComponent<DragMouseChoose>());
        Assert.Equal(Vector3.Zero, crosshair.Transform.LocalPosition);
        Assert.True(Toolbar.mouseImage!.ActiveSelf);
        Assert.False(Toolbar.mouseEye!.ActiveSelf);

        _t.Click("CrosshairButton");
        // The second press destroys the object and does not merely hide it; the search by name
        // also shows that no second crosshair was left behind.
        Assert.True(crosshair.IsDestroyed);
        Assert.Null(SceneObject.Find(XT_AllButton.CrosshairName));
        Assert.True(Toolbar.mouseEye.ActiveSelf);
        Assert.False(Toolbar.mouseImage.ActiveSelf);
    }

    // The bottom bar's pictures show the selection's state after each button; a hidden selection
    // cannot be made see-through.
    [Fact]
    public void The_bottom_bar_shows_the_structure_states_on_its_buttons()
    {
        _t.View.Tap(_t.View.ScreenOf(2));
        _t.View.Wait(0.5);
        var buttons = _t.Parts.Buttons;
        // Reads the sprite afresh at each call, since the buttons change theirs after each tap.
        Sprite? Picture(string name) => buttons[name].GetComponent<Image>()!.Sprite;

        _t.Click(XT_AllButton.TranslucentButtonName);
        Assert.Same(Toolbar.newBottomUI[5], Picture(XT_AllButton.TranslucentButtonName));
        _t.Click(XT_AllButton.HideButtonName);
        Assert.Same(Toolbar.newBottomUI[1], Picture(XT_AllButton.HideButtonName));
        // While the selection is hidden its see-through button takes no presses; showing it again,
        // two lines on, must give the button back.
        Assert.False(buttons[XT_AllButton.TranslucentButtonName].Interactable);
        _t.Click(XT_AllButton.HideButtonName);
        Assert.Same(Toolbar.newBottomUI[0], Picture(XT_AllButton.HideButtonName));
        Assert.True(buttons[XT_AllButton.TranslucentButtonName].Interactable);

        _t.Click(XT_AllButton.HideOtherButtonName);
        Assert.Same(Toolbar.newBottomUI[3], Picture(XT_AllButton.HideOtherButtonName));
        Assert.False(buttons[XT_AllButton.TranslucentOtherButtonName].Interactable);
        // Structure 2, the one tapped at the start, is the only one left showing.
        Assert.Equal([false, false, true, false, false, false], _t.Engine.Get_scope_models().Select(m => m.isActive));
        // Four button presses make four undo steps: see-through, hide, show again and hide others.
        // Showing again is a step of its own and does not take the hide back, and choosing the
        // structure adds none.
        Assert.Equal(4, _t.View.Topic.Undo!.indexId);
    }

    [Fact]
    public void Leaving_the_atlas_closes_its_screen_narrows_the_view_and_puts_the_mini_map_at_the_bottom()
    {
        var atlas = new SceneObject("SignModelUi");
        Toolbar.SignModelUi = atlas;
        Toolbar.ShowSignModelUI();
        Assert.True(atlas.ActiveSelf);
        Assert.False(Toolbar.MainMenuUI!.ActiveSelf || Toolbar.ExplainPanel!.ActiveSelf);

        // Puts the mini-map over the panel first, so that its place at the bottom afterwards must
        // come from leaving the atlas.
        XT_TouchContorl.MiniMapCamera(Toolbar.littlemapObject)!.Viewport = XT_TouchContorl.MiniMapOverPanel;
        Toolbar.ExistAtlas();

        Assert.False(atlas.ActiveSelf);
        Assert.True(Toolbar.MainMenuUI.ActiveSelf);
        Assert.Equal(XT_AllButton.AtlasFieldOfView, _t.View.Viewer.MainCamera.FieldOfView);
        Assert.Equal(XT_TouchContorl.MiniMapAtBottom, XT_TouchContorl.MiniMapCamera(Toolbar.littlemapObject)!.Viewport);
    }

    [Fact]
    public void The_distance_slider_holds_the_fingers_off_while_it_is_pressed_and_zooms_the_camera()
    {
        var slider = _t.Parts.DistanceSlider;
        var rect = slider.RectTransform.ScreenRect;
        var from = new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height / 2));
        _t.View.Land(from);
        Assert.True(_t.Input.disCon);
        // The finger goes from the middle of the slider a quarter of its width to the left, which
        // keeps it on the slider.
        _t.View.Move(new Vector2(-rect.Width * 0.25f, 0));
        _t.View.LiftAll();
        Assert.False(_t.Input.disCon);

        // Gives the camera time to reach the new distance before its place and the rig's own
        // distance are both compared with the slider, to three decimals.
        _t.View.Wait(1.6);
        Assert.Equal(slider.Value, _t.Rig.Transform.LocalPosition.Z, 3);
        Assert.Equal(slider.Value, _t.Rig.distance, 3);
    }
}
