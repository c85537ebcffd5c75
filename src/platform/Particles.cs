using System.Numerics;

namespace CastleKeys.Platform;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
}

/// <summary>
/// A small particle effect simulated by the engine (the hosts only draw the particles). Playing emits a burst
/// and then a steady rate for <see cref="Duration"/> seconds (or forever when looping); stopping ends the
/// emission and lets live particles fade out.
/// </summary>
public sealed class ParticleEffect : Component, IFrameLate
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitClock;
    private float _playTime;
    private bool _emitting;
    private uint _rng = 2463534242;

    public int Burst { get; set; } = 12;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    public float Duration { get; set; } = 0.5f;

    public bool Looping { get; set; }

    public float Lifetime { get; set; } = 0.8f;

    public float Speed { get; set; } = 2f;

    /// <summary>Share of the speed that goes straight up (+y) rather than sideways.</summary>
    public float UpBias { get; set; } = 0.5f;

    public Vector3 Gravity { get; set; } = new(0, -3f, 0);

    public float StartSize { get; set; } = 0.12f;

    public Color StartColor { get; set; } = new(1f, 0.9f, 0.4f);

    public Color EndColor { get; set; } = new(1f, 0.6f, 0.2f, 0f);

    /// <summary>Whether the effect sits in the interface (drawn by its camera) or on the table.</summary>
    public bool Emitting => _emitting;

    public bool IsPlaying => _emitting || _count > 0;

    public int Count => _count;

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Starts by itself when its object first comes to life (templates' clones use it).</summary>
    public bool PlayOnStart { get; set; }

    public override void Start()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        _emitting = true;
        _playTime = 0f;
        _emitClock = 0f;
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => _emitting = false;

    public void Clear()
    {
        _emitting = false;
        _count = 0;
    }

    public void LateUpdate(float dt)
    {
        if (_emitting)
        {
            _playTime += dt;
            if (Rate > 0)
            {
                _emitClock += dt * Rate;
                while (_emitClock >= 1f) { Emit(); _emitClock -= 1f; }
            }
            if (!Looping && _playTime >= Duration) _emitting = false;
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / p.Life);
            _particles[w++] = p;
        }
        _count = w;
    }

    private void Emit()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        float a = Next() * MathF.Tau;
        float side = (1f - UpBias) * Speed * (0.4f + 0.6f * Next());
        float up = UpBias * Speed * (0.5f + 0.5f * Next());
        _particles[_count++] = new Particle
        {
            Position = GameObject.Position,
            Velocity = new Vector3(MathF.Cos(a) * side, up, MathF.Sin(a) * side),
            Life = Lifetime * (0.6f + 0.4f * Next()),
            Size = StartSize * (0.7f + 0.6f * Next()),
            Color = StartColor,
        };
    }

    // A tiny xorshift of its own keeps effects deterministic without touching the game's random source.
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }

    protected internal override Component CloneFor()
    {
        var copy = (ParticleEffect)base.CloneFor();
        copy._particles = new Particle[_particles.Length];
        copy._count = 0;
        copy._emitting = false;
        return copy;
    }
}
