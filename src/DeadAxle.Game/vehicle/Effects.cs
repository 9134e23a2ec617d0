using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Vehicle;

public enum EffectKind { Smoke, Trail, Explosion }

/// <summary>
/// The gameplay scene's puffs and blasts, made once and reused: smoke at the muzzles, missile
/// trails and explosions (with their sound). Nothing is made while playing.
/// </summary>
public sealed class EffectPool : Behaviour
{
    public static EffectPool? Current { get => GameContext.Running.Effects; set => GameContext.Running.Effects = value; }

    public int smokeCount = 24, trailCount = 40, explosionCount = 8;
    public AudioClip? explosionClip;

    // A busy pool cuts its oldest puff short rather than skip the new one.
    readonly Pool<EffectLife>[] _pools =
    {
        new(WhenPoolFull.ReuseOldest, static e => e.Age), new(WhenPoolFull.ReuseOldest, static e => e.Age), new(WhenPoolFull.ReuseOldest, static e => e.Age),
    };

    protected override void Awake()
    {
        Current = this;
        Make(EffectKind.Smoke, smokeCount, MeshKit.Sphere(0.5f, new Color(0.55f, 0.55f, 0.55f), 1), new Color(0.7f, 0.7f, 0.7f, 0.7f));
        Make(EffectKind.Trail, trailCount, MeshKit.Sphere(0.5f, new Color(0.8f, 0.8f, 0.8f), 0), new Color(0.9f, 0.9f, 0.9f, 0.5f));
        Make(EffectKind.Explosion, explosionCount, WeaponMeshes.ExplosionPuff, new Color(1f, 1f, 1f, 0.95f));
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }

    void Make(EffectKind kind, int count, Mesh mesh, Color tint)
    {
        for (int i = 0; i < count; i++)
        {
            var go = World.CreateObject(kind.ToString(), Transform);
            var mat = new Material(kind.ToString(), tint) { Transparent = true, Unlit = kind == EffectKind.Explosion };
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

    /// <summary>Shows one effect of that kind at a point, taking the oldest if all are busy.</summary>
    public void Spawn(EffectKind kind, Vector3 at, float size)
    {
        var pick = _pools[(int)kind].Take();
        if (pick == null) return;
        pick.Begin(at, size);
        Spawned++;
    }

    public int Spawned { get; private set; }
}

/// <summary>One puff or blast: grows, rises a little, fades and switches itself off.</summary>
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
        _duration = kind switch { EffectKind.Explosion => 0.7f, EffectKind.Smoke => 1.2f, _ => 0.6f };
        Transform.Position = at;
        Transform.LocalScale = new Vector3(size * 0.3f);
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        Age += Time.DeltaTime;
        float t = Age / _duration;
        if (t >= 1f) { GameObject.SetActive(false); return; }
        float grow = kind == EffectKind.Explosion ? 0.4f + 1.6f * MathF.Sqrt(t) : 0.5f + t * 1.5f;
        Transform.LocalScale = new Vector3(_size * grow);
        if (kind != EffectKind.Explosion) Transform.Position += new Vector3(0, 0.8f * Time.DeltaTime, 0);
        if (material != null)
        {
            var c = kind == EffectKind.Explosion ? Color.Lerp(baseColor, new Color(0.25f, 0.22f, 0.2f, baseColor.A), t) : baseColor;
            material.Color = c.WithAlpha(baseColor.A * (1f - t));
        }
    }
}
