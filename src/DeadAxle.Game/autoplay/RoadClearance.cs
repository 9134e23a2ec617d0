using System.Numerics;
using DeadAxle.Engine.Navigation;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// How far each walkable cell of a map's grid is from anything solid, in cells (capped). A car is
/// wider than a zombie: a route's corners are moved out to where the car fits, towards the middle of
/// the road. Made once per map, a breadth-first pass from every blocked cell.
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
