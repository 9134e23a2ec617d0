using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Rendering;

public struct ScreenDrop
{
    /// <summary>Centre across the screen, 0 (left) to 1 (right).</summary>
    public float X;
    /// <summary>Centre down the screen, 0 (top) to 1 (bottom).</summary>
    public float Y;
    /// <summary>Radius as a fraction of the screen's height.</summary>
    public float Radius;
    public float Speed;
    /// <summary>Length of the run left behind, as a fraction of the screen's height.</summary>
    public float Trail;
    public float Age;
    public float Lifetime;
    /// <summary>1 while fresh, falling to 0 as it dries.</summary>
    public readonly float Alpha => Lifetime <= 0f ? 0f : Math.Clamp(1.6f * (1f - Age / Lifetime), 0f, 1f);
}

/// <summary>
/// Drops that splash onto the camera image and run down it, tinted as blood by default. Play splashes
/// a set; Stop lets the living ones run out; StopAll clears the screen at once. Game time.
/// </summary>
public sealed class ScreenDrops : Behaviour
{
    readonly ScreenDrop[] _drops = new ScreenDrop[96];
    int _count;
    int _toSpawn;
    float _spawnDebt;
    uint _rng = 0x2545F491u;

    public Color Tint { get; set; } = new(0.52f, 0.02f, 0.03f, 0.9f);
    /// <summary>Drops splashed by one Play.</summary>
    public int DropsPerPlay { get; set; } = 28;
    /// <summary>Seconds over which they land.</summary>
    public float SplashSeconds { get; set; } = 0.25f;
    /// <summary>Seconds a drop stays before it has dried away.</summary>
    public float Lifetime { get; set; } = 2.5f;
    public float MinRadius { get; set; } = 0.012f;
    public float MaxRadius { get; set; } = 0.05f;

    public int Count => _count;
    public bool IsPlaying => _count > 0 || _toSpawn > 0;
    public ReadOnlySpan<ScreenDrop> Drops => new(_drops, 0, _count);

    public void Play()
    {
        _toSpawn += DropsPerPlay;
        if (SplashSeconds <= 0f) Spawn(_toSpawn);
    }

    /// <summary>No more new drops; those on screen run out.</summary>
    public void Stop() { _toSpawn = 0; _spawnDebt = 0f; }

    /// <summary>Clears the screen at once.</summary>
    public void StopAll() { Stop(); _count = 0; }

    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_toSpawn > 0)
        {
            _spawnDebt += DropsPerPlay / MathF.Max(0.01f, SplashSeconds) * dt;
            int n = Math.Min(_toSpawn, (int)_spawnDebt);
            if (n > 0) { _spawnDebt -= n; Spawn(n); }
        }
        for (int i = 0; i < _count; i++)
        {
            ref var d = ref _drops[i];
            d.Age += dt;
            if (d.Age >= d.Lifetime || d.Y - d.Trail > 1.05f) { _drops[i] = _drops[--_count]; i--; continue; }
            // Heavy drops run; the run slows as the drop leaves itself behind.
            d.Speed = MathF.Max(0f, d.Speed - d.Speed * 0.6f * dt);
            float move = d.Speed * dt;
            d.Y += move;
            d.Trail += move;
            d.Radius = MathF.Max(0.004f, d.Radius - 0.004f * dt);
        }
    }

    void Spawn(int n)
    {
        for (int k = 0; k < n; k++)
        {
            _toSpawn = Math.Max(0, _toSpawn - 1);
            if (_count >= _drops.Length) continue;
            float r = MinRadius + (MaxRadius - MinRadius) * Next() * Next();
            _drops[_count++] = new ScreenDrop
            {
                X = Next(), Y = Next() * 0.7f, Radius = r,
                Speed = r > (MinRadius + MaxRadius) * 0.4f ? 0.05f + Next() * 0.25f : Next() * 0.04f,
                Lifetime = Lifetime * (0.6f + 0.4f * Next()),
            };
        }
    }

    float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    protected internal override void Awake() => RenderingSystem.For(World).Add(this);
    protected internal override void Update() => Simulate(Time.DeltaTime);
    protected internal override void OnDisable() => StopAll();
    protected internal override void OnDestroy() => RenderingSystem.For(World).Remove(this);
}
