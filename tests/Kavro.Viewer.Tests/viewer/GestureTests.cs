/*
 * Drives the model viewer with simulated fingers, mouse and wheel, and checks what they do to the
 * orbit rig, the cursor, the selection and the exploded view. Input arrives in two ways: a gesture
 * is prepared on the scene's Script and then run by Play, Step or Wait, or calls such as Land,
 * Move, Lift and Mouse feed it in piece by piece. Most checks are relative, so a test reads the
 * angles, distance or screen position first and compares after the gesture. Zoom limits, the
 * module mode and the current App are static, so a test that depends on them sets them before its
 * input starts.
 */
namespace Kavro.Tests.Viewer;

public sealed class GestureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// scene, and Dispose tears it down even when an assertion fails.
    /// </summary>
    private readonly ViewerScene _v = new();

    public void Dispose() => _v.Dispose();

    private Interaction Rig => _v.Rig;

    private Transform Pivot => Rig.Pivot!;

    /// <summary>
    /// The rig component sits on the camera, whose parent is the pivot. Z is therefore the camera's
    /// distance from the pivot, and X and Y are the offset left by panning.
    /// </summary>
    private Vector3 CameraLocal => Rig.Transform.LocalPosition;

    /// <summary>
    /// The viewer parts are reachable both through the scene's viewer object and through static
    /// instances. The two routes must lead to the same objects, or a gesture would act on one copy
    /// while other code reads another.
    /// </summary>
    [Fact]
    public void The_kit_wires_the_viewer_together()
    {
        var viewer = _v.Viewer;
        Assert.Same(viewer.Input, XT_MouseFollowRotation.instance);
        Assert.Same(viewer.Gestures, viewer.Input.touchCtrl);
        Assert.Same(viewer.Picking, XT_TouchContorl.Instance);
        Assert.Same(Rig, viewer.Gestures.touchOper);
        Assert.Same(viewer.Explode, boom.instance);
        Assert.Same(viewer.MainCamera, viewer.Input.uicam);
        Assert.Same(viewer.UiCamera, viewer.Picking.UIcamera);
        Assert.Equal(RunState.Playing, PublicClass.currentState);
        Assert.False(viewer.Cursor.SceneObject.ActiveSelf); // the cursor starts hidden
        Assert.False(viewer.ExplanationPanel.ActiveSelf);
        Assert.Equal(TouchCtrl.ObjectName, viewer.Gestures.Name);
    }

    // Pixels across are degrees of yaw; pixels up turn the pitch by three tenths of a degree (times
    // the vertical factor), and the pivot follows the angles.
    [Theory]
    [InlineData(120f, 0f, 1f)]
    [InlineData(-40f, 50f, 1f)]
    [InlineData(30f, -80f, 0.5f)]
    public void A_one_finger_drag_turns_the_model(float dx, float dy, float verticalFactor)
    {
        // The factor is static on Interaction and scales only the pitch. For the row (30, -80,
        // 0.5) the yaw grows by 30 and the pitch angle by 0.3 * 80 * 0.5 = 12.
        Interaction.AnimationRotateY = verticalFactor;
        var (x, y) = (Rig.x, Rig.y);
        var from = new Vector2(400, 300);

        _v.Script.Drag(from, from + new Vector2(dx, dy), frames: 8);
        _v.Play();

        Assert.Equal(x + dx, Rig.x, 3);
        Assert.Equal(y - 0.3f * dy * verticalFactor, Rig.y, 3);
        // The angles alone could be right while the pivot stood still, so its direction is rebuilt
        // from them. The pitch goes in negated: Rig.y counts the opposite way to the Euler x
        // angle.
        ViewerScene.Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(-Rig.y, Rig.x, 0)), Pivot.Forward);
        Assert.Equal(FingerTouchState.OneFingerTouch, _v.Viewer.Input.FingerState);
        Assert.Empty(_v.Notifications); // a drag is no tap, however quick
    }

    // The mouse turns by its axis (a tenth of a pixel) times 3 across and 1 up, slower the closer
    // the camera: the factor is the distance over 12.
    [Theory]
    [InlineData(10f, 30f, 0f)]
    [InlineData(6f, -20f, 40f)]
    public void A_left_mouse_drag_turns_slower_the_closer_the_camera(float distance, float dx, float dy)
    {
        Rig.distance = distance;
        var (x, y) = (Rig.x, Rig.y);
        var at = new Vector2(300, 250);
        // The pointer rests at the start before the button goes down, and is released where the
        // last step ended. Only the four steps between carry movement, so they add up to exactly
        // (dx, dy).
        _v.Mouse(at);
        _v.Mouse(at, left: true);
        for (var i = 1; i <= 4; i++)
        {
            _v.Mouse(at + new Vector2(dx, dy) * i / 4, left: true);
        }

        _v.Mouse(at + new Vector2(dx, dy));

        // At distance 10 a drag of 30 pixels gives 30 * 0.1 * 3 * 10 / 12 = 7.5 degrees. At
        // distance 6 the factor halves, so -20 pixels across give -3 degrees and 40 up lower the
        // pitch angle by 2.
        Assert.Equal(x + dx * 0.1f * 3 * distance / 12, Rig.x, 3);
        Assert.Equal(y - dy * 0.1f * distance / 12, Rig.y, 3);
        Assert.Equal(distance / 12, _v.Viewer.Gestures.xishuX, 4);
    }

    /// <summary>
    /// For the main model one wheel unit is 5 units of distance, whatever the start: 10 - 1 * 5 =
    /// 5, and 10 + 0.5 * 5 = 12.5. In motion anatomy the unit is the current distance: 10 - 0.5 *
    /// 10 = 5, and 4 + 2 * 4 = 12.
    /// </summary>
    [Theory]
    [InlineData(1f, ModleChoose.MainModel, 10f, 5f)]
    [InlineData(-0.5f, ModleChoose.MainModel, 10f, 12.5f)]
    [InlineData(3f, ModleChoose.MainModel, 10f, 0.5f)] // held at the lower limit
    [InlineData(-3f, ModleChoose.MainModel, 10f, 15f)] // and at the upper one
    [InlineData(0.5f, ModleChoose.AniModel, 10f, 5f)] // motion anatomy steps by the distance itself
    [InlineData(-2f, ModleChoose.AniModel, 4f, 12f)]
    public void The_wheel_zooms_within_the_limits(float wheel, ModleChoose mode, float start, float expected)
    {
        (Interaction.minDistance, Interaction.maxDistance) = (0.5f, 15f);
        PublicClass.currentModle = mode;
        // Both are needed: ZoomOpera moves the camera but leaves the distance field alone, and the
        // wheel counts from the field.
        Rig.distance = start;
        Rig.ZoomOpera(start);

        _v.Script.Wheel(new Vector2(500, 400), wheel);
        _v.Play();

        Assert.Equal(expected, Rig.distance, 4);
        Assert.Equal(expected, CameraLocal.Z, 4);
    }

    [Fact]
    public void A_pinch_zooms_seven_percent_a_step_and_its_first_step_compares_with_the_last_pinch()
    {
        (Interaction.minDistance, Interaction.maxDistance) = (0.5f, 15f);
        Rig.distance = 10;
        var centre = new Vector2(640, 420);

        // The very first pinch compares with fingers at the origin: its first step zooms in too.
        _v.Script.Pinch(centre, 100, 400, frames: 3);
        _v.Play();
        // Three steps inwards, 10 * 0.93 * 0.93 * 0.93, or about 8.04. Were the first step only a
        // reference there would be two factors and a distance of 8.65.
        Assert.Equal(10 * MathF.Pow(0.93f, 3), Rig.distance, 3);

        // Spreading again from close together: the first step sees the fingers nearer than at the
        // end of the last pinch and zooms out once.
        _v.Script.Pinch(centre, 100, 250, frames: 3);
        _v.Play();
        // One step out and two in, starting from 8.04, give about 7.44. The first factor is 1.07
        // because the last pinch ended with the fingers 400 apart and this one begins near 100.
        Assert.Equal(10 * MathF.Pow(0.93f, 3) * 1.07f * 0.93f * 0.93f, Rig.distance, 3);
        Assert.Equal(Rig.distance, CameraLocal.Z, 4);

        _v.Script.Pinch(centre, 400, 40, frames: 60);
        _v.Play();
        // Exact equality holds because the clamp returns the limit itself. Sixty frames are ample:
        // from about 7 a dozen steps of 1.07 pass 15, and from 15 it takes 47 steps of 0.93 to
        // reach 0.5.
        Assert.Equal(15f, Rig.distance);
        _v.Script.Pinch(centre, 40, 600, frames: 60);
        _v.Play();
        Assert.Equal(0.5f, Rig.distance);
    }

    /// <summary>
    /// The gap between the fingers grows by about 20 pixels a frame here, so a rule that looked at
    /// the gap alone would zoom. Both fingers have to move before a two-finger gesture counts.
    /// </summary>
    [Fact]
    public void One_finger_still_and_the_other_moving_neither_zooms_nor_pans()
    {
        var distance = Rig.distance;
        var camera = CameraLocal;
        _v.Land(new Vector2(500, 400), new Vector2(700, 400));
        for (var i = 0; i < 5; i++)
        {
            _v.Move(Vector2.Zero, new Vector2(20, 5));
        }

        _v.LiftAll();

        Assert.Equal(distance, Rig.distance);
        Assert.Equal(camera, CameraLocal);
    }

    // The world point at the pivot stays under the fingers (after the first move, which sets the anchor).
    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(-8f, 10f)]
    public void Two_fingers_moving_together_pan_and_the_model_follows_them(float dx, float dy)
    {
        var step = new Vector2(dx, dy);
        var before = _v.ScreenOf(Pivot.Position);
        var distance = Rig.distance;
        _v.Land(new Vector2(500, 400), new Vector2(700, 420));
        for (var i = 0; i < 6; i++)
        {
            _v.Move(step, step);
        }

        _v.LiftAll();

        // Six moves shift the model by five steps: with (12, 0) it travels 60 pixels, not 72.
        // Fingers that keep their spacing must also leave the distance exactly as it was.
        ViewerScene.Near(before + 5 * step, _v.ScreenOf(Pivot.Position));
        Assert.Equal(distance, Rig.distance);
        Assert.Empty(Rig.lastTransPos); // the next pan takes a new anchor
    }

    [Fact]
    public void The_right_mouse_button_pans_and_the_model_follows_the_pointer()
    {
        var before = _v.ScreenOf(Pivot.Position);
        var at = new Vector2(300, 300);
        // The frame of the press already sets the anchor, so unlike the two-finger pan no step is
        // lost: five moves of (15, -6) carry the model the full (75, -30).
        _v.Mouse(at, right: true);
        for (var i = 1; i <= 5; i++)
        {
            _v.Mouse(at + new Vector2(15, -6) * i, right: true);
        }

        _v.Mouse(at + new Vector2(75, -30));

        ViewerScene.Near(before + new Vector2(75, -30), _v.ScreenOf(Pivot.Position));
        Assert.Empty(Rig.lastTransPos);
    }

    // The press counter runs twice as fast in the types with the long press: the cursor opens
    // after 0.6 s held still.
    [Theory]
    [InlineData("medical", true)]
    [InlineData("medical_part", true)]
    [InlineData("model", true)]
    [InlineData("animation", false)]
    [InlineData("sign_new", false)]
    public void A_still_press_opens_the_cursor_only_in_the_medical_and_model_types(string appType, bool opens)
    {
        PublicClass.app = new App { app_type = appType };
        var cursor = _v.Viewer.Cursor;
        _v.Script.Press(_v.Blank);
        _v.Step();
        // The two waits straddle the threshold: nothing is open after about 0.5 s, and the next
        // 0.15 s passes 0.6 s.
        _v.Wait(0.5, ViewerScene.Frame);
        Assert.False(TouchCtrl.isCurMode);

        _v.Wait(0.15, ViewerScene.Frame);

        Assert.Equal(opens, TouchCtrl.isCurMode);
        Assert.Equal(opens, cursor.SceneObject.ActiveSelf);
        Assert.Equal(opens, cursor.click_enable_play);
        _v.Script.Release();
        _v.Step();
        Assert.False(TouchCtrl.isCurMode); // the long-press cursor closes with the press
        Assert.False(cursor.SceneObject.ActiveSelf);
        // The counter has to return to zero with the lift, or the next press would inherit the
        // time of this one.
        Assert.Equal(0, _v.Viewer.Gestures.timeCur);
    }

    [Fact]
    public void A_press_that_wanders_and_comes_back_near_its_point_still_opens_the_cursor()
    {
        PublicClass.app = new App { app_type = "model" };
        var x = Rig.x;
        _v.Land(_v.Blank);
        _v.Move(new Vector2(8, 0));
        _v.Wait(0.8, ViewerScene.Frame);
        Assert.False(TouchCtrl.isCurMode); // held, but 8 pixels away
        Assert.Equal(x + 8, Rig.x, 3);

        // This brings the finger back to 2 pixels from where it landed. The cursor opens without a
        // further wait, so the hold time kept counting while the finger was away and only the
        // distance held it back. The opening move itself does not turn the view: the yaw stays at
        // x + 8 instead of falling to x + 2.
        _v.Move(new Vector2(-6, 0));

        Assert.True(TouchCtrl.isCurMode);
        _v.Move(new Vector2(40, 0));
        Assert.Equal(x + 8, Rig.x, 3); // with the cursor open the finger no longer turns the view
    }

    [Fact]
    public void A_long_press_that_the_cursor_switch_forbids_opens_nothing()
    {
        PublicClass.app = new App { app_type = "model" };
        // One second is well past the 0.6 s that would open the cursor in this type, so only the
        // switch can be what stops it.
        _v.Viewer.Gestures.SetCursorActive(false);
        _v.Land(_v.Blank);
        _v.Wait(1, ViewerScene.Frame);
        Assert.False(TouchCtrl.isCurMode);
    }

    [Fact]
    public void A_long_press_cursor_picks_above_the_finger_and_selects_the_structure_hovered_last()
    {
        PublicClass.app = new App { app_type = "medical" };
        var target = _v.ScreenOf(2);
        // The long-press cursor picks 150 pixels above the finger, so landing that far below the
        // structure aims at it.
        _v.Land(target - new Vector2(0, 150));
        _v.Wait(0.7, ViewerScene.Frame);
        // A one-pixel move lets the open cursor pick; the aim shifts by that pixel only and stays
        // on the structure.
        _v.Move(new Vector2(0, 1));
        Assert.True(TouchCtrl.isCurMode);
        Assert.Same(_v.S(2), _v.Viewer.Cursor.currentModel);
        Assert.Equal("GreenMaterial", _v.S(2).GetComponent<MeshRenderer>()!.SharedMaterial!.Name); // the hover look

        // Leaving the structure takes the hover look away but does not forget it: the lift below
        // still selects structure 2.
        _v.Move(new Vector2(0, -200)); // nothing above the finger now
        Assert.Same(_v.Topic.Normal, _v.S(2).GetComponent<MeshRenderer>()!.SharedMaterial);
        _v.LiftAll();

        Assert.Equal("2", _v.Selection);
        Assert.True(_v.S(2).isSeleted);
        Assert.False(TouchCtrl.isCurMode);
        Assert.False(_v.Viewer.Cursor.SceneObject.ActiveSelf);
        Assert.Null(_v.Viewer.Cursor.currentModel);
        Assert.Equal(["ClickBlank", "model"], _v.Notifications); // hovering an unselected structure, then choosing it
    }

    [Fact]
    public void The_cursor_button_opens_the_cursor_at_the_pointer_and_closes_it_again()
    {
        var gestures = _v.Viewer.Gestures;
        var below = _v.ScreenOf(3) - new Vector2(0, 150);
        // The button's cursor opens on the pointer itself, 11 pixels left of the place from which
        // structure 3 is picked. The drag that follows covers those 11 pixels, and its release
        // makes the choice.
        var start = below - new Vector2(11, 0);
        _v.Mouse(start);

        gestures.OpenOrCloseCursor();
        _v.Step();

        var cursor = _v.Viewer.Cursor;
        Assert.True(cursor.enable_play && cursor.SceneObject.ActiveSelf);
        Assert.True(TouchCtrl.isCurMode); // while it is open the finger moves the cursor, not the view
        ViewerScene.Near(start, cursor.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        _v.Mouse(start, left: true);
        _v.Mouse(below, left: true);
        _v.Mouse(below);
        Assert.Equal("3", _v.Selection);
        Assert.True(cursor.SceneObject.ActiveSelf); // the button's cursor stays

        gestures.OpenOrCloseCursor();
        Assert.False(cursor.SceneObject.ActiveSelf);
        Assert.False(TouchCtrl.isCurMode);
        // Closing the cursor must drop only the cursor: the structure chosen with it stays
        // selected and highlighted.
        Assert.True(_v.S(3).isSeleted);
        Assert.Same(_v.Topic.Highlight, _v.S(3).GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Four_fingers_that_spread_explode_the_model_once_and_four_that_close_bring_it_back()
    {
        var start = PublicClass.AllModels.Select(m => m.Transform.Position).ToArray();
        FourFingers(spread: 30);
        Assert.True(_v.Viewer.Explode.isboom);
        // Each structure moves to five times its position, measured from the origin.
        Assert.Equal(start.Select(p => p * 5), PublicClass.AllModels.Select(m => m.Transform.Position));

        FourFingers(spread: 30); // already exploded: nothing more
        // A second explosion on top of the first would put the structures at 25 times their start.
        Assert.Equal(start.Select(p => p * 5), PublicClass.AllModels.Select(m => m.Transform.Position));

        FourFingers(spread: -20);
        Assert.False(_v.Viewer.Explode.isboom);
        Assert.Equal(start, PublicClass.AllModels.Select(m => m.Transform.Position));
    }

    /// <summary>
    /// The same spread that explodes the model in the test above must leave both the flag and the
    /// positions untouched for these two ids.
    /// </summary>
    [Theory]
    [InlineData("SA0000000")]
    [InlineData("SA1000000")]
    public void The_whole_body_topics_never_explode(string appId)
    {
        PublicClass.app = new App { app_id = appId };
        var start = PublicClass.AllModels.Select(m => m.Transform.Position).ToArray();

        FourFingers(spread: 30);

        Assert.False(_v.Viewer.Explode.isboom);
        Assert.Equal(start, PublicClass.AllModels.Select(m => m.Transform.Position));
    }

    // Four fingers land around a point, each moves outwards (or inwards) by a few pixels a frame
    // for five frames, then one lifts.
    private void FourFingers(float spread)
    {
        var centre = new Vector2(640, 400);
        Vector2[] directions = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
        _v.Land([.. directions.Select(d => centre + d * 120)]);
        for (var i = 0; i < 5; i++)
        {
            // A spread of 30 moves each finger 6 pixels a frame, from 120 to 150 pixels off the
            // centre; -20 moves it 4 a frame, down to 100.
            _v.Move([.. directions.Select(d => d * spread / 5)]);
        }

        _v.Lift(2);
        _v.LiftAll();
        _v.Step();
    }

    // Where input does not count, a drag leaves the view as it is.
    [Theory]
    [InlineData("over the explanation panel")]
    [InlineData("outside the model's viewport")]
    [InlineData("split mode")]
    [InlineData("brush mode")]
    [InlineData("distance slider held")]
    public void Input_that_does_not_count_leaves_the_view(string where)
    {
        var from = new Vector2(200, 300);
        switch (where)
        {
            case "over the explanation panel":
                _v.Viewer.ExplanationPanel.SetActive(true);
                from = new Vector2(100, 40);
                break;
            case "outside the model's viewport":
                // Only the right half of the screen shows the model now: the first drag, from x =
                // 200, starts outside it and the second, from x = 900, inside.
                _v.Viewer.Input.uicam!.Viewport = new Rect(0.5f, 0, 0.5f, 1);
                break;
            case "split mode":
                _v.Engine.Split_mode = true;
                break;
            case "brush mode":
                XT_AllButton.isPrintMode = true;
                break;
            default:
                _v.Viewer.Input.disDown();
                break;
        }

        var (x, y) = (Rig.x, Rig.y);
        _v.Script.Drag(from, from + new Vector2(60, 40), frames: 6);
        _v.Play();

        Assert.Equal((x, y), (Rig.x, Rig.y));
        // Called in all cases, though only the slider case has pressed down. The panel and the
        // narrowed viewport stay in force, so those cases recover because the second drag starts
        // elsewhere; split and brush mode are still on and go on blocking.
        _v.Viewer.Input.disUp();
        _v.Script.Drag(new Vector2(900, 300), new Vector2(960, 340), frames: 6);
        _v.Play();
        Assert.Equal(where is "split mode" or "brush mode", Rig.x == x); // input comes back where the gate was the place
    }

    [Fact]
    public void A_preset_turn_holds_the_wheel_until_the_next_press()
    {
        var input = _v.Viewer.Input;
        var distance = Rig.distance;
        input.isAutoRotation = true;
        _v.Script.Wheel(new Vector2(500, 400), 0.2f);
        _v.Play();
        Assert.Equal(distance, Rig.distance);
        Assert.Equal(Rig.Transform.LocalPosition.Z, input.distance); // the mirror follows the pose meanwhile

        // The tap is what clears the flag; the earlier wheel turn is lost, not kept for later.
        _v.Script.Tap(_v.Blank);
        _v.Play();
        Assert.False(input.isAutoRotation);
        _v.Script.Wheel(new Vector2(500, 400), 0.2f);
        _v.Play();
        // 0.2 of a wheel unit at 5 a unit is 1. Had the held wheel turn been applied late, the
        // distance would be down by 2.
        Assert.Equal(distance - 1, Rig.distance, 4);
    }

    [Fact]
    public void The_automatic_turn_runs_at_its_speed_and_a_press_stops_it()
    {
        var input = _v.Viewer.Input;
        var x = Rig.x;
        input.To_360();
        _v.Wait(0.5, 0.1);
        // Half a second gives 15 degrees, a speed of 30 a second, or 3 for each frame of 0.1 s.
        Assert.Equal(x + 15, Rig.x, 3);

        _v.Script.Press(_v.Blank);
        _v.Step();
        Assert.False(input.is_360);
    }
}
