/*
 * Checks that the runtime's sets of live components match what really takes part in the scene. The
 * first class drives one subject, which is camera, collider, mesh and light at once, through
 * scripted steps; it then compares the main camera, a pick ray, a drawn pixel and the light count
 * with one expected answer. It also checks the order of cameras. The second class tests the
 * ordered set itself against a plain list under random joins and leaves.
 */
namespace Engine.Tests.Core;

using Physics = Kavro.Engine.Physics;

/// <summary>
/// What per-frame work sees of one object after sequences of enabling, disabling, deactivating,
/// reparenting, copying, destroying and unloading: the main camera, the object a pick ray meets,
/// the colour a camera draws where the object stands, and the lights that light it.
/// </summary>
public sealed class LiveSetTests : IDisposable
{
    private static readonly Color s_red = new(1, 0, 0, 1);
    private readonly Runtime _runtime;

    public LiveSetTests()
    {
        var catalog = new SceneCatalog()
            .Add("topic", _ =>
            {
                var holder = new SceneObject("holder");
                // Stands at the origin as a unit box, where both the pick ray and the observer's
                // camera are aimed.
                var subject = new SceneObject("subject");
                subject.Transform.SetParent(holder.Transform);
                subject.Tag = Camera.MainCameraTag;
                subject.AddComponent<Camera>();
                subject.AddComponent<BoxCollider>();
                subject.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(Vector3.One);
                subject.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit", "red") { Color = s_red };
                subject.AddComponent<Light>();
                // The two parents are roots of their own, there for the reparenting steps to find
                // by name.
                new SceneObject("active parent");
                new SceneObject("inactive parent").SetActive(false);
            })
            .Add("elsewhere", _ => { });
        _runtime = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Scenes = catalog });
        _runtime.Platform.SetScreenSize(64, 48);
        _runtime.LoadSceneNow("topic");
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Looked up anew on each use, because copying replaces the subject. Single also requires that
    /// exactly one is left, so a step that copies has to remove the old one.
    /// </summary>
    private SceneObject Subject => SceneObject.FindComponents<Camera>(includeInactive: true).Single(c => c.Name == "subject").SceneObject;

    /// <summary>
    /// Falls back on a search that includes inactive objects when Find gives null, as "inactive
    /// parent" needs.
    /// </summary>
    private static SceneObject Root(string name) => SceneObject.Find(name) ?? SceneObject.FindComponents<Transform>(includeInactive: true).Single(t => t.Name == name).SceneObject;

    /// <summary>
    /// Carries out one named step on the subject as it is now; a later step in the same script may
    /// meet a copy.
    /// </summary>
    private void Do(string step)
    {
        var subject = Subject;
        switch (step)
        {
            case "disable":
            case "enable":
                // The transform is left alone; the other components are switched one by one while
                // the object itself stays active.
                foreach (var c in subject.Components.Where(c => c is not Transform))
                {
                    c.Enabled = step == "enable";
                }

                break;
            case "deactivate": subject.SetActive(false); break;
            case "activate": subject.SetActive(true); break;
            case "deactivate parent": subject.Transform.Parent!.SceneObject.SetActive(false); break;
            case "activate parent": subject.Transform.Parent!.SceneObject.SetActive(true); break;
            case "reparent to inactive": subject.Transform.SetParent(Root("inactive parent").Transform); break;
            case "reparent to active": subject.Transform.SetParent(Root("active parent").Transform); break;
            // A template never runs, so going under one takes the subject out of play although its
            // own active flag is unchanged.
            case "reparent into a template": subject.Transform.SetParent(SceneObject.CreateTemplate("template").Transform); break;
            case "destroy now": EngineObject.DestroyImmediate(subject); break;
            case "destroy parent at the end of the frame":
                EngineObject.Destroy(subject.Transform.Parent!.SceneObject);
                // Destroy only takes effect at the end of a frame, so one has to pass.
                _runtime.Step();
                break;
            case "copy the holder and destroy it":
                var holder = subject.Transform.Parent!.SceneObject;
                SceneObject.Instantiate(holder);
                EngineObject.DestroyImmediate(holder);
                break;
            case "keep across loads": SceneObject.KeepAcrossLoads(subject); break;
            case "load another scene": _runtime.LoadSceneNow("elsewhere"); break;
            // A mistyped step fails the test instead of being skipped.
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// Each script is paired with whether the subject should be seen afterwards. The mixed ones
    /// check that flags are independent: a component disabled under an inactive parent stays off
    /// when the parent returns, and an object deactivated itself stays off under an active parent.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("disable", false)]
    [InlineData("disable,enable", true)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate,activate", true)]
    [InlineData("deactivate parent", false)]
    [InlineData("deactivate parent,activate parent", true)]
    [InlineData("deactivate parent,disable,activate parent", false)]
    [InlineData("deactivate parent,disable,activate parent,enable", true)]
    [InlineData("reparent to inactive", false)]
    [InlineData("reparent to inactive,reparent to active", true)]
    [InlineData("deactivate,reparent to active", false)]
    [InlineData("reparent into a template", false)]
    [InlineData("destroy now", false)]
    [InlineData("destroy parent at the end of the frame", false)]
    [InlineData("copy the holder and destroy it", true)]
    [InlineData("copy the holder and destroy it,deactivate parent", false)]
    [InlineData("load another scene", false)]
    [InlineData("keep across loads,load another scene", true)]
    public void Per_frame_work_sees_the_object_exactly_while_it_takes_part(string steps, bool seen)
    {
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Do(step);
        }

        _runtime.Step();

        var main = Camera.Main;
        // Starts 10 in front of the origin and runs along +Z, so it meets the subject's box if the
        // collider is live; otherwise the name is null.
        var picked = Physics.RayCast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit) ? hit.SceneObject.Name : null;
        var lights = 0;
        foreach (var light in _runtime.Live.Of<Light>())
        {
            // Counts only lights enabled in the live scene, so the total must be exactly 1 or 0; a
            // copy that left its original behind would show as 2.
            lights += light.IsEnabledInLiveScene ? 1 : 0;
        }

        // An observer of its own draws the spot where the subject stands.
        var observer = new SceneObject("observer");
        observer.Transform.Position = new Vector3(0, 0, -10);
        var camera = observer.AddComponent<Camera>();
        // Blue, so the centre pixel tells the two outcomes apart: red where the unlit box is
        // drawn, blue where it is not.
        camera.BackgroundColor = new Color(0, 0, 1, 1);
        var picture = SceneRenderer.Of(_runtime).Render(camera);
        var centre = picture.GetPixel(picture.Width / 2, picture.Height / 2);

        Assert.Equal(seen ? "subject" : null, main?.Name);
        Assert.Equal(seen ? "subject" : null, picked);
        Assert.Equal(seen ? s_red : camera.BackgroundColor, centre);
        Assert.Equal(seen ? 1 : 0, lights);
    }

    [Fact]
    public void The_main_camera_is_the_first_tagged_camera_to_take_part_and_the_next_when_it_stops()
    {
        var first = Subject.GetComponent<Camera>()!;
        var second = new SceneObject("second") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var untagged = new SceneObject("untagged").AddComponent<Camera>();

        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        // Enabling it again puts it at the end, so the order is now second, untagged, first.
        first.Enabled = true; // back, but now after the second
        Assert.Same(second, Camera.Main);
        // Losing the tag is enough to pass the role on: untagged is next in order but does not
        // qualify, so first gets it.
        second.Tag = "Untagged";
        Assert.Same(first, Camera.Main);
        // Drawing order: by depth, equal depths in the order they took part.
        Assert.Equal([second, untagged, first], Camera.AllCameras);
        // A lower depth draws earlier, so first moves ahead of the other two, which keep their
        // order.
        first.Depth = -1;
        Assert.Equal([first, second, untagged], Camera.AllCameras);
    }
}

