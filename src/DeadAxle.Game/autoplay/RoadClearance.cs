using System.Numerics;
using DeadAxle.Engine.Navigation;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// How far each walkable cell of a map's grid is from anything solid, in cells (capped). A car is
/// wider than a zombie: its routes are searched on a copy of the grid without the cells too narrow
/// for it (<see cref="CarGrid"/>), and their corners moved out towards the middle of the road. Made
/// once per map, a breadth-first pass from every blocked cell.
/// </summary>
public sealed class RoadClearance
{
    public const int Cap = 20;
    readonly NavGrid _grid;
    readonly byte[] _cells;

    public RoadClearance(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount, w = grid.Width, d = grid.Depth;
        _cells = new byte[n];
        var queue = new int[n];
        int head = 0, tail = 0;
        for (int c = 0; c < n; c++)
        {
            if (grid.IsWalkable(c)) _cells[c] = Cap;
            else { _cells[c] = 0; queue[tail++] = c; }
        }
        while (head < tail)
        {
            int c = queue[head++];
            int x = c % w, z = c / w, next = _cells[c] + 1;
            if (next >= Cap) continue;
            if (x > 0) Visit(c - 1);
            if (x < w - 1) Visit(c + 1);
            if (z > 0) Visit(c - w);
            if (z < d - 1) Visit(c + w);

            void Visit(int o)
            {
                if (_cells[o] <= next) return;
                _cells[o] = (byte)next;
                queue[tail++] = o;
            }
        }
    }

    public NavGrid Grid => _grid;

    /// <summary>
    /// The walkable cells a car fits in: at least <paramref name="halfWidth"/> metres from anything
    /// solid and from each of <paramref name="avoid"/> (heavy loose props, which zombies walk round
    /// where they lie but a car should not plough through: (x, z) centre and radius).
    /// </summary>
    public NavGrid CarGrid(float halfWidth, IReadOnlyList<Vector3> avoid)
    {
        int n = _grid.CellCount, w = _grid.Width, d = _grid.Depth;
        int need = (int)MathF.Ceiling(halfWidth / _grid.CellSize);
        var walkable = new bool[n];
        var height = new float[n];
        var region = new int[n];
        for (int c = 0; c < n; c++)
        {
            walkable[c] = _grid.IsWalkable(c) && _cells[c] >= need;
            height[c] = _grid.HeightOf(c);
            region[c] = -1;
        }
        float cs = _grid.CellSize;
        foreach (var a in avoid)
        {
            float r = a.Y + halfWidth;
            int x0 = (int)MathF.Floor((a.X - r - _grid.Origin.X) / cs), x1 = (int)MathF.Floor((a.X + r - _grid.Origin.X) / cs);
            int z0 = (int)MathF.Floor((a.Z - r - _grid.Origin.Y) / cs), z1 = (int)MathF.Floor((a.Z + r - _grid.Origin.Y) / cs);
            for (int z = Math.Max(0, z0); z <= Math.Min(d - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(w - 1, x1); x++)
                {
                    float cx = _grid.Origin.X + (x + 0.5f) * cs - a.X, cz = _grid.Origin.Y + (z + 0.5f) * cs - a.Z;
                    if (cx * cx + cz * cz <= r * r) walkable[z * w + x] = false;
                }
        }
        // Narrowing can cut a yard off the streets: regions are worked out again.
        var queue = new int[n];
        int next = 0;
        for (int c = 0; c < n; c++)
        {
            if (!walkable[c] || region[c] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = c;
            region[c] = next;
            while (head < tail)
            {
                int q = queue[head++], x = q % w, z = q / w;
                if (x > 0) Fill(q - 1);
                if (x < w - 1) Fill(q + 1);
                if (z > 0) Fill(q - w);
                if (z < d - 1) Fill(q + w);

                void Fill(int o)
                {
                    if (!walkable[o] || region[o] >= 0) return;
                    region[o] = next;
                    queue[tail++] = o;
                }
            }
            next++;
        }
        return new NavGrid(_grid.Origin, _grid.CellSize, w, d, walkable, height, region);
    }

    /// <summary>Metres to the nearest solid cell (0 off the grid or on a blocked cell).</summary>
    public float At(Vector3 p)
    {
        int c = _grid.CellOf(p);
        return c < 0 ? 0f : _cells[c] * _grid.CellSize;
    }

    /// <summary>
    /// Moves <paramref name="p"/> uphill on the clearance, a cell at a time, until it has
    /// <paramref name="want"/> metres round it or cannot rise any more.
    /// </summary>
    public Vector3 Widen(Vector3 p, float want, int maxSteps = 14)
    {
        int c = _grid.CellOf(p);
        if (c < 0 || !_grid.IsWalkable(c)) return p;
        int w = _grid.Width, wantCells = (int)MathF.Ceiling(want / _grid.CellSize);
        int start = c;
        for (int step = 0; step < maxSteps && _cells[c] < wantCells; step++)
        {
            int best = c, x = c % w, z = c / w;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!_grid.IsWalkable(x + dx, z + dz)) continue;
                    int o = (z + dz) * w + x + dx;
                    if (_cells[o] > _cells[best]) best = o;
                }
            if (best == c) break;
            c = best;
        }
        if (c == start) return p;
        var centre = _grid.CenterOf(c);
        return new Vector3(centre.X, p.Y, centre.Z);
    }

    /// <summary>A walkable cell with at least <paramref name="want"/> metres round it, drawn at random (roaming).</summary>
    public bool TryRandomOpen(Random random, float want, out Vector3 at)
    {
        int wantCells = (int)MathF.Ceiling(want / _grid.CellSize);
        for (int tries = 0; tries < 200; tries++)
        {
            int c = random.Next(_cells.Length);
            if (_cells[c] >= wantCells && _grid.IsWalkable(c)) { at = _grid.CenterOf(c); return true; }
        }
        at = default;
        return false;
    }
}
