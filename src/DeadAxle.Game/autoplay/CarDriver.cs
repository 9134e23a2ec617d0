using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.State;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Autoplay;

/// <summary>
/// Drives the player's car in a level from what a player sees: the car, the zombies and pickups
/// near it, the streets, the fuel and health gauges and the clock. Chooses a target, follows a
/// route to it on the map's walkable grid (kept off the walls), slows for corners, runs through
/// zombies at speed, fires when a shot would hit, and backs out or resets when stuck. Its only
/// output is <see cref="DriverControls"/>.
/// </summary>
public sealed class CarDriver
{
    const float LookSeconds = 0.2f;        // how often the surroundings are looked at again
    const float ReplanSeconds = 0.5f;
    const float SightRange = 140f;
    const float WheelBase = 2.6f;
    const float CornerBrake = 6.5f;        // m/s^2 the driver counts on when slowing for a corner
    const float WantClearance = 3.2f;      // metres between a route's corner and the nearest wall
    const float RoamArrive = 10f;
    /// <summary>Metres a route keeps from the zombies' walkable edge (itself 0.4 m off anything solid).</summary>
    const float CarHalfWidth = 1.3f;
    const float HeavyPropMass = 100f;
    const float ArriveSpeed = 12f;
    const float TurnRoundSpeed = 9f;
    const float CirclingSeconds = 3f, StraightenSeconds = 1.2f;
    /// <summary>Free mode: health shares below which the car keeps clear, and above which it hunts again.</summary>
    const float FreeRestBelow = 0.45f, FreeHuntAgain = 0.7f;
    /// <summary>What keeping clear costs against a pickup's trip (metres, as the other costs).</summary>
    const float EscapeCost = 40f;

    readonly World _world;
    readonly Random _random;
    readonly TargetChooser _chooser = new();
    readonly Recovery _recovery = new();
    readonly Gunner _gunner = new();
    readonly List<GameObject> _found = new();
    readonly List<TargetOption> _options = new();
    readonly List<GameObject> _zombieObjects = new();
    readonly List<Vector3> _zombies = new();
    readonly List<Vector3> _route = new();
    readonly List<NavigationArea> _areas = new();

    GameObject? _car;
    VehicleController? _vehicle;
    DamageHandler? _damage;
    WeaponSet? _weapons;
    RigidBody? _body;
    RoadClearance? _clearance;
    PathFinder? _paths;
    double _nextLook, _nextPlan;
    Vector3 _plannedFor = new(float.NaN);
    int _routeIndex;
    Vector3 _roam;
    bool _hasRoam;
    double _roamSince;
    float _reverseSteer;
    int _damagePerKill = 1;
    bool _escaping, _resting;
    float _circling;
    double _straightUntil;

    public CarDriver(World world, int seed)
    {
        _world = world;
        _random = new Random(seed);
    }

    public TargetOption Target => _chooser.Current;
    internal float LastAlpha, LastFront, LastWant;
    internal IReadOnlyList<Vector3> Route => _route;
    internal int RouteIndex => _routeIndex;
    public int TargetSwitches => _chooser.Switches;
    public Recovery Recovery => _recovery;
    public bool HasCar => _vehicle != null && _car != null && _car.ActiveInHierarchy && !_vehicle.IsDestroyed;

    /// <summary>Forgets the last level (a scene was loaded).</summary>
    public void Clear()
    {
        _car = null; _vehicle = null; _damage = null; _weapons = null; _body = null;
        _clearance = null; _paths = null;
        _chooser.Clear(); _recovery.Clear();
        _route.Clear(); _routeIndex = 0;
        _nextLook = _nextPlan = 0;
        _plannedFor = new Vector3(float.NaN);
        _hasRoam = false;
        _damagePerKill = 1;
        _escaping = false;
        _resting = false;
        _circling = 0f;
        _straightUntil = 0;
    }

