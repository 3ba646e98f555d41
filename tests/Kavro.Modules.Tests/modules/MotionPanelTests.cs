using Kavro.Tests.TestSupport;
using static Kavro.Samples.Motion.MotionContent;

namespace Kavro.Tests.modules;

/// <summary>The motion scene as the user works it: taps on the model, the switches, the layout by screen height, and leaving.</summary>
public sealed class MotionPanelTests
{
    /// <summary>The sample movement with the loading animation gone and the player paused, so that the arm stands still.</summary>
    private static MotionScene StillScene()
    {
        var scene = new MotionScene();
        scene.WaitForLoading();
        MotionScene.Player.Pauseplay();
        scene.Runtime.Step();
        return scene;
    }

    /// <summary>A pixel whose ray from the main camera meets <paramref name="name"/> first.</summary>
    private static Vector2 PixelOn(string name)
    {
        var obj = MotionScene.Part(name);
        var bounds = obj.GetComponent<Renderer>()!.Bounds;
        var camera = Camera.Main!;
        for (var f = 0.5f; f < 1f; f += 0.05f)
        {
            foreach (var at in new[] { bounds.Center, Vector3.Lerp(bounds.Center, bounds.Min, f), Vector3.Lerp(bounds.Center, bounds.Max, f) })
            {
                var p = camera.WorldToScreenPoint(at);
                if (Physics.RayCast(camera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit) && hit.Collider!.SceneObject == obj)
                {
                    return new Vector2(p.X, p.Y);
                }
            }
        }

        throw new InvalidOperationException("no pixel shows " + name);
    }

    public static TheoryData<string, bool> Touches => new()
    {
        // how the finger goes -> whether the brachioradialis toggles
        { "a tap on the muscle", true },
        { "a drag ending on the muscle", true },
        { "a tap where the interface covers it", false },
        { "a tap on a bone", false },
        { "two fingers lifting together", false },
    };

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
                device.Play(s => s.Drag(on + new Vector2(-60, 40), on, 6));
                break;
            case "a tap where the interface covers it":
                var cover = UiFactory.CreateImage("Cover", SceneObject.Find(MotorAnatomyScene.CanvasName)!.Transform, new Vector2(80, 80), Color.White);
                var canvas = SceneObject.Find(MotorAnatomyScene.CanvasName)!.GetComponent<Canvas>()!;
                cover.RectTransform.AnchorMin = cover.RectTransform.AnchorMax = Vector2.Zero;
                cover.RectTransform.AnchoredPosition = on / canvas.ScaleFactor;
                scene.Runtime.Step();
                device.Tap(on);
                break;
            case "a tap on a bone":
                device.Tap(PixelOn(Ulna));
                break;
            case "two fingers lifting together":
                var fingers = new Fingers(scene.Runtime, scene.Runtime.Step);
                fingers.Land(on, on + new Vector2(120, 0));
                fingers.LiftAll();
                break;
        }

        Assert.Equal(toggles, muscle.isHighLight);
        Assert.All(new[] { Biceps, Brachialis }, name => Assert.True(MotionScene.Muscle(name).isHighLight, name));
    }

    [Fact]
    public void The_colliders_of_the_muscles_follow_the_bent_arm()
    {
        using var scene = StillScene();
        var collider = MotionScene.Part(Brachioradialis).GetComponent<MeshCollider>()!;
        var straight = collider.Bounds;

        MotionScene.Player.timeLine!.Time = Duration;
        MotionScene.Player.timeLine.Evaluate();
        scene.Runtime.Step();

        var bent = collider.Bounds;
        Assert.True(Vector3.Distance(bent.Center, straight.Center) > 0.1f, $"{straight.Center} -> {bent.Center}");
        Assert.Same(collider.SharedMesh, Baked());
        scene.Runtime.Step(3);
        Assert.Same(collider.SharedMesh, Baked());

        Mesh? Baked() => collider.SharedMesh;
    }

    [Fact]
    public void The_switches_show_and_hide_the_muscles_and_the_bones_with_their_marks()
    {
        using var scene = StillScene();
        var functions = UIFunction.Instance!;
        var mark = new SceneObject("Mark");

        functions.ShowMuscle(mark);
        Assert.False(mark.ActiveSelf);
        Assert.All(MotionScene.Display.muscle, m => Assert.False(m.ActiveSelf));
        Assert.True(MotionScene.Part(Triceps).ActiveSelf);

        functions.ShowBones(mark);
        Assert.All(MotionScene.Display.bones, b => Assert.False(b.ActiveSelf));
        functions.ShowMuscle(mark);
        Assert.True(mark.ActiveSelf);
        Assert.All(MotionScene.Display.muscle, m => Assert.True(m.ActiveSelf));
    }

    public static TheoryData<int, float, float> Heights => new()
    {
        // buttons, screen height -> the muscle panel's height
        { 3, 720, 300 }, { 5, 720, 450 }, { 7, 1080, 450 },
        { 3, 1280, 300 }, { 6, 1280, 600 }, { 7, 1920, 650 },
    };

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
        Assert.Equal(screenHeight < 1200 ? new Vector3(500 - 165, 40, 0) : new Vector3(300, 40 - 470 + 200, 0), layout.view!.Transform.LocalPosition);
    }

    [Fact]
    public void A_turn_of_the_screen_lays_the_information_button_out_beside_or_below_the_bar()
    {
        using var scene = StillScene();
        var bar = SceneObject.Find(MotorAnatomyScene.FunctionBarName)!.GetComponent<RectTransform>()!;
        var info = SceneObject.Find(MotorAnatomyScene.InfoButtonName)!.GetComponent<RectTransform>()!;
        Assert.True(info.ScreenRect.XMax <= bar.ScreenRect.X + 0.5f);

        scene.Runtime.Platform.SetScreenSize(720, 1280);
        scene.Runtime.Step(2);
        Assert.True(info.ScreenRect.YMax <= bar.ScreenRect.Y + 0.5f, $"{info.ScreenRect} under {bar.ScreenRect}");
        Assert.True(info.ScreenRect.Y >= 0);

        scene.Runtime.Platform.SetScreenSize(1280, 720);
        scene.Runtime.Step(2);
        Assert.True(info.ScreenRect.XMax <= bar.ScreenRect.X + 0.5f);
        Assert.InRange(info.ScreenRect.Center.Y, bar.ScreenRect.Center.Y - 1, bar.ScreenRect.Center.Y + 1);
    }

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
        var biceps = MotionScene.Part(Biceps);
        var data = biceps.GetComponent<MuscleData>()!;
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
        Assert.False(data.isHighLight);
        Assert.Same(data.localMaterial, biceps.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.Contains("back SceneSwitch", device.Harness.LogText);
        Assert.Contains("successCloseSence", string.Join("\n", device.Harness.Console.Select(c => c.Message)));    }

    [Fact]
    public void Closing_the_view_gives_the_muscles_their_looks_back_and_shows_the_whole_model()
    {
        using var scene = StillScene();
        var kept = PublicClass.modelAndChild!;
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
        SceneObject.Find(UIFunction.TempParentName)!.AddComponent<Stubborn>();

        UIFunction.Instance!.ExitProgram();
        scene.Device.StepUntil(() => scene.Device.ActiveScene == KavroScenes.SceneSwitch);

        Assert.Contains("stuck in place", scene.Device.Harness.LogText + string.Join("\n", scene.Device.Harness.Console.Select(c => c.Message)));
    }
}
