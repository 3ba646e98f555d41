namespace Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private sealed class Linked : Component
    {
        public SceneObject? Partner;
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
        Assert.Equal(0, linked.CreatedCount);
        Assert.Null(SceneObject.Find("body"));

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Linked>()!;

        Assert.Equal("body(Clone)", copy.Name);
        Assert.Equal(1, copied.CreatedCount);
        Assert.NotSame(part, copied.Partner);
        Assert.Same(copy.Transform.Find("part")!.SceneObject, copied.Partner);
        Assert.Same(copied.Partner!.Transform, copied.Parts[0]);
        Assert.Same(outside, copied.Outside);
        Assert.Same(linked.Partner, part); // the template is untouched
    }
}
