using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from the solid colliders under a root, active or not (a map section is
/// baked while it is built and may be switched off until it is played). Each cell's column is cut
/// by every solid; the agent stands on the lowest surface with headroom, so it walks under an awning
/// but on top of a building, and a roof, cut off by its walls' height, drops out as its own region.
/// </summary>
public static class NavGridBaker
{
    struct Span : IComparable<Span>
    {
        public int Cell; public float Low, High;
        public int CompareTo(Span o) => Cell != o.Cell ? Cell.CompareTo(o.Cell) : Low.CompareTo(o.Low);
    }

    public static NavGrid Bake(GameObject root, NavBakeSettings settings) => Bake(root, settings, null);

    /// <summary>
    /// Bakes the fixed solids; colliders carried by a rigid body (props the car pushes about) are left
    /// out of the grid and gathered into <paramref name="movable"/>, for agents to step round where
    /// they are now.
    /// </summary>
    public static NavGrid Bake(GameObject root, NavBakeSettings settings, List<Collider>? movable)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        float cs = settings.CellSize;
        int w = (int)MathF.Ceiling((settings.Max.X - settings.Min.X) / cs);
        int d = (int)MathF.Ceiling((settings.Max.Y - settings.Min.Y) / cs);
        int n = w * d;
        var origin = settings.Min;

        var spans = new List<Span>(n + n / 2);
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || !c.Enabled || c.IsDestroyed) continue;
            if (movable != null && c.GetComponentInParent<RigidBody>() != null)
            {
                if (c is BoxCollider or SphereCollider or CapsuleCollider) movable.Add(c);
                continue;
            }
            switch (c)
            {
                case BoxCollider b: AddBox(spans, b, origin, cs, w, d); break;
                case SphereCollider s: AddSphere(spans, s, origin, cs, w, d); break;
                case CapsuleCollider k: AddCapsule(spans, k, origin, cs, w, d); break;
                case MeshCollider m: AddMesh(spans, m, origin, cs, w, d); break;
            }
        }
        // Spans by cell (a counting sort: the grid is large, a column holds few), then bottom up.
        var start = new int[n + 1];
        foreach (var sp in spans) start[sp.Cell + 1]++;
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var column = new Span[spans.Count];
        var fill = (int[])start.Clone();
        foreach (var sp in spans) column[fill[sp.Cell]++] = sp;

        var height = new float[n];
        var hasSurface = new bool[n];
        for (int i = 0; i < n; i++)
        {
            int a = start[i], b = start[i + 1];
            if (a == b) continue;
            if (b - a > 1) Array.Sort(column, a, b - a);
            // Climb from the lowest solid: a solid starting within headroom of the surface is stood on.
            float top = column[a].High;
            for (int k = a + 1; k < b; k++)
                if (column[k].Low < top + settings.AgentHeight) top = MathF.Max(top, column[k].High);
            height[i] = top;
            hasSurface[i] = true;
        }

        // Walls and the tops of drops are obstacles; widen them by the agent's radius.
        float climb = settings.Climb;
        var clearance = new float[n];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                bool open = hasSurface[i] && x > 0 && z > 0 && x < w - 1 && z < d - 1;
                if (open)
                    for (int k = 0; k < 4 && open; k++)
                    {
                        int j = i + (k == 0 ? 1 : k == 1 ? -1 : k == 2 ? w : -w);
                        // The top of a drop is where the obstacle starts; the foot of a wall stays open.
                        open = hasSurface[j] && height[i] - height[j] <= climb;
                    }
                clearance[i] = open ? float.MaxValue : 0f;
            }
        ChamferDistance(clearance, w, d, cs);

        float need = settings.AgentRadius;
        var walkable = new bool[n];
        for (int i = 0; i < n; i++) walkable[i] = clearance[i] > 0f && clearance[i] >= need - 1e-4f;

        var region = Regions(walkable, w, d, out int largest);
        if (settings.KeepLargestRegionOnly)
            for (int i = 0; i < n; i++)
                if (walkable[i] && region[i] != largest) { walkable[i] = false; region[i] = -1; }
        for (int i = 0; i < n; i++) if (!walkable[i]) region[i] = -1;
        return new NavGrid(origin, cs, w, d, walkable, height, region);
    }

    /// <summary>Distance in metres from each cell centre to the nearest blocked one (two-pass chamfer).</summary>
    static void ChamferDistance(float[] dist, int w, int d, float cs)
    {
        float a = cs, b = cs * MathF.Sqrt(2f);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                float v = dist[i];
                if (x > 0) v = MathF.Min(v, dist[i - 1] + a);
                if (z > 0)
                {
                    v = MathF.Min(v, dist[i - w] + a);
                    if (x > 0) v = MathF.Min(v, dist[i - w - 1] + b);
                    if (x < w - 1) v = MathF.Min(v, dist[i - w + 1] + b);
                }
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                float v = dist[i];
                if (x < w - 1) v = MathF.Min(v, dist[i + 1] + a);
                if (z < d - 1)
                {
                    v = MathF.Min(v, dist[i + w] + a);
                    if (x < w - 1) v = MathF.Min(v, dist[i + w + 1] + b);
                    if (x > 0) v = MathF.Min(v, dist[i + w - 1] + b);
                }
                dist[i] = v;
            }
    }

    /// <summary>Connected regions by the agents' own moves (8 neighbours, no cut corners).</summary>
    static int[] Regions(bool[] walkable, int w, int d, out int largest)
    {
        int n = w * d;
        var region = new int[n];
        Array.Fill(region, -1);
        var stack = new int[n];
        int next = 0, bestSize = -1;
        largest = -1;
        for (int seed = 0; seed < n; seed++)
        {
            if (!walkable[seed] || region[seed] >= 0) continue;
            int id = next++, size = 0, top = 0;
            region[seed] = id;
            stack[top++] = seed;
            while (top > 0)
            {
                int c = stack[--top];
                size++;
                int x = c % w, z = c / w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                        int j = nz * w + nx;
                        if (!walkable[j] || region[j] >= 0) continue;
                        if (dx != 0 && dz != 0 && (!walkable[z * w + nx] || !walkable[nz * w + x])) continue;
                        region[j] = id;
                        stack[top++] = j;
                    }
            }
            if (size > bestSize) { bestSize = size; largest = id; }
        }
        return region;
    }

    // ---- shapes to column spans ----

    static void Cells(Vector3 min, Vector3 max, Vector2 origin, float cs, int w, int d, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - origin.X) / cs - 0.5f));
        z0 = Math.Max(0, (int)MathF.Floor((min.Z - origin.Y) / cs - 0.5f));
        x1 = Math.Min(w - 1, (int)MathF.Ceiling((max.X - origin.X) / cs - 0.5f));
        z1 = Math.Min(d - 1, (int)MathF.Ceiling((max.Z - origin.Y) / cs - 0.5f));
    }

    static void AddBox(List<Span> spans, BoxCollider b, Vector2 origin, float cs, int w, int d)
    {
        var t = b.Transform;
        var scale = t.LossyScale;
        var half = Vector3.Abs(b.Size * scale) * 0.5f;
        AddOrientedBox(spans, t.Position + Vector3.Transform(b.Center * scale, t.Rotation), t.Rotation, half, origin, cs, w, d);
    }

    static void AddCapsule(List<Span> spans, CapsuleCollider k, Vector2 origin, float cs, int w, int d)
    {
        // A box round the capsule: a little conservative at the caps, which suits obstacles.
        var t = k.Transform;
        var a = Vector3.Abs(t.LossyScale);
        float along = k.Direction == 0 ? a.X : k.Direction == 1 ? a.Y : a.Z;
        float across = k.Direction == 0 ? MathF.Max(a.Y, a.Z) : k.Direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = k.Radius * across, h = MathF.Max(k.Height * along, 2f * r) * 0.5f;
        var half = k.Direction == 0 ? new Vector3(h, r, r) : k.Direction == 1 ? new Vector3(r, h, r) : new Vector3(r, r, h);
        AddOrientedBox(spans, t.Position + Vector3.Transform(k.Center * t.LossyScale, t.Rotation), t.Rotation, half, origin, cs, w, d);
    }

    static void AddOrientedBox(List<Span> spans, Vector3 center, Quaternion rotation, Vector3 half, Vector2 origin, float cs, int w, int d)
    {
        if (Upright(rotation, out bool swap))
        {
            // A box square to the grid (the ground, most walls): one span over a rectangle of cells.
            float hx = (swap ? half.Z : half.X) + cs * 0.5f, hz = (swap ? half.X : half.Z) + cs * 0.5f;
            Cells(center - new Vector3(hx, 0, hz), center + new Vector3(hx, 0, hz), origin, cs, w, d, out int rx0, out int rz0, out int rx1, out int rz1);
            for (int z = rz0; z <= rz1; z++)
            {
                float pz = origin.Y + (z + 0.5f) * cs - center.Z;
                if (pz < -hz || pz > hz) continue;
                for (int x = rx0; x <= rx1; x++)
                {
                    float px = origin.X + (x + 0.5f) * cs - center.X;
                    if (px >= -hx && px <= hx) spans.Add(new Span { Cell = z * w + x, Low = center.Y - half.Y, High = center.Y + half.Y });
                }
            }
            return;
        }
        // Grow the sides by half a cell, so a post thinner than a cell still closes the cells it touches.
        half += new Vector3(Across(rotation, Vector3.UnitX), 0f, 0f) * (cs * 0.5f)
              + new Vector3(0f, Across(rotation, Vector3.UnitY), 0f) * (cs * 0.5f)
              + new Vector3(0f, 0f, Across(rotation, Vector3.UnitZ)) * (cs * 0.5f);
        var inv = Quaternion.Inverse(rotation);
        var ext = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rotation))
                + Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rotation))
                + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rotation));
        Cells(center - ext, center + ext, origin, cs, w, d, out int x0, out int z0, out int x1, out int z1);
        var up = Vector3.Transform(Vector3.UnitY, inv);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(origin.X + (x + 0.5f) * cs, 0f, origin.Y + (z + 0.5f) * cs);
                var o = Vector3.Transform(p - center, inv);
                float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
                if (!Slab(o.X, up.X, half.X, ref lo, ref hi) || !Slab(o.Y, up.Y, half.Y, ref lo, ref hi) || !Slab(o.Z, up.Z, half.Z, ref lo, ref hi)) continue;
                spans.Add(new Span { Cell = z * w + x, Low = lo, High = hi });
            }
    }

    /// <summary>Turned only about Y by a multiple of 90 degrees; <paramref name="swap"/> when its X lies along Z.</summary>
    static bool Upright(Quaternion q, out bool swap)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        swap = MathF.Abs(x.Z) > 0.5f;
        var y = Vector3.Transform(Vector3.UnitY, q);
        return y.Y > 0.99999f && (MathF.Abs(x.X) > 0.99999f || MathF.Abs(x.Z) > 0.99999f);
    }

    /// <summary>How far a box axis lies in the ground plane (1 level, 0 upright).</summary>
    static float Across(Quaternion rotation, Vector3 axis)
    {
        var a = Vector3.Transform(axis, rotation);
        return MathF.Sqrt(a.X * a.X + a.Z * a.Z);
    }

    static bool Slab(float o, float dir, float half, ref float lo, ref float hi)
    {
        if (MathF.Abs(dir) < 1e-6f) return MathF.Abs(o) <= half;
        float t0 = (-half - o) / dir, t1 = (half - o) / dir;
        if (t0 > t1) (t0, t1) = (t1, t0);
        lo = MathF.Max(lo, t0); hi = MathF.Min(hi, t1);
        return lo <= hi;
    }

    static void AddSphere(List<Span> spans, SphereCollider s, Vector2 origin, float cs, int w, int d)
    {
        var t = s.Transform;
        var a = Vector3.Abs(t.LossyScale);
        float r = s.Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        var c = t.Position + Vector3.Transform(s.Center * t.LossyScale, t.Rotation);
        Cells(c - new Vector3(r + cs), c + new Vector3(r + cs), origin, cs, w, d, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float ex = origin.X + (x + 0.5f) * cs - c.X, ez = origin.Y + (z + 0.5f) * cs - c.Z;
                float across = MathF.Max(0f, MathF.Sqrt(ex * ex + ez * ez) - cs * 0.5f);
                if (across > r) continue;
                float h = MathF.Sqrt(r * r - across * across);
                spans.Add(new Span { Cell = z * w + x, Low = c.Y - h, High = c.Y + h });
            }
    }

    static void AddMesh(List<Span> spans, MeshCollider m, Vector2 origin, float cs, int w, int d)
    {
        var mesh = m.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var world = m.Transform.LocalToWorld;
        var pts = new Vector3[mesh.VertexCount];
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(mesh.Positions[i] + m.Center, world);
        // Per column, the mesh fills from its lowest to its highest crossing (columns are sorted later).
        var extent = new Dictionary<int, Vector2>();
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = pts[idx[t]], b = pts[idx[t + 1]], c = pts[idx[t + 2]];
            Cells(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), origin, cs, w, d, out int x0, out int z0, out int x1, out int z1);
            float den = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(den) < 1e-9f) continue; // a vertical face: its neighbours cover the column
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = origin.X + (x + 0.5f) * cs, pz = origin.Y + (z + 0.5f) * cs;
                    float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / den;
                    float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / den;
                    float l3 = 1f - l1 - l2;
                    if (l1 < -1e-5f || l2 < -1e-5f || l3 < -1e-5f) continue;
                    float y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                    int cell = z * w + x;
                    extent[cell] = extent.TryGetValue(cell, out var r) ? new Vector2(MathF.Min(r.X, y), MathF.Max(r.Y, y)) : new Vector2(y, y);
                }
        }
        foreach (var (cell, r) in extent) spans.Add(new Span { Cell = cell, Low = r.X, High = r.Y });
    }
}
