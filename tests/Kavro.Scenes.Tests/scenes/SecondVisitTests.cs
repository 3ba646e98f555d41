using Kavro.Samples.Atlases;
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Scenes;

/// <summary>
/// A model scene used, left and used again in the same run behaves as it did the first time: the
/// picking cursor, split mode and multi-selection, the distance slider and what the host hears do
/// not carry over from the visit before, nor from the topic the host replaced in place.
/// </summary>
public sealed class SecondVisitTests : IDisposable
{
    private const string WholeBodyId = "10000";
    private const string SkeletonId = "10001";
    private const string OrgansId = "10003";

    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public void Dispose() => _device.Dispose();

    private static SceneModels Engine => SceneModels.instance!;

    private static string Caption => SceneObject.FindComponent<ShowInfo>()!.showTxt!.Content;

    private void Open(string scene)
    {
        if (scene == KavroScenes.TopicScene)
        {
            _device.OpenTopic(WholeBodyId);
        }
        else if (scene == KavroScenes.Sign)
        {
            _device.Send("app", PinAtlasContent.Descriptor());
            _device.StepUntil(() => _device.ActiveScene == KavroScenes.Sign && PublicClass.appstate == App_State.Running, maxFrames: 3000);
        }
        else
        {
            _device.OpenModule(scene == KavroScenes.Medical ? "medical" : "model", BodyTopics.WholeBody, scene);
            _device.StepUntil(() => PublicClass.appstate == App_State.Running);
        }

        _device.StepUntilTheViewStands();
    }

    private void Leave()
    {
        _device.Send("back");
        _device.StepUntil(() => _device.ActiveScene == KavroScenes.SceneSwitch);
    }

    // The cursor button pressed and the scene left with the cursor open: the next visit starts with
    // the cursor closed, the view turned by a drag, a tap picking (the pin atlas picks its pins
    // instead), and one press opening the cursor.
    [Theory]
    [InlineData(KavroScenes.TopicScene, true)]
    [InlineData(KavroScenes.Medical, true)]
    [InlineData(KavroScenes.StructureViewer, true)]
    [InlineData(KavroScenes.Sign, false)]
    public void A_cursor_left_open_is_closed_in_the_next_visit(string scene, bool picksStructures)
    {
        Open(scene);
        _device.Click("CursorButton");
        Assert.True(TouchCtrl.isCurMode);
        Leave();

        Open(scene);
        _device.Step(2);
        Assert.Equal(string.Empty, Caption);
        var yaw = Interaction.instance!.x;
        _device.Play(input => input.Drag(new Vector2(640, 520), new Vector2(760, 520), 8));
        Assert.NotEqual(yaw, Interaction.instance.x);
        if (picksStructures)
        {
            _device.StepUntilTheViewStands();
            _device.Tap(_device.PixelOf("Skull"));
            Assert.Equal(HostNotification.Model.Name, _device.NotificationNames[^1]);
        }

        _device.Click("CursorButton");
        Assert.True(TouchCtrl.isCurMode);
        Assert.True(TouchCtrl.instance!.cursorMode!.SceneObject.ActiveSelf);
        _device.Step(2);
        Assert.Equal(ShowInfo.CursorCaption, Caption);
    }

    // A view saved with split off, split switched on and the topic left: applied in the next visit,
    // the view keeps split off, as it does in the visit that saved it.
    [Fact]
    public void A_bookmark_applied_after_a_visit_that_ended_in_split_mode_leaves_split_off()
    {
        Open(KavroScenes.TopicScene);
        ClickPanel("BookmarkButton");
        ClickPanel("BookmarkSave");
        ClickPanel("BookmarkDone");
        _device.Click("SplitButton");
        Assert.True(Engine.isSplit);
        Leave();

        Open(KavroScenes.TopicScene);
        ClickPanel("BookmarkButton");
        ClickPanel("BookmarkEntry");
        ClickPanel("BookmarkDone");

        Assert.False(Engine.isSplit);
        var split = PublicClass.splitmode!;
        Assert.Same(split.splits[1], split.split!.Sprite);
        Assert.Equal(string.Empty, Caption);
    }

