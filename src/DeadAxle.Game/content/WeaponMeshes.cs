/*
 * Builds the meshes for weapons, projectiles, effects, pickups and a practice target out of simple
 * solids. Each property reads a Lazy field whose factory fills a MeshBuilder and finishes with
 * ToMesh, so a mesh is built on first read and the same instance is shared from then on. The pod
 * and mortar dimensions feed both the geometry and the public values that describe muzzle and
 * mount positions, so the two move together when a constant changes. Parts that lie on a surface
 * are offset by a few millimetres or more, because coplanar faces would flicker.
 */
using System.Numerics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// Guns, projectiles, effects and pickups. Each points along -Z where it has a direction and is
/// centred on its origin unless said otherwise; built once, shared.
/// </summary>
public static class WeaponMeshes
{
    /// <summary>Length of a missile pod along Z; its muzzle is at -PodLength/2.</summary>
    public const float PodLength = 0.8f;
    /// <summary>How far the pod's centre sits above the surface it is bolted to.</summary>
    public const float PodMountHeight = 0.3f;
    /// <summary>Barrel elevation of the mortar, degrees.</summary>
    public const float MortarElevation = 50f;

    /// <summary>
    /// The barrel tilts about this point, and the trunnion pin, the barrel and MortarMouth are all
    /// placed from it.
    /// </summary>
    static readonly Vector3 MortarPivot = new(0, 0.38f, 0.05f);
    const float MortarBarrel = 0.9f;

