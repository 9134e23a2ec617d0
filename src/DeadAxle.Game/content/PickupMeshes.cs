/*
 * Models four pickups out of MeshBuilder primitives, with details set just proud of the main body.
 * Each mesh sits in a Lazy, so it is built when its property is first read and the same object is
 * returned from then on. Users of a pickup therefore share one mesh, and a change to its data
 * reaches them all.
 */
using System.Numerics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>The four collectibles, each about a metre across, centred on their origin: a first-aid box, a jerry can, a clock, a shield.</summary>
public static class PickupMeshes
{
    static readonly Lazy<Mesh> _health = new(() =>
    {
        var b = new MeshBuilder();
        var white = Color.Hex("#f4f4f0");
        var red = Color.Hex("#d9262b");
        b.BevelBox(Vector3.Zero, new Vector3(0.95f, 0.75f, 0.95f), 0.06f, white);
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.08f, 0.14f), Color.Hex("#8a8f99")); // handle
        // A red cross on all four sides and the top.
        foreach (var (n, u) in new[] { (Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ) })
        {
            // The box's sides are 0.475 from the centre. A bar 0.02 thick centred at 0.485 spans
            // 0.475 to 0.495, so it rests on the side and stands clear of it.
            var c = n * 0.485f;
            // The sum puts one size on each axis: length along u, height along Y, thickness along
            // n. For the negative normals the thickness comes out as -0.02, hence Abs.
            b.Box(c, Abs(u * 0.5f + Vector3.UnitY * 0.16f + n * 0.02f), red);
            b.Box(c, Abs(u * 0.16f + Vector3.UnitY * 0.5f + n * 0.02f), red);
        }
        // The same fit on top: the lid is at 0.375 and the bars reach 0.395, below the handle's
        // top at 0.44.
        b.Box(new Vector3(0, 0.385f, 0), new Vector3(0.5f, 0.02f, 0.16f), red);
        b.Box(new Vector3(0, 0.385f, 0), new Vector3(0.16f, 0.02f, 0.5f), red);
        return b.ToMesh("PickupHealthBox");
    });

    static readonly Lazy<Mesh> _fuel = new(() =>
    {
        var b = new MeshBuilder();
        var can = Color.Hex("#d23a22");
        var dark = Color.Hex("#2a2a2e");
        b.BevelBox(new Vector3(0, -0.05f, 0), new Vector3(0.75f, 0.9f, 0.36f), 0.07f, can);
        // Pressed X ribs on both faces, the handle and the spout.
        foreach (float z in new[] { 0.19f, -0.19f })
        {
            // The rotation comes first in the product, so the rib turns about its own centre and
            // is then moved to the face. Swapped, it would swing round the can's origin. The can's
            // faces are at 0.18, where the rib's 0.02 thickness begins.
            b.With(Matrix4x4.CreateRotationZ(0.9f) * Matrix4x4.CreateTranslation(0, -0.08f, z), m => m.Box(Vector3.Zero, new Vector3(0.8f, 0.07f, 0.02f), Color.Hex("#a82a18")));
            b.With(Matrix4x4.CreateRotationZ(-0.9f) * Matrix4x4.CreateTranslation(0, -0.08f, z), m => m.Box(Vector3.Zero, new Vector3(0.8f, 0.07f, 0.02f), Color.Hex("#a82a18")));
        }
        b.Box(new Vector3(-0.12f, 0.47f, 0), new Vector3(0.36f, 0.08f, 0.12f), dark);
        b.Cylinder(new Vector3(0.24f, 0.38f, 0), new Vector3(0.36f, 0.6f, 0), 0.07f, 10, Color.Hex("#f2b134"), dark);
        return b.ToMesh("PickupFuelCan");
    });

    static readonly Lazy<Mesh> _clock = new(() =>
    {
        var b = new MeshBuilder();
        var rim = Color.Hex("#2f7fd6");
        b.Cylinder(new Vector3(0, 0, -0.12f), new Vector3(0, 0, 0.12f), 0.5f, 28, rim, rim);
        // Narrower but 0.01 longer at each end than the rim cylinder, so it shows as a white dial
        // inside a blue ring 0.08 wide.
        b.Cylinder(new Vector3(0, 0, -0.13f), new Vector3(0, 0, 0.13f), 0.42f, 28, Color.Hex("#f4f4f0"), Color.Hex("#f4f4f0"));
        var dark = Color.Hex("#1e2633");
        // Hands and hour marks start at 0.13, right on the dial's surface, and are repeated on the
        // back so the clock reads as one from both sides.
        foreach (float z in new[] { 0.14f, -0.14f })
        {
            b.Box(new Vector3(0, 0.14f, z), new Vector3(0.06f, 0.3f, 0.02f), dark);
            b.Box(new Vector3(0.11f, 0, z), new Vector3(0.24f, 0.05f, 0.02f), dark);
            for (int i = 0; i < 12; i++)
            {
                // Sine for X and cosine for Y start the marks at the top: i = 0 is at (0, 0.35)
                // and i = 3 at (0.35, 0). Every third mark is red.
                float a = i * MathF.Tau / 12f;
                b.Box(new Vector3(MathF.Sin(a) * 0.35f, MathF.Cos(a) * 0.35f, z), new Vector3(0.05f, 0.05f, 0.02f), i % 3 == 0 ? Color.Hex("#d9433b") : dark);
            }
        }
        b.Box(new Vector3(0, 0.57f, 0), new Vector3(0.16f, 0.12f, 0.12f), rim); // the winder
        return b.ToMesh("PickupClock");
    });

    static readonly Lazy<Mesh> _shield = new(() =>
    {
        var b = new MeshBuilder();
        var face = Color.Hex("#35b8e8");
        var edge = Color.Hex("#1d5f9e");
        // A kite-shaped badge: a square top and a point below, thick, with a white chevron on both faces.
        Vector2[] outline = { new(-0.45f, 0.45f), new(0.45f, 0.45f), new(0.45f, -0.05f), new(0f, -0.55f), new(-0.45f, -0.05f) };
        var front = new Vector3[5];
        var back = new Vector3[5];
        for (int i = 0; i < 5; i++) { front[i] = new Vector3(outline[i], 0.08f); back[i] = new Vector3(outline[i], -0.08f); }
        // Both faces list their points in the same order, so the direction passed is what tells
        // which way each one looks.
        b.Polygon(front, face, Vector3.UnitZ);
        b.Polygon(back, face, -Vector3.UnitZ);
        for (int i = 0; i < 5; i++)
        {
            // Wraps from the last point to the first, closing the rim.
            int j = (i + 1) % 5;
            var mid = (front[i] + front[j]) / 2f;
            // Points from the middle of the outline, (0, -0.05), to the middle of this edge. It is
            // neither unit length nor exactly square to the edge: the lower right edge gives
            // (0.225, -0.25).
            var outward = new Vector3(mid.X, mid.Y + 0.05f, 0f);
            // Goes round the quad's edge; listing both front points and then both back points in
            // the same direction would make it cross itself.
            var q = new[] { front[i], back[i], back[j], front[j] };
            b.Polygon(q, edge, outward);
        }
        foreach (float z in new[] { 0.09f, -0.09f })
        {
            // The two bars tilt opposite ways and overlap by about 0.06 at x = 0, forming a
            // chevron that points up. At 0.09 they rest on the faces at 0.08.
            b.With(Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(-0.13f, 0.02f, z), m => m.Box(Vector3.Zero, new Vector3(0.42f, 0.1f, 0.02f), Color.White));
            b.With(Matrix4x4.CreateRotationZ(-0.7f) * Matrix4x4.CreateTranslation(0.13f, 0.02f, z), m => m.Box(Vector3.Zero, new Vector3(0.42f, 0.1f, 0.02f), Color.White));
        }
        return b.ToMesh("PickupShield");
    });

    static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    public static Mesh HealthBox => _health.Value;
    public static Mesh FuelCan => _fuel.Value;
    public static Mesh Clock => _clock.Value;
    public static Mesh Shield => _shield.Value;
}
