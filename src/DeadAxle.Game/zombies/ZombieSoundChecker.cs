using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Zombies;

/// <summary>Keeps the living zombies inside its trigger volume.</summary>
public sealed class ZombieSoundChecker : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>The radius of the volume the gameplay scene keeps round the car: zombies near enough to chase it (their range is 10 m) are in it.</summary>
    public const float Reach = 12f;

    public readonly List<GameObject> zombieList = new();

    public void OnTriggerEnter(Collider other)
    {
        var zombie = Living(other);
        if (zombie != null && !zombieList.Contains(zombie)) zombieList.Add(zombie);
    }

    public void OnTriggerExit(Collider other)
    {
        var zombie = Living(other);
        if (zombie != null) zombieList.Remove(zombie);
    }

    protected override void Update()
    {
        // A zombie that dies inside leaves no exit behind it.
        for (int i = zombieList.Count - 1; i >= 0; i--)
            if (!zombieList[i].ActiveInHierarchy) zombieList.RemoveAt(i);
    }

    static GameObject? Living(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Enemy)) return null;
        var handler = other.GetComponentInParent<ZombieHandler>();
        return handler == null || handler.isDead ? null : other.GameObject;
    }
}

/// <summary>
/// Keeps its object on the car in every fixed step. Its own weightless body carries the volume: the
/// zombies' bodies are kinematic and meet only a moving body's volume, and a volume on the car's own
/// body would tell the car's run-over sensor of every zombie in it.
/// </summary>
public sealed class StayOnCar : Behaviour
{
    RigidBody? _body;

    protected override void Awake()
    {
        _body = GetComponent<RigidBody>();
        if (_body != null) _body.UseGravity = false;
    }

    protected override void FixedUpdate()
    {
        var car = Game_Controller.Static?.player;
        if (car == null || !car.ActiveInHierarchy) return;
        Transform.Position = car.Transform.Position;
        if (_body != null) _body.Velocity = System.Numerics.Vector3.Zero;
    }
}
