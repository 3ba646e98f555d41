namespace Engine.Tests.Rendering;

/// <summary>The particle stand-in: what playing, pausing and stopping do to emission and ageing, and how it draws.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly Runtime _runtime = TestScenes.NewRuntime(100, 100);

    public void Dispose() => _runtime.Dispose();

    private static ParticleSystem Emitter()
    {
        var system = new SceneObject("Trail").AddComponent<ParticleSystem>();
        (system.EmissionRate, system.EmissionSpacing, system.Lifetime) = (10, 1, 1);
        return system;
    }

    [Fact]
    public void Playing_it_emits_by_time_and_along_its_way_paused_it_holds_stopped_its_particles_live_out()
    {
        var trail = Emitter();
        Assert.True(trail.IsStopped);

        trail.Play();
        trail.Simulate(0.25f);
        Assert.Equal(3, trail.ParticleCount); // one where it starts and two of 0.25 s at 10 a second

        trail.Transform.Position = new Vector3(4, 0, 0);
        trail.Simulate(0);
        Assert.Equal([1f, 2f, 3f, 4f], trail.Particles.Skip(3).Select(p => p.Position.X));

        trail.Pause();
        trail.Simulate(5);
        Assert.Equal((7, true, false), (trail.ParticleCount, trail.IsPaused, trail.IsStopped));

        trail.Play();
        trail.Stop();
        trail.Simulate(0.8f);
        Assert.Equal(7, trail.ParticleCount);
        trail.Simulate(0.3f);
        Assert.Equal(0, trail.ParticleCount);
    }

    [Fact]
    public void Its_particles_are_drawn_where_they_were_left_fading_with_age()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 50;
        camera.NearClip = -10; // the particles lie in the camera's own plane
        camera.BackgroundColor = Color.Black;
        var trail = Emitter();
        (trail.StartSize, trail.StartColor, trail.EmissionRate) = (10, Color.White, 0);
        trail.Play();
        trail.Simulate(0);
        trail.Transform.Position = new Vector3(30, 0, 0);
        trail.Stop();
        trail.Simulate(0.5f);

        var frame = SceneRenderer.Of(_runtime).RenderScreen(_runtime);

        // The first particle at the centre, half-way through its life: half as bright.
        Assert.InRange(frame.GetPixel(50, 50).R, 0.4f, 0.6f);
        Assert.Equal(Color.Black, frame.GetPixel(80, 50));
    }

    // The pass keeps its buffers from frame to frame: drawn after a frame of many particles, a few
    // keep their own colour, not the white of a buffer longer than they fill.
    [Fact]
    public void Few_particles_after_many_keep_their_colour()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 50;
        camera.NearClip = -10;
        camera.BackgroundColor = Color.Black;
        var trail = Emitter();
        (trail.StartSize, trail.StartColor, trail.EmissionRate, trail.Lifetime) = (10, new Color(1, 0.8f, 0.2f, 1), 0, 100);
        trail.Play();
        trail.Simulate(0);
        trail.Transform.Position = new Vector3(40, 0, 0);
        trail.Simulate(0);
        var renderer = SceneRenderer.Of(_runtime);
        renderer.RenderScreen(_runtime);

        trail.Stop(clear: true);
        trail.Transform.Position = Vector3.Zero;
        trail.Play();
        trail.Simulate(0);
        var frame = renderer.RenderScreen(_runtime);

        var seen = frame.GetPixel(50, 50);
        Assert.True(seen.B < 0.4f && seen.G > 0.6f && seen.G < 0.95f, $"the particle is drawn {seen}");
    }
}
