/*
 * Follows a touch from the screen to its effects: ViewerScene plays the tap, the viewer's
 * XT_TouchContorl decides what it means, and the tests read back the selection, the orbit rig, the
 * panel texts and the messages to the host. Selection reads "-" when nothing is chosen,
 * Notifications lists message names in order and Sent holds the whole envelopes. The texts are
 * looked up in the static PublicClass.infoDic, so a test changes an entry there before it taps.
 * Time is part of the input: how long a press is held and the pause before the next decide between
 * a tap, a double press and nothing.
 */
using System.Text.Json.Nodes;
using Kavro.Tests.ModelScene;

namespace Kavro.Tests.Viewer;

public sealed class PickingTests : IDisposable
{
    private readonly ViewerScene _v = new();

    public void Dispose() => _v.Dispose();

    private XT_TouchContorl Picking => _v.Viewer.Picking;

    private Interaction Rig => _v.Rig;

    /// <summary>
    /// Plays taps with the timing of a finger: "tN" a short tap on structure N, "hN" a press held
    /// 0.4 s on it, "b" a short tap on empty space; 0.1 s pass after each; "w" waits 0.7 s, which
    /// closes the double-press window.
    /// </summary>
    private void Play(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "w")
            {
                _v.Wait(0.7);
                continue;
            }

