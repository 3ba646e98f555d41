using Kavro.Tests.ModelScene;
using static Kavro.Tests.ModelScene.LayerMenuData;

namespace Kavro.Tests.Viewer;

/// <summary>
/// The light two-finger view on a topic of 2000 structures whose layer menu has lymph, nerve, vein
/// and artery groups of 100 structures each; the frame rate is measured by the scene's meter on
/// frames of the manual clock as long as a slow device's.
/// </summary>
public sealed class LightViewTests : IDisposable
{
    private const int Structures = 2000;

    private static readonly (int Id, string Name, int First)[] s_groups =
    [
        (9, "淋巴", 0),
        (13, "神经", 100),
        (7, "静脉", 200),
        (5, "动脉", 300),
        (3, "骨学", 400),
    ];

    private readonly ViewerScene _v = new(Structures, rmList: "3,5,7,9,13", beforeOpen: WriteLayerMenu);

    // The layer buttons follow the structures' state while the topic runs.
    public LightViewTests() => PublicClass.appstate = App_State.Running;

    public void Dispose()
    {
        PublicClass.appstate = null;
        _v.Dispose();
    }

    private XT_MouseFollowRotation Input => _v.Viewer.Input;

    private static void WriteLayerMenu(TopicFixture topic)
    {
        new SceneObject(RightMenuManager.ObjectName).AddComponent<RightMenuManager>();
        WriteGroups([.. s_groups.Select(g => (g.Id, g.Name, AddIcon))]);
        WriteLayers([.. s_groups.Select(g => (g.Id, 1, string.Join(' ', Enumerable.Range(g.First, 100).Select(i => "s" + i))))]);
    }

    /// <summary>The groups whose structures are all hidden, by name; every other structure must be shown.</summary>
    private string HiddenGroups()
    {
        var hidden = s_groups.Where(g => Enumerable.Range(g.First, 100).All(i => !_v.S(i).isActive)).Select(g => g.Name).ToList();
        var shownElsewhere = Enumerable.Range(0, Structures)
            .Where(i => !hidden.Contains(s_groups.FirstOrDefault(g => i >= g.First && i < g.First + 100).Name ?? string.Empty))
            .All(i => _v.S(i).isActive);
        Assert.True(shownElsewhere, "a structure outside the hidden groups is hidden");
        return string.Join(" ", hidden);
    }

    private bool MultiSampling => _v.Viewer.MainCamera.AllowMsaa;

    /// <summary>Frames as long as a device running at <paramref name="fps"/>, until its meter has measured it.</summary>
    private void RunAt(float fps)
    {
        _v.FingerFrameSeconds = 1.0 / fps;
        for (var i = 0; i < 2 * fps; i++)
        {
            _v.Step(1.0 / fps);
        }

        Assert.Equal(fps, ShowFPS.f_Fps, 1);
    }

    private void LandTwo() => _v.Land(new Vector2(500, 400), new Vector2(800, 400));

    [Theory]
    [InlineData(7f, "淋巴 静脉 动脉")] // nerves stay above 5 frames a second
    [InlineData(4f, "淋巴 神经 静脉 动脉")]
    [InlineData(9f, "")]
    public void Two_fingers_landing_together_on_a_large_slow_topic_hide_layers_until_they_lift(float fps, string hidden)
    {
        RunAt(fps);

        LandTwo();
        Assert.False(MultiSampling);
        Assert.Equal(hidden, HiddenGroups());
        _v.Move(new Vector2(-10, 0), new Vector2(10, 0));
        _v.Move(new Vector2(-10, 0), new Vector2(10, 0));
        Assert.Equal(hidden, HiddenGroups());
        _v.LiftAll();

        Assert.True(MultiSampling);
        Assert.Equal(string.Empty, HiddenGroups());
        Assert.False(Input.isHideMode);
        Assert.Contains("enter special_two_finger_state obj num 2000", _v.Topic.Harness.LogText);
    }

    [Fact]
    public void A_selected_structure_of_a_hidden_layer_stays_shown_and_looks_selected_afterwards()
    {
        _v.Engine.ChooseModel(_v.S(10));
        RunAt(4);

        LandTwo();
        Assert.True(_v.S(10).isActive);
        _v.LiftAll();

        Assert.Equal("10", _v.Selection);
        Assert.True(_v.S(10).isSeleted);
        Assert.Same(_v.Topic.Highlight, _v.S(10).GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    // However the gesture ends the hidden layers come back at once, and the next gesture starts
    // from the whole view again.
    [Theory]
    [InlineData("lifted over the explanation panel")]
    [InlineData("lifted outside the model's viewport")]
    [InlineData("lifted with four fingers down")]
    [InlineData("the camera input switched off")]
    public void The_light_view_ends_with_its_gesture_however_it_ends(string how)
    {
        RunAt(4);
        LandTwo();
        Assert.NotEqual(string.Empty, HiddenGroups());

        switch (how)
        {
            case "lifted over the explanation panel":
                _v.Viewer.ExplanationPanel.SetActive(true);
                _v.Move(new Vector2(-400, -360)); // finger 0 onto the panel, bottom left
                _v.Lift(0);
                break;
            case "lifted outside the model's viewport":
                Input.uicam!.Viewport = new Rect(0.5f, 0, 0.5f, 1);
                _v.Lift(0);
                break;
            case "lifted with four fingers down":
                _v.Land(new Vector2(500, 200), new Vector2(800, 200));
                _v.Lift(0);
                break;
            default:
                Input.Enabled = false;
                _v.Step();
                break;
        }

        Assert.Equal(string.Empty, HiddenGroups());
        Assert.True(MultiSampling);
        Assert.False(Input.isHideMode);

        _v.LiftAll();
        _v.Viewer.ExplanationPanel.SetActive(false);
        Input.uicam!.Viewport = Rect.Unit;
        Input.Enabled = true;
        _v.Wait(0.75, 0.25); // the layer buttons see the layers back
        LandTwo();
        Assert.NotEqual(string.Empty, HiddenGroups());
        _v.LiftAll();
        Assert.Equal(string.Empty, HiddenGroups());
    }

    [Fact]
    public void Entering_again_while_reduced_keeps_the_view_from_before_as_the_one_to_restore()
    {
        RunAt(4);

        Input.enter_special_two_finger_state();
        Input.enter_special_two_finger_state();
        Input.leave_special_two_finger_state();

        Assert.Equal(string.Empty, HiddenGroups());
    }

    [Fact]
    public void Two_fingers_landing_in_different_frames_never_lighten_the_view_and_a_lift_turns_multi_sampling_on()
    {
        RunAt(4);
        _v.Land(new Vector2(500, 400));
        _v.Land(new Vector2(800, 400));
        _v.Move(new Vector2(-10, 0), new Vector2(10, 0));
        Assert.Equal(string.Empty, HiddenGroups());
        Assert.True(MultiSampling);

        _v.Viewer.MainCamera.AllowMsaa = false;
        _v.Lift(1);

        Assert.True(MultiSampling);
    }

    [Fact]
    public void Motion_anatomy_gestures_never_enter_the_light_view()
    {
        PublicClass.app = new App { app_type = "animation" };
        RunAt(4);

        LandTwo();

        Assert.True(MultiSampling);
        Assert.Equal(string.Empty, HiddenGroups());
    }
}
