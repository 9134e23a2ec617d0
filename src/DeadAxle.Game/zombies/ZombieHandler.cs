using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Rendering;
using DeadAxle.Engine.Timing;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Zombies;

public enum BehaveType { Idle = 0, WalkPatrol = 1, RunPatrol = 2, Attack = 3 }

/// <summary>
/// A zombie: stands or runs its patrol, chases the car once it is within <see cref="range"/>,
/// claws at it while its ray sensor sees it, and at death leaves a body, pays for the kill and goes
/// back to its spawner's pool.
/// </summary>
public sealed class ZombieHandler : Behaviour, IEnemyDeathHandler, IZombieBody, IBlastPushable
{
    public const string Male = "Male", Female = "Female";
    public const float RunSpeed = 2f, WalkSpeed = 0.5f;
    public const float ThinkMin = 2f, ThinkMax = 8f;
    public const float GroanEvery = 3f;
    /// <summary>Closer than this to a patrol point counts as there.</summary>
    public const float PatrolReach = 0.2f;
    /// <summary>A car this close at death ran the zombie over: the body takes its speed.</summary>
    const float RunOverReach = 5f;
    /// <summary>
    /// Beyond these distances from the camera (the car, without one) the body animates on every second,
    /// then fourth frame, its feet as the clip has them; out of the camera's view it does so nearer too.
    /// </summary>
    public const float NearAnimation = 30f, MidAnimation = 60f;
    /// <summary>Beyond this the 2 m line of sight cannot reach the car, however it moves in five frames.</summary>
    public const float SightReach = 12f;

    public BehaveType behaviour = BehaveType.Idle;
    public bool isDead;
    public Vector3[] patrolPoints = Array.Empty<Vector3>();
    public float range = 10f;
    public int state;
    public string gender = "";
    /// <summary>The groan's volume while it is heard (a crowd at full volume drowns the car).</summary>
    public float groanVolume = 1f;
    /// <summary>Which look this zombie wears; the spawner shows a body of the same look where it dies.</summary>
    public int look = -1;

    NavigationAgent? agent;
    Animator? anim;
    FootGrounding? feet;
    DamageHandler? damage;
    AudioSource? groan;
    HitBox[] hitBoxes = Array.Empty<HitBox>();
    bool isAttack;
    float dist;
    float timethink;
    int patrolPoint;
    int count;
    DeadBody? _lastBody;
    readonly GameTimer _groanTimer;

    bool IZombieBody.isDead => isDead;
    string IZombieBody.gender => gender;

    public bool IsAttacking => isAttack;
    /// <summary>The car may be within the line of sight's reach (as last measured).</summary>
    public bool CarInReach => dist <= SightReach;
    public float Distance => dist;
    public float ThinkTime => timethink;
    public int PatrolIndex => patrolPoint;
    public IReadOnlyList<HitBox> HitBoxes => hitBoxes;

    // Made once: the groan starts again at every spawn from the pool.
    public ZombieHandler() => _groanTimer = new GameTimer(this, GroanEvery, Groan, repeat: true);

    protected override void Awake()
    {
        // Looked up as the pool is made, so a zombie's first appearance costs nothing.
        groan = GetComponent<AudioSource>();
        agent = GetComponent<NavigationAgent>();
        anim = GetComponent<Animator>();
        feet = GetComponent<FootGrounding>();
        damage = GetComponent<DamageHandler>();
        // Its own claws only: a zombie's swing must not arm the others'.
        hitBoxes = GameObject.GetComponentsInChildren<HitBox>(includeInactive: true).ToArray();
        ZombieTemplates.LetCarsThrough(GameObject);
        if (anim?.Controller != null && anim.Rig != null) anim.Bind();
    }

    protected override void OnEnable()
    {
        // Placed by the spawner while switched off: start walking from where it now stands.
        GetComponent<NavigationAgent>()?.Warp(Transform.Position);
        // Whatever hit it after its death while in the pool, it comes back whole.
        if (damage != null) damage.hitPoints = damage.maxHitPoints;
        _groanTimer.Start();
    }

    protected override void OnDisable() => groan?.Stop();

    protected override void Start()
    {
        count = 0;
        isDead = false;
        isAttack = false;
    }

