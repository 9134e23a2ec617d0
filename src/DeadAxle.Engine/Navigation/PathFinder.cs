using System.Numerics;

namespace DeadAxle.Engine.Navigation;

public enum PathStatus
{
    /// <summary>No path: the start is off the grid or has no walkable cell near it.</summary>
    Invalid,
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest point that can.</summary>
    Partial,
}

/// <summary>
/// A* over one grid, with its working tables allocated once, and string pulling: the cell path is
/// cut down to the corners where the straight line is blocked, so agents walk straight lines.
/// </summary>
public sealed class PathFinder
{
    static readonly float Diagonal = MathF.Sqrt(2f);
    readonly NavGrid _grid;
    readonly float[] _g;
    readonly int[] _parent;
    readonly int[] _seen;
    readonly CellHeap _open;
    int _stamp;
    int[] _cells;

    public PathFinder(NavGrid grid)
    {
        _grid = grid;
        _g = new float[grid.CellCount];
        _parent = new int[grid.CellCount];
        _seen = new int[grid.CellCount];
        // A frontier a few times the grid's edge at most: sized so searches in play never grow it.
        _open = new CellHeap(Math.Max(1024, 4 * (grid.Width + grid.Depth)));
        // A route's cells: across the grid and back again before it would need more.
        _cells = new int[Math.Max(256, 2 * (grid.Width + grid.Depth))];
    }

    public NavGrid Grid => _grid;
    /// <summary>Cells taken off the open list by the last search.</summary>
    public int LastExpanded { get; private set; }
    /// <summary>Length in metres of the last search's cell route, before smoothing.</summary>
    public float LastCost { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with the smoothed path from start to goal: first corner the
    /// start, last the goal (or the nearest reachable point to it).
    /// </summary>
    public PathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        LastCost = float.PositiveInfinity;
        int s = StartCell(start);
        if (s < 0) return PathStatus.Invalid;
        int region = _grid.RegionOf(s);
        int g = _grid.CellOf(goal);
        bool reachable = g >= 0 && _grid.IsWalkable(g) && _grid.RegionOf(g) == region;
        if (!reachable) g = _grid.NearestWalkable(goal, region);
        if (g < 0) return PathStatus.Invalid;
        var end = reachable ? new Vector3(goal.X, _grid.HeightOf(g), goal.Z) : _grid.CenterOf(g);
        var from = _grid.IsWalkable(start) ? start : _grid.CenterOf(s);

        if (!Search(s, g)) return PathStatus.Invalid;
        LastCost = _g[g] * _grid.CellSize;
        int count = 0;
        for (int c = g; ; c = _parent[c])
        {
            if (count == _cells.Length) Array.Resize(ref _cells, count * 2);
            _cells[count++] = c;
            if (c == s) break;
        }
        Array.Reverse(_cells, 0, count);
        Pull(from, end, count, corners);
        return reachable ? PathStatus.Complete : PathStatus.Partial;
    }

    /// <summary>The agent's own cell, or the nearest walkable one when it stands where it should not.</summary>
    int StartCell(Vector3 start)
    {
        int s = _grid.CellOf(start);
        return s >= 0 && _grid.IsWalkable(s) ? s : _grid.NearestWalkable(start);
    }

    bool Search(int s, int goal)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        int w = _grid.Width;
        int gx = goal % w, gz = goal / w;
        _open.Clear();
        _g[s] = 0f; _parent[s] = s; _seen[s] = _stamp;
        _open.Push(s, Heuristic(s % w, s / w, gx, gz));
        // Closed cells are marked by a negated stamp.
        while (_open.Count > 0)
        {
            int c = _open.Pop(out float f);
            if (_seen[c] == -_stamp) continue;
            _seen[c] = -_stamp;
            LastExpanded++;
            if (c == goal) return true;
            int x = c % w, z = c / w;
            float gc = _g[c];
            for (int k = 0; k < 8; k++)
            {
                int dx = Dx[k], dz = Dz[k];
                if (!_grid.CanMove(c, k)) continue;
                int n = c + dz * w + dx;
                if (_seen[n] == -_stamp) continue;
                float ng = gc + (k < 4 ? 1f : Diagonal);
                if (_seen[n] == _stamp && ng >= _g[n]) continue;
                _seen[n] = _stamp; _g[n] = ng; _parent[n] = c;
                _open.Push(n, ng + Heuristic(x + dx, z + dz, gx, gz));
            }
        }
        return false;
    }

    /// <summary>Octile distance in cells: exact on an open grid, never more than the real cost.</summary>
    static float Heuristic(int x, int z, int gx, int gz)
    {
        int ax = Math.Abs(x - gx), az = Math.Abs(z - gz);
        return Math.Max(ax, az) + (Diagonal - 1f) * Math.Min(ax, az);
    }

    void Pull(Vector3 from, Vector3 end, int count, List<Vector3> corners)
    {
        corners.Add(from);
        var anchor = from;
        for (int i = 1; i < count - 1; i++)
        {
            if (_grid.LineOfSight(anchor, _grid.CenterOf(_cells[i + 1]))) continue;
            anchor = _grid.CenterOf(_cells[i]);
            corners.Add(anchor);
        }
        if (!_grid.LineOfSight(anchor, end) && count > 1) corners.Add(_grid.CenterOf(_cells[count - 1]));
        corners.Add(end);
    }

    /// <summary>Neighbour steps: the four sides first, then the diagonals.</summary>
    internal static readonly int[] Dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    internal static readonly int[] Dz = { 0, 0, 1, -1, 1, 1, -1, -1 };
}
