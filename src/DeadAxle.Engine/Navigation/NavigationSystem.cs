using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// Moves every <see cref="NavigationAgent"/> once a frame, after the frame update (so destinations set
/// in Update count at once), in the order the agents were made. Agents whose destinations fall in one
/// small patch with enough others share a <see cref="DistanceField"/> towards it; the rest get A*
/// routes, a few searches a frame. Steering then adds separation from nearby agents, turns aside
/// from movable props ahead, and keeps each step out of agents and props and on walkable cells.
/// Nothing is allocated in a steady frame.
/// </summary>
public sealed class NavigationSystem : IFrameSystem
{
    /// <summary>Agents sharing a destination patch before a distance field pays for itself.</summary>
    public int SharedTargetAgents { get; set; } = 6;
    /// <summary>Side of a destination patch in cells: destinations this close share a field.</summary>
    public int FieldPatchCells { get; set; } = 16;
    /// <summary>Distance-field cells settled per frame; a big map's field is spread over a few frames.</summary>
    public int FieldCellsPerFrame { get; set; } = 12_000;
    public int PathSearchesPerFrame { get; set; } = 8;
    /// <summary>Cells A* may expand in one frame over all its searches (one search always runs).</summary>
    public int PathCellsPerFrame { get; set; } = 40_000;
    /// <summary>A route is searched again when its destination has moved this far.</summary>
    public float RepathDistance { get; set; } = 1.5f;
    public float RepathSeconds { get; set; } = 0.5f;
    /// <summary>How many cells down the field an agent looks for a straight line.</summary>
    public int FieldLookAhead { get; set; } = 32;

    const int MaxSlots = 4, MaxPatches = 32;
    const float HashCell = 2f;
    const int HashSize = 4096;

    readonly World _world;
    readonly List<NavigationAgent> _agents = new();
    readonly List<NavigationArea> _areas = new();
    readonly FieldSlot[] _slots = new FieldSlot[MaxSlots];
    readonly long[] _patchKey = new long[MaxPatches];
    readonly int[] _patchCount = new int[MaxPatches];
    readonly Vector3[] _patchTarget = new Vector3[MaxPatches];
    readonly NavigationArea?[] _patchArea = new NavigationArea?[MaxPatches];
    readonly int[] _hashHead = new int[HashSize];
    int[] _hashNext = new int[64];
    Vector3[] _positions = new Vector3[64];
    int _patchTotal, _searchCursor, _frame, _searches, _searchCells, _denied;

    sealed class FieldSlot
    {
        public NavigationArea? Area;
        public DistanceField? Front, Back;
        /// <summary>A field made ahead (<see cref="Reserve"/>), taken when the slot next needs one.</summary>
        public DistanceField? Spare;
        public long Key = long.MinValue;
        public bool Building;
        public int LastUsed;
    }

    NavigationSystem(World world)
    {
        _world = world;
        for (int i = 0; i < MaxSlots; i++) _slots[i] = new FieldSlot();
    }

    public static NavigationSystem Of(World world)
    {
        var s = world.GetSystem<NavigationSystem>();
        if (s == null) { s = new NavigationSystem(world); world.AddSystem(s); }
        return s;
    }

    public int AgentCount => _agents.Count;
    /// <summary>Routes searched so far (A*); benchmarks and tests read it.</summary>
    public int PathSearches { get; private set; }
    /// <summary>Distance fields completed so far.</summary>
    public int FieldBuilds { get; private set; }
    /// <summary>Time the last frame's navigation took (benchmarks split a frame's cost by it).</summary>
    public double LastUpdateMilliseconds { get; private set; }

    internal void Register(NavigationAgent a) { _agents.Add(a); EnsureCapacity(); }
    internal void Unregister(NavigationAgent a) => _agents.Remove(a);
    internal void Register(NavigationArea a) { if (!_areas.Contains(a)) _areas.Add(a); }
    internal void Unregister(NavigationArea a) { _areas.Remove(a); GridChanged(a); }

    /// <summary>
    /// Makes every free slot's distance fields for this area now (a level start), so a chase of a
    /// target that moves from patch to patch never makes one in play.
    /// </summary>
    internal void Reserve(NavigationArea area)
    {
        foreach (var s in _slots)
        {
            if (s.Area != null) continue;
            s.Area = area;
            s.Back = new DistanceField(area.Grid!);
            s.Spare = new DistanceField(area.Grid!);
        }
    }