    protected override void Update()
    {
        if (isAttack) return;
        if (timethink <= 0f)
        {
            timethink = World.Random.Range(ThinkMin, ThinkMax);
            state = World.Random.Range(1, 3);
        }
        else timethink -= Time.DeltaTime;
        if (isDead) return;
        count++;
        if (count % 5 != 0) return;
        var car = Game_Controller.Static?.player;
        if (car == null) return;
        dist = Vector3.Distance(car.Transform.Position, Transform.Position);
        ChooseDetail();
        if (dist > range) Patrol();
        else Attack();
    }

    /// <summary>
    /// How finely the body is animated, by how it is seen: every frame with its feet laid on the ground
    /// when near and in view; less often far off or out of view (the moments of its clips still come,
    /// at most a few frames late). Two ground rays a frame buy a foot on a kerb's edge, which shows only near.
    /// </summary>
    void ChooseDetail()
    {
        if (anim == null) return;
        float seen = dist;
        bool inView = true;
        var cam = Camera.Main(World);
        if (cam != null)
        {
            var eye = cam.Transform;
            var to = Transform.Position - eye.Position;
            seen = to.Length();
            // A cone wide enough for the widest screen, and a body's height beyond its edge.
            float half = MathF.Atan(MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * WidestAspect);
            inView = Vector3.Dot(to, eye.Forward) > seen * MathF.Cos(half) - ZombieTemplates.Height;
        }
        bool near = seen < NearAnimation;
        anim.EvaluateEvery = near ? (inView ? 1 : 2) : seen < MidAnimation && inView ? 2 : 4;
        if (feet != null) feet.Enabled = near && inView;
    }

    /// <summary>Width over height of the widest screen the view cone allows for.</summary>
    const float WidestAspect = 2.4f;

    void Patrol()
    {
        switch (state)
        {
            case 2:
                behaviour = BehaveType.RunPatrol;
                Show(ZombieAnimations.Run);
                if (groan != null) groan.Volume = groanVolume;
                agent?.Resume();
                if (agent != null) agent.Speed = RunSpeed;
                FollowPatrol();
                break;
            case 1:
                behaviour = BehaveType.Idle;
                Show(ZombieAnimations.Idle);
                if (groan != null) groan.Volume = groanVolume;
                agent?.Stop();
                break;
            case 0:
                behaviour = BehaveType.WalkPatrol;
                Show(ZombieAnimations.Walk);
                agent?.Resume();
                if (agent != null) agent.Speed = WalkSpeed;
                FollowPatrol();
                break;
        }
    }

    void FollowPatrol()
    {
        if (patrolPoints.Length == 0 || agent == null) return;
        if (patrolPoint >= patrolPoints.Length) patrolPoint = 0;
        var point = patrolPoints[patrolPoint];
        agent.SetDestination(point);
        var here = Transform.Position;
        if (here == point || Vector3.Distance(here, point) < PatrolReach) patrolPoint++;
        if (patrolPoint >= patrolPoints.Length) patrolPoint = 0;
    }

    /// <summary>The chase: run at the car's current position.</summary>
    void Attack()
    {
        behaviour = BehaveType.Attack;
        agent?.Resume();
        Show(ZombieAnimations.Run);
        if (agent == null) return;
        agent.Speed = RunSpeed;
        var car = Game_Controller.Static?.player;
        if (car != null) agent.SetDestination(BesideTheCar(car));
    }

    /// <summary>
    /// The car's position, as the zombie runs at it; taken to the nearest point just outside its
    /// body, so the crowd gathers round the car rather than walking into it.
    /// </summary>
    Vector3 BesideTheCar(GameObject car)
    {
        if (_carBody == null || _carBody.GameObject != car) _carBody = car.GetComponent<BoxCollider>();
        if (_carBody == null) return car.Transform.Position;
        var local = car.Transform.InverseTransformPoint(Transform.Position) - _carBody.Center;
        var half = _carBody.Size / 2f + new Vector3(Radius, 0, Radius);
        var inside = new Vector3(Math.Clamp(local.X, -half.X, half.X), 0, Math.Clamp(local.Z, -half.Z, half.Z));
        // From inside the box (or on it), out to the nearer side.
        if (MathF.Abs(inside.X) < half.X && MathF.Abs(inside.Z) < half.Z)
        {
            if (half.X - MathF.Abs(inside.X) < half.Z - MathF.Abs(inside.Z)) inside.X = MathF.CopySign(half.X, inside.X);
            else inside.Z = MathF.CopySign(half.Z, inside.Z);
        }
        var p = car.Transform.TransformPoint(inside + new Vector3(_carBody.Center.X, 0, _carBody.Center.Z));
        return new Vector3(p.X, car.Transform.Position.Y, p.Z);
    }

