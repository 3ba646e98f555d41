using Kavro.Samples.Atlases;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>The AR view of the topic scene on the whole body: opening, placement, refreshes and closing.</summary>
public sealed class ArViewTests : IDisposable
{
    private readonly SampleDevice _device = new SampleDevice().StartUp();

    public ArViewTests() => _device.OpenTopic("10000");

    public void Dispose() => _device.Dispose();

    private static ARControll Switch => ARControll.instance!;

    private static Void3DUIScript Placement => Void3DUIScript.instance!;

    private static ArView Tracker => Switch.go!.GetComponentInChildren<ArView>()!;

    private void Open()
    {
        Switch.clickAR();
        _device.Step();
    }

    /// <summary>The prompt is touched after the tracker has seen the floor through the origin.</summary>
    private void Place()
    {
        Tracker.FeedPlane(new ArPlane(Vector3.Zero, Vector3.UnitY));
        _device.Tap(new Vector2(640, 360));
        _device.Step(2);
    }

    [Fact]
    public void Opening_copies_the_body_onto_the_rig_standing_its_lowest_shown_part_on_the_anchor_and_hides_the_normal_view()
    {
        var root = PublicClass.Transform_parent!;
        var structures = PublicClass.AllModels.Count;
        var lowest = PublicClass.AllModels.Where(m => m.isActive).Min(m => m.Transform.Position.Y);

        Open();

        var holder = Switch.go3!;
        var copy = holder.Transform.GetChild(0);
        Assert.Equal(ARControll.AnchorName, holder.Transform.Parent!.SceneObject.Name);
        Assert.Equal(-lowest, copy.Position.Y, 4);
        Assert.False(root.SceneObject.ActiveSelf);
        Assert.All(Switch.oldui, ui => Assert.False(ui.ActiveSelf, ui.Name));
        Assert.True(Switch.ARUI!.ActiveSelf);
        Assert.True(SceneObject.Find(Void3DUIScript.PromptName)!.ActiveInHierarchy);
        Assert.False(SceneObject.Find(Void3DUIScript.RefreshName)?.ActiveInHierarchy ?? false);

        // The copy stays outside the registries.
        Assert.Equal(structures, PublicClass.AllModels.Count);
        Assert.All(PublicClass.AllModels, m => Assert.Same(root, m.Transform.Root));
    }

    [Fact]
    public void A_first_structure_that_is_hidden_but_lower_than_every_shown_one_sets_the_height()
    {
        var first = PublicClass.AllModels[0];
        first.BecomeHide();
        first.Transform.Position = new Vector3(0, -3, 0);

        Open();

        Assert.Equal(3f, Switch.go3!.Transform.GetChild(0).Position.Y, 4);
    }

    [Fact]
    public void A_touch_on_the_prompt_places_the_body_on_the_surface_found_and_later_touches_do_not_place_it_again()
    {
        Open();
        Place();

        Assert.Equal(1, Tracker.StartCount);
        Assert.True(Tracker.AnchorPlaced);
        Assert.False(Placement.Location!.ActiveSelf);
        Assert.True(Placement.Btn_reset!.ActiveSelf && Placement.Model!.ActiveSelf);

        // A press beside the interface and one on it (the refresh button, held) start nothing.
        _device.Play(s => s.Press(new Vector2(200, 500)));
        _device.Play(s => s.Release());
        _device.Play(s => s.Press(RectTransform.Of(Placement.Btn_reset).ScreenRect.Center));
        _device.Step(3);
        Assert.Equal(1, Tracker.StartCount);
        Assert.False(Placement.isTouchStart);
    }

    public static TheoryData<int, bool> Refreshes => new()
    {
        // seconds from the first refresh to the third -> back to the prompt
        { 9, true },
        { 11, false },
    };

    [Theory]
    [MemberData(nameof(Refreshes))]
    public void Three_refreshes_within_ten_seconds_go_back_to_the_prompt_and_slower_ones_place_again(int seconds, bool prompt)
    {
        Open();
        Place();
        var clock = _device.Harness.Clock;
        var start = clock.Now;
        foreach (var at in new[] { 0, seconds / 2, seconds })
        {
            clock.Now = start.AddSeconds(at);
            Placement.OnReset();
        }

        _device.Step(3);
        Assert.Equal(prompt, Placement.Location!.ActiveSelf);
        Assert.Equal(prompt ? 0 : 3, Placement.refreshCount);

        // The second refresh had asked for placing again; the return to the prompt leaves that standing.
        Assert.Equal(3, Tracker.StartCount);
        if (prompt)
        {
            return;
        }

        // The fourth is measured against the second: 11 s after the first, 6 s after the second.
        clock.Now = start.AddSeconds(seconds + 1);
        Placement.OnReset();
        Assert.True(Placement.Location.ActiveSelf);
    }

