using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Vehicle;

public enum EffectKind { Smoke, Trail, Explosion, Flash, Scorch }

/// <summary>
/// The gameplay scene's puffs and blasts, made once and reused: smoke at the muzzles, missile
/// trails, blood at a kill, explosions (a white flash, a fireball, dark smoke, sparks, debris and a scorch mark,
/// with their sound), and sparks where the car scrapes. Nothing is made while playing. Every blast
/// is told to <see cref="Blasted"/> (the camera shakes by it).
/// </summary>
public sealed class EffectPool : Behaviour
{
    public static EffectPool? Current { get => GameContext.Running.Effects; set => GameContext.Running.Effects = value; }

    public int smokeCount = 30, trailCount = 40, explosionCount = 8, flashCount = 6, scorchCount = 16;
    public AudioClip? explosionClip;

    // A busy pool cuts its oldest puff short rather than skip the new one.
    readonly Pool<EffectLife>[] _pools =
    {
        Oldest(), Oldest(), Oldest(), Oldest(), Oldest(),
    };

    static Pool<EffectLife> Oldest() => new(WhenPoolFull.ReuseOldest, static e => e.Age);
    ParticleSystem? _sparks, _debris, _fire, _gore;

    /// <summary>Where a blast went off and how big it was (its radius in metres).</summary>
    public event Action<Vector3, float>? Blasted;

    protected override void Awake()
    {
        Current = this;
        Make(EffectKind.Smoke, smokeCount, MeshKit.Sphere(0.5f, new Color(0.55f, 0.55f, 0.55f), 1), new Color(0.32f, 0.3f, 0.29f, 0.8f), unlit: false);
        Make(EffectKind.Trail, trailCount, MeshKit.Sphere(0.5f, new Color(0.8f, 0.8f, 0.8f), 0), new Color(0.85f, 0.85f, 0.85f, 0.45f), unlit: false);
        Make(EffectKind.Explosion, explosionCount, WeaponMeshes.ExplosionPuff, new Color(1f, 0.85f, 0.5f, 1f), unlit: true);
        Make(EffectKind.Flash, flashCount, MeshKit.Sphere(0.5f, Color.White, 1), new Color(1f, 1f, 0.9f, 0.9f), unlit: true);
        Make(EffectKind.Scorch, scorchCount, ScorchMesh.Value, new Color(0.05f, 0.04f, 0.03f, 0.75f), unlit: false);
        _sparks = Burst("Sparks", 160, additive: true, new Color(1f, 0.85f, 0.35f, 1f), new Color(1f, 0.35f, 0.05f, 0f), 0.3f, 0.06f, 0.5f, 0.9f);
        _debris = Burst("Debris", 120, additive: false, new Color(0.22f, 0.2f, 0.18f, 1f), new Color(0.3f, 0.27f, 0.24f, 0f), 0.4f, 0.25f, 1.1f, 1.6f);
        _fire = Burst("TrailFire", 256, additive: true, new Color(1f, 0.8f, 0.35f, 1f), new Color(1f, 0.3f, 0.05f, 0f), 0.9f, 0.2f, 0.3f, 0f);
        _fire.StartSpeed = 0.5f; _fire.ConeAngle = 60f;
        _gore = Burst("Gore", 96, additive: false, new Color(0.55f, 0.02f, 0.02f, 1f), new Color(0.3f, 0.01f, 0.01f, 0f), 0.16f, 0.08f, 0.7f, 1.4f);
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }

    static readonly Lazy<Mesh> ScorchMesh = new(() =>
    {
        // A ragged dark star lying flat, a hair above the road.
        var b = new MeshBuilder();
        const int n = 14;
        var c = new Vector3(0, 0.03f, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            float r0 = i % 2 == 0 ? 0.5f : 0.36f, r1 = (i + 1) % 2 == 0 ? 0.5f : 0.36f;
            b.Triangle(c, new Vector3(MathF.Cos(a1) * r1, 0.03f, MathF.Sin(a1) * r1), new Vector3(MathF.Cos(a0) * r0, 0.03f, MathF.Sin(a0) * r0), Color.White);
        }
        return b.ToMesh("Scorch");
    });