    // Multi-selection or split on when the host puts another topic in place: the new topic starts
    // with both off, its buttons show them off, the host that heard multi-selection open hears it
    // close, and one press turns the mode on again.
    [Theory]
    [InlineData("MultiSelectButton")]
    [InlineData("SplitButton")]
    public void A_topic_replaced_in_place_starts_with_the_modes_off_and_shown_off(string button)
    {
        Open(KavroScenes.TopicScene);
        var split = PublicClass.splitmode!;
        var toolbar = XT_AllButton.Instance!;
        _device.Click(button);
        Assert.True(Engine.is_multi_Mode || Engine.isSplit);
        var heard = _device.Notifications.Count;

        _device.Send("loadAB", SkeletonId);
        _device.WaitFor(HostNotification.InitEnd.Name);
        _device.Step(2);

        var multi = button == "MultiSelectButton";
        Assert.Equal(multi ? [HostNotification.MultiSelectionClose.Name, HostNotification.InitEnd.Name] : [HostNotification.InitEnd.Name], _device.NotificationNames[heard..]);
        Assert.False(Engine.is_multi_Mode || Engine.isSplit);
        Assert.False(SplitMode.isSpliteMode || XT_AllButton.isMultiMode);
        Assert.Same(split.splits[1], split.split!.Sprite);
        Assert.False(toolbar.openMu!.ActiveSelf);
        Assert.True(toolbar.closeMu!.ActiveSelf);
        Assert.Equal(string.Empty, Caption);

        _device.Click(button);
        Assert.True(multi ? Engine.is_multi_Mode : Engine.isSplit);
        if (multi)
        {
            Assert.Equal(HostNotification.MultiSelectionOpen.Name, _device.NotificationNames[^1]);
        }
    }

    // The topic scene says to the host what it said the first time, after a module as after itself:
    // "initEnd" alone, no "title" from the state the module left running.
    [Theory]
    [InlineData(KavroScenes.StructureViewer)]
    [InlineData(KavroScenes.TopicScene)]
    public void The_topic_scene_says_the_same_after_another_scene(string between)
    {
        string[] OpenedTopic()
        {
            var from = _device.Notifications.Count;
            _device.OpenTopic(WholeBodyId);
            _device.Step(5);
            return [.. _device.NotificationNames[from..]];
        }

        var first = OpenedTopic();
        Assert.Equal([HostNotification.InitEnd.Name], first);
        Leave();
        Open(between);
        Leave();

        Assert.Equal(first, OpenedTopic());
    }

    // The distance slider stands where the topic's camera stands, within the zoom limits of its
    // start view, on every visit: after motion anatomy, which sets limits of its own, as the first time.
    [Fact]
    public void The_distance_slider_shows_the_camera_s_distance_alike_on_every_visit()
    {
        (float Min, float Max, float Value) Slider()
        {
            Open(KavroScenes.TopicScene);
            var slider = XT_MouseFollowRotation.instance.distanceControl!;
            Assert.Equal(Camera.Main!.Transform.LocalPosition.Z, slider.Value, 3);
            return (slider.MinValue, slider.MaxValue, slider.Value);
        }

        var first = Slider();
        Assert.Equal((Interaction.minDistance, Interaction.maxDistance), (first.Min, first.Max));
        Leave();
        _device.OpenMovement();
        Leave();

        Assert.Equal(first, Slider());
    }

    // The topic zoomed out and put back to its stored start view, by the reset button or by the host
    // asking for the topic on screen again: the slider stands at the camera's distance, on the next
    // visit as on the first.
    [Theory]
    [InlineData("the reset button")]
    [InlineData("loadAB of the topic on screen")]
    public void The_distance_slider_follows_a_reset_to_the_stored_view(string reset)
    {
        (float Slider, float Camera) ZoomedOutAndReset()
        {
            Open(KavroScenes.TopicScene);
            var opened = Camera.Main!.Transform.LocalPosition.Z;
            _device.Play(input => input.Wheel(new Vector2(640, 360), -1));
            Assert.NotEqual(opened, Camera.Main.Transform.LocalPosition.Z);
            if (reset == "the reset button")
            {
                _device.Click("ResetModelButton");
            }
            else
            {
                _device.Send("loadAB", WholeBodyId);
            }

            _device.StepUntilTheViewStands();
            var distance = Camera.Main.Transform.LocalPosition.Z;
            Assert.Equal(opened, distance, 3);
            Assert.Equal(distance, Interaction.instance!.distance, 3);
            return (XT_MouseFollowRotation.instance.distanceControl!.Value, distance);
        }

        var first = ZoomedOutAndReset();
        Assert.Equal(first.Camera, first.Slider, 3);
        Leave();

        Assert.Equal(first, ZoomedOutAndReset());
    }

