using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Game.Vehicle;

/// <summary>
/// How the car meets a wall, a wreck or a building: a glancing hit turns it along the obstacle and
/// keeps most of its speed; a square hit bounces it back a little so it is never glued nose-first.
/// Every hit hard enough to feel is told to <see cref="Crashed"/> (the camera shake, the sparks).
/// </summary>
public sealed class CrashResponse : Behaviour, ICollisionEnterHandler
{
    /// <summary>Hits at a shallower angle to the surface than this glance off it, in degrees.</summary>
    public float glanceAngle = 50f;
    /// <summary>Share of the speed along the obstacle a glancing hit keeps.</summary>
    public float keepSpeed = 0.85f;
    /// <summary>Seconds a glancing hit takes to turn the nose along the obstacle.</summary>
    public float alignSeconds = 0.25f;
    public float feltKmh = 10f;
    /// <summary>Fastest yaw a glancing hit gives, in radians a second.</summary>
    public float maxTurnRate = 2.2f;

    /// <summary>Where the car hit something, and how fast it went into it (km/h).</summary>
    public event Action<Vector3, float>? Crashed;

    public void OnCollisionEnter(Collision collision)
    {
        var rb = GetComponent<RigidBody>();
        if (rb == null || collision.Collider.IsTrigger) return;
        var other = collision.RigidBody;
        // Something light gives way by itself; only what the car cannot move steers it.
        bool immovable = other == null || other.IsKinematic || other.Mass > rb.Mass * 0.5f;
        var n = collision.Contact.Normal;
        if (MathF.Abs(n.Y) > 0.7f) return; // the ground or a ramp
        n.Y = 0f;
        if (n.LengthSquared() < 1e-4f) return;
        n = Vector3.Normalize(n);

        var velocity = other == null ? -collision.RelativeVelocity : rb.Velocity;
        float into = -Vector3.Dot(velocity, n);
        if (into * 3.6f >= feltKmh)
        {
            EffectPool.Current?.Sparks(collision.Contact.Point, n + Vector3.UnitY * 0.5f, into * 3.6f);
            Crashed?.Invoke(collision.Contact.Point, into * 3.6f);
        }
        if (!immovable || into <= 0.5f) return;

        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flat.Length();
        float angle = MathF.Asin(Mathf.Clamp01(into / MathF.Max(speed, 1e-3f))) * Mathf.Rad2Deg;
        var along = flat + n * into;
        if (angle < glanceAngle && along.LengthSquared() > 1f)
        {
            // Slide along the obstacle, just off its face, nose turning to follow.
            rb.Velocity = along * keepSpeed + n * 0.5f + new Vector3(0, velocity.Y, 0);
            var fwd = Transform.Forward; fwd.Y = 0f;
            var way = Vector3.Normalize(along);
            if (Vector3.Dot(fwd, way) < 0f) way = -way; // reversing along it
            float turn = MathF.Atan2(Vector3.Cross(fwd, way).Y, Vector3.Dot(fwd, way));
            var w = rb.AngularVelocity;
            // Gently enough that a tall car is not rolled over by its own turn.
            rb.AngularVelocity = new Vector3(w.X, Mathf.Clamp(turn / alignSeconds, -maxTurnRate, maxTurnRate), w.Z);
        }
        else
        {
            // Square on: a small bounce back, so the wheels can pivot the car free.
            rb.Velocity = n * MathF.Min(into * 0.2f, 2.5f) + new Vector3(0, velocity.Y, 0);
        }
    }
}
