using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;

namespace DeadAxle.Game.Zombies;

/// <summary>A patrol marker: visible while laying a level out, hidden in play.</summary>
public sealed class Waypoint : Behaviour
{
    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
    }
}

/// <summary>Gathers the scene's waypoints at start.</summary>
public sealed class WaypointManager : Behaviour
{
    public Waypoint[] Waypoints = Array.Empty<Waypoint>();

    protected override void Start()
    {
        var found = new List<Waypoint>();
        World.FindAll(found);
        Waypoints = found.ToArray();
    }
}

/// <summary>Keeps the scene's "Waypoints" object for a rider; moves nothing itself.</summary>
public sealed class WaypointRider : Behaviour
{
    public const string WaypointsName = "Waypoints";
    public float movementSpeed;
    GameObject? _waypoints;

    public GameObject? WaypointsObject => _waypoints;

    protected override void Start() => _waypoints = World.Find(WaypointsName);
}

/// <summary>A marker for laying out spawned objects; no behaviour of its own.</summary>
public sealed class ObjectSpawner : Behaviour
{
}
