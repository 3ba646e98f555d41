using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// The toolbar's screen in the host-driven topic scene on the sample package: the host's viewer
/// commands while a topic loads and once it is open, split mode on a relation group of the body,
/// the long press of a "model" topic and the topic's stored start view.
/// </summary>
public sealed class ToolbarInTopicSceneTests : IDisposable
{
    private const string WholeBodyId = "10000";
    private const string VesselsId = "10004";

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private static XT_AllButton Toolbar => XT_AllButton.Instance!;

    private static Vector2 Centre(string name)
    {
        var rect = SceneObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    // A scene whose model engine has gone (the question player discards one before it makes its
    // own) has no structures to act on: the structure commands only say so.
    [Fact]
    public void Without_a_model_engine_the_structure_commands_only_log()
    {
        _device.OpenTopic(WholeBodyId);
        Assert.Same(XT_TouchContorl.Instance!.expPanel, Toolbar.ExplainPanel); // the kit's panel is the one that slides
        EngineObject.DestroyImmediate(SceneModels.instance!.SceneObject);
        SceneModels.instance = null;

        foreach (var command in new[] { "hideSel", "alphaSel", "alphaOther", "hideOther", "singleShow" })
        {
            _device.Send(command);
        }

        foreach (var operation in new[] { "Hide", "Translucent", "TranslucentOther", "HideOther", "ISO" })
        {
            Assert.Contains(operation + ": no topic is open: nothing done", _device.Harness.LogText);
        }

        Assert.Equal(KavroScenes.TopicScene, _device.ActiveScene);
    }

    // The host's "modelList" isolates a long pair of bones: once the zoom box's flight is over, both
    // stand whole in the part of the screen the toolbar's bars and columns leave, off every control.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 2400)]
    [InlineData(2400, 1080)]
    [InlineData(2048, 1536)]
    public void A_model_list_frames_the_isolated_structures_clear_of_the_bars(int width, int height)
    {
        _device.Runtime.Platform.SetScreenSize(width, height);
        _device.OpenTopic(WholeBodyId);
        _device.Send("modelList", "Femur_L,Tibia_L");
        _device.StepUntil(() => BoxControll.instance is { isclickBox: false });
        _device.StepUntilTheViewStands();

        Assert.True(SceneModels.instance!.isISO);
        var screen = new Rect(0, 0, width, height);
        var controls = ScreenLayoutCheck.Elements(_device.Runtime);
        foreach (var bone in new[] { "Femur_L", "Tibia_L" })
        {
            var box = ScreenLayoutCheck.ScreenBox(_device.Structure(bone).SceneObject)!.Value;
            Assert.True(ScreenLayoutCheck.Within(box, screen), $"{bone} [{box}] runs off the screen");
            var under = controls.Where(c => ScreenLayoutCheck.Intersect(c.Rect, box) is { Width: > 1, Height: > 1 }).Select(c => c.ToString());
            Assert.Empty(under);
        }
    }

    // "hideSearch" takes the host's search away: 搜索 goes dead and looks so, drawn faint; the
    // structure tree beside it is the viewer's own and still opens.
    [Fact]
    public void After_hideSearch_the_search_button_sends_nothing_and_the_structure_tree_still_opens()
    {
        _device.OpenTopic(WholeBodyId);
        _device.Tap(Centre("SearchButton"));
        Assert.Equal("clickSearch", _device.NotificationNames[^1]);

        var active = ScreenCapture.CaptureFrame(_device.Runtime);
        _device.Send("hideSearch");
        Assert.Null(ScreenLayoutCheck.LitFault(active, ScreenCapture.CaptureFrame(_device.Runtime), SceneObject.Find("SearchButton")!));
        var sent = _device.Notifications.Count;
        _device.Tap(Centre("SearchButton"));
        _device.Step(2);
        Assert.Equal(sent, _device.Notifications.Count);

        _device.Tap(Centre("StructureTreeButton"));
        Assert.True(SceneObject.Find("SearchTreePanel")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_host_closes_the_search_and_turns_the_automatic_spin_on_and_off()
    {
        _device.OpenTopic(WholeBodyId);
        var input = XT_MouseFollowRotation.instance;

        _device.Send("hideSearch");
        Assert.False(Toolbar.searchBut!.Interactable);

        var yaw = Interaction.instance!.x;
        _device.Send("spin");
        Assert.True(input.is_360);
        _device.Step(30);
        Assert.True(Interaction.instance.x > yaw);
        _device.Send("autoRot");
        Assert.False(input.is_360);
    }

    [Fact]
    public void A_split_drag_moves_the_left_hand_out_of_the_body_with_its_forearm()
    {
        _device.OpenTopic(WholeBodyId);
        _device.Step(70); // the start view's glide ends
        var group = new[] { "Hand_L", "Radius_L", "Ulna_L" }.Select(_device.Structure).ToList();
        var before = group.Select(m => m.Transform.Position).ToList();
        var others = SceneModels.instance!.Models.Values.Except(group).Select(m => m.Transform.Position).ToList();

        _device.Tap(Centre("SplitButton"));
        Assert.True(SceneModels.instance.isSplit);
        var hand = _device.PixelOf("Hand_L");
        _device.Play(input => input.Drag(hand, hand + new Vector2(240, -20), 12));

        var moved = group[0].Transform.Position - before[0];
        Assert.True(moved.Length() > 0.3f, "the hand left the body");
        for (var i = 1; i < group.Count; i++)
        {
            Assert.True(Vector3.Distance(moved, group[i].Transform.Position - before[i]) < 1e-4f, group[i].Name + " kept to the hand");
        }

        Assert.Equal(others, SceneModels.instance.Models.Values.Except(group).Select(m => m.Transform.Position));
    }

    [Fact]
    public void In_a_model_topic_a_long_press_opens_the_cursor_which_picks_above_the_finger()
    {
        _device.OpenTopic(WholeBodyId);
        _device.Step(70);
        Assert.Equal("model", PublicClass.app!.app_type);
        var skull = _device.PixelOf("Skull");

        _device.Play(input => input.Press(skull - new Vector2(0, 150)));
        _device.Step(45);
        Assert.True(TouchCtrl.isCurMode);
        Assert.True(TouchCtrl.instance!.cursorMode!.SceneObject.ActiveSelf);
        _device.Play(input => input.Release());

        Assert.False(TouchCtrl.isCurMode);
        Assert.Equal(["Skull"], SceneModels.instance!.getSelects().Select(m => m.SceneObject.Name));
        Assert.Equal(HostNotification.Model.Name, _device.NotificationNames[^1]);
    }

    // The tree's button pressed again closes the panel as its close button does, the view coming back
    // as it stood, from the search results too; the next press opens it on the tree.
    [Fact]
    public void The_tree_button_pressed_again_closes_the_tree_and_the_view_comes_back()
    {
        _device.OpenTopic(WholeBodyId);
        _device.StepUntilTheViewStands();
        var panel = LoadModel.instance!.tree_panel!;
        var search = panel.GetComponentInChildren<SearchStructTree>(includeInactive: true)!;
        var view = Camera.Main!.Transform.LocalPosition;

        _device.Click("StructureTreeButton");
        _device.StepUntilTheViewStands();
        Assert.True(panel.ActiveSelf);
        Assert.NotEqual(view, Camera.Main.Transform.LocalPosition);
        _device.Click("StructureTreeButton");
        _device.StepUntilTheViewStands();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(view, Camera.Main.Transform.LocalPosition);

        _device.Click("StructureTreeButton");
        _device.Click("SwitchButton");
        Assert.True(search.newSearch!.ActiveSelf);
        _device.Click("StructureTreeButton");
        Assert.False(panel.ActiveSelf);
        _device.Click("StructureTreeButton");
        Assert.True(panel.ActiveSelf && search.oldSearch!.ActiveSelf);
    }

    // The screen turned with the tree open: the body is framed beside the tree as large as when the
    // tree opens on the turned screen, and the tree closed puts the view back where it stood before it
    // opened; opened again, the view makes way again.
    [Theory]
    [InlineData(720, 1280, "landscape")]
    [InlineData(1280, 720, "portrait")]
    public void The_screen_turned_with_the_tree_open_frames_the_body_as_the_tree_opened_there(int width, int height, string turn)
    {
        _device.Runtime.Platform.SetScreenSize(width, height);
        _device.OpenTopic(WholeBodyId);
        _device.StepUntilTheViewStands();
        var view = Camera.Main!.Transform.LocalPosition;
        var panel = LoadModel.instance!.tree_panel!;
        var body = PublicClass.Transform_parent!.SceneObject;
        _device.Click("StructureTreeButton");
        _device.StepUntilTheViewStands();

        _device.Send(turn);
        _device.StepUntilTheViewStands();
        Assert.Empty(ScreenLayoutCheck.FramedBesideFaults(panel, body, []));
        var turned = ScreenLayoutCheck.ScreenBox(body)!.Value.Height;
        _device.Click("CloseButton");
        _device.StepUntilTheViewStands();
        Assert.Equal(view, Camera.Main.Transform.LocalPosition);

        // Opened again on the turned screen, the view makes way again.
        _device.Click("StructureTreeButton");
        _device.StepUntilTheViewStands();
        Assert.Empty(ScreenLayoutCheck.FramedBesideFaults(panel, body, []));
        var opened = ScreenLayoutCheck.ScreenBox(body)!.Value.Height;
        Assert.InRange(turned, opened * 0.97f, opened * 1.03f);
    }

    // The topic's record puts the camera back where the start view put it, after the user turned
    // away; the topic whose record stores no view keeps the view the user left.
    [Theory]
    [InlineData(WholeBodyId, true)]
    [InlineData(VesselsId, false)]
    public void The_stored_start_view_comes_back_from_the_topic_record(string topic, bool stored)
    {
        _device.OpenTopic(topic);
        _device.Step(70);
        var camera = Interaction.instance!.Transform;
        var start = camera.Position;
        _device.Play(input => input.Drag(new Vector2(640, 560), new Vector2(760, 600), 8));
        var turned = camera.Position;
        Assert.True(Vector3.Distance(start, turned) > 0.1f);

        XT_MouseFollowRotation.instance.ResetDBCamera();

        Assert.True(Vector3.Distance(stored ? start : turned, camera.Position) < 0.06f, $"the camera stands at {camera.Position}");
        if (stored)
        {
            Assert.True(Vector3.Dot(camera.Forward, -Vector3.UnitZ) > 0.99f, "the camera faces the front of the body again");
        }
    }

    // The body faces the rig's unturned view: the start view, the reset after a turn and the first
    // view button all show its front, the breastbone before the spine and its left on the viewer's right.
    [Fact]
    public void The_start_view_the_reset_and_the_front_view_button_show_the_body_s_front()
    {
        void AssertFront(string view)
        {
            var camera = Camera.Main!;
            Vector3 Seen(string name) => camera.WorldToScreenPoint(_device.Structure(name).GetComponent<MeshRenderer>()!.Bounds.Center);
            Assert.True(Seen("Sternum").Z < Seen("Vertebra_T6").Z, view + ": the breastbone is nearer than the spine");
            Assert.True(Seen("Humerus_L").X > Seen("Humerus_R").X, view + ": the body's left is on the viewer's right");
        }

        _device.OpenTopic(WholeBodyId);
        AssertFront("start view");

        _device.Play(input => input.Drag(new Vector2(640, 560), new Vector2(900, 560), 8));
        _device.Tap(Centre("ResetModelButton"));
        _device.WaitFor("reset");
        AssertFront("reset");

        _device.Play(input => input.Drag(new Vector2(640, 560), new Vector2(900, 560), 8));
        _device.Tap(Centre("FrontLeftBackRight"));
        _device.Step(70);
        AssertFront("front view");
    }
}
