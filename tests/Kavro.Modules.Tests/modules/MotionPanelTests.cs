/*
 * Works the motion scene with simulated taps, drags, keys and direct calls, then reads the result
 * back from the scene's objects. Many tests start from StillScene, which waits out the loading
 * animation and pauses the player so that a pose holds while it is measured, and PixelOn turns a
 * part's name into a place to touch. The layout tests set the screen size before the scene opens
 * and swap it afterwards, stepping frames before they measure. MotionScene's lookups are static
 * and search the running scene, so they are used only once a scene is open. The tests about
 * leaving keep references and counts from before the exit to compare with what follows it.
 */
using Kavro.Tests.TestSupport;
using static Kavro.Samples.Motion.MotionContent;

namespace Kavro.Tests.Modules;

/// <summary>The motion scene as the user works it: taps on the model, the switches, the layout by screen height, and leaving.</summary>
public sealed class MotionPanelTests
{
    /// <summary>The sample movement with the loading animation gone and the player paused, so that the arm stands still.</summary>
    private static MotionScene StillScene()
    {
        // The caller owns the scene and has to dispose it. The pause comes after the loading
        // animation has gone, and the last step lets a frame run on the paused pose before a test
        // reads it.
        var scene = new MotionScene();
        scene.WaitForLoading();
        MotionScene.Player.Pauseplay();
        scene.Step();
        return scene;
    }

    /// <summary>A pixel whose ray from the main camera meets <paramref name="name"/> first.</summary>
    private static Vector2 PixelOn(string name)
    {
        var obj = MotionScene.Part(name);
        var bounds = obj.GetComponent<Renderer>()!.Bounds;
        var camera = Camera.Main!;
        // Tries the middle of the bounds first, then points half way to the two extreme corners,
        // moving outwards by 0.05 of the distance each round. The middle of a bounding box need
        // not lie on the part itself, so one candidate would not be enough.
        for (var f = 0.5f; f < 1f; f += 0.05f)
        {
            foreach (var at in new[] { bounds.Center, Vector3.Lerp(bounds.Center, bounds.Min, f), Vector3.Lerp(bounds.Center, bounds.Max, f) })
            {
                var p = camera.WorldToScreenPoint(at);
                // The ray's first hit has to be the part itself, so a pixel where another collider
                // stands in front is passed over.
                if (Physics.RayCast(camera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit) && hit.Collider!.SceneObject == obj)
                {
                    return new Vector2(p.X, p.Y);
                }
            }
        }

        // Fails here, with the part's name, instead of handing back a pixel that would make a
        // later touch miss for no visible reason.
        throw new InvalidOperationException("no pixel shows " + name);
    }

    /// <summary>
    /// The texts are also the case labels in the test's switch, so a text has to be changed in both
    /// places.
    /// </summary>
    public static TheoryData<string, bool> Touches => new()
    {
        // how the finger goes -> whether the brachioradialis toggles
        { "a tap on the muscle", true },
        { "a drag ending on the muscle", true },
        { "a tap where the interface covers it", false },
        { "a tap on a bone", false },
        { "two fingers lifting together", false },
    };