    internal void GridChanged(NavigationArea area)
    {
        foreach (var s in _slots) if (s.Area == area) { s.Area = null; s.Front = s.Back = s.Spare = null; s.Key = long.MinValue; s.Building = false; }
        foreach (var a in _agents) if (a.Area == area) { a.Area = null; a.NeedsPath = a.HasDestination; a.FieldSlot = -1; }
    }

    void EnsureCapacity()
    {
        if (_positions.Length >= _agents.Count) return;
        Array.Resize(ref _positions, _agents.Count * 2);
        Array.Resize(ref _hashNext, _agents.Count * 2);
    }

    /// <summary>The live area whose grid holds a point, first made first.</summary>
    public NavigationArea? AreaAt(Vector3 p)
    {
        foreach (var a in _areas) if (a.IsLive && a.Grid!.Contains(p)) return a;
        return null;
    }

    public void SceneUnloading(Scene scene)
    {
        foreach (var s in _slots) { s.Area = null; s.Front = s.Back = s.Spare = null; s.Key = long.MinValue; s.Building = false; }
        Array.Clear(_patchArea);
        _patchTotal = 0;
    }

    public void AfterUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Update();
        LastUpdateMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    void Update()
    {
        float dt = _world.Time.DeltaTime;
        if (dt <= 0f || _agents.Count == 0) return;
        _frame++;
        EnsureCapacity();
        CountPatches();
        UpdateFields();
        BuildHash();
        _searches = PathSearchesPerFrame;
        _searchCells = PathCellsPerFrame;
        _denied = -1;
        int n = _agents.Count;
        // Agents move in the order they were made, starting from the one the last frame's search
        // budget ran out on, so no agent waits for ever for its route.
        for (int k = 0; k < n; k++)
        {
            int i = (_searchCursor + k) % n;
            var a = _agents[i];
            if (Live(a)) Move(a, i, dt);
        }
        if (_denied >= 0) _searchCursor = _denied;
    }

    static bool Live(NavigationAgent a) => !a.IsDestroyed && a.GameObject.ActiveInHierarchy;

    // ---- shared fields ----

    long PatchKey(NavigationArea area, Vector3 p)
    {
        var g = area.Grid!;
        int c = g.CellOf(p);
        if (c < 0) return long.MinValue;
        int px = g.XOf(c) / FieldPatchCells, pz = g.ZOf(c) / FieldPatchCells;
        return ((long)_areas.IndexOf(area) << 40) | ((long)pz << 20) | (uint)px;
    }

    void CountPatches()
    {
        _patchTotal = 0;
        foreach (var a in _agents)
        {
            a.Mode = NavigationAgent.SteerMode.None;
            if (!Live(a)) continue;
            var pos = a.Transform.Position;
            if (a.Area == null || !a.Area.IsLive || !a.Area.Grid!.Contains(pos)) { a.Area = AreaAt(pos); a.NeedsPath = a.HasDestination; a.FieldSlot = -1; }
            if (a.Area == null || !a.HasDestination || a.IsStopped) continue;
            long key = PatchKey(a.Area, a.Destination);
            if (key == long.MinValue) continue;
            int p = 0;
            while (p < _patchTotal && _patchKey[p] != key) p++;
            if (p == _patchTotal)
            {
                if (p == MaxPatches) continue;
                _patchKey[p] = key; _patchCount[p] = 0; _patchTarget[p] = a.Destination; _patchArea[p] = a.Area;
                _patchTotal++;
            }
            _patchCount[p]++;
        }
    }

    void UpdateFields()
    {
        for (int p = 0; p < _patchTotal; p++)
        {
            if (_patchCount[p] < SharedTargetAgents) continue;
            int s = SlotOf(_patchKey[p]);
            // A crowd round one target fills the patches about it: a field made (or being made) to a
            // point in plain sight close by serves them all, rather than one build each.
            if (s < 0) s = SlotInSight(_patchArea[p]!, _patchTarget[p]);
            if (s < 0)
            {
                s = FreeSlot();
                if (s < 0) continue;
                var slot = _slots[s];
                if (slot.Area != _patchArea[p]) { slot.Front = null; slot.Back = null; slot.Spare = null; }
                slot.Area = _patchArea[p];
                slot.Key = _patchKey[p];
                // The front stays readable (for agents whose destination is near its target) until the new one is whole.
                if (slot.Back == null) { slot.Back = slot.Spare ?? new DistanceField(slot.Area!.Grid!); slot.Spare = null; }
                slot.Back.Begin(_patchTarget[p]);
                slot.Building = true;
            }
            _slots[s].LastUsed = _frame;
        }
        int budget = FieldCellsPerFrame;
        foreach (var slot in _slots)
        {
            if (!slot.Building || budget <= 0) continue;
            int before = budget;
            if (slot.Back!.Continue(budget))
            {
                (slot.Front, slot.Back) = (slot.Back, slot.Front);
                slot.Building = false;
                FieldBuilds++;
            }
            budget -= Math.Max(1, Math.Min(before, FieldCellsPerFrame / 2));
        }
    }

