/*
 * Calls the toolbar's methods directly, without a screen, on a topic of four structures, and
 * checks the engine, the undo history and the messages sent to the host. The constructor puts the
 * message manager and the toolbar in the scene before the topic opens, then runs one step, so each
 * test starts with an open topic. LeavingTheModuleTests stands apart, since leaving needs a
 * catalogue of scenes to return through. Modes and PublicClass.app are static, so tests touch
 * state that lies outside their own objects.
 */
using Kavro.Tests.ModelScene;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Viewer;

public sealed class ToolbarTests : IDisposable
{
    private readonly TopicFixture _topic = new(structures: 4);
    private readonly SceneModels _engine;
    private readonly XT_AllButton _toolbar;
    private readonly SceneObject _openIcon = new("openMu");
    private readonly SceneObject _closeIcon = new("closeMu");

    public ToolbarTests()
    {
        // The message manager sits on an object with the bridge's name; what the toolbar tells the
        // host goes through it into the harness's Sent list.
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        _toolbar = _topic.Rig.SceneObject.AddComponent<XT_AllButton>();
        _toolbar.openMu = _openIcon;
        _toolbar.closeMu = _closeIcon;
        _engine = _topic.OpenTopic();
        _topic.Step();
    }

    public void Dispose()
    {
        // The app is static and the reset test sets it; clearing it keeps one test's topic type
        // from reaching the next.
        PublicClass.app = null;
        _topic.Dispose();
    }

    private Model S(int i) => _topic.Structure(i);

    /// <summary>
    /// Cuts the fixed prefix off each message, parses the rest as JSON and keeps the name, in the
    /// order sent. A message that does not start with the prefix would be cut in the wrong place.
    /// </summary>
    private List<string> Notifications => [.. _topic.Harness.Sent.Select(s => (string)System.Text.Json.Nodes.JsonNode.Parse(s[HostSettings.MessagePrefix.Length..])!["name"]!)];

    [Fact]
    public void Multi_selection_switches_on_and_off_with_its_notifications_and_icons()
    {
        Assert.Same(_toolbar, XT_AllButton.Instance);
        _toolbar.OpenMultipleModel();
        Assert.True(_engine.Multi_Selection);
        Assert.True(XT_AllButton.isMultiMode);
        Assert.True(_openIcon.ActiveSelf);
        Assert.False(_closeIcon.ActiveSelf);
        _engine.ChooseModel(S(0));
        _engine.ChooseModel(S(1));

        // The same method switches the mode off on its second call, and has to drop both
        // structures chosen while it was on.
        _toolbar.OpenMultipleModel();

        Assert.False(_engine.Multi_Selection);
        Assert.False(XT_AllButton.isMultiMode);
        Assert.False(_toolbar.isExplainHide);
        Assert.Empty(_engine.getSelects());
        Assert.False(S(1).isSeleted);
        Assert.True(_closeIcon.ActiveSelf);
        Assert.False(_openIcon.ActiveSelf);
        Assert.Equal([HostNotification.MultiSelectionOpen.Name, HostNotification.MultiSelectionClose.Name], Notifications);
    }

    [Fact]
    public void In_split_mode_multi_selection_and_the_automatic_turn_stay_as_they_are()
    {
        _engine.Split_mode = true;
        _toolbar.OpenMultipleModel();
        XT_MouseFollowRotation.instance.To_360();

        Assert.False(_engine.Multi_Selection);
        Assert.Empty(Notifications);
        Assert.False(XT_MouseFollowRotation.instance.is_360);
    }

    [Theory]
    [InlineData("model", true)]
    [InlineData("cfd", false)]
    [InlineData("new_cfd", false)]
    public void Reset_returns_to_the_opening_view_and_tells_the_host_except_in_region_label_types(string appType, bool notified)
    {
        PublicClass.app = new App { app_type = appType };
        // Taken before anything is changed, as the distance the reset has to come back to.
        var distance = _topic.Rig.distance;
        _toolbar.OpenMultipleModel();
        _engine.ChooseModel(S(2));
        _toolbar.ISO();
        _topic.Rig.ZoomOpera(3);
        // Moves one structure by hand, so the reset has to restore places as well as the mode, the
        // selection, the isolation and the zoom.
        S(2).Transform.Position = new Vector3(9, 9, 9);

        _toolbar.ResetModel();

        Assert.False(_engine.isISO);
        Assert.False(_engine.Multi_Selection);
        Assert.Empty(_engine.getSelects());
        Assert.All(_engine.Get_scope_models(), m => Assert.True(m.isActive && !m.isSeleted));
        Assert.Equal(new Vector3(2, 0, 0), S(2).Transform.Position);
        Assert.Equal(distance, _topic.Rig.Transform.LocalPosition.Z, 4);
        // Looks for the name among the others, because switching multi-selection on has already
        // sent a message of its own.
        Assert.Equal(notified, Notifications.Contains("reset"));
        Assert.Equal(0, _topic.Undo!.indexId);
    }