    /// <summary>
    /// The brachioradialis is a secondary muscle and starts without highlight, so its highlight
    /// after the touch is the same as "it was toggled", and the expected flag can be compared with
    /// it directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Touches))]
    public void One_finger_ending_on_a_muscle_clicks_its_button_and_nothing_else_does(string touch, bool toggles)
    {
        using var scene = StillScene();
        var muscle = MotionScene.Muscle(Brachioradialis);
        var on = PixelOn(Brachioradialis);
        var device = scene.Device;
        switch (touch)
        {
            case "a tap on the muscle":
                device.Tap(on);
                break;
            case "a drag ending on the muscle":
                // The camera holds still, as while the slider is held, so the muscle stays under the finger.
                MotionScene.SetUp.cameraCtl!.isDragSlide = true;
                // The finger lands 60 pixels to the side of the muscle and 40 higher and reaches
                // it in 6 moves, so it is the place where it lifts that decides the click.
                device.Play(s => s.Drag(on + new Vector2(-60, 40), on, 6));
                break;
            case "a tap where the interface covers it":
                var cover = UiFactory.CreateImage("Cover", SceneObject.Find(MotorAnatomyScene.CanvasName)!.Transform, new Vector2(80, 80), Color.White);
                var canvas = SceneObject.Find(MotorAnatomyScene.CanvasName)!.GetComponent<Canvas>()!;
                // With both anchors at zero the position counts from the canvas's corner in canvas
                // units, so the pixel is divided by the scale: at a scale of 2, pixel 300 becomes
                // 150.
                cover.RectTransform.AnchorMin = cover.RectTransform.AnchorMax = Vector2.Zero;
                cover.RectTransform.AnchoredPosition = on / canvas.ScaleFactor;
                // The cover needs a frame in the canvas before the tap, which goes to the very
                // pixel that toggles the muscle when nothing lies over it.
                scene.Step();
                device.Tap(on);
                break;
            case "a tap on a bone":
                device.Tap(PixelOn(Ulna));
                break;
            case "two fingers lifting together":
                var fingers = new Fingers(scene.Runtime, scene.Device.Device.Step);
                // One finger lands on the muscle and the other 120 pixels beside it. A finger does
                // end on the muscle here, and it is the second one that must keep it from counting
                // as a click.
                fingers.Land(on, on + new Vector2(120, 0));
                fingers.LiftAll();
                break;
        }

        Assert.Equal(toggles, muscle.isHighLight);
        // The two main muscles start highlighted and have to stay so, which shows that the touch
        // reached no other muscle's button.
        Assert.All(new[] { Biceps, Brachialis }, name => Assert.True(MotionScene.Muscle(name).isHighLight, name));
    }

    /// <summary>
    /// The host hears the second "title" once the set-up is done, while the loading veil still plays
    /// out its last frames: from then on a tap on a button answers, under the veil as well.
    /// </summary>
    [Fact]
    public void Once_the_set_up_is_done_the_buttons_answer_under_the_veil_playing_out()
    {
        // Opened without StillScene, which would wait until the veil is gone and pause the player,
        // the two things this test needs untouched.
        using var scene = new MotionScene();
        Assert.False(MotionScene.LoadingGone);
        Assert.Equal(1f, MotionScene.Player.speed);
        // Brings the button's rectangle up to date without stepping a frame, so the veil is not
        // played on before the tap.
        Canvas.ForceUpdateCanvases();

        scene.Device.Tap(RectTransform.Of(SceneObject.Find("PauseButton")!).ScreenRect.Center);

        // The veil is checked again after the tap: only if it is still there was the button
        // pressed beneath it.
        Assert.False(MotionScene.LoadingGone);
        Assert.Equal(0f, MotionScene.Player.speed);
        Assert.True(SceneObject.Find("PlayButton")!.ActiveSelf);
    }

    /// <summary>
    /// The player is paused, so the test moves the timeline to its end by hand. Evaluate poses the
    /// arm, and the step after it gives the collider its chance to follow before its bounds are
    /// read.
    /// </summary>
    [Fact]
    public void The_colliders_of_the_muscles_follow_the_bent_arm()
    {
        using var scene = StillScene();
        var collider = MotionScene.Part(Brachioradialis).GetComponent<MeshCollider>()!;
        var straight = collider.Bounds;

        MotionScene.Player.timeLine!.Time = Duration;
        MotionScene.Player.timeLine.Evaluate();
        scene.Step();

        var bent = collider.Bounds;
        // The centre has to move by more than 0.1, well beyond what rounding could cause.
        Assert.True(Vector3.Distance(bent.Center, straight.Center) > 0.1f, $"{straight.Center} -> {bent.Center}");
        Assert.Same(collider.SharedMesh, Baked());
        scene.Step(3);
        Assert.Same(collider.SharedMesh, Baked());

        Mesh? Baked() => collider.SharedMesh;
    }