    BoxCollider? _carBody;
    /// <summary>How far from the car's body a zombie stands to claw at it.</summary>
    const float Radius = 0.6f;

    /// <summary>Fades into a state unless it already plays, so the fifth-frame steps do not restart it.</summary>
    void Show(string animState)
    {
        if (anim == null || !anim.Enabled || anim.IsInState(animState)) return;
        anim.CrossFade(animState, 0.2f);
    }

    /// <summary>The groan, restarted every <see cref="GroanEvery"/> seconds while the zombie is active.</summary>
    void Groan()
    {
        if (groan == null) return;
        groan.Stop();
        groan.Play();
    }

    public void DetectTarget()
    {
        agent?.Stop();
        isAttack = true;
        // The claws strike on the clip's moments: every frame while it attacks, on the ground, seen or not.
        if (anim != null) anim.EvaluateEvery = 1;
        if (feet != null) feet.Enabled = true;
        anim?.CrossFade(ZombieAnimations.Attack, 0.15f);
        if (groan != null) groan.Volume = 0f;
    }

    public void LostTarget()
    {
        isAttack = false;
        Attack();
        if (groan != null) groan.Volume = groanVolume;
    }

    public void EnableAttackSound()
    {
        var sounds = SoundController.Static;
        var clip = gender == Male ? sounds?.maleAttack : sounds?.femaleAttack;
        if (clip != null && !clip.IsPlaying) clip.Play();
    }

    public void ActiveDamage() { foreach (var h in hitBoxes) if (h.trigger != null) h.trigger.Enabled = true; }
    public void DeActiveDamage() { foreach (var h in hitBoxes) if (h.trigger != null) h.trigger.Enabled = false; }

    /// <summary>A blast's shove reaches the body this zombie left, if it has just fallen.</summary>
    public void Push(Vector3 velocityChange, Vector3 blastCentre)
    {
        if (_lastBody != null && _lastBody.GameObject.ActiveSelf) _lastBody.AddVelocity(velocityChange);
    }

    /// <summary>Death: a body where it stood, the dying voice, the kill effect, one kill and its coins; back to the pool.</summary>
    public void Dead()
    {
        // Already back in the pool (two killers in one step): one death, one kill.
        if (!GameObject.ActiveInHierarchy) return;
        var where = Transform.Position;
        _lastBody = ShowBody();
        var sounds = SoundController.Static;
        var dying = gender == Male ? sounds?.maleDying : sounds?.femaleDying;
        if (dying != null && !dying.IsPlaying) dying.Play();
        KillEffects.Instance?.Place(where);
        CountKill(where);
        isAttack = false;
        agent?.Resume();
        if (damage != null) damage.hitPoints = damage.maxHitPoints;
        GameObject.SetActive(false);
        // Gone first, so the splat finds the road under it rather than the body.
        BloodDecals.Instance?.Splash(where);
    }

    /// <summary>The level's one way in for a kill: one more, ten coins, the floating "+10".</summary>
    static void CountKill(Vector3 where) => LevelCompletion.Static?.CountKill(where);

    DeadBody? ShowBody()
    {
        var spawner = Spawner.Instance;
        if (spawner == null) return null;
        // The pose relative to the spawner: a zombie of the wave spawner stands at the top of the scene.
        Vector3 position, angles;
        if (Transform.Parent == spawner.Transform) { position = Transform.LocalPosition; angles = Transform.LocalEulerAngles; }
        else
        {
            Matrix4x4.Invert(spawner.Transform.LocalToWorld, out var toSpawner);
            position = Vector3.Transform(Transform.Position, toSpawner);
            var local = Quaternion.Inverse(spawner.Transform.Rotation) * Transform.Rotation;
            angles = Engine.Mathematics.Rotation.ToEuler(local);
        }
        return spawner.ActiveDeadZombie(position, angles, look, CarriedVelocity());
    }

    /// <summary>Run over: the body flies on with the car; otherwise it drops where it stood.</summary>
    Vector3 CarriedVelocity()
    {
        var car = Game_Controller.Static?.player;
        var body = car?.GetComponent<RigidBody>();
        if (car == null || body == null) return Vector3.Zero;
        if (Vector3.Distance(car.Transform.Position, Transform.Position) > RunOverReach) return Vector3.Zero;
        var v = body.Velocity;
        float speed = v.Length();
        return speed < 1.5f ? Vector3.Zero : v * 0.85f + new Vector3(0, MathF.Min(4f, speed * 0.2f), 0);
    }
}
