using System.Numerics;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// The props of an area that move (colliders on rigid bodies), as upright boxes in the ground plane
/// where they are this frame; agents are pushed out of them, so a barrel knocked into the street is
/// stepped round and one knocked away leaves no hole in the grid.
/// </summary>
sealed class MovableObstacles
{
    struct Box { public float Cx, Cz, Ax, Az, Hx, Hz, Low, High, Reach; public bool Live; }

    readonly List<Collider> _colliders;
    Box[] _boxes = Array.Empty<Box>();
    int _frame = -1;

    public MovableObstacles(List<Collider> colliders) { _colliders = colliders; }

    public int Count => _colliders.Count;

    /// <summary>Reads the props' poses once a frame.</summary>
    public void Refresh(int frame)
    {
        if (_frame == frame) return;
        _frame = frame;
        if (_boxes.Length != _colliders.Count) _boxes = new Box[_colliders.Count];
        for (int i = 0; i < _colliders.Count; i++) _boxes[i] = Measure(_colliders[i]);
    }

    /// <summary>Moves a point of an agent (radius, standing height) out of any prop it would stand in.</summary>
    public Vector3 PushOut(Vector3 p, float radius, float height)
    {
        for (int i = 0; i < _boxes.Length; i++)
        {
            ref readonly var b = ref _boxes[i];
            if (!b.Live || p.Y + height < b.Low || p.Y + 0.2f > b.High) continue;
            float dx = p.X - b.Cx, dz = p.Z - b.Cz, reach = b.Reach + radius * 1.4143f; // round the grown box's corners
            if (dx * dx + dz * dz >= reach * reach) continue;
            float u = dx * b.Ax + dz * b.Az, v = -dx * b.Az + dz * b.Ax;
            float pu = b.Hx + radius - MathF.Abs(u), pv = b.Hz + radius - MathF.Abs(v);
            if (pu <= 0f || pv <= 0f) continue;
            if (pu < pv) u += u >= 0f ? pu : -pu; else v += v >= 0f ? pv : -pv;
            p.X = b.Cx + u * b.Ax - v * b.Az;
            p.Z = b.Cz + u * b.Az + v * b.Ax;
        }
        return p;
    }

    /// <summary>
    /// A sideways steer (up to unit length) away from the first prop the agent would walk into within
    /// <paramref name="lookAhead"/> metres along <paramref name="dir"/> (a unit direction in the ground plane).
    /// </summary>
    public Vector3 Avoid(Vector3 p, Vector3 dir, float lookAhead, float radius, float height)
    {
        float best = 1f, side = 0f;
        for (int i = 0; i < _boxes.Length; i++)
        {
            ref readonly var b = ref _boxes[i];
            if (!b.Live || p.Y + height < b.Low || p.Y + 0.2f > b.High) continue;
            float dx = p.X - b.Cx, dz = p.Z - b.Cz, reach = b.Reach + radius * 1.4143f + lookAhead;
            if (dx * dx + dz * dz >= reach * reach) continue;
            // The walk ahead as a segment in the box's frame, against the box grown by the radius.
            float u = dx * b.Ax + dz * b.Az, v = -dx * b.Az + dz * b.Ax;
            float du = (dir.X * b.Ax + dir.Z * b.Az) * lookAhead, dv = (-dir.X * b.Az + dir.Z * b.Ax) * lookAhead;
            float t0 = 0f, t1 = 1f;
            if (!Clip(u, du, b.Hx + radius, ref t0, ref t1) || !Clip(v, dv, b.Hz + radius, ref t0, ref t1) || t0 >= best) continue;
            best = t0;
            // Pass on the side away from the prop's middle; dead ahead, pass on the left.
            float cross = dir.X * -dz - dir.Z * -dx;
            side = cross > 0f ? -1f : 1f;
        }
        if (side == 0f) return Vector3.Zero;
        float k = 1f - best;
        return new Vector3(-dir.Z, 0f, dir.X) * (side * MathF.Max(k, 0.35f));
    }

    static bool Clip(float o, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f) return MathF.Abs(o) < half;
        float a = (-half - o) / d, b = (half - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    static Box Measure(Collider c)
    {
        if (!c.IsLive || c.IsTrigger) return default;
        var t = c.Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        Vector3 half;
        switch (c)
        {
            case BoxCollider b: half = Vector3.Abs(b.Size * scale) * 0.5f; break;
            case SphereCollider s:
            {
                var a = Vector3.Abs(scale);
                half = new Vector3(s.Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
                break;
            }
            case CapsuleCollider k:
            {
                var a = Vector3.Abs(scale);
                float along = k.Direction == 0 ? a.X : k.Direction == 1 ? a.Y : a.Z;
                float across = k.Direction == 0 ? MathF.Max(a.Y, a.Z) : k.Direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
                float r = k.Radius * across, h = MathF.Max(k.Height * along, 2f * r) * 0.5f;
                half = k.Direction == 0 ? new Vector3(h, r, r) : k.Direction == 1 ? new Vector3(r, h, r) : new Vector3(r, r, h);
                break;
            }
            default: return default;
        }
        var center = t.Position + Vector3.Transform(c.Center * scale, rot);
        Vector3 x = Vector3.Transform(Vector3.UnitX, rot) * half.X, y = Vector3.Transform(Vector3.UnitY, rot) * half.Y, z = Vector3.Transform(Vector3.UnitZ, rot) * half.Z;
        // The heading of the box in the ground plane; a box tipped on end takes its next axis.
        var flat = new Vector2(x.X, x.Z);
        if (flat.LengthSquared() < 1e-6f) flat = new Vector2(z.Z, -z.X);
        if (flat.LengthSquared() < 1e-6f) flat = Vector2.UnitX;
        flat = Vector2.Normalize(flat);
        float Along(Vector3 e, float ax, float az) => MathF.Abs(e.X * ax + e.Z * az);
        float hx = Along(x, flat.X, flat.Y) + Along(y, flat.X, flat.Y) + Along(z, flat.X, flat.Y);
        float hz = Along(x, -flat.Y, flat.X) + Along(y, -flat.Y, flat.X) + Along(z, -flat.Y, flat.X);
        float hy = MathF.Abs(x.Y) + MathF.Abs(y.Y) + MathF.Abs(z.Y);
        return new Box
        {
            Cx = center.X, Cz = center.Z, Ax = flat.X, Az = flat.Y, Hx = hx, Hz = hz,
            Low = center.Y - hy, High = center.Y + hy, Reach = MathF.Sqrt(hx * hx + hz * hz), Live = true,
        };
    }
}