    /// <summary>
    /// Each call to a switch reverses the last one. The muscles start shown, so the first call
    /// hides them together with the mark handed in, and the next call to the same switch brings
    /// both back.
    /// </summary>
    [Fact]
    public void The_switches_show_and_hide_the_muscles_and_the_bones_with_their_marks()
    {
        using var scene = StillScene();
        var functions = UIFunction.Instance!;
        var mark = new SceneObject("Mark");

        functions.ShowMuscle(mark);
        Assert.False(mark.ActiveSelf);
        Assert.All(MotionScene.Display.muscle, m => Assert.False(m.ActiveSelf));
        // The triceps is named by the movement but is neither a main nor a secondary muscle, so it
        // is held with the bones and stays when the muscles go.
        Assert.True(MotionScene.Part(Triceps).ActiveSelf);

        functions.ShowBones(mark);
        Assert.All(MotionScene.Display.bones, b => Assert.False(b.ActiveSelf));
        functions.ShowMuscle(mark);
        Assert.True(mark.ActiveSelf);
        Assert.All(MotionScene.Display.muscle, m => Assert.True(m.ActiveSelf));
    }

    /// <summary>
    /// The rows show 100 for each button up to a limit that depends on the screen: 5 buttons on a
    /// height of 720 would need 500 and get 450, while 7 on 1920 would need 700 and get 650. Both
    /// sides of the limit are covered for low and tall screens.
    /// </summary>
    public static TheoryData<int, float, float> Heights => new()
    {
        // buttons, screen height -> the muscle panel's height
        { 3, 720, 300 }, { 5, 720, 450 }, { 7, 1080, 450 },
        { 3, 1280, 300 }, { 6, 1280, 600 }, { 7, 1920, 650 },
    };

    /// <summary>
    /// Builds the layout by hand on a bare harness instead of opening the motion scene, so that the
    /// number of buttons and the screen height can be chosen freely.
    /// </summary>
    [Theory]
    [MemberData(nameof(Heights))]
    public void The_muscle_panel_and_the_placed_button_follow_the_screen_height(int buttons, float screenHeight, float panelHeight)
    {
        using var harness = new SystemHarness();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var layout = new SceneObject("Layout").AddComponent<UISelfAdaption>();
        layout.Muscle = UiFactory.CreateObject("Muscle", canvas.Transform).GetComponent<RectTransform>();
        layout.Muscle!.SizeDelta = new Vector2(0, 10);
        layout.Musclefather = layout.Muscle.Transform;
        // The buttons are bare objects, as the expected height depends on how many children the
        // list has.
        for (var i = 0; i < buttons; i++)
        {
            UiFactory.CreateObject("Button" + i, layout.Musclefather);
        }

        layout.uifunc = UiFactory.CreateObject("Bar", canvas.Transform).GetComponent<RectTransform>();
        layout.uifunc!.SizeDelta = new Vector2(110, 470);
        layout.uifunc.Transform.LocalPosition = new Vector3(300, 40, 0);
        layout.view = UiFactory.CreateObject("View", canvas.Transform).GetComponent<RectTransform>();

        layout.Adapt(1000, screenHeight);

        Assert.Equal(new Vector2(0, panelHeight), layout.Muscle.SizeDelta);
        // Below a height of 1200 the placed button stands at x 500 - 165 = 335, level with the
        // bar's y of 40. From 1200 on it keeps the bar's x of 300 and goes down to 40 - 470 + 200
        // = -230, where 470 is the bar's height.
        Assert.Equal(screenHeight < 1200 ? new Vector3(500 - 165, 40, 0) : new Vector3(300, 40 - 470 + 200, 0), layout.view!.Transform.LocalPosition);
    }

