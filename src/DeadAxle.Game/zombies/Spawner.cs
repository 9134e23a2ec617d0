using DeadAxle.Engine.Animation;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Zombies;

/// <summary>
/// Keeps a level's zombies topped up: a pool of zombies and a pool of dead bodies made once at start,
/// then one free zombie switched on at a spawn position every <see cref="timeSpawn"/> seconds while
/// fewer than <see cref="enemyCount"/> tagged zombies are about. Disabling the behaviour stops it.
/// </summary>
public sealed class Spawner : Behaviour
{
    public static Spawner? Instance { get => GameContext.Running.Spawner; set => GameContext.Running.Spawner = value; }

    public Template[] zombies = Array.Empty<Template>();
    public Template[] deadZombies = Array.Empty<Template>();
    public GameObject[] spawnPositions = Array.Empty<GameObject>();
    public float timeSpawn = 2f;
    public int enemyCount = 10;
    public string Tag = Tags.Enemy;
    public int totalInsObject = 10;

    double timetemp;
    readonly List<GameObject> gos = new();
    readonly Pool<ZombieHandler> zombieList = new(WhenPoolFull.Refuse);
    readonly Pool<DeadBody> deadZombieList = new(WhenPoolFull.Refuse);
    int temp;
    int rand;
    bool _saidNoPositions;
    double _nextSearch;
    /// <summary>Seconds between counts while the crowd is full: a death is topped up at most this much later.</summary>
    public const float FullRecount = 0.25f;

    public IReadOnlyList<ZombieHandler> Zombies => zombieList.Items;
    public IReadOnlyList<DeadBody> Bodies => deadZombieList.Items;
    /// <summary>Zombies counted by the last tag search (made when a spawn was due).</summary>
    public int LiveCount => gos.Count;
    public int LastPosition => temp;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        Check();
        BakeWalkableAreas(World);
        timetemp = Time.GameTime;
        for (int i = 0; i < totalInsObject && zombies.Length > 0; i++)
        {
            var go = World.Instantiate(zombies[World.Random.Range(0, zombies.Length)], Transform);
            go.SetActive(false);
            ResolveClips(go);
            zombieList.Add(go.GetComponent<ZombieHandler>()
                ?? throw new InvalidOperationException($"Spawner '{Name}': the zombie template '{go.Name}' has no {nameof(ZombieHandler)}."));
        }
        for (int i = 0; i < totalInsObject && deadZombies.Length > 0; i++)
        {
            var go = World.Instantiate(deadZombies[World.Random.Range(0, deadZombies.Length)], Transform);
            go.SetActive(false);
            var body = go.GetComponent<DeadBody>()
                ?? throw new InvalidOperationException($"Spawner '{Name}': the body template '{go.Name}' has no {nameof(DeadBody)}.");
            ResolveClips(go);
            body.Prepare();
            deadZombieList.Add(body);
        }
    }

    /// <summary>Clips resolved with the pool, not at a zombie's first spawn or a body's first kill in play.</summary>
    static void ResolveClips(GameObject go)
    {
        var animator = go.GetComponent<Animator>();
        if (animator?.Controller != null) animator.Bind();
    }

    /// <summary>The level's walkable grid is baked as the level starts, not under the first zombie's feet in play.</summary>
    internal static void BakeWalkableAreas(World world)
    {
        var areas = new List<NavigationArea>();
        world.FindAll(areas);
        foreach (var a in areas) if (a.IsLive) a.Prepare();
    }

    void Check()
    {
        if (!(timeSpawn >= 0f) || enemyCount < 0 || totalInsObject < 0)
            throw new InvalidOperationException($"Spawner '{Name}': timeSpawn ({timeSpawn}) , enemyCount ({enemyCount}) and totalInsObject ({totalInsObject}) cannot be negative.");
        if (string.IsNullOrEmpty(Tag)) throw new InvalidOperationException($"Spawner '{Name}': the tag to count zombies by is empty.");
    }

    protected override void Update()
    {
        // The count decides only when a spawn is due, so the scene is searched then, and while the
        // crowd is full a few times a second rather than on every frame.
        if (!(Time.GameTime > timetemp + timeSpawn) || Time.GameTime < _nextSearch) return;
        gos.Clear();
        World.FindAllWithTag(Tag, gos);
        _nextSearch = Time.GameTime + FullRecount;
        if (gos.Count < enemyCount)
        {
            timetemp = Time.GameTime;
            ZombieMaker();
        }
    }

    void ZombieMaker()
    {
        var zombie = zombieList.Take();
        if (zombie == null) return;
        int at = GenerateRandomPos();
        if (at < 0) return;
        var p = spawnPositions[at].Transform.Position;
        float dx = World.Random.Range(-0.3f, 0.3f);
        float dz = World.Random.Range(-0.3f, 0.3f);
        zombie.Transform.Position = new Vector3(p.X + dx, p.Y, p.Z + dz);
        zombie.GameObject.SetActive(true);
    }

    /// <summary>
    /// A spawn position other than the last one used; with a single position that one, and with
    /// none -1 (said once in the log).
    /// </summary>
    public int GenerateRandomPos()
    {
        int n = spawnPositions.Length;
        if (n == 0)
        {
            if (!_saidNoPositions) World.Log.Warn($"Spawner '{Name}' has no spawn positions: no zombie appears.");
            _saidNoPositions = true;
            return -1;
        }
        if (n == 1) return temp = rand = 0;
        rand = World.Random.Range(0, n);
        while (rand == temp) rand = World.Random.Range(0, n);
        temp = rand;
        return rand;
    }

    /// <summary>Shows a free body at a pose relative to the spawner; none when every body is showing.</summary>
    public DeadBody? ActiveDeadZombie(Vector3 position, Vector3 angle) => ActiveDeadZombie(position, angle, -1, Vector3.Zero);

    /// <summary>As <see cref="ActiveDeadZombie(Vector3, Vector3)"/>, a body of that look when one is free, flying on at <paramref name="velocity"/>.</summary>
    public DeadBody? ActiveDeadZombie(Vector3 position, Vector3 angle, int look, Vector3 velocity)
    {
        DeadBody? body = null;
        if (look >= 0)
        {
            var items = deadZombieList.Items;
            for (int i = 0; i < items.Count && body == null; i++)
                if (items[i].look == look && !items[i].GameObject.ActiveSelf) body = items[i];
        }
        body ??= deadZombieList.Take();
        if (body == null) return null;
        body.Transform.LocalPosition = position;
        body.Transform.LocalEulerAngles = angle;
        body.Launch(velocity);
        body.GameObject.SetActive(true);
        return body;
    }
}
