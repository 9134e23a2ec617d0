using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Content;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Vehicle;

/// <summary>The car's weapons: its gun launchers and its mortar launchers, fired as a group.</summary>
public sealed class WeaponSet : Behaviour
{
    public List<Launcher?> guns = new();
    public List<Launcher?> mortars = new();

    public void FireGuns() => Fire(guns);
    public void FireMortars() => Fire(mortars);

    static void Fire(List<Launcher?> list)
    {
        if (list.Count == 0 || list[0] == null) return;
        foreach (var l in list) l?.Fire();
    }
}

public enum ProjectileKind { Missile, MortarShell }

/// <summary>The weapons' names, as the garage and the HUD both show them.</summary>
public static class WeaponNames
{
    public const string Missiles = "MISSILES";
    public const string Mortar = "MORTAR";
}

/// <summary>Something a blast shoves: told the push it takes (a velocity change, m/s) and where the blast was.</summary>
public interface IBlastPushable
{
    void Push(Vector3 velocityChange, Vector3 blastCentre);
}

/// <summary>
/// Fires one kind of projectile from its muzzle: only with ammunition left (or unlimited) and once
/// the fire interval has passed; each shot takes one round, flashes, smokes and sounds.
/// </summary>
public sealed class Launcher : Behaviour
{
    public ProjectileKind kind = ProjectileKind.Missile;
    public int ammo = 20;
    public bool unlimited;
    public float fireInterval = 0.35f;
    public float projectileSpeed = 70f;
    /// <summary>Angle above the muzzle's forward for a lobbed shell, in degrees.</summary>
    public float launchAngle = 0f;
    /// <summary>Times the world's gravity a lobbed shell falls by: a heavier pull and a faster shot keep the range and shorten the wait.</summary>
    public float gravityScale = 1f;
    public int damage = 40;
    public float splashRadius = 2.5f;
    public float lifetime = 3f;
    public Transform? muzzle;
    public GameObject? muzzleFlash;
    public AudioSource? fireSound;
    public AudioClip? explosionClip;
    public int poolSize = 6;

    // All rounds in the air: no shot until one lands.
    readonly Pool<Projectile> _pool = new(WhenPoolFull.Refuse);
    double _lastShot = double.NegativeInfinity;
    float _flashLeft;

    public int Shots { get; private set; }

    /// <summary>Drawn at full brightness, so a shot reads against any sky or street.</summary>
    static readonly Lazy<Material> Glow = new(() => new Material("ProjectileGlow", Color.White) { Unlit = true });
    static readonly Lazy<Material> MarkerMaterial = new(() => new Material("LandingMarker", new Color(1f, 0.2f, 0.1f, 0.8f)) { Unlit = true, Transparent = true });

    /// <summary>The shell drawn this many times its true size, so the chase camera shows it in the air.</summary>
    public const float ShellScale = 2.6f, MissileScale = 1.5f;

    protected override void Start()
    {
        bool shell = kind == ProjectileKind.MortarShell;
        var mesh = shell ? WeaponMeshes.MortarShell : WeaponMeshes.Missile;
        for (int i = 0; i < poolSize; i++)
        {
            var go = World.CreateObject(shell ? "MortarShell" : "Missile");
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = Glow.Value });
            go.Transform.LocalScale = new Vector3(shell ? ShellScale : MissileScale);
            var p = go.AddComponent<Projectile>();
            if (shell)
            {
                // Where the shell will come down, on the road ahead, while it is in the air.
                var marker = World.CreateObject("LandingMarker");
                marker.AddComponent(new MeshRenderer { Mesh = WeaponMeshes.LandingRing, Material = MarkerMaterial.Value });
                marker.SetActive(false);
                p.marker = marker;
            }
            go.SetActive(false);
            _pool.Add(p);
        }
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
    }

    /// <summary>One shot if allowed now; true when it fired.</summary>
    public bool Fire()
    {
        if (!unlimited && ammo < 1) return false;
        if (Time.GameTime - _lastShot + 1e-6 < fireInterval) return false;
        var free = _pool.Take();
        if (free == null) return false;
        _lastShot = Time.GameTime;
        ammo--;
        Shots++;

        var from = muzzle ?? Transform;
        var dir = from.Forward;
        if (launchAngle != 0f) dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(from.Right, launchAngle * Mathf.Deg2Rad));
        var owner = GetComponentInParent<RigidBody>();
        var carry = owner?.Velocity ?? Vector3.Zero;
        free.Launch(this, from.Position, Vector3.Normalize(dir) * projectileSpeed + carry, owner);

        if (muzzleFlash != null) { muzzleFlash.SetActive(true); _flashLeft = 0.07f; }
        fireSound?.Play();
        EffectPool.Current?.Spawn(EffectKind.Smoke, from.Position, kind == ProjectileKind.Missile ? 0.3f : 0.6f);
        return true;
    }

    protected override void Update()
    {
        if (_flashLeft > 0f)
        {
            _flashLeft -= Time.DeltaTime;
            if (_flashLeft <= 0f && muzzleFlash != null) muzzleFlash.SetActive(false);
        }
    }
}

/// <summary>
/// A missile flying straight or a shell under gravity. Each step it looks ahead along its path, so it
/// cannot pass through anything however fast it flies; what it meets takes the damage, and a shell's
/// blast hurts everything within its radius.
/// </summary>
public sealed class Projectile : Behaviour
{
    public GameObject? marker;
    Launcher? _from;
    Vector3 _velocity;
    RigidBody? _owner;
    float _age;
    readonly List<Collider> _near = new();
    readonly HashSet<object> _hurt = new();
    readonly HashSet<object> _pushed = new();

    public Vector3 Velocity => _velocity;

