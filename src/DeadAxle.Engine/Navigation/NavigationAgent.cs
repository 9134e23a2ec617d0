using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// Walks its object over the live <see cref="NavigationArea"/> towards a destination: speed,
/// acceleration and turning, a stopping distance, stop and resume, arrival. It keeps to walkable
/// cells (one that starts off them is put on the nearest), steers round other agents, and follows a
/// shared distance field when many agents head for the same place. Moved by the
/// <see cref="NavigationSystem"/> after the frame update.
/// </summary>
public sealed class NavigationAgent : Component
{
    float _speed = 3.5f, _acceleration = 8f, _angularSpeed = 360f, _stoppingDistance, _radius = 0.4f;

    /// <summary>Top speed, metres a second.</summary>
    public float Speed { get => _speed; set => _speed = Checked(value, nameof(Speed)); }
    /// <summary>How fast it gains or sheds speed, metres a second squared.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = Checked(value, nameof(Acceleration)); }
    /// <summary>Turning rate, degrees a second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = Checked(value, nameof(AngularSpeed)); }
    /// <summary>It stops this far from its destination.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Checked(value, nameof(StoppingDistance)); }
    /// <summary>Its size to other agents.</summary>
    public float Radius { get => _radius; set => _radius = Checked(value, nameof(Radius)); }
    /// <summary>Turns the object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    /// <summary>Stopped agents brake to a halt and keep their destination for <see cref="Resume"/>.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; internal set; }
    /// <summary>Distance still to walk along its route; infinity while it has none.</summary>
    public float RemainingDistance { get; internal set; } = float.PositiveInfinity;
    /// <summary>Complete, or Partial when the destination cannot be reached and it walks to the nearest point.</summary>
    public PathStatus PathStatus { get; internal set; } = PathStatus.Invalid;
    /// <summary>Within the stopping distance of its destination, or of the nearest point to it that can be reached.</summary>
    public bool HasArrived => HasDestination && RemainingDistance <= MathF.Max(_stoppingDistance, ArriveTolerance);
    /// <summary>A route is being waited for (the search budget of a frame is shared).</summary>
    public bool PathPending => HasDestination && NeedsPath && Mode != SteerMode.Field;

    public const float ArriveTolerance = 0.05f;

    public void SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) throw new ArgumentException($"Destination {target} is not a finite point.", nameof(target));
        if (HasDestination && Vector3.DistanceSquared(target, Destination) < 1e-8f) return;
        Destination = target;
        HasDestination = true;
        NeedsPath = true;
    }

    public void ResetPath() { HasDestination = false; NeedsPath = false; Corners.Clear(); RemainingDistance = float.PositiveInfinity; PathStatus = PathStatus.Invalid; }
    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Puts the agent at a point at once (a respawn), on the nearest walkable cell.</summary>
    public void Warp(Vector3 position) { Transform.Position = position; Velocity = Vector3.Zero; NeedsPath = HasDestination; Area = null; }

    // Working state of the system.
    internal enum SteerMode { None, Path, Field }
    internal SteerMode Mode;
    internal bool NeedsPath;
    internal readonly List<Vector3> Corners = new(32);
    internal int NextCorner;
    internal Vector3 PathGoal;
    internal double PathTime = double.NegativeInfinity;
    internal NavigationArea? Area;
    internal int FieldSlot = -1, FieldVersion, FieldCell = -1;
    internal Vector3 FieldCorner, FieldDestination;
    internal bool FieldDirect;
    /// <summary>A field found to lead it only to a wall's wrong side, not taken again until it is rebuilt.</summary>
    internal int RefusedSlot = -1, RefusedVersion;

    static float Checked(float v, string name)
        => v >= 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} must be a finite number, zero or more.");

    internal override void OnAttached() => NavigationSystem.Of(World).Register(this);
    internal override void OnRemoved() => NavigationSystem.Of(World).Unregister(this);
}
