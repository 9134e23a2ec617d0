using System.Numerics;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Content;

/// <summary>
/// Collects flat-shaded, vertex-coloured faces. Every face gets its own vertices so its normal is the
/// face's own and the low-poly look stays crisp. Faces wind counter-clockwise seen from outside.
/// Everything added goes through <see cref="Transform"/>, so parts can be placed and then merged.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color> _colors = new();
    readonly List<Vector2> _uvs = new();
    readonly List<int> _indices = new();
    Matrix4x4 _transform = Matrix4x4.Identity;

    /// <summary>Applied to every point added from now on.</summary>
    /// <remarks>Face normals are taken from the transformed corners, so any scale keeps them right.</remarks>
    public Matrix4x4 Transform { get => _transform; set => _transform = value; }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Runs <paramref name="build"/> with <paramref name="m"/> applied on top of the current transform.</summary>
    public MeshBuilder With(Matrix4x4 m, Action<MeshBuilder> build)
    {
        var saved = _transform;
        Transform = m * saved;
        build(this);
        Transform = saved;
        return this;
    }

    // ---- faces ----

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
        => Triangle(a, b, c, color, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        a = Vector3.Transform(a, _transform);
        b = Vector3.Transform(b, _transform);
        c = Vector3.Transform(c, _transform);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return; // degenerate: nothing to see
        n = Vector3.Normalize(n);
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _uvs.Add(ua); _uvs.Add(ub); _uvs.Add(uc);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    /// <summary>A planar quad a-b-c-d, counter-clockwise from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        => Quad(a, b, c, d, color, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var ta = Vector3.Transform(a, _transform);
        var tb = Vector3.Transform(b, _transform);
        var tc = Vector3.Transform(c, _transform);
        var td = Vector3.Transform(d, _transform);
        var n = Vector3.Cross(tc - ta, td - tb);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        int i = _positions.Count;
        _positions.Add(ta); _positions.Add(tb); _positions.Add(tc); _positions.Add(td);
        for (int k = 0; k < 4; k++) { _normals.Add(n); _colors.Add(color); }
        _uvs.Add(ua); _uvs.Add(ub); _uvs.Add(uc); _uvs.Add(ud);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 3);
    }

    /// <summary>A convex planar polygon, counter-clockwise from the front, as one flat face.</summary>
    public void Polygon(ReadOnlySpan<Vector3> ring, Color color)
    {
        for (int k = 1; k + 1 < ring.Length; k++) Triangle(ring[0], ring[k], ring[k + 1], color);
    }

    /// <summary>A convex planar polygon in either winding, turned to face <paramref name="facing"/>.</summary>
    public void Polygon(ReadOnlySpan<Vector3> ring, Color color, Vector3 facing)
    {
        var n = Vector3.Zero;
        for (int k = 1; k + 1 < ring.Length; k++) n += Vector3.Cross(ring[k] - ring[0], ring[k + 1] - ring[0]);
        if (Vector3.Dot(n, facing) >= 0) { Polygon(ring, color); return; }
        for (int k = 1; k + 1 < ring.Length; k++) Triangle(ring[0], ring[k + 1], ring[k], color);
    }

    /// <summary>
    /// A quad with a smaller inset quad in front of it: a window, a panel or a grille. The inset
    /// keeps <paramref name="margin"/> (0..0.5 of each side) and floats a little off the face.
    /// </summary>
    public void InsetPanel(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color panel, float marginU, float marginV, float lift = 0.008f)
    {
        var n = Vector3.Normalize(Vector3.Cross(c - a, d - b));
        Vector3 At(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), 1 - v) + n * lift;
        Quad(At(marginU, 1 - marginV), At(1 - marginU, 1 - marginV), At(1 - marginU, marginV), At(marginU, marginV), panel);
    }

    // ---- solids ----

    /// <summary>An axis-aligned box.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color, color);

    /// <summary>A box with its own top and bottom colours (roofs, soles, lids).</summary>
    public void Box(Vector3 center, Vector3 size, Color sides, Color top, Color bottom)
    {
        var h = size * 0.5f;
        var lo = center - h; var hi = center + h;
        Span<Vector3> p = stackalloc Vector3[8];
        Corners(lo, hi, lo, hi, p);
        Hexahedron(p, sides, top, bottom);
    }

    /// <summary>
    /// A box whose top rectangle may be smaller and shifted: cabins with sloped glass, bonnets, roofs.
    /// <paramref name="topInset"/> shrinks the top on each side (x: left and right, z: front (-Z) and back).
    /// </summary>
    public void TaperedBox(Vector3 center, Vector3 size, float insetX, float insetFront, float insetBack, Color color)
        => TaperedBox(center, size, insetX, insetFront, insetBack, color, color);

    public void TaperedBox(Vector3 center, Vector3 size, float insetX, float insetFront, float insetBack, Color sides, Color top)
    {
        var h = size * 0.5f;
        var lo = center - h; var hi = center + h;
        var tlo = new Vector3(lo.X + insetX, hi.Y, lo.Z + insetFront);
        var thi = new Vector3(hi.X - insetX, hi.Y, hi.Z - insetBack);
        Span<Vector3> p = stackalloc Vector3[8];
        Corners(lo, new Vector3(hi.X, lo.Y, hi.Z), tlo, thi, p);
        Hexahedron(p, sides, top, sides);
    }

    /// <summary>
    /// The corners of a box with bottom rectangle lo..hi (at lo.Y) and top rectangle tlo..thi (at tlo.Y):
    /// 0-3 bottom, 4-7 top, each starting at (-X, -Z) and going -X+Z, +X+Z, +X-Z... see <see cref="Hexahedron"/>.
    /// </summary>
    static void Corners(Vector3 lo, Vector3 hi, Vector3 tlo, Vector3 thi, Span<Vector3> p)
    {
        float y0 = lo.Y, y1 = thi.Y;
        p[0] = new(lo.X, y0, lo.Z); p[1] = new(hi.X, y0, lo.Z); p[2] = new(hi.X, y0, hi.Z); p[3] = new(lo.X, y0, hi.Z);
        p[4] = new(tlo.X, y1, tlo.Z); p[5] = new(thi.X, y1, tlo.Z); p[6] = new(thi.X, y1, thi.Z); p[7] = new(tlo.X, y1, thi.Z);
    }

    /// <summary>
    /// Six quads over eight corners: bottom 0 (-x,-z) 1 (+x,-z) 2 (+x,+z) 3 (-x,+z), top 4..7 above them.
    /// </summary>
    public void Hexahedron(ReadOnlySpan<Vector3> p, Color sides, Color top, Color bottom)
    {
        Quad(p[4], p[7], p[6], p[5], top);      // +Y
        Quad(p[0], p[1], p[2], p[3], bottom);   // -Y
        Quad(p[0], p[4], p[5], p[1], sides);    // -Z (front)
        Quad(p[2], p[6], p[7], p[3], sides);    // +Z (back)
        Quad(p[3], p[7], p[4], p[0], sides);    // -X
        Quad(p[1], p[5], p[6], p[2], sides);    // +X
    }

    /// <summary>
    /// A box with chamfered edges and corners: six faces, twelve bevel strips and eight corner
    /// triangles. Catches the light along its edges, which reads as a moulded body.
    /// </summary>
    public void BevelBox(Vector3 center, Vector3 size, float bevel, Color color) => BevelBox(center, size, bevel, color, color);

    public void BevelBox(Vector3 center, Vector3 size, float bevel, Color color, Color top)
    {
        var h = size * 0.5f;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var i = h - new Vector3(bevel); // inner half size
        // A corner point: the sign triple picks the corner, the axis pushes that coordinate to the outer face.
        Vector3 P(int sx, int sy, int sz, int axis)
        {
            var v = new Vector3(sx * i.X, sy * i.Y, sz * i.Z);
            if (axis == 0) v.X = sx * h.X; else if (axis == 1) v.Y = sy * h.Y; else v.Z = sz * h.Z;
            return center + v;
        }
        // Faces.
        Quad(P(-1, 1, -1, 1), P(-1, 1, 1, 1), P(1, 1, 1, 1), P(1, 1, -1, 1), top);
        Quad(P(-1, -1, -1, 1), P(1, -1, -1, 1), P(1, -1, 1, 1), P(-1, -1, 1, 1), color);
        Quad(P(-1, -1, -1, 2), P(-1, 1, -1, 2), P(1, 1, -1, 2), P(1, -1, -1, 2), color);
        Quad(P(1, -1, 1, 2), P(1, 1, 1, 2), P(-1, 1, 1, 2), P(-1, -1, 1, 2), color);
        Quad(P(-1, -1, 1, 0), P(-1, 1, 1, 0), P(-1, 1, -1, 0), P(-1, -1, -1, 0), color);
        Quad(P(1, -1, -1, 0), P(1, 1, -1, 0), P(1, 1, 1, 0), P(1, -1, 1, 0), color);
        // Edge strips and corners, wound outwards by testing against the centre.
        var edge = Color.Lerp(color, top, 0.5f);
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        {
            // Edges along Z.
            OutwardQuad(center, P(sx, sy, -1, 0), P(sx, sy, -1, 1), P(sx, sy, 1, 1), P(sx, sy, 1, 0), sy > 0 ? edge : color);
        }
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            OutwardQuad(center, P(sx, -1, sz, 0), P(sx, -1, sz, 2), P(sx, 1, sz, 2), P(sx, 1, sz, 0), color);
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            OutwardQuad(center, P(-1, sy, sz, 1), P(-1, sy, sz, 2), P(1, sy, sz, 2), P(1, sy, sz, 1), sy > 0 ? edge : color);
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            OutwardTriangle(center, P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2), sy > 0 ? edge : color);
    }

    void OutwardQuad(Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (Vector3.Dot(n, (a + c) * 0.5f - inside) < 0) Quad(d, c, b, a, color);
        else Quad(a, b, c, d, color);
    }

    void OutwardTriangle(Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    /// <summary>
    /// A cylinder or frustum from <paramref name="a"/> to <paramref name="b"/> with radii at each end;
    /// a zero radius makes a cone. Caps are closed unless their colour is null.
    /// </summary>
    public void Cylinder(Vector3 a, Vector3 b, float radiusA, float radiusB, int segments, Color side, Color? capA, Color? capB, float startAngle = 0f)
    {
        segments = Math.Max(3, segments);
        var axis = b - a;
        if (axis.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(dir, u); // u x v = dir: angles turn counter-clockwise seen from b
        Vector3 Ring(Vector3 c, float r, int k)
        {
            float t = startAngle + k * MathF.Tau / segments;
            return c + (u * MathF.Cos(t) + v * MathF.Sin(t)) * r;
        }
        for (int k = 0; k < segments; k++)
        {
            var a0 = Ring(a, radiusA, k); var a1 = Ring(a, radiusA, k + 1);
            var b0 = Ring(b, radiusB, k); var b1 = Ring(b, radiusB, k + 1);
            if (radiusB <= 0f) Triangle(a0, a1, b, side);
            else if (radiusA <= 0f) Triangle(a, b1, b0, side);
            else Quad(a0, a1, b1, b0, side);
        }
        if (capB is { } cb && radiusB > 0f)
            for (int k = 1; k + 1 < segments; k++) Triangle(Ring(b, radiusB, 0), Ring(b, radiusB, k), Ring(b, radiusB, k + 1), cb);
        if (capA is { } ca && radiusA > 0f)
            for (int k = 1; k + 1 < segments; k++) Triangle(Ring(a, radiusA, 0), Ring(a, radiusA, k + 1), Ring(a, radiusA, k), ca);
    }

    public void Cylinder(Vector3 a, Vector3 b, float radius, int segments, Color side, Color? caps = null)
        => Cylinder(a, b, radius, radius, segments, side, caps ?? side, caps ?? side);

    public void Cone(Vector3 baseCenter, Vector3 tip, float radius, int segments, Color side, Color? bottom = null)
        => Cylinder(baseCenter, tip, radius, 0f, segments, side, bottom ?? side, null);

    /// <summary>
    /// A wedge (ramp): full footprint below, rising from nothing at +Z to the full height at -Z, so a
    /// car driving forward (-Z) climbs it.
    /// </summary>
    public void Wedge(Vector3 center, Vector3 size, Color color) => Wedge(center, size, color, color);

    public void Wedge(Vector3 center, Vector3 size, Color sides, Color slope)
    {
        var h = size * 0.5f;
        var lo = center - h; var hi = center + h;
        var a = new Vector3(lo.X, lo.Y, hi.Z); var b = new Vector3(hi.X, lo.Y, hi.Z);   // low back edge
        var c = new Vector3(hi.X, lo.Y, lo.Z); var d = new Vector3(lo.X, lo.Y, lo.Z);   // front bottom
        var e = new Vector3(hi.X, hi.Y, lo.Z); var f = new Vector3(lo.X, hi.Y, lo.Z);   // front top
        Quad(a, b, e, f, slope);        // the slope
        Quad(d, c, b, a, sides);        // bottom
        Quad(d, f, e, c, sides);        // front wall
        Triangle(a, f, d, sides);       // -X side
        Triangle(b, c, e, sides);       // +X side
    }

    /// <summary>A low-poly sphere (latitude and longitude bands).</summary>
    public void Sphere(Vector3 center, Vector3 radii, int bands, int segments, Color color)
    {
        bands = Math.Max(2, bands); segments = Math.Max(3, segments);
        Vector3 P(int i, int k)
        {
            float th = MathF.PI * i / bands, ph = MathF.Tau * k / segments;
            return center + new Vector3(MathF.Sin(th) * MathF.Cos(ph) * radii.X, MathF.Cos(th) * radii.Y, -MathF.Sin(th) * MathF.Sin(ph) * radii.Z);
        }
        for (int i = 0; i < bands; i++)
        for (int k = 0; k < segments; k++)
        {
            var p00 = P(i, k); var p01 = P(i, k + 1); var p10 = P(i + 1, k); var p11 = P(i + 1, k + 1);
            if (i == 0) Triangle(p00, p10, p11, color);
            else if (i == bands - 1) Triangle(p00, p10, p01, color);
            else Quad(p00, p10, p11, p01, color);
        }
    }

    /// <summary>
    /// An upward-facing ground quad with texture coordinates that repeat every <paramref name="tile"/> metres.
    /// </summary>
    public void Plane(Vector3 center, float sizeX, float sizeZ, Color color, float tile = 1f)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        float ux = sizeX / tile, uz = sizeZ / tile;
        var a = center + new Vector3(-hx, 0, hz); var b = center + new Vector3(hx, 0, hz);
        var c = center + new Vector3(hx, 0, -hz); var d = center + new Vector3(-hx, 0, -hz);
        Quad(a, b, c, d, color, new Vector2(0, uz), new Vector2(ux, uz), new Vector2(ux, 0), Vector2.Zero);
    }

    /// <summary>
    /// An upward-facing square of <paramref name="cells"/> x <paramref name="cells"/> quads sharing their
    /// corners, each corner coloured by <paramref name="colorAt"/> (given its offset from the centre),
    /// texture repeating every <paramref name="tile"/> metres: ground whose tint drifts across it.
    /// </summary>
    public void Terrain(Vector3 center, float size, int cells, float tile, Func<float, float, Color> colorAt)
    {
        float h = size * 0.5f, step = size / cells;
        int first = _positions.Count;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float x = -h + i * step, z = -h + j * step;
                _positions.Add(Vector3.Transform(center + new Vector3(x, 0, z), _transform));
                _normals.Add(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, _transform)));
                _colors.Add(colorAt(x, z));
                _uvs.Add(new Vector2((x + h) / tile, (z + h) / tile));
            }
        int row = cells + 1;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = first + j * row + i, b = a + 1, c = a + row + 1, d = a + row;
                // Counter-clockwise seen from above (+Y): -X+Z, +X+Z, +X-Z order as in Plane.
                _indices.Add(d); _indices.Add(c); _indices.Add(b);
                _indices.Add(d); _indices.Add(b); _indices.Add(a);
            }
    }

    /// <summary>Copies another mesh in, through <paramref name="m"/> and the current transform.</summary>
    public void Append(Mesh mesh, Matrix4x4 m) => Append(mesh, m, null);

    /// <summary>Copies another mesh in, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 m, Color? tint)
    {
        var full = m * _transform;
        var nm = Matrix4x4.Invert(full, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        bool flip = full.GetDeterminant() < 0; // a mirror turns the winding inside out
        int baseIndex = _positions.Count;
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[k], full));
            var n = Vector3.TransformNormal(mesh.Normals[k], nm);
            _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            _colors.Add(tint is { } t ? mesh.Colors[k] * t : mesh.Colors[k]);
            _uvs.Add(mesh.Uvs[k]);
        }
        for (int k = 0; k < mesh.Indices.Length; k += 3)
        {
            _indices.Add(baseIndex + mesh.Indices[k]);
            _indices.Add(baseIndex + mesh.Indices[flip ? k + 2 : k + 1]);
            _indices.Add(baseIndex + mesh.Indices[flip ? k + 1 : k + 2]);
        }
    }

    public Mesh ToMesh(string name)
        => new(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), _uvs.ToArray());

    /// <summary>Merges several meshes, each placed by its matrix, into one (one draw call instead of many).</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Transform)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts) b.Append(mesh, m);
        return b.ToMesh(name);
    }
}