            // The digit character becomes a number by subtraction, '3' - '0' being 3, so a script
            // can name only structures 0 to 9. The point is worked out anew for each step and so
            // follows a structure that has moved.
            var at = step == "b" ? _v.Blank : _v.ScreenOf(step[1] - '0');
            _v.Tap(at, held: step[0] == 'h' ? 0.4 : 0.05);
            // With this pause "t1 t1" presses again 0.1 s after the release, inside the
            // double-press window, while "t1 w t1" leaves 0.8 s and gives two separate taps.
            _v.Wait(0.1);
        }
    }

    // Taps as a table: the selection after them (indices in order), the notifications, and the
    // structure the camera ends up focused on.
    [Theory]
    [InlineData(false, "t1", "1", "model", -1)]
    [InlineData(false, "h1", "-", "", -1)] // held too long for a tap
    [InlineData(false, "t1 t1", "1", "model model", 1)] // a double press focuses
    [InlineData(false, "t1 t2", "2", "model model", -1)] // a quick tap on another structure is a tap on it
    [InlineData(false, "t1 w t1", "-", "model ClickBlank", -1)] // a tap on the selected structure deselects it
    [InlineData(false, "t1 w t2", "2", "model model", -1)]
    [InlineData(false, "t1 w b", "-", "model ClickBlank", -1)]
    [InlineData(false, "t1 b t1", "1", "model ClickBlank model", -1)] // a tap between makes the next a first press
    [InlineData(false, "h1 t1", "1", "model", -1)]
    [InlineData(true, "t1 w t2 w b", "12", "model model ClickBlank", -1)] // blank taps keep a multi-selection
    [InlineData(true, "t1 w t2 t2", "12", "model model model", 2)]
    public void Taps_select_notify_and_focus(bool multi, string script, string selection, string notifications, int focus)
    {
        _v.Engine.Multi_Selection = multi;
        var pivot = Rig.Pivot!.Position;
        var fitted = Rig.fix_dis;
        // Starting farther out than the fitted distance gives a focus something to zoom. With a
        // fitted distance of 3 the camera starts at 4.8 and a focus brings it to 2, while the
        // rig's distance field still says 4.8.
        var far = fitted * 1.6f;
        Rig.distance = far;
        Rig.ZoomOpera(far);

        Play(script);
        _v.Wait(1.6); // the pivot's glide

        // The second press of a double press reports the model again and keeps it selected,
        // whereas the same tap after the window deselects it and is reported as ClickBlank.
        Assert.Equal(selection, _v.Selection);
        Assert.Equal(notifications, string.Join(" ", _v.Notifications));
        // A focus of -1 stands for none: neither the pivot nor the zoom may have moved.
        if (focus < 0)
        {
            ViewerScene.Near(pivot, Rig.Pivot.Position);
            Assert.Equal(far, Rig.Transform.LocalPosition.Z, 4);
        }
        else
        {
            ViewerScene.Near(_v.S(focus).Transform.Position, Rig.Pivot.Position);
            Assert.Equal(fitted / 1.5f, Rig.Transform.LocalPosition.Z, 4);
            Assert.Equal(far, Rig.distance, 4); // the rig's distance stays: the next zoom goes on from there
        }
    }

    [Fact]
    public void A_double_press_in_split_mode_puts_the_structure_back_instead_of_focusing()
    {
        _v.Engine.Split_mode = true;
        var home = _v.S(2).Transform.Position;
        var pivot = Rig.Pivot!.Position;
        // This tap and the one after the move are only 0.1 s apart, so together they make the
        // double press although they are played by two calls.
        Play("t2");
        _v.S(2).Transform.Position = home + new Vector3(0, 0.3f, 0); // dragged a little out of the body

        Play("t2");
        _v.Wait(1.6);

        ViewerScene.Near(home, _v.S(2).Transform.Position);
        // An unmoved pivot shows that the double press was used up by putting the structure back.
        ViewerScene.Near(pivot, Rig.Pivot.Position);
    }

    [Fact]
    public void A_drag_of_the_view_is_no_tap()
    {
        // With structure 3 selected beforehand both mistakes would show: the first drag taken for
        // a tap would select 1, and the second, on empty space, would clear the selection.
        // ChooseModel itself sends no notification, so the list must stay empty.
        _v.Engine.ChooseModel(_v.S(3));
        _v.Script.Drag(_v.ScreenOf(1), _v.Blank, frames: 6);
        _v.Script.Drag(_v.Blank, _v.Blank + new Vector2(40, -20), frames: 6);
        _v.Play();

        Assert.Equal("3", _v.Selection);
        Assert.Empty(_v.Notifications);
    }

    [Theory]
    [InlineData(false, "-")]
    [InlineData(true, "1")] // the lesson players take taps through their interface
    public void Taps_through_the_interface_count_only_in_the_lesson_players(bool lessonPlayer, string selection)
    {
        var panel = _v.Viewer.ExplanationPanel;
        // The panel has to be active as well as stretched, so that it lies between the finger and
        // structure 1 wherever that is drawn.
        panel.SetActive(true);
        var rect = panel.GetComponent<RectTransform>()!;
        rect.AnchorMax = Vector2.One; // the panel covers the whole screen
        Picking.isStrav = lessonPlayer;

        Play("t1");

        Assert.Equal(selection, _v.Selection);
    }

    [Fact]
    public void The_model_notification_carries_the_texts_in_its_key_order_with_names_in_hexadecimal()
    {
        PublicClass.infoDic![TopicFixture.Name(1)] = new ModelInfo
        {
            littleMap = "map_3",
            model_Id = "M1",
            ModelName = TopicFixture.Name(1),
            Chinese = "肱骨",
            English = string.Empty,
            Note = "x",
        };

        Play("t1");

        var data = _v.Sent.Single()["data"]!.AsObject();
        // The keys are compared as a sequence, so a change in their order fails here even if the
        // values are right.
        Assert.Equal(["littleMap", "model_Id", "ModelName", "Chinese", "English", "Note"], data.Select(p => p.Key));
        // The names and the note travel as the hexadecimal code of each character, joined by
        // underscores: 肱骨 becomes 80B1_9AA8, "x" becomes 78 and an empty text stays empty. The map
        // and the id are sent as they are.
        Assert.Equal(("map_3", "M1", "80B1_9AA8", "", "78"), ((string)data["littleMap"]!, (string)data["model_Id"]!, (string)data["Chinese"]!, (string)data["English"]!, (string)data["Note"]!));

        // The host's answer only goes to the log.
        var id = (int)_v.Sent.Single()["id"]!;
        // A request goes out with seq "start", and the answer repeats its id with seq "end", which
        // is why the id is read from the message just sent.
        Assert.Equal("start", (string)_v.Sent.Single()["seq"]!);
        _v.Topic.Harness.Device.SendRaw(HostSettings.MessagePrefix + $"{{\"id\":{id},\"seq\":\"end\",\"name\":\"model\",\"data\":\"seen\"}}");
        _v.Step();
        Assert.Contains("message : seen", _v.Topic.Harness.LogText);
    }

    [Fact]
    public void A_structure_without_texts_is_selected_without_a_notification()
    {
        // Selecting does not depend on the entry in infoDic; without it there is only nothing to
        // show and nothing to send.
        PublicClass.infoDic!.Remove(TopicFixture.Name(4));

        Play("t4");

        Assert.Equal("4", _v.Selection);
        Assert.Empty(_v.Notifications);
        Assert.Equal(string.Empty, Picking.Chinese!.Content);
    }

    // The panel shows the names and the trimmed note; without an English line the English name goes
    // in brackets after the Chinese one, and an empty English name leaves no brackets.
    [Theory]
    [InlineData(true, "Humerus", "结构1", "Humerus")]
    [InlineData(false, "Humerus", "结构1(Humerus)", null)]
    [InlineData(false, "", "结构1", null)]
    public void The_panel_shows_the_texts_of_the_picked_structure(bool englishLine, string english, string chinese, string? englishText)
    {
        var info = PublicClass.infoDic![TopicFixture.Name(1)];
        info.English = english;
        // The spaces and the line break around the note tell the two uses apart: the panel trims
        // them, the host gets them unchanged.
        info.Note = "  Upper arm bone.\n";
        if (!englishLine)
        {
            // A panel without an English line is one where this reference is null, and picking
            // then has to fit both names into the Chinese line.
            Picking.English = null;
        }

        Play("t1");

        Assert.Equal(chinese, Picking.Chinese!.Content);
        Assert.Equal(englishText, englishLine ? Picking.English!.Content : null);
        Assert.Equal("Upper arm bone.", Picking.Explain!.Content);
        Assert.True(_v.Viewer.ExplanationPanel.ActiveSelf);
        // A zero OffsetMax puts the upper right corner of the text exactly on its anchor, so a new
        // explanation is shown from its beginning.
        Assert.Equal(Vector2.Zero, Picking.Explain.RectTransform.OffsetMax);
        Assert.Same(_v.S(1), Picking.CurrentExpModel);
        Assert.Equal(info.Note, Note(_v.Sent.Single())); // the note as stored goes to the host
    }

    /// <summary>
    /// Turns the hexadecimal form of the message back into text, for example 78 into "x", so that
    /// it can be compared with the stored note.
    /// </summary>
    private static string Note(JsonObject envelope) => HexText.ToMyString((string)envelope["data"]!["Note"]!);

    [Fact]
    public void Deselecting_empties_the_texts_and_the_mini_map_moves_with_the_panel()
    {
        var map = new SceneObject("LittleMap");
        var mapCamera = new SceneObject("MapCamera");
        mapCamera.Transform.SetParent(map.Transform, false);
        var camera = mapCamera.AddComponent<Camera>();
        // The map has to be known to picking before the tap, since showing the panel is what moves
        // the map camera's viewport.
        Picking.littlemapObject = map;
        PublicClass.infoDic![TopicFixture.Name(1)].Note = "A bone.";

        Play("t1");
        Assert.Equal(XT_TouchContorl.MiniMapOverPanel, camera.Viewport);

        // The wait closes the double-press window, so this tap deselects structure 1 and does not
        // focus it.
        Play("w t1");
        Assert.Equal(string.Empty, Picking.Chinese!.Content);
        Assert.Equal(string.Empty, Picking.Explain!.Content);

        // Passing null closes the panel and drops its current model, a step further than the
        // emptied texts of a deselection.
        Picking.GiveUiValue_new(null);
        Assert.False(_v.Viewer.ExplanationPanel.ActiveSelf);
        Assert.Null(Picking.CurrentExpModel);
        // Switched off, the panel stays hidden even when the next tap selects structure 1 again
        // and fills in its texts, and the map goes to the bottom of the screen.
        Picking.toggleExpPanel(); // off
        Play("w t1");
        Assert.False(_v.Viewer.ExplanationPanel.ActiveSelf);
        Assert.Equal(XT_TouchContorl.MiniMapAtBottom, camera.Viewport);
        Picking.toggleExpPanel(); // on again: the panel has names and an explanation
        Assert.True(_v.Viewer.ExplanationPanel.ActiveSelf);
    }

    [Theory]
    [InlineData("structures", "-", "")]
    [InlineData("blank", "1", "model")]
    public void The_atlas_modes_can_switch_structure_taps_and_blank_taps_off(string off, string selection, string notifications)
    {
        // The two switches are tried at different moments: isacuSkin is off before the first tap,
        // so nothing is ever selected, while isBone goes off only after a selection, which the
        // blank tap must then neither clear nor report.
        if (off == "structures")
        {
            Picking.isacuSkin = false;
            Play("t1 w");
        }
        else
        {
            Play("t1 w");
            Picking.isBone = false;
            Play("b");
        }

        Assert.Equal(selection, _v.Selection);
        Assert.Equal(notifications, string.Join(" ", _v.Notifications));
    }

    [Fact]
    public void A_release_after_a_press_held_past_the_press_timer_is_no_tap()
    {
        // A press of 0.4 s is already too long for a tap; this one outlasts the timer as well, so
        // the timer's flag must not be left set either.
        _v.Tap(_v.ScreenOf(2), held: 10.5);

        Assert.Equal("-", _v.Selection);
        Assert.False(Picking.isStartTimerSecond);
    }

    [Fact]
    public void The_mouse_taps_as_a_finger_does()
    {
        var at = _v.ScreenOf(5);
        // The first call only brings the pointer over the structure, the second presses and the
        // third, with the button up again, releases. That way the press does not come with a jump
        // of the pointer.
        _v.Mouse(at);
        _v.Mouse(at, left: true);
        _v.Mouse(at, seconds: 0.1);

        Assert.Equal("5", _v.Selection);
        Assert.Equal(["model"], _v.Notifications);
    }

    [Fact]
    public void A_quick_two_finger_touch_is_no_tap_even_with_the_first_finger_still_on_a_structure()
    {
        // The first finger lands on structure 2 and never moves, so alone it would be a tap there;
        // the second finger is what rules it out.
        _v.Land(_v.ScreenOf(2), _v.ScreenOf(2) + new Vector2(200, 0));
        _v.Move(Vector2.Zero, new Vector2(5, 0));
        _v.LiftAll();

        Assert.Equal("-", _v.Selection);
        Assert.Empty(_v.Notifications);
    }

    [Fact]
    public void A_focus_zooms_in_only_from_farther_than_the_fitted_distance_and_drops_the_pan()
    {
        var fitted = Rig.fix_dis;
        // The camera starts panned and at half the fitted distance. Zooming to fitted / 1.5 would
        // move it away, from 1.5 to 2 with a fitted distance of 3, so the depth must stay while
        // the sideways pan goes back to zero.
        Rig.TranslateOpera(new Vector3(0.4f, -0.2f, fitted / 2));
        Rig.distance = fitted / 2;

        Picking.FocusModel(_v.S(0).SceneObject);
        _v.Wait(1.6);

        ViewerScene.Near(_v.S(0).Transform.Position, Rig.Pivot!.Position);
        Assert.Equal(new Vector3(0, 0, fitted / 2), Rig.Transform.LocalPosition);
        Assert.Equal(fitted, Picking.distanceValue);
    }

    [Fact]
    public void Choosing_a_structure_from_a_menu_selects_and_focuses_it()
    {
        // No touch is involved: the one call has to do both the selecting and the focusing.
        Picking.ChooseMainModel(_v.S(4).SceneObject);
        _v.Wait(1.6);

        Assert.Equal("4", _v.Selection);
        ViewerScene.Near(_v.S(4).Transform.Position, Rig.Pivot!.Position);
    }

    [Fact]
    public void The_sub_view_rectangle_is_its_anchors_inside_its_camera_viewport()
    {
        var camera = new SceneObject("UI2Camera").AddComponent<Camera>();
        camera.Viewport = new Rect(0.5f, 0.2f, 0.5f, 0.6f);
        var texture = UiFactory.CreateObject("UI2Texture", _v.Viewer.Canvas.Transform);
        var rect = texture.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0.2f, 0.5f);
        rect.AnchorMax = new Vector2(0.6f, 1f);
        (Picking.UI2Camera, Picking.UI2Texture) = (camera, texture);

        // The anchors are fractions of the viewport. X is 0.5 + 0.2 * 0.5 = 0.6, Y is 0.2 + 0.5 *
        // 0.6 = 0.5, the width is (0.6 - 0.2) * 0.5 = 0.2 and the height (1 - 0.5) * 0.6 = 0.3.
        var r = Picking.getCamRect();

        Assert.Equal(0.6f, r.X, 5);
        Assert.Equal(0.5f, r.Y, 5);
        Assert.Equal(0.2f, r.Width, 5);
        Assert.Equal(0.3f, r.Height, 5);
    }
}
