using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Zombies;

/// <summary>
/// A zombie's line of sight: a short ray along this object's forward axis. Its first hit on the car
/// starts the attack; 1.5 s after the ray finds nothing, the zombie gives chase again.
/// </summary>
public sealed class RayCast : Behaviour
{
    public const float LoseAfter = 1.5f;

    public float Range = 2f;
    ZombieHandler? zombieHandler;
    bool once;
    // One per loss still waiting out its time (two losses in 1.5 s call twice); made as needed, then reused.
    readonly List<GameTimer> _lose = new();

    // The first made with the zombie, as its pool is filled.
    public RayCast() => _lose.Add(new GameTimer(this, LoseAfter, Lost));

    public bool SeesCar => once;

    protected override void Start() => zombieHandler = GetComponentInParent<ZombieHandler>();

    protected override void Update()
    {
        // A car far off cannot be seen: no ray, as though it met nothing.
        bool near = zombieHandler == null || zombieHandler.CarInReach || Range > ZombieHandler.SightReach;
        if (near && PhysicsSystem.Of(World).Raycast(Transform.Position, Transform.Forward, out var hit, Range, Layers.AllLayers))
        {
            if (!once && IsCar(hit.Collider))
            {
                once = true;
                zombieHandler?.DetectTarget();
            }
        }
        else if (once)
        {
            once = false;
            LoseLater();
        }
    }

    static bool IsCar(Collider c) => c.GameObject.CompareTag(Tags.Player)
        || (c.AttachedRigidBody != null && c.AttachedRigidBody.GameObject.CompareTag(Tags.Player));

    void LoseLater()
    {
        for (int i = 0; i < _lose.Count; i++) if (!_lose[i].IsRunning) { _lose[i].Start(); return; }
        var timer = new GameTimer(this, LoseAfter, Lost);
        _lose.Add(timer);
        timer.Start();
    }

    void Lost() => zombieHandler?.LostTarget();
}
