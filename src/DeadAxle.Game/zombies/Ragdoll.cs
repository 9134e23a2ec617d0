using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Timing;

namespace DeadAxle.Game.Zombies;

/// <summary>Switches the rigid bodies and solid colliders of an object and its active children between animated and physical.</summary>
static class RagdollSwitch
{
    public static void Apply(GameObject root, bool physical, List<RigidBody> bodies, List<Collider> colliders)
    {
        bodies.Clear(); colliders.Clear();
        root.CollectInChildren(bodies, includeInactive: false);
        root.CollectInChildren(colliders, includeInactive: false);
        foreach (var rb in bodies) rb.IsKinematic = !physical;
        // Trigger volumes keep whatever state they have.
        foreach (var c in colliders) if (!c.IsTrigger) c.Enabled = physical;
    }
}

/// <summary>A body that starts animated: its rigid bodies kinematic, its solid colliders off.</summary>
public sealed class Ragdoll : Behaviour
{
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();

    protected override void Start() => DisableRagdoll(false);

    /// <summary>true: physical body; false: animated body.</summary>
    public void DisableRagdoll(bool active) => RagdollSwitch.Apply(GameObject, active, _bodies, _colliders);
}

/// <summary>
/// A dead body's switch: shown in its animated pose, it turns physical 0.02 s later and falls from
/// there; switched off, it is animated again.
/// </summary>
public sealed class RagdollStateSaver : Behaviour
{
    public const float CollapseAfter = 0.02f;

    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly GameTimer _collapse;
    Animator? _animator;

    /// <summary>Told when the body has just turned physical.</summary>
    public event Action? Collapsed;
    public bool IsPhysical { get; private set; }

    // Made once: a pooled body is shown again at every kill.
    public RagdollStateSaver() => _collapse = new GameTimer(this, CollapseAfter, Collapse);

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void OnEnable() => _collapse.Start();

    void Collapse()
    {
        if (_animator != null) _animator.Enabled = false;
        DisableRagdoll(true);
        IsPhysical = true;
        Collapsed?.Invoke();
    }

    protected override void OnDisable()
    {
        if (_animator != null) _animator.Enabled = true;
        DisableRagdoll(false);
        IsPhysical = false;
    }

    public void DisableRagdoll(bool active) => RagdollSwitch.Apply(GameObject, active, _bodies, _colliders);
}

/// <summary>
/// The body a zombie leaves: carries on with the speed it was given when it turns physical, and
/// once it has lain still a few seconds sinks into the ground and switches itself off, which hands
/// it back to the spawner's pool.
/// </summary>
public sealed class DeadBody : Behaviour
{
    /// <summary>Slower than this (m/s) counts as lying still.</summary>
    public const float StillSpeed = 0.25f;
    public float restSeconds = 3f;
    public float sinkSeconds = 1.5f;
    public float sinkDepth = 0.6f;
    /// <summary>However it lies, it goes after this long.</summary>
    public float maxSeconds = 14f;
    public int look = -1;

    RagdollStateSaver? _saver;
    RigidBody[] _segments = Array.Empty<RigidBody>();
    Transform[] _bones = Array.Empty<Transform>();
    Vector3[] _restPositions = Array.Empty<Vector3>();
    Quaternion[] _restRotations = Array.Empty<Quaternion>();
    Vector3 _launch;
    float _age, _still, _sunk;
    bool _carsLetThrough;

    public bool Sinking => _sunk > 0f;
    public bool AtRest => _still >= restSeconds;
    public IReadOnlyList<RigidBody> Segments => _segments;

    protected override void Awake()
    {
        _saver = GetComponent<RagdollStateSaver>();
        if (_saver != null) _saver.Collapsed += OnCollapsed;
        _segments = GameObject.GetComponentsInChildren<RigidBody>(includeInactive: true).ToArray();
        var all = GameObject.GetComponentsInChildren<Transform>(includeInactive: true);
        _bones = all.Where(t => t != Transform).ToArray();
        _restPositions = _bones.Select(t => t.LocalPosition).ToArray();
        _restRotations = _bones.Select(t => t.LocalRotation).ToArray();
    }

    // The zombie's clips call these; a body neither groans nor claws.
    public void EnableAttackSound() { }
    public void ActiveDamage() { }
    public void DeActiveDamage() { }

    /// <summary>Made ready with its pool, so the first kill that shows it does not set up its collisions in play.</summary>
    public void Prepare() => _carsLetThrough = ZombieTemplates.LetCarsThrough(GameObject);

    /// <summary>The speed the body flies on with once it turns physical.</summary>
    public void Launch(Vector3 velocity) => _launch = velocity;

    protected override void Start() { if (!_carsLetThrough) _carsLetThrough = ZombieTemplates.LetCarsThrough(GameObject); }

    /// <summary>A push that reaches the body after it was shown.</summary>
    public void AddVelocity(Vector3 change)
    {
        if (_saver != null && _saver.IsPhysical) foreach (var rb in _segments) rb.Velocity += change;
        else _launch += change;
    }

    protected override void OnEnable() { _age = 0f; _still = 0f; _sunk = 0f; }

    protected override void OnDisable()
    {
        // Back in the pool standing, so the joints are made again from a straight body next time.
        for (int i = 0; i < _bones.Length; i++) { _bones[i].LocalPosition = _restPositions[i]; _bones[i].LocalRotation = _restRotations[i]; }
        _launch = Vector3.Zero;
    }

    void OnCollapsed()
    {
        if (_launch == Vector3.Zero) return;
        foreach (var rb in _segments) rb.Velocity = _launch;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_sunk > 0f || _still >= restSeconds || _age >= maxSeconds)
        {
            Sink(dt);
            return;
        }
        if (_saver != null && !_saver.IsPhysical) return;
        float fastest = 0f;
        foreach (var rb in _segments) fastest = MathF.Max(fastest, rb.Velocity.LengthSquared());
        _still = fastest < StillSpeed * StillSpeed ? _still + dt : 0f;
    }

    void Sink(float dt)
    {
        if (_sunk == 0f) foreach (var rb in _segments) { rb.IsKinematic = true; }
        float step = sinkDepth * dt / sinkSeconds;
        _sunk += step;
        Transform.Position -= new Vector3(0, step, 0);
        if (_sunk >= sinkDepth) GameObject.SetActive(false);
    }
}