    /// <summary>A slot whose field leads to a point within a patch of this target and in straight sight of it.</summary>
    int SlotInSight(NavigationArea area, Vector3 target)
    {
        var grid = area.Grid!;
        float reach = FieldPatchCells * grid.CellSize, best = reach * reach;
        int found = -1;
        for (int i = 0; i < MaxSlots; i++)
        {
            var slot = _slots[i];
            var f = slot.Building ? slot.Back : slot.Front;
            if (slot.Area != area || f == null || slot.Key == long.MinValue) continue;
            float d = Vector3.DistanceSquared(f.Target, target);
            if (d <= best && grid.LineOfSight(f.Target, target)) { best = d; found = i; }
        }
        return found;
    }

    int NearbyField(NavigationArea area, Vector3 destination)
    {
        float reach = FieldPatchCells * area.Grid!.CellSize * 2f, best = reach * reach;
        int found = -1;
        for (int i = 0; i < MaxSlots; i++)
        {
            var f = _slots[i].Front;
            if (_slots[i].Area != area || f == null) continue;
            float d = Vector3.DistanceSquared(f.Target, destination);
            if (d <= best) { best = d; found = i; }
        }
        return found;
    }

    int SlotOf(long key)
    {
        for (int i = 0; i < MaxSlots; i++) if (_slots[i].Key == key && _slots[i].Area != null) return i;
        return -1;
    }

    /// <summary>An empty slot, else the one unused longest (never one in use this frame).</summary>
    int FreeSlot()
    {
        int best = -1;
        for (int i = 0; i < MaxSlots; i++)
        {
            var s = _slots[i];
            if (s.Area == null) return i;
            if (s.LastUsed == _frame) continue;
            if (best < 0 || s.LastUsed < _slots[best].LastUsed) best = i;
        }
        return best;
    }

    // ---- routes ----

    void Search(NavigationAgent a)
    {
        var status = a.Area!.Paths.FindPath(a.Transform.Position, a.Destination, a.Corners);
        PathSearches++;
        a.PathStatus = status;
        a.NextCorner = 1;
        a.PathGoal = a.Destination;
        a.PathTime = _world.Time.GameTime;
        a.NeedsPath = false;
    }

    // ---- steering ----

