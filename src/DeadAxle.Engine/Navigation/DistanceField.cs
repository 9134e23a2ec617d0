using System.Numerics;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// Walking distance from every cell of a grid to one target cell (Dijkstra outwards from the target),
/// shared by every agent heading there: an agent reads its cell and rolls downhill. A build may be
/// spread over frames by a budget of cells; until it is <see cref="Ready"/> it reads as unreachable,
/// so its owner keeps reading the previous field meanwhile.
/// </summary>
public sealed class DistanceField
{
    static readonly float Diagonal = MathF.Sqrt(2f);
    readonly NavGrid _grid;
    readonly float[] _dist;
    readonly int[] _seen;
    readonly CellHeap _open;
    int _stamp;

    public DistanceField(NavGrid grid)
    {
        _grid = grid;
        _dist = new float[grid.CellCount];
        _seen = new int[grid.CellCount];
        _open = new CellHeap(4096);
    }

    public NavGrid Grid => _grid;
    /// <summary>The cell distances lead to, -1 before the first build.</summary>
    public int TargetCell { get; private set; } = -1;
    public Vector3 Target { get; private set; }
    /// <summary>Every reachable cell has its distance.</summary>
    public bool Ready { get; private set; }
    /// <summary>Counts completed builds; a reader holding an older number knows the field moved.</summary>
    public int Version { get; private set; }

    /// <summary>Starts a build towards a point (the nearest walkable cell to it); <see cref="Continue"/> does the work.</summary>
    public void Begin(Vector3 target)
    {
        Ready = false;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        _open.Clear();
        int t = _grid.CellOf(target);
        if (t < 0 || !_grid.IsWalkable(t)) t = _grid.NearestWalkable(target);
        TargetCell = t;
        Target = target;
        if (t < 0) { Ready = true; Version++; return; }
        _dist[t] = 0f; _seen[t] = _stamp;
        _open.Push(t, 0f);
    }

    /// <summary>Settles up to <paramref name="budget"/> cells; true once the field is whole.</summary>
    public bool Continue(int budget = int.MaxValue)
    {
        if (Ready) return true;
        int w = _grid.Width;
        while (_open.Count > 0 && budget > 0)
        {
            int c = _open.Pop(out float d);
            if (_seen[c] == -_stamp) continue;
            _seen[c] = -_stamp;
            budget--;
            for (int k = 0; k < 8; k++)
            {
                int dx = PathFinder.Dx[k], dz = PathFinder.Dz[k];
                if (!_grid.CanMove(c, k)) continue;
                int n = c + dz * w + dx;
                if (_seen[n] == -_stamp) continue;
                float nd = d + (k < 4 ? 1f : Diagonal);
                if (_seen[n] == _stamp && nd >= _dist[n]) continue;
                _seen[n] = _stamp; _dist[n] = nd;
                _open.Push(n, nd);
            }
        }
        if (_open.Count > 0) return false;
        Ready = true;
        Version++;
        return true;
    }

    /// <summary>Walking distance in metres from a cell to the target; infinity where it cannot be reached.</summary>
    public float DistanceOf(int cell)
        => Ready && (uint)cell < (uint)_dist.Length && _seen[cell] == -_stamp ? _dist[cell] * _grid.CellSize : float.PositiveInfinity;

    /// <summary>The neighbour one step downhill (the cell itself at the target, -1 where unreachable).</summary>
    public int Downhill(int cell)
    {
        float here = DistanceOf(cell);
        if (float.IsPositiveInfinity(here)) return -1;
        if (cell == TargetCell) return cell;
        int w = _grid.Width, x = cell % w, z = cell / w;
        int best = cell; float bestD = here;
        for (int k = 0; k < 8; k++)
        {
            int dx = PathFinder.Dx[k], dz = PathFinder.Dz[k];
            if (!_grid.CanMove(cell, k)) continue;
            int n = cell + dz * w + dx;
            float d = DistanceOf(n);
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>
    /// Where to head from a point: the farthest cell down the field, within <paramref name="lookAhead"/>
    /// steps, that is in straight sight; the target itself when the walk reaches it in sight.
    /// </summary>
    public bool Steer(Vector3 from, int lookAhead, out Vector3 corner, out bool reachesTarget)
    {
        corner = from; reachesTarget = false;
        int c = _grid.CellOf(from);
        if (float.IsPositiveInfinity(DistanceOf(c))) return false;
        // Walk downhill, remembering the cells at doubling distances for the sight tests.
        Span<int> marks = stackalloc int[8];
        int markCount = 0, nextMark = 1, steps = 0;
        int cur = c;
        while (steps < lookAhead && cur != TargetCell)
        {
            int nx = Downhill(cur);
            if (nx < 0 || nx == cur) break;
            cur = nx;
            steps++;
            if (steps == nextMark && markCount < marks.Length) { marks[markCount++] = cur; nextMark *= 2; }
        }
        if (cur == TargetCell && _grid.LineOfSight(from, _grid.CenterOf(cur)))
        {
            reachesTarget = true;
            corner = _grid.CenterOf(cur);
            return true;
        }
        if (cur != c && _grid.LineOfSight(from, _grid.CenterOf(cur))) { corner = _grid.CenterOf(cur); return true; }
        for (int i = markCount - 1; i >= 0; i--)
            if (_grid.LineOfSight(from, _grid.CenterOf(marks[i]))) { corner = _grid.CenterOf(marks[i]); return true; }
        corner = _grid.CenterOf(c == TargetCell ? c : Downhill(c));
        return true;
    }
}