    /// <summary>
    /// Ten buttons in a list that the layout holds to 650: the panel stops above the player, the
    /// screen stays free of overlaps, and a drag up the list brings its last button into view,
    /// where a tap clicks it.
    /// </summary>
    [Fact]
    public void A_list_longer_than_its_panel_stays_above_the_player_and_scrolls_to_its_last_button()
    {
        using var scene = StillScene();
        var list = MotionScene.List;
        var renderer = MotionScene.Part(Brachioradialis).GetComponent<SkinnedMeshRenderer>()!;
        // InitMuscleNameUI adds to the three buttons the set-up made, so seven secondary entries
        // bring the list to ten. They all use one renderer, which means the last button belongs to
        // the brachioradialis.
        list.activeMeshRenderers = [];
        list.secondaryMeshRenderers = [.. Enumerable.Repeat(renderer, 7)];
        list.InitMuscleNameUI();
        scene.Step();
        Assert.Empty(ScreenLayoutCheck.Faults(scene.Runtime));

        var last = RectTransform.Of(list.muscleNameParent!.GetChild(list.muscleNameParent.ChildCount - 1).SceneObject);
        // What can be seen of the list is only where the panel and the list's own area meet. A
        // button whose lower edge lies under that area is taken as out of sight.
        var shown = ScreenLayoutCheck.Intersect(RectTransform.Of(SceneObject.Find(MotorAnatomyScene.MusclePanelName)!).ScreenRect, list.muscleShowButton!.ScreenRect);
        Assert.True(last.ScreenRect.Y < shown.Y, "the last button starts out of sight");
        // Stops as soon as the last button's lower edge is in view, give or take half a pixel. Six
        // drags are the limit, so a list that does not scroll ends in the failed range check below
        // and not in an endless loop.
        for (var drag = 0; drag < 6 && last.ScreenRect.Y < shown.Y - 0.5f; drag++)
        {
            // Both ends of the drag keep 30 pixels from the edges of the visible area, so the
            // finger stays on the list all the way.
            scene.Device.Play(s => s.Drag(new Vector2(shown.Center.X, shown.Y + 30), new Vector2(shown.Center.X, shown.YMax - 30), 8));
        }

        Assert.InRange(last.ScreenRect.Y, shown.Y - 0.5f, shown.YMax);
        // Compared before and after, because what counts is that the tap toggles the muscle,
        // whichever state the scrolling left it in.
        var before = MotionScene.Muscle(Brachioradialis).isHighLight;
        scene.Device.Tap(last.ScreenRect.Center);
        Assert.NotEqual(before, MotionScene.Muscle(Brachioradialis).isHighLight);
    }