    /// <summary>
    /// Unit vector, about (0, 0.766, -0.643) at 50 degrees. MortarMouth follows it for 0.92 from
    /// the pivot, ending near y = 1.08, z = -0.54, just beyond the barrel's end. MortarAim turns by
    /// the same angle about X, so the two must keep using one elevation.
    /// </summary>
    static Vector3 MortarDirection => new(0, MathF.Sin(MortarElevation * MathF.PI / 180f), -MathF.Cos(MortarElevation * MathF.PI / 180f));
    /// <summary>The barrel mouth in the mortar's space.</summary>
    public static Vector3 MortarMouth => MortarPivot + MortarDirection * (MortarBarrel + 0.02f);
    /// <summary>Turns -Z onto the barrel's direction.</summary>
    public static Quaternion MortarAim => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MortarElevation * MathF.PI / 180f);

    static readonly Color Gunmetal = Color.Hex("#4a4f55");
    static readonly Color DarkMetal = Color.Hex("#2c2f33");
    static readonly Color Bore = Color.Hex("#0c0c0e");
    static readonly Color Olive = Color.Hex("#5b6b3a");
    static readonly Color WarnYellow = Color.Hex("#f0c419");

    static readonly Lazy<Mesh> _pod = new(() =>
    {
        var b = new MeshBuilder();
        b.BevelBox(Vector3.Zero, new Vector3(0.34f, 0.3f, PodLength), 0.04f, Olive, Color.Hex("#687a44"));
        b.Box(new Vector3(0, -PodMountHeight * 0.5f - 0.08f, 0.05f), new Vector3(0.12f, PodMountHeight - 0.14f, 0.3f), DarkMetal);
        // The plate is 0.03 thick and centred 0.015 above -PodMountHeight, which puts its
        // underside exactly at the mounting surface.
        b.Box(new Vector3(0, -PodMountHeight + 0.015f, 0.05f), new Vector3(0.3f, 0.03f, 0.4f), DarkMetal);
        for (int i = 0; i < 4; i++)
        {
            // Bit patterns of i pick the corner: 0 is low left, 1 low right, 2 high left, 3 high
            // right. The tubes start 0.02 inside the body and stick out 0.04 past its front face.
            float x = (i % 2 == 0 ? -1 : 1) * 0.08f, y = (i < 2 ? -1 : 1) * 0.07f;
            b.Cylinder(new Vector3(x, y, -PodLength * 0.5f + 0.02f), new Vector3(x, y, -PodLength * 0.5f - 0.04f), 0.055f, 0.055f, 8, Gunmetal, Gunmetal, Bore);
        }
        // Spans y = 0.149 to 0.155 across the body's top at 0.15, so the stripe is sunk slightly
        // and still shows.
        b.Box(new Vector3(0, 0.152f, 0.15f), new Vector3(0.2f, 0.006f, 0.06f), WarnYellow);
        return b.ToMesh("MissilePod");
    });

    static readonly Lazy<Mesh> _mortar = new(() =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.7f, 0.06f, 0.7f), DarkMetal);
        b.Cylinder(new Vector3(0, 0.06f, 0), new Vector3(0, 0.2f, 0), 0.27f, 10, Gunmetal);
        // One cheek on each side. The inner faces sit at x = 0.125, which clears the barrel's
        // radius of 0.1.
        for (int s = -1; s <= 1; s += 2)
            b.Box(new Vector3(s * 0.15f, 0.32f, 0.05f), new Vector3(0.05f, 0.26f, 0.2f), Olive);
        var dir = MortarDirection;
        // Starts 0.12 behind the pivot so that the breech extends below the pin.
        b.Cylinder(MortarPivot - dir * 0.12f, MortarPivot + dir * MortarBarrel, 0.1f, 10, Olive, DarkMetal);
        // A thicker collar over the last 0.1 of the barrel; the final colour darkens the end cap
        // so that it looks hollow.
        b.Cylinder(MortarPivot + dir * (MortarBarrel - 0.1f), MortarPivot + dir * MortarBarrel, 0.125f, 0.125f, 10, Gunmetal, Gunmetal, Bore);
        b.Cylinder(new Vector3(-0.13f, MortarPivot.Y, MortarPivot.Z), new Vector3(0.13f, MortarPivot.Y, MortarPivot.Z), 0.05f, 6, DarkMetal);
        return b.ToMesh("Mortar");
    });

    static readonly Lazy<Mesh> _missile = new(() =>
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 0, 0.3f), new Vector3(0, 0, -0.2f), 0.055f, 8, Color.Hex("#d8d8d0"));
        b.Cone(new Vector3(0, 0, -0.2f), new Vector3(0, 0, -0.34f), 0.055f, 8, Color.Hex("#c8302a"));
        // One fin is modelled above the body and repeated by quarter turns about Z.
        for (int k = 0; k < 4; k++)
            b.With(Matrix4x4.CreateRotationZ(k * MathF.PI / 2f), m =>
                m.Wedge(new Vector3(0, 0.09f, 0.24f), new Vector3(0.012f, 0.08f, 0.12f), DarkMetal));
        b.Cylinder(new Vector3(0, 0, 0.3f), new Vector3(0, 0, 0.33f), 0.04f, 8, Bore);
        return b.ToMesh("Missile");
    });

    static readonly Lazy<Mesh> _shell = new(() =>
    {
        var b = new MeshBuilder();
        b.Sphere(new Vector3(0, 0, -0.05f), new Vector3(0.09f, 0.09f, 0.14f), 4, 8, Olive);
        b.Cylinder(new Vector3(0, 0, 0.05f), new Vector3(0, 0, 0.2f), 0.06f, 0.03f, 8, DarkMetal, null, DarkMetal);
        // The fin begins 0.025 from the axis, inside the tail's narrowest radius of 0.03, so no
        // gap opens as the tail tapers.
        for (int k = 0; k < 4; k++)
            b.With(Matrix4x4.CreateRotationZ(k * MathF.PI / 2f), m => m.Box(new Vector3(0, 0.06f, 0.19f), new Vector3(0.01f, 0.07f, 0.06f), DarkMetal));
        // Slightly wider than the shell's 0.18 diameter, so only the ends of this bar break the
        // surface.
        b.Box(new Vector3(0, 0, -0.06f), new Vector3(0.185f, 0.02f, 0.02f), WarnYellow);
        return b.ToMesh("MortarShell");
    });

    static readonly Lazy<Mesh> _flash = new(() =>
    {
        // Crossed blades, both sides, so the flash reads from any angle; drawn with the unlit effect material.
        var b = new MeshBuilder();
        var core = Color.Hex("#fff3b0"); var edge = Color.Hex("#ff8a1c").WithAlpha(0.8f);
        // Each blade is symmetric about the axis, so steps of 60 degrees over half a turn spread
        // three blades evenly around the full circle.
        for (int k = 0; k < 3; k++)
            b.With(Matrix4x4.CreateRotationZ(k * MathF.PI / 3f), m =>
            {
                var p0 = new Vector3(0, 0.1f, 0); var p1 = new Vector3(0, 0.2f, -0.25f); var p2 = new Vector3(0, 0, -0.6f);
                var p3 = new Vector3(0, -0.2f, -0.25f); var p4 = new Vector3(0, -0.1f, 0);
                // The same corners are emitted again in reverse order, giving each blade a face on
                // both sides.
                m.Quad(p0, p1, p3, p4, edge); m.Quad(p4, p3, p1, p0, edge);
                m.Triangle(p1, p2, p3, core); m.Triangle(p3, p2, p1, core);
            });
        b.Sphere(new Vector3(0, 0, -0.05f), new Vector3(0.12f), 3, 6, core);
        return b.ToMesh("MuzzleFlash");
    });

    static readonly Lazy<Mesh> _puff = new(() =>
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, Vector3.One, 4, 7, Color.Hex("#ffb340").WithAlpha(0.9f));
        return b.ToMesh("ExplosionPuff");
    });

    static readonly Lazy<Mesh> _health = new(() =>
    {
        var b = new MeshBuilder();
        var red = Color.Hex("#e53935");
        b.BevelBox(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), 0.08f, Color.Hex("#f4f4f0"));
        // Five faces get a cross; the underside is left plain.
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY })
        {
            // The face lies at 0.35 and the slab is 0.02 thick, so it runs from 0.345 to 0.365:
            // rooted in the box and standing proud of it.
            var o = n * 0.355f;
            // The cross product gives a horizontal tangent to the side faces. For the top it would
            // be zero, so fixed axes are used there.
            var along = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var t = new Vector3(MathF.Abs(n.X), MathF.Abs(n.Y), MathF.Abs(n.Z)) * 0.02f;
            // For n = +X, along is -Z, and the sizes become (0.02, 0.14, 0.44) here and (0.02,
            // 0.44, 0.14) for the upright bar.
            b.Box(o, Abs(along) * 0.44f + Abs(up) * 0.14f + t, red);
            b.Box(o, Abs(along) * 0.14f + Abs(up) * 0.44f + t, red);
        }
        return b.ToMesh("HealthPickup");
    });

    /// <summary>
    /// Turns a direction into a box size, which must not be negative whichever way the axis points.
    /// </summary>
    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static readonly Lazy<Mesh> _fuel = new(() =>
    {
        var b = new MeshBuilder();
        var red = Color.Hex("#d32f2f");
        b.BevelBox(new Vector3(0, -0.05f, 0), new Vector3(0.5f, 0.62f, 0.26f), 0.05f, red);
        // Set 0.001 in front of the can's front face at z = -0.13 so the two do not share a plane.
        b.InsetPanel(new Vector3(-0.25f, -0.32f, -0.131f), new Vector3(-0.25f, 0.22f, -0.131f), new Vector3(0.25f, 0.22f, -0.131f), new Vector3(0.25f, -0.32f, -0.131f), Color.Hex("#b71c1c"), 0.15f, 0.15f);
        b.Box(new Vector3(-0.05f, 0.31f, 0), new Vector3(0.3f, 0.06f, 0.1f), DarkMetal);             // handle
        b.Cylinder(new Vector3(0.17f, 0.24f, 0), new Vector3(0.22f, 0.38f, 0), 0.045f, 8, WarnYellow); // spout
        return b.ToMesh("FuelPickup");
    });

    static readonly Lazy<Mesh> _time = new(() =>
    {
        var b = new MeshBuilder();
        var rim = Color.Hex("#1e88e5");
        b.Cylinder(new Vector3(0, 0, 0.08f), new Vector3(0, 0, -0.08f), 0.38f, 16, rim);
        // Both dials run from the rim outwards, so the white end cap is the one that faces the
        // viewer.
        b.Cylinder(new Vector3(0, 0, -0.08f), new Vector3(0, 0, -0.1f), 0.31f, 0.31f, 16, Color.White, null, Color.White);
        b.Cylinder(new Vector3(0, 0, 0.08f), new Vector3(0, 0, 0.1f), 0.31f, 0.31f, 16, Color.White, null, Color.White);
        // Hands for both dials; each is 0.01 thick and starts 0.005 clear of the dial at 0.1.
        foreach (float z in new[] { -0.11f, 0.11f })
        {
            b.Box(new Vector3(0, 0.1f, z), new Vector3(0.04f, 0.22f, 0.01f), DarkMetal);
            b.Box(new Vector3(0.07f, 0, z), new Vector3(0.16f, 0.04f, 0.01f), DarkMetal);
        }
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(0.12f, 0.08f, 0.1f), rim);
        return b.ToMesh("TimerPickup");
    });

    static readonly Lazy<Mesh> _shield = new(() =>
    {
        // A heater shield: a pentagon prism, blue with a gold rim.
        var b = new MeshBuilder();
        var blue = Color.Hex("#3949ab"); var gold = Color.Hex("#ffca28");
        // Corners go round in order from the bottom tip. Prism joins neighbours and closes the
        // last to the first, so the order matters.
        Vector3[] ring = { new(0, -0.42f, 0), new(0.32f, -0.1f, 0), new(0.32f, 0.34f, 0), new(-0.32f, 0.34f, 0), new(-0.32f, -0.1f, 0) };
        Prism(b, ring, 0.12f, gold, gold);
        var inner = new Vector3[ring.Length];
        for (int i = 0; i < ring.Length; i++) inner[i] = ring[i] * 0.78f + new Vector3(0, 0.015f, 0);
        // Deeper than the gold prism, 0.16 against 0.12, so the smaller blue face stands 0.02
        // proud on both sides and leaves the gold visible as a rim.
        Prism(b, inner, 0.16f, blue, blue);
        return b.ToMesh("ShieldPickup");
    });

    /// <summary>A convex ring in the XY plane extruded along Z by <paramref name="depth"/>.</summary>
    static void Prism(MeshBuilder b, Vector3[] ring, float depth, Color faces, Color sides)
    {
        var front = new Vector3(0, 0, -depth * 0.5f); var back = -front;
        int n = ring.Length;
        var f = new Vector3[n]; var k = new Vector3[n];
        var centre = Vector3.Zero;
        // The average of the corners lies inside a convex ring and serves below as the reference
        // for which way is out.
        for (int i = 0; i < n; i++) { f[i] = ring[i] + front; k[i] = ring[i] + back; centre += ring[i] / n; }
        b.Polygon(f, faces, -Vector3.UnitZ);
        b.Polygon(k, faces, Vector3.UnitZ);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = ring[i] + front; var c = ring[j] + front; var d = ring[j] + back; var e = ring[i] + back;
            // The cross product of the diagonals is the normal for the order a, c, d, e. If it
            // points towards the centre, the order is reversed, so the ring may run either way
            // round. For the shield's right side the normal is +X and the midpoint lies at x =
            // 0.32, so the dot product is positive and the order stays.
            var nrm = Vector3.Cross(d - a, e - c);
            if (Vector3.Dot(nrm, (a + d) * 0.5f - centre) < 0) b.Quad(a, e, d, c, sides); else b.Quad(a, c, d, e, sides);
        }
    }

    static readonly Lazy<Mesh> _dummy = new(() =>
    {
        // A straw-stuffed target on a post, origin at its foot.
        var b = new MeshBuilder();
        var wood = Color.Hex("#7a5230"); var straw = Color.Hex("#d8b863"); var red = Color.Hex("#d32f2f");
        b.Box(new Vector3(0, 0.04f, 0), new Vector3(0.6f, 0.08f, 0.6f), wood);
        // The post ends at 1.0, inside the body that starts at 0.95.
        b.Cylinder(new Vector3(0, 0.08f, 0), new Vector3(0, 1.0f, 0), 0.06f, 6, wood);
        b.BevelBox(new Vector3(0, 1.3f, 0), new Vector3(0.55f, 0.7f, 0.3f), 0.07f, straw);
        b.Cylinder(new Vector3(-0.45f, 1.5f, 0), new Vector3(0.45f, 1.5f, 0), 0.05f, 6, wood);
        b.Sphere(new Vector3(0, 1.85f, 0), new Vector3(0.17f), 4, 7, straw);
        // The three discs shrink and each starts where the last one ends, so the bullseye is
        // stepped and no two coloured faces coincide.
        b.Cylinder(new Vector3(0, 1.35f, -0.15f), new Vector3(0, 1.35f, -0.17f), 0.2f, 0.2f, 12, red, null, red);
        b.Cylinder(new Vector3(0, 1.35f, -0.17f), new Vector3(0, 1.35f, -0.18f), 0.13f, 0.13f, 12, Color.White, null, Color.White);
        b.Cylinder(new Vector3(0, 1.35f, -0.18f), new Vector3(0, 1.35f, -0.19f), 0.06f, 0.06f, 12, red, null, red);
        return b.ToMesh("TargetDummy");
    });

    public static Mesh MissilePod => _pod.Value;
    /// <summary>Mortar with its origin on its base plate.</summary>
    public static Mesh Mortar => _mortar.Value;
    public static Mesh Missile => _missile.Value;
    public static Mesh MortarShell => _shell.Value;
    /// <summary>Flash at a muzzle, reaching 0.6 m along -Z. Use <see cref="ContentMaterials.Effect"/>.</summary>
    public static Mesh MuzzleFlash => _flash.Value;
    /// <summary>A unit-radius puff; scale it up as it grows. Use <see cref="ContentMaterials.Effect"/> (cloned to fade).</summary>
    public static Mesh ExplosionPuff => _puff.Value;
    public static Mesh LandingRing => _ring.Value;

    static readonly Lazy<Mesh> _ring = new(() =>
    {
        // A flat target ring 7 m across with a dot in the middle, lying on the ground, and a thin
        // beam of light standing up out of it so it reads from down the street.
        var b = new MeshBuilder();
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            // Each step covers 15 degrees, and the last one ends at a full turn to close the ring.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // The corner order makes this band, and the centre triangle below, face upwards. The
            // band is 0.6 wide, from radius 2.9 to 3.5.
            b.Quad(P(a0, 3.5f), P(a0, 2.9f), P(a1, 2.9f), P(a1, 3.5f), Color.White);
            b.Triangle(Vector3.Zero, P(a1, 0.7f), P(a0, 0.7f), Color.White);
        }
        // Tapers from 0.35 to 0.05 over its height; its foot stays within the central dot of
        // radius 0.7.
        b.Cylinder(new Vector3(0, 0.05f, 0), new Vector3(0, 9f, 0), 0.35f, 0.05f, 8, Color.White, null, null);
        return b.ToMesh("LandingRing");
    });
    /// <summary>
    /// The pickups are centred, so placing one at ground level would bury its lower half: this box
    /// reaches 0.35 below its origin, the fuel can 0.36, the timer 0.38 and the shield 0.42.
    /// </summary>
    public static Mesh HealthPickup => _health.Value;
    public static Mesh FuelPickup => _fuel.Value;
    public static Mesh TimerPickup => _time.Value;
    public static Mesh ShieldPickup => _shield.Value;
    /// <summary>A practice target, origin at its foot, 2 m tall, facing -Z.</summary>
    public static Mesh TargetDummy => _dummy.Value;
}
