using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Game.Gameplay;

/// <summary>A solid thing's place on the ground: centre, size along its own X and Z, and its yaw in degrees.</summary>
public readonly record struct Footprint(Vector2 Center, Vector2 Size, float Yaw);

/// <summary>
/// A map's own layout as its builder laid it: the paved streets (north-south ones by their X,
/// east-west ones by their Z, each running the length of the map) and the footprints of what stands
/// solid on it. The reset finds the road from it and the mini-map draws it.
/// </summary>
public sealed class MapPlan : Component
{
    public readonly List<float> northSouth = new(), eastWest = new();
    public readonly List<Footprint> solids = new();
    /// <summary>Half the map's width: the boundary wall's face.</summary>
    public float half = MapBuilder.Half;
    /// <summary>How far from the centre the streets run, each way.</summary>
    public float roadEnd = 95f;
}

/// <summary>
/// Where a car that cannot go on is put back: the nearest clear stretch of road, facing the longer
/// free run along it.
/// </summary>
public sealed class RoadReset
{
    const float Step = 5f, Reach = 60f;
    readonly List<Collider> _hits = new();

    public bool Find(MapPlan plan, PhysicsSystem physics, Vector3 from, RigidBody? ignore, out Vector3 at, out float yawDegrees)
    {
        at = from; yawDegrees = 0f;
        float best = float.MaxValue;
        bool found = false;
        float limit = plan.roadEnd - Step;
        // Each street offers the point on it nearest the car, then spots stepping away along it.
        for (int pass = 0; pass < 2; pass++)
        {
            var streets = pass == 0 ? plan.northSouth : plan.eastWest;
            foreach (float s in streets)
            {
                float along0 = Math.Clamp(pass == 0 ? from.Z : from.X, -limit, limit);
                for (int i = 0; i < 16; i++)
                {
                    float along = along0 + (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * Step;
                    if (MathF.Abs(along) > limit) continue;
                    var p = pass == 0 ? new Vector3(s, 0, along) : new Vector3(along, 0, s);
                    float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z));
                    if (d >= best) continue;
                    var dir = pass == 0 ? Vector3.UnitZ : Vector3.UnitX;
                    if (!Clear(physics, p, dir, ignore)) continue;
                    best = d; at = p; found = true;
                    // Face the longer free run along the street.
                    yawDegrees = Run(physics, p, dir, ignore) > Run(physics, p, -dir, ignore)
                        ? Yaw(dir) : Yaw(-dir);
                    break;
                }
            }
        }
        return found;
    }

    static float Yaw(Vector3 dir) => MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;

    /// <summary>Nothing solid where the car would stand, nose to tail along the street.</summary>
    bool Clear(PhysicsSystem physics, Vector3 p, Vector3 dir, RigidBody? ignore)
    {
        for (int k = -1; k <= 1; k++)
        {
            _hits.Clear();
            physics.OverlapSphere(p + dir * (2.2f * k) + new Vector3(0, 1.4f, 0), 1.3f, _hits, Layers.AllLayers, includeTriggers: false);
            foreach (var c in _hits) if (c.AttachedRigidBody == null || c.AttachedRigidBody != ignore) return false;
        }
        return true;
    }

    static float Run(PhysicsSystem physics, Vector3 p, Vector3 dir, RigidBody? ignore)
        => physics.Raycast(p + new Vector3(0, 0.8f, 0), dir, out var hit, Reach, Layers.AllLayers, false, ignore) ? hit.Distance : Reach;
}
