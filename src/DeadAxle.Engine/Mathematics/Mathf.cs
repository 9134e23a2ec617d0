/*
 * Stateless float and rotation maths, so calls may come in any order. The scalar helpers build on
 * one another: wrapping ends in a clamp, and ping-pong and angle differences rest on wrapping, so
 * a change to a lower one reaches those above it. The rotation helpers convert between degrees,
 * directions and quaternions, taking their unit factors from the scalar ones.
 */
using System.Numerics;

namespace DeadAxle.Engine.Mathematics;

/// <summary>Small float helpers the game and engine share.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor rounds down, so negatives wrap upwards: -30 over 360 gives 330. The clamp catches
    /// rounding that strays past either end.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }

    /// <summary>Smallest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        // More than half a turn is shorter the other way: 10 to 350 is 340, returned as -20.
        return d > 180f ? d - 360f : d;
    }
}

/// <summary>Rotation helpers in degrees: yaw about Y, pitch about X, roll about Z (applied roll, pitch, yaw).</summary>
public static class Rotation
{
    public static Quaternion Euler(float pitchDeg, float yawDeg, float rollDeg)
        => Quaternion.CreateFromYawPitchRoll(yawDeg * Mathf.Deg2Rad, pitchDeg * Mathf.Deg2Rad, rollDeg * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 deg) => Euler(deg.X, deg.Y, deg.Z);

    /// <summary>Inverse of <see cref="Euler(float,float,float)"/>; angles in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Matrix form of yaw*pitch*roll, solved for the three angles.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can carry the sine past 1, where Asin gives NaN, so pitch is pinned to 90
        // degrees with the sine's sign.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
    }

    /// <summary>
    /// The remainder keeps its sign, so -90 needs a full turn added to become 270.
    /// </summary>
    static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    /// <summary>A rotation whose forward (-Z) looks along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(f, up);
        // A forward parallel to up leaves a zero cross product that cannot be normalized, so Z
        // replaces up.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(f, Vector3.UnitZ);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(r, f);
        // System.Numerics multiplies row vectors, so the rows are where X, Y and Z land; negating
        // f in the third sends -Z to forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, -f.X, -f.Y, -f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
