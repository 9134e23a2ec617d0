using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Physics;

/// <summary>Told when another collider starts to overlap a trigger volume on this object or its body.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
/// <summary>Told when that overlap ends.</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }
/// <summary>Told when a solid collider of this object or its body first touches another.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
/// <summary>Told when two solid colliders stop touching.</summary>
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }

/// <summary>A touching point: where, and the surface normal pointing towards the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a receiver learns of a collision: the other side and how hard they met. The physics refills
/// one notice for every delivery, so it holds only during the call: copy what must be kept.
/// </summary>
public sealed class Collision
{
    internal Collision() { }

    internal Collision Set(Collider own, Collider other, Vector3 relativeVelocity, ContactPoint contact)
    {
        OwnCollider = own;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contact = contact;
        return this;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider OwnCollider { get; private set; } = null!;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other's velocity relative to the receiver at first touch.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    public ContactPoint Contact { get; private set; }
}

/// <summary>The nearest thing a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}
