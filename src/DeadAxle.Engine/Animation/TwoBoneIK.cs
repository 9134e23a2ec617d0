using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Animation;

/// <summary>
/// Bends an upper-lower-end chain (shoulder, elbow, hand; hip, knee, foot) so the end reaches a
/// target, keeping the bone lengths and the plane the limb already bends in. A target out of reach
/// straightens the limb towards it.
/// </summary>
public static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, float weight)
    {
        if (!(weight > 0f)) return;
        var a = upper.Position; var b = lower.Position; var c = end.Position;
        if (weight < 1f) target = Vector3.Lerp(c, target, weight);
        float lenAB = Vector3.Distance(a, b), lenBC = Vector3.Distance(b, c);
        var toTarget = target - a;
        float dist = toTarget.Length();
        if (lenAB < 1e-5f || lenBC < 1e-5f || dist < 1e-5f) return;
        var dir = toTarget / dist;
        // Within what the two bones can span, a hair short of straight so the bend plane survives.
        float minD = MathF.Abs(lenAB - lenBC) + 1e-4f, maxD = (lenAB + lenBC) * 0.99999f;
        float d = Math.Clamp(dist, minD, maxD);

        // The bend direction: the current middle joint off the line to the target.
        var bend = (b - a) - dir * Vector3.Dot(b - a, dir);
        if (bend.LengthSquared() < 1e-10f)
        {
            bend = (c - a) - dir * Vector3.Dot(c - a, dir);
            if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(dir);
        }
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((lenAB * lenAB + d * d - lenBC * lenBC) / (2f * lenAB * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var knee = a + dir * (lenAB * cosA) + bend * (lenAB * sinA);

        upper.Rotation = Quaternion.Normalize(FromTo(b - a, knee - a) * upper.Rotation);
        var b2 = lower.Position; var c2 = end.Position;
        var reach = a + dir * d;
        lower.Rotation = Quaternion.Normalize(FromTo(c2 - b2, reach - b2) * lower.Rotation);
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        var f = from / lf; var t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Perpendicular(f), MathF.PI);
        var axis = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    static Vector3 Perpendicular(Vector3 v)
    {
        var p = Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(p);
    }
}
