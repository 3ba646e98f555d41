/*
 * Measures with the thread's allocation counter that a settled scene costs no managed memory, once
 * for idle frames, taps and ray casts and once for messages sent by name. Each test builds its
 * scene, lets first-time costs fall outside the measurement, and keeps the lowest figure of
 * several rounds. Each also checks that the clicks or messages really arrived, since a run that
 * did nothing would allocate nothing too.
 */
namespace Engine.Tests.Core;

using Physics = Kavro.Engine.Physics;

/// <summary>What runs every frame and every tap allocates nothing once the scene has settled.</summary>
public class SteadyStateTests
{
    /// <summary>
    /// The empty enter and exit handlers matter: with them, moving the pointer between boxes has
    /// targets to call, so hovering is measured as well.
    /// </summary>
    private sealed class Clicks : Component, IPointerClickTarget, IPointerEnterTarget, IPointerExitTarget
    {
        public int Count;

        public void OnPointerClick(PointerEventData data) => Count++;

        public void OnPointerEnter(PointerEventData data)
        {
        }

        public void OnPointerExit(PointerEventData data)
        {
        }
    }

    [Fact]
    public void Idle_frames_taps_and_pick_rays_allocate_nothing()
    {
        using var runtime = TestScenes.NewRuntime(640, 360);
        TestScenes.AddCamera();
        for (var i = 0; i < 50; i++)
        {
            // A grid of ten by five, x from -5 to 4 and y from -2 to 2, with boxes 0.8 wide. Box
            // 25 sits at the origin and reaches 0.4 to each side, so the ray cast at x and y 0.1
            // hits it.
            TestScenes.AddBox($"box {i}", new Vector3(i % 10 - 5, i / 10 - 2, 0), new Vector3(0.8f), Color.White).AddComponent<Clicks>();
        }

        var canvas = UiFactory.CreateCanvas("Toolbar");
        for (var i = 0; i < 5; i++)
        {
            UiFactory.CreateImage($"button {i}", canvas.Transform, new Vector2(40, 40)).RectTransform.AnchoredPosition = new Vector2(-200 + i * 50, -150);
        }

        _ = EventSystem.Current;
        var ray = new Ray(new Vector3(0.1f, 0.1f, -10), Vector3.UnitZ);
        var spots = new[] { new Vector2(320, 180), new Vector2(250, 180) };

        // Hovering, then tapping two boxes in turn, round after round; the first settles. A real
        // cost shows in every later round, while the thread's allocation counter is not exact to
        // the byte on a loaded machine, so the quietest round is the figure.
        const int Rounds = 4;
        var allocated = long.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var spot in spots)
            {
                runtime.Input.SetMousePosition(spot);
                runtime.Step(3);
                // Press and release each get a frame of their own, so the runtime sees the button
                // go down and then up, which makes one click.
                runtime.Input.SetMouseButton(0, true);
                runtime.Step();
                runtime.Input.SetMouseButton(0, false);
                runtime.Step();
                Assert.True(Physics.RayCast(ray, out _));
                Assert.NotNull(Camera.Main);
            }

            // Round 0 is left out because it carries costs paid once, such as compiling methods on
            // first use.
            if (round > 0)
            {
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        // Two spots in each of four rounds make 8 clicks, the unmeasured first round included.
        Assert.Equal(2 * Rounds, SceneObject.FindComponents<Clicks>().Sum(c => c.Count));
        Assert.Equal(0, allocated);
    }

    private sealed class Ticked : Component
    {
        public float Last;

        public void Do(float time) => Last = time;

        /// <summary>
        /// Takes no argument although the broadcast sends one, so this path is measured beside Do,
        /// which takes the value.
        /// </summary>
        public void Pause()
        {
        }
    }

    [Fact]
    public void Named_messages_down_a_page_of_objects_allocate_nothing()
    {
        using var runtime = TestScenes.NewRuntime();
        var page = new SceneObject("page");
        for (var i = 0; i < 20; i++)
        {
            var element = new SceneObject("element " + i);
            element.Transform.SetParent(page.Transform);
            element.AddComponent<Ticked>();
            element.AddComponent<AudioSource>();
        }

        // The float is boxed once, here. Passing 1.5f straight to each call would box it again
        // every time and show up as an allocation.
        object time = 1.5f;
        // One send of each name before measuring keeps the cost of the first lookup out of the
        // rounds.
        page.BroadcastMessage("Do", time);
        page.BroadcastMessage("Pause", time);
        // The quietest of a few rounds, as above: a real cost shows in each.
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // A hundred sends of both names down 20 elements make even a small cost per message
            // plain in the total.
            for (var i = 0; i < 100; i++)
            {
                page.BroadcastMessage("Do", time);
                page.BroadcastMessage("Pause", time);
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Index 19 is the last of the 20 elements, so the value reached the end of the page.
        Assert.Equal(1.5f, page.Transform.Children[19].SceneObject.GetComponent<Ticked>()!.Last);
    }
}
