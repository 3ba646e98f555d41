/*
 * Tests how messages sent by method name reach Probe components, and how objects and components
 * are looked up. The constructor builds a chain of root, middle and leaf in a fresh Runtime, and
 * the three probes write into one shared journal. Journal comparisons with Equal are exact in
 * content and order, so lines from earlier steps have to be cleared before the next send.
 */
namespace Engine.Tests.Core;

public sealed class MessageTests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly List<string> _journal = [];
    private readonly SceneObject _root;
    private readonly SceneObject _middle;
    private readonly SceneObject _leaf;

    public MessageTests()
    {
        _root = Make("root", null);
        _middle = Make("middle", _root);
        _leaf = Make("leaf", _middle);
    }

    public void Dispose() => _runtime.Dispose();

    private SceneObject Make(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent?.Transform);
        var p = obj.AddComponent<Probe>();
        // The journal is attached only after AddComponent returns, and the first test relies on it
        // holding no creation lines when it compares the whole list.
        p.Journal = _journal;
        p.Label = name;
        return obj;
    }

    [Fact]
    public void Messages_go_to_one_object_upwards_or_down_the_tree()
    {
        _middle.SendMessage("Ping");
        Assert.Equal(["middle.ping"], _journal);

        _journal.Clear();
        _leaf.SendMessageUpwards("Say", "hi");
        Assert.Equal(["leaf.say:hi", "middle.say:hi", "root.say:hi"], _journal);

        _journal.Clear();
        _root.BroadcastMessage("Ping");
        Assert.Equal(["root.ping", "middle.ping", "leaf.ping"], _journal);
    }

    [Fact]
    public void A_message_without_receiver_is_silent_unless_a_receiver_is_required()
    {
        var errors = new List<string>();
        _runtime.Log.MessageLogged += (m, _, k) => errors.Add(m);

        Assert.False(_root.SendMessage("NoSuchMethod"));
        Assert.Empty(errors);

        _root.SendMessage("NoSuchMethod", null, requireReceiver: true);
        Assert.Single(errors);
    }

    [Fact]
    public void The_engine_s_own_components_are_not_reached_by_messages()
    {
        var source = _leaf.AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", 3f);
        source.Play();

        // Probe has a Pause method too, so leaf.pause shows that the message did reach this object
        // while the playing source beside it was passed over.
        _root.BroadcastMessage("Pause");

        Assert.True(source.IsPlaying);
        Assert.Contains("leaf.pause", _journal);
    }

    [Fact]
    public void Inactive_objects_get_no_messages()
    {
        _middle.SetActive(false);
        // A probe notes its own disabling in this journal, so those lines are dropped before the
        // exact comparison.
        _journal.Clear();
        _root.BroadcastMessage("Ping");
        Assert.Equal(["root.ping"], _journal);
    }

    [Fact]
    public void Host_calls_by_object_name_arrive_on_the_next_frame()
    {
        _runtime.CallOnObject("leaf", "Say", "from host");
        Assert.DoesNotContain("leaf.say:from host", _journal);
        _runtime.Step();
        Assert.Contains("leaf.say:from host", _journal);
    }

    [Fact]
    public void Objects_are_found_by_name_by_path_and_components_by_type()
    {
        Assert.Same(_leaf, SceneObject.Find("leaf"));
        Assert.Same(_leaf, SceneObject.Find("root/middle/leaf"));
        Assert.Same(_leaf.Transform, _root.Transform.Find("middle/leaf"));
        Assert.Null(SceneObject.Find("root/leaf"));
        Assert.Equal(3, SceneObject.FindComponents<Probe>().Count);

        _middle.SetActive(false);
        Assert.Null(SceneObject.Find("leaf"));
        // A path walked from a Transform still reaches the inactive leaf, unlike the lookup by
        // name just above.
        Assert.Same(_leaf.Transform, _root.Transform.Find("middle/leaf"));
        // Middle is off and leaf is off through its parent, so of three probes only root's counts.
        Assert.Single(SceneObject.FindComponents<Probe>());
        Assert.Equal(3, SceneObject.FindComponents<Probe>(includeInactive: true).Count);
    }
}
