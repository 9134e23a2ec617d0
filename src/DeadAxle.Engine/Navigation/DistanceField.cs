using System.Numerics;
using System.Runtime.CompilerServices;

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
    // The open cells by whole cells of distance. A step costs 1 to 1.42, so a cell in the lowest bucket
    // can never be improved by another in it: the bucket is settled in any order, exactly as a heap
    // would, and only three buckets (this one and the next two) ever hold cells.
    readonly int[][] _buckets = new int[3][];
    readonly int[] _bucketCount = new int[3];
    int _level, _queued;
    int _stamp;

    public DistanceField(NavGrid grid)
    {
        _grid = grid;
        _dist = new float[grid.CellCount];
        _seen = new int[grid.CellCount];
        // A bucket holds a ring one cell wide round the target, a few times its edge at most: sized
        // so that builds in play never grow one.
        int ring = Math.Max(1024, 4 * (grid.Width + grid.Depth));
        for (int b = 0; b < 3; b++) _buckets[b] = new int[ring];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Push(int cell, float d)
    {
        int b = (int)d % 3;
        var bucket = _buckets[b];
        if (_bucketCount[b] == bucket.Length) { Array.Resize(ref bucket, bucket.Length * 2); _buckets[b] = bucket; }
        bucket[_bucketCount[b]++] = cell;
        _queued++;
    }

    void ClearOpen() { Array.Clear(_bucketCount); _level = 0; _queued = 0; }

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
        ClearOpen();
        int t = _grid.CellOf(target);
        if (t < 0 || !_grid.IsWalkable(t)) t = _grid.NearestWalkable(target);
        TargetCell = t;
        Target = target;
        if (t < 0) { Ready = true; Version++; return; }
        _dist[t] = 0f; _seen[t] = _stamp;
        Push(t, 0f);
    }

    /// <summary>Settles up to <paramref name="budget"/> cells; true once the field is whole.</summary>
    public bool Continue(int budget = int.MaxValue)
    {
        if (Ready) return true;
        int w = _grid.Width;
        Span<int> step = stackalloc int[8];
        for (int k = 0; k < 8; k++) step[k] = PathFinder.Dz[k] * w + PathFinder.Dx[k];
        var dist = _dist; var seen = _seen;
        int open = _stamp, settled = -_stamp;
        while (_queued > 0 && budget > 0)
        {
            int b = _level % 3;
            if (_bucketCount[b] == 0) { _level++; continue; }
            int c = _buckets[b][--_bucketCount[b]];
            _queued--;
            if (seen[c] == settled) continue;
            float d = dist[c];
            seen[c] = settled;
            budget--;
            int moves = _grid.MovesOf(c);
            for (int k = 0; k < 8; k++)
            {
                if ((moves & (1 << k)) == 0) continue;
                int n = c + step[k];
                int sn = seen[n];
                if (sn == settled) continue;
                float nd = d + (k < 4 ? 1f : Diagonal);
                if (sn == open && nd >= dist[n]) continue;
                seen[n] = open; dist[n] = nd;
                Push(n, nd);
            }
        }
        if (_queued > 0) return false;
        Ready = true;
        Version++;
        return true;
    }

    /// <summary>Walking distance in metres from a cell to the target; infinity where it cannot be reached.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float DistanceOf(int cell)
        => Ready && (uint)cell < (uint)_dist.Length && _seen[cell] == -_stamp ? _dist[cell] * _grid.CellSize : float.PositiveInfinity;

    /// <summary>The neighbour one step downhill (the cell itself at the target, -1 where unreachable).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
