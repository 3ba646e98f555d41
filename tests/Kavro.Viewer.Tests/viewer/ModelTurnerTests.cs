using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

/// <summary>
/// The two controllers that turn without the orbit rig: the model spinner, driven by fingers, and
/// the direction buttons of the lesson animation panel.
/// </summary>
public sealed class ModelTurnerTests : IDisposable
{
    private const double Frame = 1 / 60.0;

    private readonly SystemHarness _h = new();
    private readonly Fingers _fingers;

    public ModelTurnerTests() => _fingers = new Fingers(_h.Runtime, () => Step());

    public void Dispose() => _h.Dispose();

    private void Step() => _h.Step(TimeSpan.FromSeconds(Frame));

    private void Wait(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            Step();
        }
    }

    /// <summary>A model of scale 2 whose first child, tilted, is what the spinner turns.</summary>
    private SimpleRotateScale Spinner()
    {
        var model = new SceneObject("Model");
        model.Transform.LocalScale = new Vector3(2);
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, worldPositionStays: false);
        body.Transform.LocalRotation = Euler.ToQuaternion(30, 0, 0);
        var spinner = new SceneObject("Spinner").AddComponent<SimpleRotateScale>();
        spinner.model = model.Transform;
        Step();
        return spinner;
    }

    // The turn per second is the finger's distance right of its press point (times the speed),
    // about the world's vertical axis; a finger held still does not turn it.
    [Theory]
    [InlineData(100f, 1f, 100f)]
    [InlineData(-50f, 1f, -50f)]
    [InlineData(100f, 2f, 200f)]
    public void A_moving_finger_turns_the_model_by_its_distance_from_the_press_point_per_second(float offset, float speed, float degrees)
    {
        var spinner = Spinner();
        spinner.xSpeed = speed;
        var body = spinner.model!.GetChild(0);
        _fingers.Land(new Vector2(400, 300));
        _fingers.Move(new Vector2(offset, 0));
        var before = body.Rotation;

        // A second of a finger that keeps moving up and down, always 'offset' right of its press point.
        for (var i = 0; i < 60; i++)
        {
            _fingers.Move(new Vector2(0, i % 2 == 0 ? 1 : -1));
        }

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * before;
        Assert.True(Euler.Angle(expected, body.Rotation) < 0.05f, $"turned {Euler.Angle(before, body.Rotation)} degrees");

        var turned = body.Rotation;
        for (var i = 0; i < 30; i++)
        {
            _fingers.Move(Vector2.Zero);
        }

        _fingers.LiftAll();
        Assert.Equal(turned, body.Rotation);
    }

    // Each two-finger frame scales by 1.025 as the fingers spread and back as they close; a pinch
    // measures its first move against where its own fingers landed, not against the last pinch.
    [Fact]
    public void Two_fingers_scale_the_model_up_as_they_spread_and_down_as_they_close()
    {
        var spinner = Spinner();
        var model = spinner.model!;
        var script = new InputScript(_h.Runtime.Input);
        var centre = new Vector2(640, 360);

        void Pinch(float from, float to, int frames, int steps)
        {
            script.Pinch(centre, from, to, frames);
            while (script.QueuedFrames > 0)
            {
                Step();
            }

            var expected = 2 * MathF.Pow(1.025f, steps);
            Assert.Equal(new Vector3(expected), model.LocalScale, new Vector3Comparer(1e-4f));
        }

        Pinch(100, 300, frames: 4, steps: 4);
        Pinch(100, 200, frames: 2, steps: 6);
        Pinch(300, 100, frames: 3, steps: 3);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    // ---- the lesson animation panel's direction buttons --------------------------------------

    /// <summary>The panel's camera under its parent, with the three button images and six sprites.</summary>
    private Animation_MouseFollowRotation DirectionButtons()
    {
        var box = new SceneObject("AnimationCameraBox");
        var camera = new SceneObject("AnimationCamera");
        camera.Transform.SetParent(box.Transform, worldPositionStays: false);
        camera.AddComponent<Camera>();
        var buttons = camera.AddComponent<Animation_MouseFollowRotation>();
        var canvas = UiFactory.CreateCanvas("AnimationPanel");
        buttons.tod = UiFactory.CreateImage("TOD", canvas.Transform, new Vector2(40, 40));
        buttons.lor = UiFactory.CreateImage("LOR", canvas.Transform, new Vector2(40, 40));
        buttons.bof = UiFactory.CreateImage("BOF", canvas.Transform, new Vector2(40, 40));
        buttons.sprite = [.. Enumerable.Range(0, 6).Select(i => Sprite.Create(new Texture(4, 4, "Direction" + i)))];
        Step();
        return buttons;
    }

    [Theory]
    [InlineData("Up", 90f, 0f)]
    [InlineData("Down", -90f, 0f)]
    [InlineData("Left", 0f, 90f)]
    [InlineData("Right", 0f, -90f)]
    [InlineData("Back", 0f, 180f)]
    [InlineData("Forward", 0f, 0f)]
    [InlineData("Sideways", 0f, 0f)]
    public void A_direction_turns_the_camera_parent_in_a_second_and_is_taken_after_it(string direction, float pitch, float yaw)
    {
        var buttons = DirectionButtons();
        Assert.Equal("AnimationCameraBox", buttons.emptyBox!.Name);
        buttons.x = buttons.y = 5;

        buttons.ChangeDirection(direction);
        Wait(0.5);
        Assert.Equal((5f, 5f), (buttons.x, buttons.y));
        Wait(0.55);

        Assert.True(Euler.Angle(Euler.ToQuaternion(pitch, yaw, 0), buttons.emptyBox.Rotation) < 1e-3f);
        Assert.Equal((pitch, yaw), (buttons.x, buttons.y));
    }

    // Each button serves two sides in turn and shows the sprite of the side it turned to.
    [Theory]
    [InlineData("TOD", -90f, 0f, 5, 90f, 0f, 4)]
    [InlineData("LOR", 0f, -90f, 2, 0f, 90f, 3)]
    [InlineData("BOF", 0f, 180f, 0, 0f, 0f, 1)]
    public void Each_button_alternates_between_its_two_sides(string button, float pitch1, float yaw1, int sprite1, float pitch2, float yaw2, int sprite2)
    {
        var buttons = DirectionButtons();
        var (press, image) = button switch
        {
            "TOD" => ((Action)buttons.TOD, buttons.tod!),
            "LOR" => (buttons.LOR, buttons.lor!),
            _ => (buttons.BOF, buttons.bof!),
        };

        foreach (var (pitch, yaw, sprite) in new[] { (pitch1, yaw1, sprite1), (pitch2, yaw2, sprite2), (pitch1, yaw1, sprite1) })
        {
            press();
            Assert.Same(buttons.sprite[sprite], image.Sprite);
            Wait(1.05);
            Assert.True(Euler.Angle(Euler.ToQuaternion(pitch, yaw, 0), buttons.emptyBox!.Rotation) < 1e-3f);
        }
    }
}
