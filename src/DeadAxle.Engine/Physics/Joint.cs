using System.Numerics;
using DeadAxle.Engine.Core;
using Jitter2.Dynamics.Constraints;

namespace DeadAxle.Engine.Physics;

/// <summary>An angle range in degrees, lowest first.</summary>
public readonly record struct AngleRange(float Min, float Max)
{
    public static AngleRange Symmetric(float degrees) => new(-degrees, degrees);

    internal void Check(string what, float lowest, float highest)
    {
        if (!float.IsFinite(Min) || !float.IsFinite(Max) || Min > Max || Min < lowest || Max > highest)
            throw new ArgumentOutOfRangeException(what, this, $"{what} must run from a lower to a higher angle within [{lowest}, {highest}] degrees.");
    }
}

public enum JointKind
{
    /// <summary>The anchor is shared; any rotation, unless cone and twist limits narrow it.</summary>
    BallSocket,
    /// <summary>The anchor is shared and the bodies turn only about the axis, within <see cref="Joint.Hinge"/>.</summary>
    Hinge,
}

/// <summary>
/// Ties this object's rigid body to <see cref="ConnectedBody"/> (or to the world when none) at
/// <see cref="Anchor"/>. The constraint is made once both bodies are in the simulation, from the pose
/// they have then (that pose is angle zero), and removed when either leaves it; it comes back with them.
/// Jointed bodies do not collide with each other unless <see cref="CollideConnected"/> is set.
/// Changing a property makes the constraint again from the pose of that moment.
/// </summary>
/// <example>A knee: <c>Kind = Hinge, Axis = Vector3.UnitX, Hinge = new(0, 140)</c>.
/// A shoulder: <c>Axis = Vector3.UnitY (along the upper arm), Cone = 80, Twist = AngleRange.Symmetric(45)</c>.</example>
public sealed class Joint : Component
{
    RigidBody? _connected;
    Vector3 _anchor, _axis = Vector3.UnitY;
    JointKind _kind;
    float? _cone;
    AngleRange? _twist, _hinge;
    bool _collideConnected;

    internal readonly List<Constraint> Constraints = new();
    internal BodyEntry? BuiltOwn, BuiltOther;
    internal bool Registered;
    internal bool Warned;

    /// <summary>The other body; none ties this one to the world at the anchor.</summary>
    public RigidBody? ConnectedBody { get => _connected; set { _connected = value; Changed(); } }
    /// <summary>The shared point, in this object's own space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }
    /// <summary>The hinge axis, or the axis cone and twist are measured about, in this object's own space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A joint's axis must be a finite, non-zero direction.");
            _axis = value; Changed();
        }
    }
    public JointKind Kind { get => _kind; set { _kind = value; Changed(); } }
    /// <summary>Ball-socket: the largest tilt of the axis away from where it started, in degrees; none for free.</summary>
    public float? Cone
    {
        get => _cone;
        set
        {
            if (value is { } v && !(v > 0f && v <= 180f)) throw new ArgumentOutOfRangeException(nameof(value), v, "A cone limit lies in (0, 180] degrees.");
            _cone = value; Changed();
        }
    }
    /// <summary>Ball-socket: the turn allowed about the axis, in degrees; none for free.</summary>
    public AngleRange? Twist { get => _twist; set { value?.Check(nameof(Twist), -180f, 180f); _twist = value; Changed(); } }
    /// <summary>Hinge: the turn allowed about the axis, in degrees; none for free.</summary>
    public AngleRange? Hinge { get => _hinge; set { value?.Check(nameof(Hinge), -180f, 180f); _hinge = value; Changed(); } }
    public bool CollideConnected { get => _collideConnected; set { _collideConnected = value; Changed(); } }

    /// <summary>In the simulation now: both bodies are there and the constraint ties them.</summary>
    public bool IsConnected => Constraints.Count > 0;

    /// <summary>The current angle of a hinge, or the tilt of a ball-socket's axis, in degrees (0 when not connected).</summary>
    public float Angle
    {
        get
        {
            foreach (var c in Constraints)
            {
                if (c is HingeAngle h) return (float)(h.Angle.Radian * 180.0 / Math.PI);
                if (c is ConeLimit cone) return (float)(cone.Angle.Radian * 180.0 / Math.PI);
            }
            return 0f;
        }
    }

    /// <summary>The current twist of a ball-socket with a twist limit, in degrees.</summary>
    public float TwistAngle
    {
        get
        {
            foreach (var c in Constraints) if (c is TwistAngle t) return (float)(t.Angle.Radian * 180.0 / Math.PI);
            return 0f;
        }
    }

    void Changed() { if (Registered) PhysicsSystem.Of(World).MarkJointDirty(this); }

    internal override void OnAttached() => PhysicsSystem.Of(World).Register(this);
    internal override void OnActiveChanged(bool active) => Changed();
    internal override void OnRemoved() => PhysicsSystem.Of(World).Unregister(this);
}