    /// <summary>Finds the player's car in the scene, once it is there.</summary>
    public bool FindCar()
    {
        if (HasCar) return true;
        _car = _world.FindWithTag(Tags.Player);
        _vehicle = _car?.GetComponent<VehicleController>();
        if (_vehicle == null) { _car = null; return false; }
        _damage = _car!.GetComponent<DamageHandler>();
        _weapons = _car.GetComponentInChildren<WeaponSet>();
        _body = _car.GetComponent<RigidBody>();
        return true;
    }

    /// <summary>The walkable grid of the map the car is on, once per level.</summary>
    bool FindMap()
    {
        if (_clearance != null) return true;
        _areas.Clear();
        _world.FindAll(_areas);
        var at = _car!.Transform.Position;
        foreach (var area in _areas)
        {
            if (!area.IsLive) continue;
            var grid = area.Grid;
            if (grid == null || !grid.Contains(at)) continue;
            _clearance = new RoadClearance(grid);
            _paths = new PathFinder(_clearance.CarGrid(CarHalfWidth, HeavyProps(area.GameObject)));
            return true;
        }
        return false;
    }

    /// <summary>Loose props too heavy to drive through without a crash (fences): centre and radius.</summary>
    static List<Vector3> HeavyProps(GameObject map)
    {
        var bodies = map.GetComponentsInChildren<RigidBody>();
        var list = new List<Vector3>();
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic || rb.Mass < HeavyPropMass) continue;
            var box = rb.GameObject.GetComponent<BoxCollider>();
            var size = box?.Size ?? Vector3.One;
            var scale = rb.Transform.LossyScale;
            float radius = 0.5f * MathF.Max(size.X * scale.X, size.Z * scale.Z);
            var p = rb.Transform.Position;
            list.Add(new Vector3(p.X, radius, p.Z));
        }
        return list;
    }

    public DriverControls Drive(float dt)
    {
        if (!FindCar()) return DriverControls.Idle;
        var t = _car!.Transform;
        double now = _world.Time.GameTime;
        var pos = t.Position;
        var fwd = FlatUnit(t.Forward, -Vector3.UnitZ);
        var right = FlatUnit(t.Right, Vector3.UnitX);
        var velocity = _body?.Velocity ?? Vector3.Zero;
        float speed = Flat(velocity).Length();
        float forwardSpeed = Vector3.Dot(velocity, fwd);

        if (now >= _nextLook)
        {
            _nextLook = now + LookSeconds;
            Look(pos, fwd);
        }
        else RefreshZombiePositions();

        var target = _chooser.Current;
        var goal = target.Kind == TargetKind.None ? pos + fwd * 30f : LivePosition(target);
        bool haveMap = FindMap();
        if (haveMap && (now >= _nextPlan || Vector3.DistanceSquared(goal, _plannedFor) > 9f || _route.Count == 0))
        {
            _nextPlan = now + ReplanSeconds;
            Plan(pos, goal);
        }

        // Steering: pure pursuit of a point down the route.
        float lookAhead = Mathf.Clamp(speed * 0.55f, 5f, 16f);
        var aim = haveMap && _route.Count > 1 ? PointAhead(pos, lookAhead) : goal;
        var to = Flat(aim - pos);
        float ahead = Vector3.Dot(to, fwd), aside = Vector3.Dot(to, right);
        float alpha = MathF.Atan2(aside, ahead);
        float dist = MathF.Max(to.Length(), 1f);
        float wheelDeg = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / dist) * Mathf.Rad2Deg;
        var v = _vehicle!;
        float speedFrac = Mathf.Clamp01(MathF.Abs(forwardSpeed) / (v.maxSpeedKmh / 3.6f));
        float limit = Mathf.Lerp(v.maxSteerAngle, v.highSpeedSteerAngle, speedFrac);
        float steer = Mathf.Clamp(wheelDeg / MathF.Max(limit, 1f), -1f, 1f);
        if (MathF.Abs(alpha) > MathF.PI * 0.5f) steer = MathF.Sign(aside == 0 ? 1f : aside); // behind: full lock round

        // Speed: as fast as the corners ahead allow; slow to turn round.
        float want = v.maxSpeedKmh / 3.6f;
        if (haveMap && _route.Count > 1) want = MathF.Min(want, CornerSpeed(pos, speed));
        // A roam point is only somewhere to turn for the next thing: arrive able to turn.
        // A pickup or a roam point is only somewhere to turn for the next thing: arrive able to turn
        // (zombies are run through at speed; they stand in the open).
        if (target.Kind is not (TargetKind.Zombie or TargetKind.None) && !_escaping)
            want = MathF.Min(want, MathF.Sqrt(ArriveSpeed * ArriveSpeed + 2f * CornerBrake * Flat(goal - pos).Length()));
        // Turning round: slow enough to make it, not so slow that the crowd catches up and claws.
        if (MathF.Abs(alpha) > 1.2f) want = MathF.Min(want, TurnRoundSpeed);
        else if (MathF.Abs(alpha) > 0.6f) want = MathF.Min(want, 12f);
        // A zombie kept to one side while the car turns and turns sits inside its turning circle:
        // it would be circled for ever. Straighten up for a moment to open the distance, then come again.
        bool circling = target.Kind == TargetKind.Zombie && MathF.Abs(alpha) > 1.0f && Flat(goal - pos).LengthSquared() < 15f * 15f;
        _circling = circling ? _circling + dt : 0f;
        if (_circling > CirclingSeconds) { _straightUntil = now + StraightenSeconds; _circling = 0f; }
        if (now < _straightUntil) { steer = 0f; want = MathF.Max(want, 12f); }
        float wall = AvoidWalls(pos, fwd, right, speed, ref steer);
        want = MathF.Min(want, wall);
        LastAlpha = alpha; LastFront = wall; LastWant = want;

        var c = new DriverControls { Steer = steer };
        if (forwardSpeed < want - 1f) c.Drive = 1f;
        else if (forwardSpeed > want + 1.5f) c.Brake = Mathf.Clamp01((forwardSpeed - want) / 2f);
        else c.Drive = 0.35f;
        if (forwardSpeed > 14f && MathF.Abs(alpha) > 1.0f) c.HandBrake = true;

        // Recovery overrides the pedals.
        var reset = ResetReady();
        bool wayAhead = MathF.Abs(alpha) < 0.8f && wall > 6f;
        switch (_recovery.Step(dt, now, c.Drive > 0.5f, speed, t.Up.Y, reset, wayAhead))
        {
            case RecoveryAction.Reverse:
                if (!_recovery.Reversing) break;
                // Back out with the wheels turned away from where it wants to go; every other try the
                // other way, in case that side is what holds it.
                if (_reverseSteer == 0f) _reverseSteer = (steer >= 0f ? -1f : 1f) * (_recovery.Reversals % 2 == 0 ? -1f : 1f);
                c.Drive = 0f; c.Brake = 1f; c.HandBrake = false; c.Steer = _reverseSteer;
                break;
            case RecoveryAction.Reset:
                c.Reset = true;
                _route.Clear();
                break;
        }
        if (!_recovery.Reversing) _reverseSteer = 0f;

        // Triggers: a player fires when the shot would land.
        var physics = PhysicsSystem.Of(_world);
        c.FireGuns = _gunner.GunsWouldHit(_weapons, physics, _body, _zombies);
        c.FireMortar = _gunner.MortarWouldHit(_weapons, velocity, _zombies);
        return c;
    }

    // ---- what is around ----

    void Look(Vector3 pos, Vector3 fwd)
    {
        _options.Clear();
        _zombieObjects.Clear();
        _zombies.Clear();
        var gm = GameManager.Instance;
        bool freeMode = gm.Mode == 2;
        float fuel = _vehicle!.tankCapacity > 0 ? _vehicle.fuelLevel / _vehicle.tankCapacity : 1f;

        _found.Clear();
        _world.FindAllWithTag(Tags.Enemy, _found);
        foreach (var z in _found)
        {
            var body = z.GetComponent<IZombieBody>() ?? z.GetComponentInChildren<IZombieBody>();
            if (body != null && body.isDead) continue;
            var p = z.Transform.Position;
            if (Vector3.DistanceSquared(p, pos) > SightRange * SightRange) continue;
            // What running one over costs, as a player soon learns.
            if (z.GetComponent<DamageHandler>() is { } hurt && hurt.damageToCar > _damagePerKill) _damagePerKill = hurt.damageToCar;
            _zombieObjects.Add(z);
            _zombies.Add(p);
        }
        int hp = _damage?.hitPoints ?? 100, maxHp = _damage?.maxHitPoints ?? 100;
        int killsLeft = freeMode ? 30 : Math.Max(0, gm.TotalTargets - gm.Enemy);
        // Once the target is met the win is a few seconds off: a hit now could still wreck it.
        // Free mode has no target, only the car to keep: it hunts while it can take the hits and
        // keeps clear to fetch health when it cannot (and hunts again once patched up).
        float share = (float)hp / Math.Max(1, maxHp);
        if (freeMode) _resting = !gm.Shielded && (_resting ? share < FreeHuntAgain : share < FreeRestBelow);
        bool hunting = freeMode ? !_resting : killsLeft > 0 && !gm.win;
        float groupWorth = 0.5f * Mathf.Clamp01(((float)hp / Math.Max(1, maxHp) - 0.35f) / 0.35f);
        for (int i = 0; hunting && i < _zombies.Count; i++)
        {
            var p = _zombies[i];
            int near = 0;
            for (int j = 0; j < _zombies.Count; j++) if (j != i && Vector3.DistanceSquared(p, _zombies[j]) < 64f) near++;
            // Run through groups: each neighbour makes the trip worth more, while the car can take
            // the claws of the ones not run over; short of health, single zombies are safer.
            float cost = Approach(pos, fwd, p) / (1f + groupWorth * near);
            _options.Add(new TargetOption(_zombieObjects[i], p, TargetKind.Zombie, cost));
        }

        var needs = new CarNeeds(fuel, hp, maxHp, gm.Shielded, killsLeft, _damagePerKill, gm.timeCounter, freeMode);

        _found.Clear();
        _world.FindAllWithTag(Tags.Pickup, _found);
        foreach (var go in _found)
        {
            var pickup = go.GetComponent<Pickups>();
            if (pickup == null) continue;
            // Pickups stand out (they spin and glow) and come one at a time: any on the map is seen.
            var p = go.Transform.Position;
            float need = PickupNeeds.Factor(pickup.Pickup, needs);
            if (float.IsNaN(need)) continue;
            var kind = pickup.Pickup switch
            {
                PickupType.FuelCan => TargetKind.Fuel, PickupType.HealthBox => TargetKind.Health,
                PickupType.Time => TargetKind.Time, _ => TargetKind.Shield,
            };
            _options.Add(new TargetOption(go, p, kind, Approach(pos, fwd, p) * need));
        }

        bool escaping = !hunting && _zombies.Count > 0;
        if (escaping)
        {
            // The target is met (keep clear of the crowd until the win comes, through nothing), or in
            // free mode the car needs patching up (keep clear, and a pickup is still worth the trip).
            if (!freeMode) _options.Clear();
            if (!_escaping || !_hasRoam || Vector3.DistanceSquared(Flat(_roam), Flat(pos)) < RoamArrive * RoamArrive) PickRoam(pos, awayFromZombies: true);
            if (_hasRoam) _options.Add(new TargetOption(null, _roam, TargetKind.Roam, freeMode ? EscapeCost : 1f));
        }
        else if (_options.Count == 0 || AllFar())
        {
            // Nothing worth a trip in sight: cruise the streets to somewhere open.
            if (!_hasRoam || Vector3.DistanceSquared(Flat(_roam), Flat(pos)) < RoamArrive * RoamArrive || _world.Time.GameTime - _roamSince > 25.0)
                PickRoam(pos);
            if (_hasRoam) _options.Add(new TargetOption(null, _roam, TargetKind.Roam, Approach(pos, fwd, _roam) * 3f + 60f));
        }
        _escaping = escaping;
        _chooser.Choose(_options, _world.Time.GameTime);
    }

    bool AllFar()
    {
        foreach (var o in _options) if (o.Cost < 120f) return false;
        return true;
    }

    void RefreshZombiePositions()
    {
        for (int i = 0; i < _zombieObjects.Count; i++) _zombies[i] = _zombieObjects[i].Transform.Position;
    }

    /// <summary>Metres to it, plus what turning round to get there costs.</summary>
    static float Approach(Vector3 pos, Vector3 fwd, Vector3 p)
    {
        var to = Flat(p - pos);
        float d = to.Length();
        if (d < 0.01f) return 0f;
        float cos = Vector3.Dot(to / d, fwd);
        // Turning round among zombies costs claws: what is ahead is worth more.
        return d + 40f * (1f - cos);
    }

    /// <summary>Somewhere open at least 50 m off; away from zombies, the best of a few draws by its distance from the nearest.</summary>
    void PickRoam(Vector3 pos, bool awayFromZombies = false)
    {
        _hasRoam = false;
        if (_clearance == null && (_car == null || !FindMap())) return;
        float best = -1f;
        for (int i = 0; i < 20; i++)
        {
            if (!_clearance!.TryRandomOpen(_random, 4f, out var p)) break;
            if (Vector3.DistanceSquared(Flat(p), Flat(pos)) < 50f * 50f) continue;
            float score = 0f;
            if (awayFromZombies)
            {
                score = float.PositiveInfinity;
                foreach (var z in _zombies) score = MathF.Min(score, Vector3.DistanceSquared(Flat(z), Flat(p)));
            }
            if (score <= best) continue;
            best = score;
            _roam = p;
            _hasRoam = true;
            _roamSince = _world.Time.GameTime;
            if (!awayFromZombies) return;
        }
    }

    Vector3 LivePosition(in TargetOption t)
        => t.Object != null && t.Object.ActiveInHierarchy ? t.Object.Transform.Position : t.Position;

    // ---- the route ----

    void Plan(Vector3 pos, Vector3 goal)
    {
        _plannedFor = goal;
        if (_paths!.FindPath(pos, goal, _route) == PathStatus.Invalid) { _route.Clear(); return; }
        // Corners of a zombie's route hug the walls; a car needs the middle of the road.
        for (int i = 1; i < _route.Count - 1; i++) _route[i] = _clearance!.Widen(_route[i], WantClearance);
        _routeIndex = 1;
    }

    /// <summary>A point <paramref name="distance"/> metres down the route from the car's place on it.</summary>
    Vector3 PointAhead(Vector3 pos, float distance)
    {
        // Corners already passed (close by, or behind the car's line to the next) fall away.
        while (_routeIndex < _route.Count - 1)
        {
            var a = _route[_routeIndex - 1];
            var b = _route[_routeIndex];
            var ab = Flat(b - a);
            float len2 = ab.LengthSquared();
            float u = len2 < 1e-4f ? 1f : Vector3.Dot(Flat(pos - a), ab) / len2;
            if (u >= 1f || Vector3.DistanceSquared(Flat(pos), Flat(b)) < 9f) _routeIndex++;
            else break;
        }
        var from = pos;
        float left = distance;
        for (int i = _routeIndex; i < _route.Count; i++)
        {
            var seg = Flat(_route[i] - from);
            float len = seg.Length();
            if (len >= left) return from + seg / MathF.Max(len, 1e-4f) * left;
            left -= len;
            from = new Vector3(_route[i].X, pos.Y, _route[i].Z);
        }
        return _route[^1];
    }

    /// <summary>The fastest speed (m/s) now from which every corner ahead can still be taken.</summary>
    float CornerSpeed(Vector3 pos, float speed)
    {
        float best = float.PositiveInfinity;
        float travelled = Flat(_route[Math.Min(_routeIndex, _route.Count - 1)] - pos).Length();
        for (int i = _routeIndex; i < _route.Count - 1 && travelled < 60f; i++)
        {
            var inDir = Flat(_route[i] - _route[i - 1]);
            var outDir = Flat(_route[i + 1] - _route[i]);
            if (inDir.LengthSquared() < 1e-3f || outDir.LengthSquared() < 1e-3f) continue;
            float cos = Vector3.Dot(Vector3.Normalize(inDir), Vector3.Normalize(outDir));
            float turn = MathF.Acos(Mathf.Clamp(cos, -1f, 1f)); // radians
            float cornerSpeed = turn < 0.25f ? float.PositiveInfinity : Mathf.Lerp(24f, 7f, (turn - 0.25f) / 1.4f);
            float allowed = MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * CornerBrake * travelled);
            if (allowed < best) best = allowed;
            travelled += outDir.Length();
        }
        return best;
    }

    /// <summary>Feelers ahead and to the sides: turn away from what is close, and slow for what is ahead.</summary>
    float AvoidWalls(Vector3 pos, Vector3 fwd, Vector3 right, float speed, ref float steer)
    {
        var physics = PhysicsSystem.Of(_world);
        var origin = pos + new Vector3(0, 0.6f, 0);
        // Far enough ahead to stop from this speed; the side feelers only look at what is near.
        float reach = MathF.Min(60f, 4f + speed * speed / (2f * CornerBrake) + speed * 0.3f);
        float sideReach = 4f + speed * 0.4f;
        // Keeping clear of the crowd, the side feelers steer round zombies too (the front one does not
        // slow for them: slowing among them is what lets them claw).
        float left = Feel(physics, origin, Vector3.Normalize(fwd - right * 0.55f), sideReach, _escaping);
        float rightHit = Feel(physics, origin, Vector3.Normalize(fwd + right * 0.55f), sideReach, _escaping);
        float front = Feel(physics, origin, fwd, reach);
        if (left < sideReach || rightHit < sideReach)
        {
            float push = (sideReach - MathF.Min(left, sideReach)) - (sideReach - MathF.Min(rightHit, sideReach));
            steer = Mathf.Clamp(steer + push / sideReach * 0.8f, -1f, 1f);
        }
        if (front < reach)
        {
            // Room to stop before it, from this distance.
            return MathF.Max(3f, MathF.Sqrt(2f * CornerBrake * MathF.Max(0f, front - 2.5f)));
        }
        return float.PositiveInfinity;
    }

    float Feel(PhysicsSystem physics, Vector3 origin, Vector3 dir, float reach, bool zombiesInTheWay = false)
    {
        if (!physics.Raycast(origin, dir, out var hit, reach, Layers.AllLayers, false, _body)) return float.PositiveInfinity;
        // Zombies and pickups are what the car is going for, not walls (unless it is keeping clear of them).
        for (var p = hit.GameObject.Transform; p != null; p = p.Parent)
        {
            if (p.GameObject.Tag is Tags.Pickup) return float.PositiveInfinity;
            if (p.GameObject.Tag is Tags.Enemy or Tags.Zombie) return zombiesInTheWay ? hit.Distance : float.PositiveInfinity;
        }
        // Loose props (a barrel, a dummy) are pushed aside at speed.
        if (hit.GameObject.GetComponent<RigidBody>() is { IsKinematic: false, Mass: < HeavyPropMass }) return float.PositiveInfinity;
        return hit.Distance;
    }

    bool ResetReady()
    {
        var gc = Game_Controller.Static;
        return gc?.reset != null && gc.reset.Interactable && gc.reset.GameObject.ActiveInHierarchy;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    static Vector3 FlatUnit(Vector3 v, Vector3 fallback)
    {
        var f = Flat(v);
        float len = f.Length();
        return len < 1e-3f ? fallback : f / len;
    }
}