    [Fact]
    public void After_a_return_to_the_prompt_the_next_placement_starts_tracking_twice()
    {
        Open();
        Place();
        for (var i = 0; i < 3; i++)
        {
            Placement.OnReset();
        }

        _device.Step(3);
        Assert.True(Placement.isTouchStart && !Placement.isFirstTouch);
        var started = Tracker.StartCount;

        _device.Tap(new Vector2(640, 360));
        _device.Step(3);
        Assert.Equal(started + 2, Tracker.StartCount);
    }

    [Fact]
    public void Closing_brings_the_normal_view_back_with_ARBack_also_when_the_view_is_not_open()
    {
        Open();
        var rig = Switch.go!;
        _device.Send("closeAR");
        _device.WaitFor(HostNotification.ARBack.Name);
        Assert.True(rig.IsDestroyed);
        Assert.True(PublicClass.Transform_parent!.SceneObject.ActiveSelf);
        Assert.All(Switch.oldui, ui => Assert.True(ui.ActiveSelf, ui.Name));
        Assert.False(Switch.ARUI!.ActiveSelf);

        var objects = SceneObject.FindComponents<Transform>(includeInactive: true).Count;
        _device.Send("closeAR");
        _device.WaitFor(HostNotification.ARBack.Name);
        Assert.Equal(objects, SceneObject.FindComponents<Transform>(includeInactive: true).Count);
        Assert.True(PublicClass.Transform_parent.SceneObject.ActiveSelf);
    }

    // The host puts another topic in place while the view is open: its body, its groups and the
    // mini-map stay out of sight behind the AR view until it closes, as the first topic's did.
    [Fact]
    public void A_topic_put_in_place_while_the_view_is_open_stays_behind_it_until_it_closes()
    {
        Open();
        var oldRoot = PublicClass.Transform_parent!;
        _device.Send("loadAB", "10001");
        _device.WaitFor(HostNotification.InitEnd.Name);
        _device.Step(2);

        var root = PublicClass.Transform_parent!;
        Assert.NotSame(oldRoot, root);
        Assert.False(root.SceneObject.ActiveSelf);
        Assert.All(Switch.oldui, ui => Assert.False(ui.ActiveSelf, ui.Name));
        Assert.True(Switch.ARUI!.ActiveSelf);

        _device.Send("closeAR");
        _device.WaitFor(HostNotification.ARBack.Name);
        Assert.True(root.SceneObject.ActiveSelf);
        Assert.All(Switch.oldui, ui => Assert.True(ui.ActiveSelf, ui.Name));
    }

    // The view puts back what it hid as the topic on screen has it: one whose groups keep the mini-map
    // away keeps it away, whether it was there before the view opened or the host put it in place
    // while the view was open, and one that shows the map shows it.
    [Theory]
    [InlineData(PlateTopic.ThirdNo, null)]
    [InlineData("10000", PlateTopic.ThirdNo)]
    [InlineData(PlateTopic.ThirdNo, "10000")]
    public void Closing_puts_back_what_the_view_hid_as_the_topic_on_screen_has_it(string before, string? during)
    {
        var wanted = Normal(during ?? before);
        Assert.Contains(ViewEffectsKit.MiniMapName + ((during ?? before) == PlateTopic.ThirdNo ? " hidden" : " shown"), wanted);
        Normal(before);

        Open();
        if (during is not null)
        {
            Load(during);
        }

        _device.Send("closeAR");
        _device.WaitFor(HostNotification.ARBack.Name);
        Assert.Equal(wanted, Shown());
    }

    // The topic put in place without the view, and what its normal view shows then.
    private List<string> Normal(string id)
    {
        Load(id);
        return Shown();
    }

    private void Load(string id)
    {
        _device.Send("loadAB", id);
        _device.WaitFor(HostNotification.InitEnd.Name);
        _device.Step(2);
    }

    private static List<string> Shown() =>
        [.. Switch.oldui.Select(ui => ui.Name + (ui.ActiveSelf ? " shown" : " hidden")).Append("body " + (PublicClass.Transform_parent!.SceneObject.ActiveSelf ? "shown" : "hidden"))];

    [Fact]
    public void Without_structures_the_view_does_not_open()
    {
        var models = PublicClass.AllModels;
        PublicClass.AllModels = [];
        try
        {
            Switch.clickAR();
            Assert.Null(Switch.go);
            Assert.True(PublicClass.Transform_parent!.SceneObject.ActiveSelf);
        }
        finally
        {
            PublicClass.AllModels = models;
        }
    }
}
