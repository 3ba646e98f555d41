namespace Kavro.Engine;

/// <summary>
/// A particle emitter drawn as glowing dots: while it plays it leaves particles where it stands, a
/// number a second and one per <see cref="EmissionSpacing"/> of the way it moved, so that moving it
/// draws a trail; each particle keeps its world place and fades and shrinks over its lifetime.
/// Paused, nothing ages and nothing is emitted; stopped, nothing is emitted and what was emitted
/// lives out its time. The simulation follows the frame time (the time scale included) and is the
/// same for the same frames.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private List<Particle> _particles = [];
    private Vector3 _lastEmitted;
    private float _dueByTime;
    private bool _emittedOnce;

    /// <summary>One particle: where it was left and how long ago.</summary>
    public readonly record struct Particle(Vector3 Position, float Age);

    /// <summary>Particles emitted a second while playing, moving or not.</summary>
    public float EmissionRate { get; set; } = 30f;

    /// <summary>The most world units between two particles emitted along the way the emitter moved; 0 emits none along the way.</summary>
    public float EmissionSpacing { get; set; } = 0.05f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>A particle's width in world units when it is emitted; it shrinks to half over its life.</summary>
    public float StartSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The most particles alive at once; the oldest give way.</summary>
    public int MaxParticles { get; set; } = 1000;

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Neither playing nor paused.</summary>
    public bool IsStopped => !IsPlaying && !IsPaused;

    public int ParticleCount => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        if (!IsPlaying)
        {
            // A fresh start emits at the place it starts from, not along a way from an old place.
            _emittedOnce = IsPaused && _emittedOnce;
        }

        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsPaused = false;
        _emittedOnce = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _particles.Clear();

    protected override void OnStart()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Ages, drops and emits for <paramref name="seconds"/> of time, as a frame of that length does.</summary>
    public void Simulate(float seconds)
    {
        if (IsPaused)
        {
            return;
        }

        if (seconds > 0)
        {
            var kept = 0;
            for (var i = 0; i < _particles.Count; i++)
            {
                var p = _particles[i] with { Age = _particles[i].Age + seconds };
                if (p.Age < Lifetime)
                {
                    _particles[kept++] = p;
                }
            }

            _particles.RemoveRange(kept, _particles.Count - kept);
        }

        if (IsPlaying)
        {
            Emit(seconds);
        }
    }

    private void Emit(float seconds)
    {
        var here = Transform.Position;
        if (!_emittedOnce)
        {
            _emittedOnce = true;
            _lastEmitted = here;
            Add(here);
        }
        else if (EmissionSpacing > 0)
        {
            var way = Vector3.Distance(_lastEmitted, here);
            var steps = (int)MathF.Min(MathF.Ceiling(way / EmissionSpacing), MaxParticles);
            for (var k = 1; k <= steps; k++)
            {
                Add(Vector3.Lerp(_lastEmitted, here, k / (float)steps));
            }

            if (steps > 0)
            {
                _lastEmitted = here;
            }
        }

        _dueByTime += EmissionRate * Math.Max(0, seconds);
        while (_dueByTime >= 1)
        {
            _dueByTime -= 1;
            Add(here);
        }
    }

    private void Add(Vector3 position)
    {
        if (MaxParticles <= 0)
        {
            return;
        }

        if (_particles.Count >= MaxParticles)
        {
            _particles.RemoveAt(0);
        }

        _particles.Add(new Particle(position, 0));
    }

    /// <summary>A particle's width and colour at its age.</summary>
    internal (float Size, Color Color) Look(in Particle p)
    {
        var t = Lifetime > 0 ? Math.Clamp(p.Age / Lifetime, 0, 1) : 1;
        return (StartSize * (1 - (t / 2)), StartColor with { A = StartColor.A * (1 - t) });
    }

    public override Bounds Bounds
    {
        get
        {
            if (_particles.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var b = new Bounds(_particles[0].Position, Vector3.Zero);
            foreach (var p in _particles)
            {
                b.Encapsulate(p.Position);
            }

            b.Expand(StartSize);
            return b;
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _particles = [.. _particles];
    }
}
