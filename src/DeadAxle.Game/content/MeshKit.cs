/*
 * Builds plain boxes, balls and wheels whose colour sits in their vertices. Box, Sphere and Wheel
 * go through Cached, which runs a shape's builder when its key is first seen and returns the
 * stored mesh after that; BoxAt builds a new mesh on each call. The builders feed triangles to a
 * MeshBuilder and finish in Opaque. Callers of a cached shape share one Mesh object, so a change
 * to its data shows wherever it is used.
 */
using System.Numerics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>Shared flat-shaded, vertex-coloured primitives for effects, placeholders and the maps, made with <see cref="MeshBuilder"/>.</summary>
public static class MeshKit
{
    /// <summary>
    /// Used only under the lock in Cached. Entries are never removed, so each new size or colour
    /// asked for adds a mesh that stays.
    /// </summary>
    static readonly Dictionary<(string, Vector3, Color, int), Mesh> Cache = new();

    /// <summary>A box centred on its origin (shared per size and colour).</summary>
    public static Mesh Box(Vector3 size, Color color) => Cached(("box", size, color, 0), () => BoxAt(size, Vector3.Zero, color));

    public static Mesh BoxAt(Vector3 size, Vector3 center, Color color)
    {
        var b = new MeshBuilder();
        ShadedBox(b, size, center, color);
        return Opaque(b, "box");
    }

    /// <summary>A low-poly ball (an icosahedron, subdivided <paramref name="detail"/> times).</summary>
    public static Mesh Sphere(float radius, Color color, int detail = 1) => Cached(("sphere", new Vector3(radius), color, detail), () =>
    {
        // The golden ratio: with it these twelve corners form twenty equal triangles. They lie
        // about 1.9 from the centre, which does no harm as only their direction is used in the
        // end.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3> { new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1) };
        var f = new List<(int, int, int)> { (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8), (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1) };
        // Each pass splits a triangle into four: 20 faces at detail 0, 80 at 1, 320 at 2. A
        // negative detail acts like 0.
        for (int d = 0; d < detail; d++)
        {
            var nf = new List<(int, int, int)>();
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Two faces meet at an edge and name its ends in opposite order; sorting the pair
                // lets both find the same midpoint instead of adding it twice.
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out var i)) return i;
                v.Add((v[a] + v[b]) * 0.5f);
                return mid[key] = v.Count - 1;
            }
            foreach (var (a, b, c) in f)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, all wound the same way as the parent
                // so they still face outwards.
                nf.Add((a, ab, ca)); nf.Add((b, bc, ab)); nf.Add((c, ca, bc)); nf.Add((ab, bc, ca));
            }
            f = nf;
        }
        var bl = new MeshBuilder();
        // Midpoints lie on flat faces, inside the sphere; normalising here pushes every corner out
        // to the radius.
        foreach (var (a, b, c) in f)
            bl.Triangle(Vector3.Normalize(v[a]) * radius, Vector3.Normalize(v[b]) * radius, Vector3.Normalize(v[c]) * radius, color);
        return Opaque(bl, "sphere");
    });

    /// <summary>A cylinder along X (a wheel), centred on its origin.</summary>
    public static Mesh Wheel(float radius, float width, Color tyre, Color hub) => Cached(("wheel", new Vector3(radius, width, 0), tyre, 0), () =>
    {
        var b = new MeshBuilder();
        const int n = 12;
        float hw = width / 2f;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var l = new Vector3(-hw, 0, 0); var r = new Vector3(hw, 0, 0);
            Quad(b, p0 + l, p1 + l, p1 + r, p0 + r, tyre);
            // The hub disc reaches 0.6 of the radius, and its edge stands 2% of the half width
            // beyond the tyre's side, so the two don't fight for the same depth. Only the +X side
            // gets one.
            b.Triangle(r, p0 * 0.6f + r * 1.02f, p1 * 0.6f + r * 1.02f, hub);
            b.Triangle(r, p0 + r, p1 + r, tyre);
            // The reverse corner order of the +X side, so that this side faces -X.
            b.Triangle(l, p1 + l, p0 + l, tyre);
        }
        return Opaque(b, "wheel");
    });

    static Mesh Cached((string, Vector3, Color, int) key, Func<Mesh> make)
    {
        lock (Cache)
        {
            // Building inside the lock means two threads asking for the same new key still get one
            // mesh. If the builder throws, nothing is stored and the next call tries again.
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    // Quads as two plain triangles (no texture coordinates: these primitives are never textured).
    static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color)
    {
        // Corners must run round the edge, counter-clockwise as seen from outside; the split is
        // along p0 to p2.
        b.Triangle(p0, p1, p2, color);
        b.Triangle(p0, p2, p3, color);
    }

    static void ShadedBox(MeshBuilder b, Vector3 size, Vector3 center, Color color)
    {
        var h = size / 2f;
        // Turns corner signs into positions: with size (2, 4, 6) centred on zero, P(1, -1, 1) is
        // (1, -2, 3).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(b, P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);                 // top
        Quad(b, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color * 0.6f);      // bottom
        Quad(b, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color * 0.9f);          // +z
        Quad(b, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color * 0.85f);     // -z
        Quad(b, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color * 0.8f);          // +x
        Quad(b, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color * 0.75f);     // -x
    }

    // Vertex colours of these primitives are opaque; the material carries any transparency.
    static Mesh Opaque(MeshBuilder b, string name)
    {
        var m = b.ToMesh(name);
        // Overrides whatever alpha the caller's colour or the face shading left, so a see-through
        // colour passed in still gives a solid mesh.
        for (int i = 0; i < m.Colors.Length; i++) m.Colors[i] = m.Colors[i] with { A = 1f };
        return m;
    }
}