    [Fact]
    public void The_structure_buttons_reach_the_engine()
    {
        _engine.ChooseModel(S(1));
        _toolbar.Translucent();
        Assert.True(S(1).isTranslucent);
        _toolbar.TranslucentOther();
        Assert.True(S(0).isTranslucent);
        _toolbar.HideOther();
        Assert.False(S(3).isActive);
        _toolbar.Hide();
        Assert.False(S(1).isActive);
        // See-through, see-through others, hide others and hide each add one undo step, four in
        // all; choosing the structure adds none.
        Assert.Equal(4, _topic.Undo!.indexId);

        _toolbar.ISO(); // isolates the selection even while it is hidden
        Assert.True(_engine.isISO);
    }

    [Fact]
    public void Closing_search_makes_its_button_inert()
    {
        var canvas = UiFactory.CreateCanvas("canvas");
        _toolbar.searchBut = UiFactory.CreateButton("search", canvas.Transform).GetComponent<Button>();
        _toolbar.CloseSearch();
        Assert.False(_toolbar.searchBut!.Interactable);
    }

    [Fact]
    public void The_automatic_turn_yaws_the_view_until_a_press()
    {
        var input = _topic.Rig.SceneObject.AddComponent<XT_MouseFollowRotation>();
        Assert.Same(input, XT_MouseFollowRotation.instance);
        var yaw = _topic.Rig.x;

        input.To_360();
        _topic.Step(30);

        // Thirty steps turn the view by 15 degrees, half a degree a step.
        Assert.Equal(yaw + 15, _topic.Rig.x, 2);
        // The rig's yaw may be negative, while the pivot's angle lies between 0 and 360; adding
        // 360 before the remainder maps one to the other, so a yaw of -15 is read as 345.
        Assert.Equal((yaw + 15 + 360) % 360, _topic.Pivot.EulerAngles.Y, 1);

        _topic.Runtime.Input.SetMouseButton(0, true);
        _topic.Step();
        _topic.Runtime.Input.SetMouseButton(0, false);
        // Read after the press has been released, so the ten steps that follow show that letting
        // go does not start the turn again.
        var stopped = _topic.Rig.x;
        _topic.Step(10);
        Assert.False(input.is_360);
        Assert.Equal(stopped, _topic.Rig.x);
    }

    [Fact]
    public void Before_a_scene_has_camera_input_calls_through_it_change_nothing()
    {
        // Puts the static instance back to its state before any input component exists; calling
        // through it must still work and leave the pivot alone.
        XT_MouseFollowRotation.ResetForNewProcess();
        var pivot = _topic.Pivot.Rotation;
        XT_MouseFollowRotation.instance.To_360();
        _topic.Step(10);
        Assert.Equal(pivot, _topic.Pivot.Rotation);
    }
}

public sealed class LeavingTheModuleTests
{
    [Fact]
    public void Quitting_tells_the_host_back_and_returns_to_the_first_scene()
    {
        using var harness = new SystemHarness(scenes: Catalog());
        // Starts in the second scene, so that ending in the first can only come from quitting. The
        // objects are made after the load, and so stand in the scene being left.
        harness.Runtime.LoadSceneNow(1);
        new SceneObject(HostSettings.BridgeObjectName).AddComponent<HostMessageManager>();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<XT_AllButton>();
        harness.Step();

        new SceneObject("PPTController").AddComponent<PPTController>().ExitChoice(isConfirm: true);
        harness.Step();

        Assert.Equal("first", harness.Runtime.ActiveScene.Name);
        // The name is searched with its quotes, so it must be a whole JSON string, and it must be
        // sent exactly once.
        Assert.Single(harness.Sent, s => s.Contains("\"back\""));
        Assert.Contains(harness.Console, c => c.Message.StartsWith("message : ", StringComparison.Ordinal));
    }

    private static SceneCatalog Catalog()
    {
        // The order of adding gives the indices: "first" is 0 and "viewer" is 1. Both build
        // nothing, as the test sets up its own objects.
        var catalog = new SceneCatalog();
        catalog.Add("first", _ => { });
        catalog.Add("viewer", _ => { });
        return catalog;
    }
}