    void Make(EffectKind kind, int count, Mesh mesh, Color tint, bool unlit)
    {
        for (int i = 0; i < count; i++)
        {
            var go = World.CreateObject(kind.ToString(), Transform);
            var mat = new Material(kind.ToString(), tint) { Transparent = true, Unlit = unlit };
            if (kind is EffectKind.Explosion or EffectKind.Flash) { mat.EmissionColor = tint; mat.EmissionEnabled = true; }
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
            var life = go.AddComponent<EffectLife>();
            life.kind = kind;
            life.material = mat;
            life.baseColor = tint;
            if (kind == EffectKind.Explosion && explosionClip != null)
                life.sound = go.AddComponent(new AudioSource { Clip = explosionClip, PlayOnAwake = true });
            go.SetActive(false);
            _pools[(int)kind].Add(life);
        }
    }

    ParticleSystem Burst(string name, int max, bool additive, Color start, Color end, float startSize, float endSize, float life, float gravity)
    {
        var go = World.CreateObject(name, Transform);
        var ps = go.AddComponent(new ParticleSystem
        {
            Looping = false, PlayOnAwake = false, EmissionRate = 0f, Additive = additive, StartColor = start, EndColor = end,
            StartSize = startSize, EndSize = endSize, StartLifetime = life, LifetimeVariation = 0.4f, GravityModifier = gravity,
            ConeAngle = 70f, StartSpeed = 7f, Drag = 1.2f,
        });
        ps.MaxParticles = max;
        return ps;
    }

    /// <summary>Shows one effect of that kind at a point, taking the oldest if all are busy.</summary>
    public void Spawn(EffectKind kind, Vector3 at, float size)
    {
        var pick = _pools[(int)kind].Take();
        if (pick == null) return;
        pick.Begin(at, size);
        Spawned++;
    }

    /// <summary>
    /// A whole blast of <paramref name="radius"/> metres: flash, fireball, smoke, sparks and debris
    /// thrown up, a scorch mark on the ground under it.
    /// </summary>
    public void Blast(Vector3 at, float radius, float groundY = float.NaN)
    {
        // The ground under the blast, if it is near enough to be burnt.
        bool burns = !float.IsNaN(groundY);
        float ground = groundY;
        if (!burns && PhysicsSystem.Of(World).Raycast(at + new Vector3(0, 0.1f, 0), -Vector3.UnitY, out var under, radius * 0.6f + 0.1f) && under.Normal.Y > 0.7f)
        {
            burns = true;
            ground = under.Point.Y;
        }
        if (!burns) ground = at.Y;
        // A blast on the ground is a ball sitting on it, not a dome sunk into it.
        var heart = burns ? new Vector3(at.X, MathF.Max(at.Y, ground + radius * 0.5f), at.Z) : at;
        Spawn(EffectKind.Flash, heart, radius * 1.6f);
        Spawn(EffectKind.Explosion, heart, radius * 1.5f);
        Spawn(EffectKind.Smoke, heart + new Vector3(0, radius * 0.5f, 0), radius * 1.1f);
        Spawn(EffectKind.Smoke, heart + new Vector3(radius * 0.35f, radius * 0.2f, 0), radius * 0.8f);
        Throw(_sparks, heart, Vector3.UnitY, (int)(20 + radius * 10), 6f + radius * 2.5f);
        Throw(_debris, heart, Vector3.UnitY, (int)(10 + radius * 6), 5f + radius * 2f);
        if (burns) Spawn(EffectKind.Scorch, new Vector3(at.X, ground, at.Z), radius * 1.3f);
        Blasted?.Invoke(at, radius);
    }

    /// <summary>Sparks thrown off a scrape or a hit, away from the surface along <paramref name="normal"/>.</summary>
    public void Sparks(Vector3 at, Vector3 normal, float strength)
    {
        Throw(_sparks, at, normal, (int)Math.Clamp(strength * 0.6f, 4f, 40f), 4f + MathF.Min(strength * 0.1f, 8f));
        if (strength > 35f) Throw(_debris, at, normal, (int)Math.Clamp(strength * 0.15f, 2f, 14f), 3f + strength * 0.05f);
    }

