using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Zombies;

/// <summary>Keeps the living zombies inside its trigger volume.</summary>
public sealed class ZombieSoundChecker : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>The radius of the volume the gameplay scene keeps round the car (<see cref="CarEarshot"/>): zombies near enough to chase it (their range is 10 m) are in it.</summary>
    public const float Reach = 12f;

    public readonly List<GameObject> zombieList = new(256);

    public void OnTriggerEnter(Collider other)
    {
        var zombie = Living(other);
        if (zombie != null && !zombieList.Contains(zombie)) zombieList.Add(zombie);
    }

    public void OnTriggerExit(Collider other)
    {
        var zombie = Living(other);
        if (zombie != null) zombieList.Remove(zombie);
    }

    protected override void Update()
    {
        // A zombie that dies inside leaves no exit behind it.
        for (int i = zombieList.Count - 1; i >= 0; i--)
            if (!zombieList[i].ActiveInHierarchy) zombieList.RemoveAt(i);
    }

    static GameObject? Living(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Enemy)) return null;
        var handler = other.GetComponentInParent<ZombieHandler>();
        return handler == null || handler.isDead ? null : other.GameObject;
    }
}

/// <summary>
/// The sound checker's volume round the car: a sphere that goes where the car goes, sensed in every
/// fixed step by a query of the zombies' layer, which tells the checker on the same object who came
/// in and who went out, as a trigger volume would. (A trigger on a body of its own met every ground
/// triangle under it each step: 3 ms a frame.)
/// </summary>
public sealed class CarEarshot : Behaviour
{
    public float radius = ZombieSoundChecker.Reach;

    ZombieSoundChecker? _checker;
    // Room for a crowd round the car from the start, so they do not grow in play as it gathers.
    readonly List<Collider> _found = new(Crowd);
    HashSet<Collider> _inside = new(Crowd), _now = new(Crowd);
    const int Crowd = 256;

    protected override void Awake() => _checker = GetComponent<ZombieSoundChecker>();

    protected override void OnDisable() => _inside.Clear();

    protected override void FixedUpdate()
    {
        var car = Game_Controller.Static?.player;
        if (_checker == null || car == null || !car.ActiveInHierarchy) return;
        Transform.Position = car.Transform.Position;
        PhysicsSystem.Of(World).OverlapSphere(Transform.Position, radius, _found, 1 << ZombieTemplates.ZombieLayer);
        _now.Clear();
        foreach (var c in _found) _now.Add(c);
        foreach (var c in _inside) if (!_now.Contains(c)) _checker.OnTriggerExit(c);
        foreach (var c in _now) if (!_inside.Contains(c)) _checker.OnTriggerEnter(c);
        (_inside, _now) = (_now, _inside);
    }
}