    internal void Launch(Launcher from, Vector3 position, Vector3 velocity, RigidBody? owner)
    {
        _from = from; _velocity = velocity; _owner = owner; _age = 0f;
        Transform.SetPositionAndRotation(position, Rotation.LookRotation(velocity, Vector3.UnitY));
        GameObject.SetActive(true);
        if (marker != null && from.kind == ProjectileKind.MortarShell && Landing(position, velocity, from.lifetime, out var at, out var normal))
        {
            marker.Transform.SetPositionAndRotation(at + normal * 0.05f, Tilt(normal));
            marker.SetActive(true);
        }
    }

    /// <summary>The turn that stands the up axis on a surface's normal.</summary>
    static Quaternion Tilt(Vector3 normal)
    {
        var axis = Vector3.Cross(Vector3.UnitY, normal);
        float s = axis.Length();
        if (s < 1e-4f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, Vector3.Dot(Vector3.UnitY, normal)));
    }

    /// <summary>Flies the shell's path ahead of time, step for step as it will fly, to where it lands.</summary>
    bool Landing(Vector3 pos, Vector3 vel, float lifetime, out Vector3 at, out Vector3 normal)
    {
        var physics = PhysicsSystem.Of(World);
        float dt = Time.FixedDeltaTime;
        for (float t = 0f; t < lifetime; t += dt)
        {
            vel += new Vector3(0, -9.81f * _from!.gravityScale, 0) * dt;
            var step = vel * dt;
            if (physics.Raycast(pos, step, out var hit, step.Length(), Layers.AllLayers, false, _owner))
            {
                at = hit.Point; normal = hit.Normal;
                return true;
            }
            pos += step;
        }
        at = pos; normal = Vector3.UnitY;
        return false;
    }

    protected override void OnDisable() { marker?.SetActive(false); }

    protected override void Update()
    {
        // The marker pulses so it catches the eye.
        if (marker != null && marker.ActiveSelf)
            marker.Transform.LocalScale = new Vector3(1f + 0.25f * MathF.Sin((float)Time.GameTime * 12f));
    }

    protected override void FixedUpdate()
    {
        if (_from == null) return;
        float dt = Time.DeltaTime;
        bool shell = _from.kind == ProjectileKind.MortarShell;
        if (shell) _velocity += new Vector3(0, -9.81f * _from.gravityScale, 0) * dt;
        var pos = Transform.Position;
        var step = _velocity * dt;
        float len = step.Length();
        if (len > 0f && PhysicsSystem.Of(World).Raycast(pos, step, out var hit, len, Layers.AllLayers, false, _owner))
        {
            Explode(hit.Point, hit.Collider);
            return;
        }
        Transform.SetPositionAndRotation(pos + step, Rotation.LookRotation(_velocity, Vector3.UnitY));
        _age += dt;
        if (_age >= _from.lifetime || pos.Y < -50f)
        {
            if (shell) Explode(pos, null); else GameObject.SetActive(false);
        }
        else
        {
            // A glowing, smoking trail: the shot's path reads even when the shot is small or high.
            EffectPool.Current?.TrailFire(pos);
            if ((World.Time.FrameCount & 1) == 0) EffectPool.Current?.Spawn(EffectKind.Trail, pos, shell ? 0.8f : 0.45f);
        }
    }

    void Explode(Vector3 at, Collider? direct)
    {
        var from = _from!;
        _hurt.Clear();
        _pushed.Clear();
        // What the blast reaches is taken before anything dies of it, so a zombie killed here still
        // takes its shove (its body flies), and the one hit square on is shoved too.
        if (from.splashRadius > 0f) PhysicsSystem.Of(World).OverlapSphere(at, from.splashRadius, _near, Layers.AllLayers, includeTriggers: false);
        else _near.Clear();
        if (direct != null) { Hurt(direct, from.damage); Push(direct, at, 1f); }
        if (from.splashRadius > 0f)
        {
            foreach (var c in _near)
            {
                if (_owner != null && c.AttachedRigidBody == _owner) continue;
                float d = Vector3.Distance(at, c.Bounds.Center);
                float falloff = 1f - 0.6f * Mathf.Clamp01(d / from.splashRadius);
                Hurt(c, (int)MathF.Round(from.damage * falloff));
                Push(c, at, falloff);
            }
        }
        EffectPool.Current?.Blast(at, from.kind == ProjectileKind.MortarShell ? 3.2f : 1.4f);
        GameObject.SetActive(false);
    }

    /// <summary>The blast's shove: loose bodies are thrown up and away, and anything that takes a push is told.</summary>
    void Push(Collider c, Vector3 at, float falloff)
    {
        var away = Vector3.Normalize(c.Bounds.Center - at + new Vector3(0, 0.5f, 0));
        float kick = _from!.kind == ProjectileKind.MortarShell ? 9f : 6f;
        var rb = c.AttachedRigidBody;
        if (rb != null && !rb.IsKinematic && rb != _owner && _pushed.Add(rb))
            rb.AddForceAtPosition(away * (rb.Mass * kick * falloff), at, ForceMode.Impulse);
        var pushable = c.GetComponentInParent<IBlastPushable>();
        if (pushable != null && _pushed.Add(pushable)) pushable.Push(away * (kick * falloff), at);
    }

    void Hurt(Collider c, int amount)
    {
        var dmg = c.GetComponentInParent<DamageHandler>();
        if (dmg != null && _owner != null && dmg.GameObject == _owner.GameObject) dmg = null;
        if (dmg != null && _hurt.Add(dmg)) dmg.ApplyDamage(amount);
        var target = c.GetComponentInParent<EnemyTarget>();
        if (target != null && _hurt.Add(target)) target.TakeDamage(amount);
    }
}