    /// <summary>
    /// Each size is also turned by the test, so a landscape row checks portrait after the turn and
    /// a portrait row the reverse.
    /// </summary>
    public static TheoryData<int, int> ScreenSizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2400, 1080 }, { 720, 1280 }, { 1080, 1920 } };

    /// <summary>
    /// The arm, straight at the start and bent at the end, lies on the screen and clear of every
    /// panel and button, with the muscle list or the information panel open: the set-up placed it,
    /// and the framing keeps it in what the panels leave free in landscape and in portrait, also
    /// once the screen has turned.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void The_arm_stands_clear_of_the_panels_straight_and_bent(int width, int height)
    {
        // The size is set before the scene opens, so that the set-up already places the arm for
        // it. StillScene takes no size, hence the wait and the pause are done here.
        using var scene = new MotionScene(beforeOpen: () => Runtime.Current.Platform.SetScreenSize(width, height));
        scene.WaitForLoading();
        MotionScene.Player.Pauseplay();
        LooksClear(scene, width, height);

        scene.Runtime.Platform.SetScreenSize(height, width);
        scene.Step(2);
        LooksClear(scene, height, width);
    }

    /// <summary>
    /// Expects a paused player and a closed information panel, and leaves the panel closed again.
    /// It sets the timeline itself for each pose, and a running player would carry the arm on
    /// during the step.
    /// </summary>
    private static void LooksClear(MotionScene scene, int width, int height)
    {
        var screen = new Rect(0, 0, width, height);
        // Read anew for each check, since opening the information panel changes what is active.
        // Names that are not found drop out at OfType, and the function bar counts button by
        // button, so the arm may show through the gaps between them.
        List<(string Name, Rect Rect)> Panels()
        {
            Canvas.ForceUpdateCanvases();
            var names = new[] { MotorAnatomyScene.TitleName, MotorAnatomyScene.MuscleListName, MotorAnatomyScene.HandleName, MotorAnatomyScene.MessagePanelName, MotorAnatomyScene.InfoButtonName, MotorAnatomyScene.PlayerBarName };
            var bar = SceneObject.Find(MotorAnatomyScene.FunctionBarName)!.Transform;
            return [.. names.Select(SceneObject.Find).OfType<SceneObject>().Concat(bar.Children.Select(c => c.SceneObject))
                .Where(o => o.ActiveInHierarchy).Select(o => (o.Name, RectTransform.Of(o).ScreenRect))];
        }

        foreach (var time in new[] { 0f, Duration })
        {
            MotionScene.Player.timeLine!.Time = time;
            MotionScene.Player.timeLine.Evaluate();
            scene.Step();
            foreach (var informationShown in new[] { false, true })
            {
                if (informationShown)
                {
                    // ShowMessage opens the panel when it is closed and closes it when it is open.
                    // The second call below undoes this one, so the next pose starts with the
                    // panel closed.
                    SceneObject.FindComponent<showMessage>()!.ShowMessage();
                }

                var panels = Panels();
                foreach (var part in PublicClass.Transform_parent!.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.SceneObject.ActiveInHierarchy))
                {
                    // The rectangle encloses the part's whole bounding box and so is at least as
                    // large as what is drawn. A part can fail this check while its visible shape
                    // is still clear, but not the other way round.
                    var drawn = ScreenBox(part.Bounds);
                    Assert.True(screen.Contains(drawn.Min) && screen.Contains(drawn.Max), $"{part.Name} at {time} s off the {width}x{height} screen: {drawn}");
                    var under = panels.Where(p => Overlap(p.Rect, drawn)).Select(p => p.Name);
                    Assert.True(!under.Any(), $"{part.Name} at {time} s at {width}x{height} lies under {string.Join(", ", under)}");
                }

                if (informationShown)
                {
                    SceneObject.FindComponent<showMessage>()!.ShowMessage();
                }
            }
        }
    }

    // The screen rectangle of a box as the main camera sees it.
    private static Rect ScreenBox(Bounds box)
    {
        var camera = Camera.Main!;
        // The two start the wrong way round, smallest at the largest value and largest at the
        // smallest, so that the first corner replaces both.
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of the counter choose low or high for X, Y and Z: corner 5, binary
            // 101, is high X, low Y, high Z. All eight are needed because the view decides which
            // of them lie outermost on the screen.
            var at = new Vector3((corner & 1) == 0 ? box.Min.X : box.Max.X, (corner & 2) == 0 ? box.Min.Y : box.Max.Y, (corner & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = camera.WorldToScreenPoint(at);
            (min, max) = (Vector2.Min(min, new Vector2(p.X, p.Y)), Vector2.Max(max, new Vector2(p.X, p.Y)));
        }

        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Rectangles that only touch do not overlap: with one from 0 to 10 and the other from 10 to
    /// 20, the smaller end 10 is not greater than the larger start 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => Math.Min(a.XMax, b.XMax) > Math.Max(a.X, b.X) && Math.Min(a.YMax, b.YMax) > Math.Max(a.Y, b.Y);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_information_button_stands_beside_the_bar_on_a_low_screen_and_below_it_on_a_tall_one_from_the_start_and_after_turns(int width, int height)
    {
        using var scene = new MotionScene(beforeOpen: () => Runtime.Current.Platform.SetScreenSize(width, height));
        scene.WaitForLoading();
        var bar = SceneObject.Find(MotorAnatomyScene.FunctionBarName)!.GetComponent<RectTransform>()!;
        var info = SceneObject.Find(MotorAnatomyScene.InfoButtonName)!.GetComponent<RectTransform>()!;
        // Half a pixel of overlap and one pixel off the bar's middle are allowed for rounding.
        void Beside()
        {
            Assert.True(info.ScreenRect.XMax <= bar.ScreenRect.X + 0.5f, $"{info.ScreenRect} beside {bar.ScreenRect}");
            Assert.InRange(info.ScreenRect.Center.Y, bar.ScreenRect.Center.Y - 1, bar.ScreenRect.Center.Y + 1);
        }

        // Below the bar's last button, in its column.
        void Below()
        {
            // Measured from the last button and not from the bar's own rectangle. The check on Y
            // also keeps the information button from leaving the screen at the bottom.
            var last = RectTransform.Of(bar.Transform.GetChild(bar.Transform.ChildCount - 1).SceneObject).ScreenRect;
            Assert.True(info.ScreenRect.YMax <= last.Y + 0.5f && info.ScreenRect.Y >= 0, $"{info.ScreenRect} under {last}");
            Assert.InRange(info.ScreenRect.Center.X, bar.ScreenRect.Center.X - 1, bar.ScreenRect.Center.X + 1);
        }

        (height < 1200 ? (Action)Beside : Below)();
        // After the turn the old width is the height, so the next check asks for the width:
        // 1280x720 opens beside the bar, turns to 720x1280 and goes below it.
        scene.Runtime.Platform.SetScreenSize(height, width);
        scene.Step(2);
        (width < 1200 ? (Action)Beside : Below)();
        // Turning back has to give the first place again, which a layout that shifted the button a
        // little further at each turn would miss.
        scene.Runtime.Platform.SetScreenSize(width, height);
        scene.Step(2);
        (height < 1200 ? (Action)Beside : Below)();
    }

    /// <summary>
    /// The first three texts are case labels in the test's switch, and the exit button is handled
    /// by its default branch.
    /// </summary>
    public static TheoryData<string, string> Leaving => new()
    {
        // how the user or the host leaves -> what the host hears
        { "the host's back", "back" },
        { "the Escape key", "back" },
        { "the back button", "back" },
        { "the exit button", "exit" },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Leaving_restores_the_model_and_returns_to_the_launcher_telling_the_host(string how, string heard)
    {
        using var scene = StillScene();
        var device = scene.Device;
        // Fetched while the scene is open and read again after it has gone, which works because
        // the model outlives the scene.
        var biceps = MotionScene.Part(Biceps);
        var data = biceps.GetComponent<MuscleData>()!;
        // The count before leaving is the index of the first notification that leaving sends, and
        // that one is compared below.
        var before = device.NotificationNames.Count;
        switch (how)
        {
            case "the host's back":
                device.Send("back");
                break;
            case "the Escape key":
                device.Play(s => s.Key(Key.Escape));
                break;
            case "the back button":
                UIFunction.Instance!.ExitPrograms(true);
                break;
            default:
                UIFunction.Instance!.ExitPrograms(false);
                break;
        }

        device.StepUntil(() => device.ActiveScene == KavroScenes.SceneSwitch);
        Assert.Equal(heard, device.NotificationNames[before]);
        Assert.Equal(1f, Interaction.AnimationRotateY);
        // The biceps is a main muscle that started highlighted in a shared highlight material, so
        // both checks can hold only if leaving reset it.
        Assert.False(data.isHighLight);
        Assert.Same(data.localMaterial, biceps.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.Contains("back SceneSwitch", device.Harness.LogText);
        Assert.Contains("successCloseSence", string.Join("\n", device.Harness.Console.Select(c => c.Message)));    }

    // The host opens a topic straight from motion anatomy: the scene's slower vertical turn goes
    // with it, and a drag turns the topic as far as it did before motion anatomy was opened.
    [Fact]
    public void Left_for_a_topic_by_the_host_s_SceneInit_the_topic_turns_as_it_did_before()
    {
        using var device = new SampleDevice().StartUp();
        // Gives the change in the vertical turn for one fixed drag of 120 pixels, so the angle the
        // topic starts from does not matter. It waits for the view to stand, as a view still
        // moving would add to the difference.
        float Tilt()
        {
            device.OpenTopic("10000");
            device.StepUntilTheViewStands();
            var before = Interaction.instance!.y;
            device.Play(s => s.Drag(new Vector2(640, 300), new Vector2(640, 420), 8));
            return Interaction.instance.y - before;
        }

        var first = Tilt();
        device.OpenMovement();
        // Makes sure the motion scene did change the factor, as otherwise equal turns before and
        // after would prove nothing.
        Assert.Equal(CameraCtl.MotionRotateY, Interaction.AnimationRotateY);

        // The second Tilt opens the topic while motion anatomy is still the open scene, with no
        // exit in between.
        Assert.Equal(first, Tilt(), 3);
        Assert.Equal(1f, Interaction.AnimationRotateY);
    }

    // The host opens a topic straight from motion anatomy after the user played, chose and hid: the
    // model, which outlives the scene, is put back as the scene's exit puts it, so the next visit
    // (and the topic between) shows what the first did.
    [Fact]
    public void Entered_again_after_the_host_s_SceneInit_left_it_motion_anatomy_shows_what_its_first_visit_showed()
    {
        using var device = new SampleDevice().StartUp();
        // Kept outside Shown so that its time can still be read once the host has left the scene.
        TimelinePlayer? director = null;
        // Records the scene first and upsets it afterwards, so the list describes a visit before
        // the user's changes. The second call finds any of them that leaving failed to undo.
        List<string> Shown()
        {
            device.OpenMovement();
            var player = MotionScene.Player;
            director = player.timeLine;
            // Taken before the wait for the loading animation, during which the player runs on.
            var seen = new List<string> { "set up at " + director!.Time.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) };
            device.StepUntil(() => MotionScene.LoadingGone);
            player.Pauseplay();
            seen.Add("title " + MotionScene.List.tittleText!.Content);
            seen.AddRange(MotionScene.Display.muscle.Select(m =>
                m.Name + " " + m.GetComponent<MuscleData>()!.isHighLight + " " + m.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!.Name
                + " " + m.GetComponent<MuscleData>()!.button!.GetComponent<Image>()!.Color));
            seen.AddRange(PublicClass.modelAndChild!.Select(t => t.SceneObject.Name + (t.SceneObject.ActiveSelf ? " shown" : " hidden")));

            // What the user leaves behind: another stage played, a main muscle let go, the bones hidden.
            player.SelectStage(2);
            device.Step(20);
            MotionScene.Muscle(Biceps).button!.PerformClick();
            UIFunction.Instance!.ShowBones(null);
            // Something left in the temporary root, which has to be empty once the topic is open.
            new SceneObject("left in the temporary root").Transform.SetParent(PublicClass.Transform_temp, worldPositionStays: false);
            device.Step();
            return seen;
        }

        var first = Shown();
        device.OpenTopic("10000");
        Assert.Equal(0, PublicClass.Transform_temp!.ChildCount);
        // Noted now because the second Shown opens motion anatomy again before the name is
        // compared.
        var topic = device.Runtime.ActiveScene.Name;
        Assert.All(PublicClass.modelAndChild!, t => Assert.True(t.SceneObject.ActiveSelf, t.SceneObject.Name));
        Assert.Equal(0, director!.Time);

        Assert.Equal(first, Shown());
        Assert.Equal(KavroScenes.TopicScene, topic);
    }

    [Fact]
    public void Closing_the_view_gives_the_muscles_their_looks_back_and_shows_the_whole_model()
    {
        using var scene = StillScene();
        var kept = PublicClass.modelAndChild!;
        // The scapula is hidden beforehand, so finding every kept transform active afterwards is
        // the work of closeSence.
        Assert.False(MotionScene.Part(Scapula).ActiveSelf);

        MotionScene.Display.closeSence();

        Assert.All(kept, t => Assert.True(t.SceneObject.ActiveSelf, t.SceneObject.Name));
        Assert.All(MotionScene.Display.muscle, m => Assert.Same(m.GetComponent<MuscleData>()!.localMaterial, m.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial));
        Assert.Contains("end model Count13", scene.Device.Harness.LogText);
    }

    /// <summary>Throws when destroyed, as a temporary object that cannot go would.</summary>
    private sealed class Stubborn : Component
    {
        protected override void OnDestroyed() => throw new InvalidOperationException("stuck in place");
    }

    [Fact]
    public void A_temporary_object_that_fails_to_go_does_not_stop_the_return()
    {
        using var scene = StillScene();
        // Sits on the temporary parent itself, so the exception comes while the way out is
        // clearing up.
        SceneObject.Find(UIFunction.TempParentName)!.AddComponent<Stubborn>();

        UIFunction.Instance!.ExitProgram();
        scene.Device.StepUntil(() => scene.Device.ActiveScene == KavroScenes.SceneSwitch);

        // The error may be reported in the log or on the console, and either will do: it has to be
        // told, not swallowed.
        Assert.Contains("stuck in place", scene.Device.Harness.LogText + string.Join("\n", scene.Device.Harness.Console.Select(c => c.Message)));
    }
}
