using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Gameplay;

/// <summary>
/// The car's sensor: a zombie body it meets faster than 5 km/h is run over (the car takes the hit
/// unless shielded, the zombie dies), and any solid knock plays the car's hit sound.
/// </summary>
public sealed class PlayerChecker : Behaviour, ITriggerEnterHandler, ICollisionEnterHandler
{
    public const float RunOverAbove = 5f;

    VehicleController? car;

    protected override void Start() => car = GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Zombie)) return;
        var zombie = other.GameObject.GetComponentInParent<IZombieBody>();
        if (zombie == null || zombie.isDead || car == null || !(car.speed > RunOverAbove)) return;
        var sounds = SoundController.Static;
        var voice = zombie.gender == ZombieHandler.Male ? sounds?.maleHit : sounds?.femaleHit;
        if (voice != null && !voice.IsPlaying) voice.Play();
        var zombieDamage = other.GameObject.GetComponentInParent<DamageHandler>();
        if (!GameManager.Instance.Shielded && zombieDamage != null) car.GetComponent<DamageHandler>()?.ApplyDamage(zombieDamage.damageToCar);
        if (GameManager.Instance.isVibrate) World.Devices.Haptics.Pulse(HapticPulse.Heavy);
        zombieDamage?.Die();
        BloodHandler.Instance?.PlayBlood();
    }

    public void OnCollisionEnter(Collision collision)
    {
        var hit = SoundController.Static?.carHit;
        if (hit != null && !hit.IsPlaying) hit.Play();
    }
}

/// <summary>Something the forward ray can knock down: it plays its death and stops being hit.</summary>
public interface IKnockDown
{
    void KnockDown();
}

/// <summary>A short ray ahead of the car: whatever "Enemy" it points at is knocked down, not counted.</summary>
public sealed class CarRayCaster : Behaviour
{
    public float Range = 2f;
    RigidBody? _own;

    protected override void Start() => _own = GetComponentInParent<RigidBody>();

    protected override void Update()
    {
        if (!PhysicsSystem.Of(World).Raycast(Transform.Position, Transform.Forward, out var hit, Range, Layers.AllLayers & ~(1 << Layers.IgnoreRaycast), false, _own)) return;
        var target = hit.GameObject;
        if (!target.CompareTag(Tags.Enemy)) return;
        target.GetComponent<IKnockDown>()?.KnockDown();
        var box = target.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }
}