    void BuildHash()
    {
        Array.Fill(_hashHead, -1);
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            _hashNext[i] = -1;
            if (!Live(a)) continue;
            var p = a.Transform.Position;
            _positions[i] = p;
            int h = Hash((int)MathF.Floor(p.X / HashCell), (int)MathF.Floor(p.Z / HashCell));
            _hashNext[i] = _hashHead[h];
            _hashHead[h] = i;
        }
    }

    static int Hash(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % HashSize);

    void Move(NavigationAgent a, int index, float dt)
    {
        var t = a.Transform;
        var pos = t.Position;
        var area = a.Area;
        if (area == null) return;
        var grid = area.Grid!;
        int cell = grid.CellOf(pos);
        if (!grid.IsWalkable(cell))
        {
            // Started inside something: stand on the nearest open ground instead.
            int near = grid.NearestWalkable(pos);
            if (near < 0) return;
            var c = grid.CenterOf(near);
            pos = new Vector3(c.X, c.Y, c.Z);
            cell = near;
            t.Position = pos;
            a.NeedsPath = a.HasDestination;
        }

        Vector3 desired = Vector3.Zero;
        if (a.HasDestination && !a.IsStopped)
        {
            if (!a.NeedsPath && a.Corners.Count > 0 && RouteStale(a)) a.NeedsPath = true;
            bool steering = TryFieldCorner(a, grid, pos, cell, out var corner, out float remaining);
            if (!steering)
            {
                if (a.NeedsPath)
                {
                    if (_searches > 0 && _searchCells > 0) { Search(a); _searches--; _searchCells -= area.Paths.LastExpanded; }
                    else if (_denied < 0) _denied = index;
                }
                steering = PathCorner(a, grid, pos, out corner, out remaining);
            }
            if (steering)
            {
                a.RemainingDistance = remaining;
                float stop = MathF.Max(a.StoppingDistance, NavigationAgent.ArriveTolerance);
                var to = new Vector3(corner.X - pos.X, 0f, corner.Z - pos.Z);
                float len = to.Length();
                if (remaining > stop && len > 1e-5f)
                {
                    // Brake so as to halt at the stopping distance, not overshoot it.
                    float speed = MathF.Min(a.Speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.01f) * (remaining - stop)));
                    desired = to / len * speed;
                }
            }
        }

        var props = area.Obstacles;
        if (props.Count > 0)
        {
            props.Refresh(_frame);
            float ds = desired.Length();
            if (ds > 1e-3f) desired += props.Avoid(pos, desired / ds, 0.6f + ds * 0.5f, a.Radius, area.Settings!.AgentHeight) * ds;
        }
        desired += Separation(a, index, pos) * MathF.Max(a.Speed, 0.5f);
        var v = a.Velocity;
        var dv = desired - v;
        float maxDv = a.Acceleration * dt;
        if (dv.LengthSquared() > maxDv * maxDv) dv = Vector3.Normalize(dv) * maxDv;
        v += dv;
        var next = Untangle(a, index, pos + v * dt);
        if (props.Count > 0) next = props.PushOut(next, a.Radius, area.Settings!.AgentHeight);

        // Keep to open cells: slide along a blocked side, else hold.
        if (!grid.IsWalkable(next))
        {
            var alongX = new Vector3(next.X, pos.Y, pos.Z);
            var alongZ = new Vector3(pos.X, pos.Y, next.Z);
            if (grid.IsWalkable(alongX)) { next = alongX; v.Z = 0f; }
            else if (grid.IsWalkable(alongZ)) { next = alongZ; v.X = 0f; }
            else { next = pos; v = Vector3.Zero; }
        }
        next.Y = grid.SurfaceHeight(next, area.Settings!.Climb);
        a.Velocity = v;
        _positions[index] = next;

        // Position and turn in one change: the object's whole hierarchy hears of it once.
        if (a.UpdateRotation && v.X * v.X + v.Z * v.Z > 0.01f)
        {
            float want = MathF.Atan2(-v.X, -v.Z);
            var fwd = t.Forward;
            float have = MathF.Atan2(-fwd.X, -fwd.Z);
            float delta = MathF.IEEERemainder(want - have, MathF.Tau);
            float step = a.AngularSpeed * MathF.PI / 180f * dt;
            float yaw = have + Math.Clamp(delta, -step, step);
            var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            if (next != pos) t.SetPositionAndRotation(next, turned);
            else t.Rotation = turned;
        }
        else if (next != pos) t.Position = next;
    }

    /// <summary>The destination moved far enough from the route's end, and the route is not brand new.</summary>
    bool RouteStale(NavigationAgent a)
        => Vector3.DistanceSquared(a.PathGoal, a.Destination) > RepathDistance * RepathDistance
           && _world.Time.GameTime - a.PathTime >= RepathSeconds;

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;

    bool TryFieldCorner(NavigationAgent a, NavGrid grid, Vector3 pos, int cell, out Vector3 corner, out float remaining)
    {
        corner = pos; remaining = 0f;
        long key = PatchKey(a.Area!, a.Destination);
        int s = key == long.MinValue ? -1 : SlotOf(key);
        // While its own patch's field is being built, a field to a point near by does as well:
        // the last stretch is walked straight to the agent's own destination.
        if (s < 0 || _slots[s].Building || _slots[s].Front == null) s = NearbyField(a.Area!, a.Destination);
        if (s < 0) return false;
        var field = _slots[s].Front!;
        if (a.RefusedSlot == s && a.RefusedVersion == field.Version) return false;
        float d = field.DistanceOf(cell);
        if (float.IsPositiveInfinity(d)) return false;
        if (a.FieldSlot != s || a.FieldVersion != field.Version || a.FieldCell != cell || !Same(a.FieldDestination, a.Destination))
        {
            a.FieldSlot = s; a.FieldVersion = field.Version; a.FieldCell = cell; a.FieldDestination = a.Destination;
            field.Steer(pos, FieldLookAhead, out a.FieldCorner, out bool reaches);
            a.FieldDirect = (reaches || d <= FieldLookAhead * grid.CellSize * 0.5f) && grid.IsWalkable(a.Destination)
                            && grid.LineOfSight(pos, a.Destination);
        }
        int target = field.TargetCell;
        bool reachable = grid.IsWalkable(a.Destination) && grid.RegionOf(grid.CellOf(a.Destination)) == grid.RegionOf(cell);
        if (!a.FieldDirect && reachable && target != grid.CellOf(a.Destination) && d <= FieldLookAhead * grid.CellSize * 0.5f)
        {
            // Near where the field leads with no straight line on to its own destination (a wall
            // between): this field would leave it waiting there, so it takes its own route until the field moves.
            a.RefusedSlot = s; a.RefusedVersion = field.Version;
            return false;
        }
        a.Mode = NavigationAgent.SteerMode.Field;
        a.PathStatus = reachable ? PathStatus.Complete : PathStatus.Partial;
        if (a.FieldDirect)
        {
            corner = a.Destination;
            remaining = Flat(pos, a.Destination);
        }
        else if (!reachable && target == cell)
        {
            // The nearest point to an unreachable destination: stop on it.
            corner = grid.CenterOf(cell);
            remaining = Flat(pos, corner);
        }
        else
        {
            corner = a.FieldCorner;
            remaining = d + (reachable ? Flat(grid.CenterOf(target), a.Destination) : 0f);
        }
        return true;
    }

    static bool PathCorner(NavigationAgent a, NavGrid grid, Vector3 pos, out Vector3 corner, out float remaining)
    {
        corner = pos; remaining = float.PositiveInfinity;
        var cs = a.Corners;
        if (cs.Count == 0) { a.RemainingDistance = float.PositiveInfinity; return false; }
        a.Mode = NavigationAgent.SteerMode.Path;
        // Pass corners already reached.
        while (a.NextCorner < cs.Count - 1 && Flat(pos, cs[a.NextCorner]) < 0.25f) a.NextCorner++;
        if (a.NextCorner >= cs.Count) a.NextCorner = cs.Count - 1;
        corner = cs[a.NextCorner];
        // On the last leg, a destination that moved a little since the search is followed straight.
        if (a.NextCorner == cs.Count - 1 && a.PathStatus == PathStatus.Complete && !Same(a.PathGoal, a.Destination)
            && grid.IsWalkable(a.Destination) && grid.LineOfSight(pos, a.Destination))
            corner = a.Destination;
        remaining = Flat(pos, corner);
        for (int i = a.NextCorner + 1; i < cs.Count; i++) remaining += Flat(cs[i - 1], cs[i]);
        return true;
    }

    static float Flat(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    /// <summary>Moves a step out of agents it would overlap, half the overlap each (they do the same).</summary>
    Vector3 Untangle(NavigationAgent a, int index, Vector3 next)
    {
        int hx = (int)MathF.Floor(next.X / HashCell), hz = (int)MathF.Floor(next.Z / HashCell);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = _hashHead[Hash(hx + dx, hz + dz)]; j >= 0; j = _hashNext[j])
                {
                    if (j == index) continue;
                    var o = _positions[j];
                    float ex = next.X - o.X, ez = next.Z - o.Z;
                    float min = a.Radius + _agents[j].Radius;
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= min * min || d2 < 1e-8f) continue;
                    float d = MathF.Sqrt(d2), k = (min - d) * 0.5f / d;
                    next.X += ex * k; next.Z += ez * k;
                }
        return next;
    }

    /// <summary>A push away from agents closer than their radii (strongest when touching), in metres a second per metre of speed.</summary>
    Vector3 Separation(NavigationAgent a, int index, Vector3 pos)
    {
        float sx = 0f, sz = 0f;
        int hx = (int)MathF.Floor(pos.X / HashCell), hz = (int)MathF.Floor(pos.Z / HashCell);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = _hashHead[Hash(hx + dx, hz + dz)]; j >= 0; j = _hashNext[j])
                {
                    if (j == index) continue;
                    var o = _positions[j];
                    float ex = pos.X - o.X, ez = pos.Z - o.Z;
                    float reach = a.Radius + _agents[j].Radius + 0.1f;
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= reach * reach) continue;
                    float d = MathF.Sqrt(d2);
                    if (d < 1e-4f) { ex = index < j ? 1f : -1f; ez = 0f; d = 1f; } // exactly on top: part by order
                    float push = (reach - d) / reach;
                    sx += ex / d * push; sz += ez / d * push;
                }
        return new Vector3(sx, 0f, sz);
    }
}
