using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// Sprites born at the object, flying out in a cone about its forward (-Z) and fading over their
/// life. Simulated on game time (frozen at time scale 0) in a fixed pool; the host only draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    Particle[] _pool = new Particle[256];
    int _count;
    float _emitDebt;
    float _emitTime;
    bool _emitting;
    uint _rng = 0x9E3779B9u;

    /// <summary>Most particles alive at once; older ones are never replaced, new ones wait.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _pool.Length) return;
            Array.Resize(ref _pool, n);
            _count = Math.Min(_count, n);
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Particles fired at once when it starts playing.</summary>
    public int Burst { get; set; }
    /// <summary>Seconds a particle lives (start lifetime); each one varies by up to <see cref="LifetimeVariation"/> of it.</summary>
    public float StartLifetime { get; set; } = 1f;
    public float LifetimeVariation { get; set; } = 0.2f;
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 20f;
    /// <summary>Particles are born within this radius of the object.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Multiplies gravity (9.81 down).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.4f;
    public float EndSize { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Added light (fire, flashes) instead of blending over.</summary>
    public bool Additive { get; set; }
    /// <summary>Keeps emitting until stopped; otherwise for <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public bool PlayOnAwake { get; set; } = true;

    public bool IsEmitting => _emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    public void Play()
    {
        _emitting = true;
        _emitTime = 0f;
        _emitDebt = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; the living particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Fires <paramref name="n"/> particles now (as many as there is room for).</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        float cone = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        for (int k = 0; k < n && _count < _pool.Length; k++)
        {
            // A direction within the cone about local -Z, uniform over the cap.
            float cosA = 1f - Next() * (1f - MathF.Cos(cone));
            float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
            float phi = Next() * MathF.PI * 2f;
            var local = new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), -cosA);
            var dir = Vector3.Transform(local, rot);
            var offset = ShapeRadius > 0f ? Vector3.Transform(new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * ShapeRadius, rot) : Vector3.Zero;
            float life = StartLifetime * (1f + (Next() * 2f - 1f) * LifetimeVariation);
            _pool[_count++] = new Particle { Position = origin + offset, Velocity = dir * StartSpeed, Age = 0f, Lifetime = MathF.Max(0.01f, life) };
        }
    }

    /// <summary>Advances the simulation; the frame loop calls it with game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }
        if (!_emitting) return;
        _emitTime += dt;
        _emitDebt += EmissionRate * dt;
        int n = (int)_emitDebt;
        if (n > 0) { _emitDebt -= n; Emit(n); }
        if (!Looping && _emitTime >= Duration) _emitting = false;
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.Progress;
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    protected internal override void Awake()
    {
        // String hash codes change from process to process; a fixed hash keeps runs repeatable.
        uint h = 2166136261u;
        foreach (char ch in GameObject.Name) h = (h ^ ch) * 16777619u;
        _rng ^= h | 1u;
        RenderingSystem.For(World).Add(this);
    }

    protected internal override void OnEnable() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() { Stop(clear: true); }
    protected internal override void Update() => Simulate(Time.DeltaTime);
    protected internal override void OnDestroy() => RenderingSystem.For(World).Remove(this);
}