    // The structure tree open when the host puts another topic in place: the new topic's body is
    // framed beside the tree as the first one was, and the tree closed puts the view back at the new
    // topic's start view, not at the one of the topic it replaced.
    [Fact]
    public void The_topic_put_in_place_while_the_tree_is_open_is_framed_beside_it()
    {
        Open(KavroScenes.TopicScene);
        _device.Click("StructureTreeButton");
        _device.StepUntilTheViewStands();
        var tree = SceneObject.Find("SearchTreePanel")!;
        Assert.Empty(ScreenLayoutCheck.FramedBesideFaults(tree, PublicClass.Transform_parent!.SceneObject, []));
        var wholeBody = PublicClass.Transform_parent.SceneObject;

        _device.Send("loadAB", OrgansId);
        _device.WaitFor(HostNotification.InitEnd.Name);
        var opened = Camera.Main!.Transform.LocalPosition;
        _device.StepUntilTheViewStands();

        Assert.True(tree.ActiveInHierarchy);
        var organs = PublicClass.Transform_parent.SceneObject;
        Assert.NotSame(wholeBody, organs);
        Assert.NotEqual(opened, Camera.Main.Transform.LocalPosition);
        Assert.Empty(ScreenLayoutCheck.FramedBesideFaults(tree, organs, []));

        _device.Click("CloseButton");
        _device.StepUntilTheViewStands();
        Assert.Equal(opened, Camera.Main.Transform.LocalPosition);
    }

    // The structure tree open when the host puts another topic in place: its rows are the new
    // topic's, and the eye of each shows its structures shown, as it does for the tree opened anew.
    [Theory]
    [InlineData(SkeletonId)]
    [InlineData(OrgansId)]
    public void The_tree_open_across_a_topic_put_in_place_shows_its_structures_shown(string topic)
    {
        Open(KavroScenes.TopicScene);
        _device.Click("StructureTreeButton");
        _device.Step(2);

        _device.Send("loadAB", topic);
        _device.WaitFor(HostNotification.InitEnd.Name);
        _device.Step(2);

        var rows = SceneObject.Find("SearchTreePanel")!.GetComponentsInChildren<MenuControl>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.True(r.eyeOpen && r.eye!.GetComponent<Image>()!.Color == MenuControl.EyeOpenColor, $"the eye of {r.LabelName} shows its structures hidden"));
    }

    // Searched in the tree, then another topic put in place: the tree comes back as a fresh one,
    // its field empty under its hint, its view the tree's, not the text of the topic it replaced.
    [Fact]
    public void A_topic_put_in_place_empties_the_search_of_the_tree_open_over_it()
    {
        Open(KavroScenes.TopicScene);
        _device.Click("StructureTreeButton");
        _device.Step(2);
        var field = SceneObject.Find("SearchInput")!.GetComponent<InputField>()!;
        _device.Click("SearchInput");
        field.TypeText("骨");
        _device.Step(2);
        var search = SearchStructTree.instance!;
        Assert.True(search.newSearch!.ActiveSelf);

        _device.Send("loadAB", OrgansId);
        _device.WaitFor(HostNotification.InitEnd.Name);
        _device.Step(2);

        Assert.Equal(string.Empty, field.Text);
        Assert.True(field.Placeholder!.SceneObject.ActiveInHierarchy && field.Placeholder.Enabled, "the hint does not show");
        Assert.True(search.oldSearch!.ActiveInHierarchy);
        Assert.False(search.newSearch.ActiveSelf);
    }

    // A tap on a button whose panel slides, and the frames of the slide.
    private void ClickPanel(string name)
    {
        _device.Click(name);
        _device.Step((int)(XT_AllButton.PanelSlideSeconds * 60) + 3);
    }
}