    /// <summary>Drops of blood flung up and out where a zombie is killed; they fall back within a second.</summary>
    public void BloodSpray(Vector3 at) => Throw(_gore, at, Vector3.UnitY, 24, 3.5f);

    /// <summary>A few glowing specks behind a flying missile.</summary>
    public void TrailFire(Vector3 at)
    {
        if (_fire == null) return;
        _fire.Transform.Position = at;
        _fire.Emit(2);
    }

    static void Throw(ParticleSystem? ps, Vector3 at, Vector3 normal, int count, float speed)
    {
        if (ps == null) return;
        if (normal.LengthSquared() < 1e-6f) normal = Vector3.UnitY;
        ps.Transform.Position = at;
        // The cone opens about the emitter's forward (-Z): point that along the normal.
        ps.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(normal), MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        ps.StartSpeed = speed;
        ps.Emit(count);
    }

    public int Spawned { get; private set; }
}

/// <summary>One puff, flash, blast or scorch: grows, rises a little, fades and switches itself off.</summary>
public sealed class EffectLife : Behaviour
{
    public EffectKind kind;
    public Material? material;
    public Color baseColor;
    public AudioSource? sound;
    float _size, _duration;
    public float Age { get; private set; }

    internal void Begin(Vector3 at, float size)
    {
        _size = kind == EffectKind.Explosion ? size * 0.5f : size; // the puff mesh is a unit ball
        Age = 0f;
        _duration = kind switch
        {
            EffectKind.Explosion => 0.55f, EffectKind.Smoke => 1.8f, EffectKind.Flash => 0.14f, EffectKind.Scorch => 30f, _ => 0.6f,
        };
        Transform.Position = at;
        Transform.LocalScale = kind == EffectKind.Scorch ? new Vector3(size * 2f, 1f, size * 2f) : new Vector3(size * 0.3f);
        if (kind == EffectKind.Scorch) Transform.LocalEulerAngles = new Vector3(0, (at.X * 37f + at.Z * 91f) % 360f, 0);
        if (material != null) material.Color = baseColor;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        Age += Time.DeltaTime;
        float t = Age / _duration;
        if (t >= 1f) { GameObject.SetActive(false); return; }
        switch (kind)
        {
            case EffectKind.Scorch:
                // Stays dark, fading only over its last quarter.
                if (material != null && t > 0.75f) material.Color = baseColor.WithAlpha(baseColor.A * (1f - t) * 4f);
                return;
            case EffectKind.Flash:
                Transform.LocalScale = new Vector3(_size * (0.6f + 1.4f * t));
                if (material != null) material.Color = baseColor.WithAlpha(baseColor.A * (1f - t));
                return;
            case EffectKind.Explosion:
                Transform.LocalScale = new Vector3(_size * (0.5f + 1.5f * MathF.Sqrt(t)));
                if (material != null)
                {
                    // Yellow-white heat cooling through orange to soot.
                    var c = t < 0.5f ? Color.Lerp(baseColor, new Color(1f, 0.45f, 0.1f, 1f), t * 2f)
                                     : Color.Lerp(new Color(1f, 0.45f, 0.1f, 1f), new Color(0.2f, 0.17f, 0.15f, 1f), (t - 0.5f) * 2f);
                    material.Color = c.WithAlpha(t < 0.6f ? 1f : (1f - t) / 0.4f);
                    material.EmissionColor = c * (1f - t);
                }
                return;
            default:
                Transform.LocalScale = new Vector3(_size * (0.5f + t * 1.5f));
                Transform.Position += new Vector3(0, (kind == EffectKind.Smoke ? 1.6f : 0.8f) * Time.DeltaTime, 0);
                if (material != null) material.Color = baseColor.WithAlpha(baseColor.A * (1f - t));
                return;
        }
    }
}
