using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// Puts its object (and the colliders on it and its children) under physics. A dynamic body writes
/// its transform after each step; a kinematic one follows its transform and pushes dynamic bodies.
/// A transform set by a behaviour on a dynamic body moves the body there (a teleport).
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1f;
    bool _kinematic;
    bool _useGravity = true;
    Vector3? _inertiaBox;
    /// <summary>The body in the simulation while this one is live.</summary>
    internal BodyEntry? Entry;
    /// <summary>The Jitter body made the first time, kept while switched off and taken up again.</summary>
    internal BodyEntry? Kept;

    public float Mass { get => _mass; set { if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be above 0."); _mass = value; Rebuild(); } }
    /// <summary>Linear drag: the velocity loses this fraction per second.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Entry?.Body is { } b) b.AffectedByGravity = value; } }
    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool ContinuousCollision { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }
    /// <summary>
    /// When set, inertia is that of a solid box of this size about the body's origin, which is then its
    /// centre of mass; otherwise the colliders' bounds give it.
    /// </summary>
    public Vector3? InertiaBox { get => _inertiaBox; set { _inertiaBox = value; Rebuild(); } }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            PhysicsSystem.Of(World).KinematicChanged(this);
        }
    }

    public Vector3 Velocity
    {
        get => Entry?.Body is { } b ? PhysicsSystem.ToV(b.Velocity) : Vector3.Zero;
        set { if (Entry?.Body is { } b && !_kinematic) { b.Velocity = PhysicsSystem.ToJ(value); b.SetActivationState(true); } }
    }

    public Vector3 AngularVelocity
    {
        get => Entry?.Body is { } b ? PhysicsSystem.ToV(b.AngularVelocity) : Vector3.Zero;
        set { if (Entry?.Body is { } b && !_kinematic) { b.AngularVelocity = PhysicsSystem.ToJ(value); b.SetActivationState(true); } }
    }

    /// <summary>World position of the body as the physics sees it.</summary>
    public Vector3 Position => Posed()?.Body is { } b ? PhysicsSystem.ToV(b.Position) : Transform.Position;
    public Quaternion Rotation => Posed()?.Body is { } b ? PhysicsSystem.ToQ(b.Orientation) : Transform.Rotation;

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    public bool IsSleeping => Entry?.Body is { } b && !b.IsActive;
    public void WakeUp() => Entry?.Body?.SetActivationState(true);
    public void Sleep() => Entry?.Body?.SetActivationState(false);

    /// <summary>Forces act over one fixed step; impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Live();
        if (b == null) return;
        var dv = mode switch
        {
            ForceMode.Force => force * (World.Time.FixedDeltaTime / _mass),
            ForceMode.Acceleration => force * World.Time.FixedDeltaTime,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        b.Velocity = PhysicsSystem.ToJ(PhysicsSystem.ToV(b.Velocity) + dv);
        b.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var b = Live();
        if (b == null) return;
        var impulse = mode switch
        {
            ForceMode.Force => force * World.Time.FixedDeltaTime,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * World.Time.FixedDeltaTime * _mass,
            _ => force * _mass,
        };
        var j = PhysicsSystem.ToJ(impulse); var p = PhysicsSystem.ToJ(worldPoint);
        b.ApplyImpulse(j, p, true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Live();
        if (b == null) return;
        var angularImpulse = mode == ForceMode.Force ? torque * World.Time.FixedDeltaTime : torque;
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange)
        {
            b.AngularVelocity = PhysicsSystem.ToJ(PhysicsSystem.ToV(b.AngularVelocity) + (mode == ForceMode.Acceleration ? torque * World.Time.FixedDeltaTime : torque));
        }
        else
        {
            var inv = b.Data.InverseInertiaWorld;
            var ai = PhysicsSystem.ToJ(angularImpulse);
            b.AngularVelocity = PhysicsSystem.ToJ(PhysicsSystem.ToV(b.AngularVelocity) + PhysicsSystem.ToV(Jitter2.LinearMath.JVector.Transform(ai, inv)));
        }
        b.SetActivationState(true);
    }

    /// <summary>Moves the body at once, velocity kept (for a kinematic body: where it will be after the step).</summary>
    public void MovePosition(Vector3 position) { Transform.Position = position; }

    Jitter2.Dynamics.RigidBody? Live()
    {
        if (_kinematic || IsDestroyed) return null;
        PhysicsSystem.Of(World).Sync();
        return Posed()?.Body;
    }

    /// <summary>The entry, a dynamic body first moved to where its transform was set since the last step.</summary>
    BodyEntry? Posed()
    {
        var e = Entry;
        if (e != null && !_kinematic && e.Body.IsValid) PhysicsSystem.TakeTransform(e);
        return e;
    }

    void Rebuild() { if (Entry != null) PhysicsSystem.Of(World).MarkBodyDirty(this); }

    internal override void OnAttached() => PhysicsSystem.Of(World).Register(this);
    internal override void OnActiveChanged(bool active) => PhysicsSystem.Of(World).MarkBodyDirty(this);
    internal override void OnRemoved() => PhysicsSystem.Of(World).Unregister(this);
}
