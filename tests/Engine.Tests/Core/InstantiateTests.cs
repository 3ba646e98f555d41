/*
 * Checks what instantiating an object does to its references, listeners and routines. Each test
 * builds an object or template, copies it, and then acts on one side to see that the other is
 * unaffected. References and listeners that point inside the copied tree must move to the copy's
 * own parts, while those that point outside it stay shared.
 */
namespace Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private sealed class Linked : Component
    {
        public SceneObject? Partner;
        /// <summary>
        /// Holds references inside a list, which have to be redirected to the copy's parts just
        /// like the plain field above.
        /// </summary>
        public List<Transform> Parts = [];
        public SceneObject? Outside;
        public int CreatedCount;

        protected override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void A_template_never_runs_and_its_copies_point_at_their_own_parts()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("body");
        var part = SceneObject.CreateTemplate("part");
        part.Transform.SetParent(template.Transform, false);
        var linked = template.AddComponent<Linked>();
        linked.Partner = part;
        linked.Parts.Add(part.Transform);
        linked.Outside = outside;
        _runtime.Step();
        // A step has passed and the template's component has still not been created, nor can the
        // template be found by name.
        Assert.Equal(0, linked.CreatedCount);
        Assert.Null(SceneObject.Find("body"));

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Linked>()!;

        Assert.Equal("body(Clone)", copy.Name);
        // The template's count was 0, so this 1 comes from the copy's own creation.
        Assert.Equal(1, copied.CreatedCount);
        Assert.NotSame(part, copied.Partner);
        Assert.Same(copy.Transform.Find("part")!.SceneObject, copied.Partner);
        Assert.Same(copied.Partner!.Transform, copied.Parts[0]);
        Assert.Same(outside, copied.Outside);
        Assert.Same(linked.Partner, part); // the template is untouched
    }

    private sealed class Counter : Component
    {
        public int Clicks;

        public void Count() => Clicks++;
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_its_listener_and_keeps_outside_listeners()
    {
        var outside = 0;
        var template = SceneObject.CreateTemplate("panel");
        var counter = template.AddComponent<Counter>();
        var button = template.AddComponent<Button>();
        button.Clicked.AddListener(counter.Count);
        // This listener belongs to no component of the panel, so the copy keeps it as it is; the
        // one above is redirected to the copied counter.
        button.Clicked.AddListener(() => outside++);

        var copy = SceneObject.Instantiate(template);
        copy.GetComponent<Button>()!.Clicked.Invoke();

        Assert.Equal(1, copy.GetComponent<Counter>()!.Clicks);
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, outside);
    }

    private sealed class Looper : Component
    {
        public int Turns;

        public System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                // Counts before yielding, so each resumption adds one turn.
                Turns++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_copy_of_a_running_object_has_routines_of_its_own()
    {
        var original = new SceneObject("looper").AddComponent<Looper>();
        original.StartRoutine(original.Loop());
        _runtime.Step();

        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<Looper>()!;
        copy.StartRoutine(copy.Loop());
        // Stopping the original's routines leaves the copy's running, and the other way round.
        original.StopAllRoutines();
        // The copy may already have turned, so the checks compare with these readings: three steps
        // must add exactly 3 to the copy and nothing to the stopped original.
        var (before, copyBefore) = (original.Turns, copy.Turns);
        _runtime.Step(3);

        Assert.Equal(before, original.Turns);
        Assert.Equal(copyBefore + 3, copy.Turns);
        copy.StopAllRoutines();
        _runtime.Step();
        Assert.Equal(copyBefore + 3, copy.Turns);
    }
}