/// <summary>
/// Compares the live set with a plain list that is given the same joins and leaves.
/// </summary>
public class LiveSetOrderTests
{
    private sealed class Marker : Component
    {
        public int Number;
    }

    /// <summary>
    /// A fixed seed gives the same sequence on every run, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Joining_and_leaving_in_any_order_keeps_the_order_of_joining(int seed)
    {
        var random = new Random(seed);
        var set = new LiveSet<Marker>();
        var model = new List<Marker>();
        var markers = Enumerable.Range(0, 200).Select(i => new Marker { Number = i }).ToArray();
        for (var step = 0; step < 5000; step++)
        {
            var m = markers[random.Next(markers.Length)];
            // Remove returns true only for a marker that was in the list, so each draw toggles
            // one: present, it leaves; absent, it joins at the end, even if it once stood earlier.
            if (model.Remove(m))
            {
                set.Remove(m);
            }
            else
            {
                model.Add(m);
                set.Add(m);
            }

            // Compares at steps 0, 97, 194 and so on, so the set is read in the midst of changes
            // and not only at the end.
            if (step % 97 == 0)
            {
                var seen = new List<Marker>();
                foreach (var x in set)
                {
                    seen.Add(x);
                }

                Assert.Equal(model.Select(x => x.Number), seen.Select(x => x.Number));
                Assert.Equal(model.Count, set.Count);
            }
        }
    }
}
