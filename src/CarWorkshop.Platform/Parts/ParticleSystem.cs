using System.Numerics;

namespace CarWorkshop.Platform.Parts;

/// <summary>One live particle, in world units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Angle;
    public float Spin;
}

/// <summary>Settings of a particle system, as the scene data gives them.</summary>
public sealed class ParticleSettings
{
    public string Texture { get; set; } = "";
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles emitted at once when play starts (and at each cycle of a looping system).</summary>
    public int Burst { get; set; }
    public Vector2 Lifetime { get; set; } = new(0.5f, 1f);
    public Vector2 Speed { get; set; } = new(1f, 2f);
    /// <summary>Range of emission directions in degrees (0 = +x, 90 = up).</summary>
    public Vector2 Direction { get; set; } = new(0f, 360f);
    public Vector2 StartSize { get; set; } = new(0.2f, 0.3f);
    /// <summary>Size at the end of a particle's life, as a factor of its start size.</summary>
    public float EndSize { get; set; } = 1f;
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Downward acceleration in world units per second squared (negative lifts).</summary>
    public float Gravity { get; set; }
    /// <summary>Degrees per second, picked per particle from this range.</summary>
    public Vector2 Spin { get; set; }
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float Radius { get; set; }
    /// <summary>Speed lost per second, as a factor (0 keeps speed).</summary>
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 200;
    public bool Additive { get; set; }
}

/// <summary>Emits and moves particles deterministically in the engine step; the backend only draws them.</summary>
public sealed class ParticleSystem
{
    private Particle[] _particles = [];
    private int _count;
    private float _emitClock;
    private float _cycleClock;
    private Random _random = new(1);

    public ParticleSettings Settings { get; set; } = new();
    public bool PlayOnAwake { get; set; }
    /// <summary>Drawing order of the particles; higher is drawn on top.</summary>
    public int RendererOrder { get; set; }

    /// <summary>Emitting new particles.</summary>
    public bool Emitting { get; private set; }
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => Emitting || _count > 0;
    public int Count => _count;
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);
    /// <summary>Incremented by every <see cref="Play"/>, for backends that add sound or flashes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seeds the system and sizes its particle pool, when its scene loads, so playing allocates nothing.</summary>
    internal void Prepare(int seed)
    {
        _random = new Random(seed);
        EnsurePool();
    }

    private void EnsurePool()
    {
        int size = Math.Max(1, Settings.MaxParticles);
        if (_particles.Length == size) return;
        _particles = new Particle[size];
        _count = 0;
    }

    internal IPartOwner? Owner { get; set; }

    public void Play()
    {
        Owner?.Told(this, stop: false);
        EnsurePool();
        Emitting = true;
        PlayCount++;
        _cycleClock = 0f;
        _emitClock = 0f;
        _pendingBurst = true;
    }

    /// <summary>Stops emitting; live particles fade out on their own.</summary>
    public void Stop()
    {
        Owner?.Told(this, stop: true);
        Emitting = false;
    }

    /// <summary>Stops at once and clears every particle.</summary>
    public void Clear()
    {
        Emitting = false;
        _count = 0;
    }

    private bool _pendingBurst;

    /// <param name="density">The share of the particles emitted (calm motion emits fewer).</param>
    internal void Step(float dt, Vector2 emitter, float density = 1f)
    {
        var s = Settings;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity.Y -= s.Gravity * dt;
            if (s.Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - s.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }

        if (!Emitting) return;
        if (_pendingBurst)
        {
            _pendingBurst = false;
            int burst = density >= 1f ? s.Burst : (int)MathF.Ceiling(s.Burst * density);
            for (int i = 0; i < burst; i++) Emit(emitter);
        }
        _emitClock += dt;
        if (s.Rate > 0f)
        {
            float interval = 1f / (s.Rate * density);
            int room = _particles.Length - _count;
            while (_emitClock >= interval)
            {
                // A full pool drops the backlog; this also ends the loop when the interval is below the clock's precision.
                if (room-- <= 0)
                {
                    _emitClock %= interval;
                    break;
                }
                _emitClock -= interval;
                Emit(emitter);
            }
        }
        _cycleClock += dt;
        if (_cycleClock >= s.Duration)
        {
            if (s.Loop)
            {
                _cycleClock -= s.Duration;
                _pendingBurst = s.Burst > 0;
            }
            else Emitting = false;
        }
    }

    private void Emit(Vector2 emitter)
    {
        if (_count >= _particles.Length) return;
        var s = Settings;
        float dir = Range(s.Direction) * (MathF.PI / 180f);
        float speed = Range(s.Speed);
        float r = s.Radius * MathF.Sqrt(Next());
        float a = Next() * MathF.Tau;
        _particles[_count++] = new Particle
        {
            Position = emitter + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r),
            Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
            Lifetime = MathF.Max(0.01f, Range(s.Lifetime)),
            Size = Range(s.StartSize),
            Angle = Next() * 360f,
            Spin = Range(s.Spin),
        };
    }

    private float Next() => (float)_random.NextDouble();
    private float Range(Vector2 range) => range.X + (range.Y - range.X) * Next();

    /// <summary>Colour of a particle at a point of its life, from start to end colour.</summary>
    public Rgba ColorAt(in Particle p)
    {
        float t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        var a = Settings.StartColor;
        var b = Settings.EndColor;
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public float SizeAt(in Particle p)
    {
        float t = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        return p.Size * (1f + (Settings.EndSize - 1f) * t);
    }
}
