using System.Numerics;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// A baked walkable grid over the x-z plane: per cell whether an agent may stand there, the height of
/// the surface it stands on, and the connected region it belongs to (-1 when blocked). Agents move
/// between the 8 neighbours of a cell; a diagonal needs both of its sides open, so no corner is cut.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] _walkable;
    readonly float[] _height;
    readonly int[] _region;
    readonly byte[] _moves;

    /// <summary>A grid from its tables; steps are only taken between inner cells, so the edge row is never left or entered.</summary>
    public NavGrid(Vector2 origin, float cellSize, int width, int depth, bool[] walkable, float[] height, int[] region)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A grid of {width} x {depth} cells is empty.");
        int n = width * depth;
        if (walkable.Length != n || height.Length != n || region.Length != n)
            throw new ArgumentException($"A {width} x {depth} grid needs {n} cells in each table.", nameof(walkable));
        Origin = origin; CellSize = cellSize; Width = width; Depth = depth;
        _walkable = walkable; _height = height; _region = region;
        for (int i = 0; i < n; i++) if (_walkable[i]) WalkableCount++;
        // Which of the 8 steps each cell allows, worked out once for the searches' inner loops.
        _moves = new byte[n];
        for (int z = 1; z < depth - 1; z++)
            for (int x = 1, i = z * width + 1; x < width - 1; x++, i++)
            {
                if (!walkable[i]) continue;
                bool e = walkable[i + 1], wv = walkable[i - 1], nn = walkable[i + width], s = walkable[i - width];
                int m = (e ? 1 : 0) | (wv ? 2 : 0) | (nn ? 4 : 0) | (s ? 8 : 0);
                if (e && nn && walkable[i + width + 1]) m |= 16;
                if (wv && nn && walkable[i + width - 1]) m |= 32;
                if (e && s && walkable[i - width + 1]) m |= 64;
                if (wv && s && walkable[i - width - 1]) m |= 128;
                _moves[i] = (byte)m;
            }
    }

    /// <summary>The (x, z) corner of cell 0.</summary>
    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;
    public int WalkableCount { get; }

    public bool IsWalkable(int cell) => (uint)cell < (uint)_walkable.Length && _walkable[cell];
    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[z * Width + x];
    public bool IsWalkable(Vector3 p) => IsWalkable(CellOf(p));
    public float HeightOf(int cell) => _height[cell];
    public int RegionOf(int cell) => (uint)cell < (uint)_region.Length ? _region[cell] : -1;

    /// <summary>
    /// The surface height under a point, blended between the centres of the walkable cells round it
    /// that are on the same level (so agents glide up a ramp instead of stepping cell by cell).
    /// </summary>
    public float SurfaceHeight(Vector3 p, float climb)
    {
        int cell = CellOf(p);
        if (cell < 0) return p.Y;
        float h0 = _height[cell];
        float fx = (p.X - Origin.X) / CellSize - 0.5f, fz = (p.Z - Origin.Y) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0, sum = 0f, weight = 0f;
        for (int k = 0; k < 4; k++)
        {
            int x = x0 + (k & 1), z = z0 + (k >> 1);
            if (!IsWalkable(x, z)) continue;
            float h = _height[z * Width + x];
            if (MathF.Abs(h - h0) > climb) continue;
            float wgt = ((k & 1) != 0 ? tx : 1f - tx) * ((k >> 1) != 0 ? tz : 1f - tz);
            sum += h * wgt; weight += wgt;
        }
        return weight > 1e-4f ? sum / weight : h0;
    }

    public bool Contains(Vector3 p)
    {
        float x = (p.X - Origin.X) / CellSize, z = (p.Z - Origin.Y) / CellSize;
        return x >= 0f && z >= 0f && x < Width && z < Depth;
    }

    /// <summary>The cell under a point, or -1 outside the grid.</summary>
    public int CellOf(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) / CellSize), z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        return x >= 0 && z >= 0 && x < Width && z < Depth ? z * Width + x : -1;
    }

    public int XOf(int cell) => cell % Width;
    public int ZOf(int cell) => cell / Width;

    /// <summary>The middle of a cell, on its surface.</summary>
    public Vector3 CenterOf(int cell)
    {
        int x = cell % Width, z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, _height[cell], Origin.Y + (z + 0.5f) * CellSize);
    }

    /// <summary>
    /// The walkable cell nearest to a point (in <paramref name="region"/> when it is 0 or more), searched
    /// ring by ring up to <paramref name="maxRings"/> cells out; -1 when there is none.
    /// </summary>
    public int NearestWalkable(Vector3 p, int region = -1, int maxRings = int.MaxValue)
    {
        int cx = (int)MathF.Floor((p.X - Origin.X) / CellSize), cz = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        int best = -1; float bestD = float.MaxValue;
        int limit = Math.Min(maxRings, Math.Max(Width, Depth) + Math.Max(Math.Abs(cx), Math.Abs(cz)));
        for (int ring = 0; ring <= limit; ring++)
        {
            // A cell of ring r is at least (r - 1) cells away; once that exceeds the best, stop.
            if (best >= 0 && (ring - 1) * CellSize > MathF.Sqrt(bestD)) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int step = dz == -ring || dz == ring ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(step, 1))
                {
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= Width || z >= Depth) continue;
                    int c = z * Width + x;
                    if (!_walkable[c] || (region >= 0 && _region[c] != region)) continue;
                    float ex = Origin.X + (x + 0.5f) * CellSize - p.X, ez = Origin.Y + (z + 0.5f) * CellSize - p.Z;
                    float d = ex * ex + ez * ez;
                    if (d < bestD) { bestD = d; best = c; }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the straight line from a to b (x-z) crosses only walkable cells. Where it passes exactly
    /// through a cell corner both side cells must be open.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = dx != 0 ? (dx > 0 ? (x + 1 - ax) : (ax - x)) * tdx : float.PositiveInfinity;
        float tz = dz != 0 ? (dz > 0 ? (z + 1 - az) : (az - z)) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>Whether step k (of <see cref="PathFinder.Dx"/>, <see cref="PathFinder.Dz"/>) leaves a cell for an open neighbour without cutting a corner.</summary>
    internal bool CanMove(int cell, int k) => (_moves[cell] & (1 << k)) != 0;
    /// <summary>The steps a cell allows, one bit per neighbour in <see cref="PathFinder.Dx"/> order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int MovesOf(int cell) => _moves[cell];
}
