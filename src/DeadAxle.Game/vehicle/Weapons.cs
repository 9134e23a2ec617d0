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

    protected override void Start()
    {
        var mesh = kind == ProjectileKind.Missile ? WeaponMeshes.Missile : WeaponMeshes.MortarShell;
        var mat = ContentMaterials.Standard;
        for (int i = 0; i < poolSize; i++)
        {
            var go = World.CreateObject(kind == ProjectileKind.Missile ? "Missile" : "MortarShell");
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
            var p = go.AddComponent<Projectile>();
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
    Launcher? _from;
    Vector3 _velocity;
    RigidBody? _owner;
    float _age;
    readonly List<Collider> _near = new();
    readonly HashSet<object> _hurt = new();

    public Vector3 Velocity => _velocity;

    internal void Launch(Launcher from, Vector3 position, Vector3 velocity, RigidBody? owner)
    {
        _from = from; _velocity = velocity; _owner = owner; _age = 0f;
        Transform.SetPositionAndRotation(position, Rotation.LookRotation(velocity, Vector3.UnitY));
        GameObject.SetActive(true);
    }

    protected override void FixedUpdate()
    {
        if (_from == null) return;
        float dt = Time.DeltaTime;
        bool shell = _from.kind == ProjectileKind.MortarShell;
        if (shell) _velocity += new Vector3(0, -9.81f, 0) * dt;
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
        else if (!shell && (World.Time.FrameCount & 1) == 0) EffectPool.Current?.Spawn(EffectKind.Trail, pos, 0.35f);
    }

    void Explode(Vector3 at, Collider? direct)
    {
        var from = _from!;
        _hurt.Clear();
        if (direct != null) Hurt(direct, from.damage);
        if (from.splashRadius > 0f)
        {
            PhysicsSystem.Of(World).OverlapSphere(at, from.splashRadius, _near, Layers.AllLayers, includeTriggers: false);
            foreach (var c in _near)
            {
                if (_owner != null && c.AttachedRigidBody == _owner) continue;
                float d = Vector3.Distance(at, c.Bounds.Center);
                float falloff = 1f - 0.6f * Mathf.Clamp01(d / from.splashRadius);
                Hurt(c, (int)MathF.Round(from.damage * falloff));
                var rb = c.AttachedRigidBody;
                if (rb != null && !rb.IsKinematic && rb != _owner)
                    rb.AddForceAtPosition(Vector3.Normalize(c.Bounds.Center - at + new Vector3(0, 0.5f, 0)) * (rb.Mass * 6f * falloff), at, ForceMode.Impulse);
            }
        }
        EffectPool.Current?.Spawn(EffectKind.Explosion, at, from.kind == ProjectileKind.MortarShell ? 2.2f : 1.1f);
        GameObject.SetActive(false);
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
