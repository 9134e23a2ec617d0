using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Content;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;
using DeadAxle.TestSupport;

namespace DeadAxle.Game.Tests.Zombies;

/// <summary>
/// A small zombie ground: a walkable yard, the shared sounds, the blood, a box-shaped car tagged
/// "Player" with hit points standing at the origin, and optionally a spawner; zombies made from the real templates.
/// </summary>
sealed class HordeWorld : IDisposable
{
    public readonly World W;
    public GameObject Car = null!;
    public DamageHandler CarDamage = null!;
    public SoundController Sounds = null!;
    public Spawner? Spawner;
    public GameObject? SpawnerObject;

    public static readonly ZombieTemplates.Look MaleLook = new(1, false), FemaleLook = new(2, true);

    HordeWorld(Action<World, HordeWorld>? more, int seed)
    {
        W = new World(seed: seed);
        W.Scenes.Catalog = new Engine.Scenes.SceneCatalog().Add("yard", (w, _) => Build(w, more));
        W.Scenes.LoadNow("yard");
        W.Frame(TestSupport.Frames.Dt);
    }

    public static HordeWorld Make(Action<World, HordeWorld>? more = null, int seed = 1) => new(more, seed);

    void Build(World w, Action<World, HordeWorld>? more)
    {
        var yard = w.CreateObject("Yard");
        var ground = w.CreateObject("Ground", yard.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        NavigationArea.Bake(yard, new NavBakeSettings
        {
            Min = new Vector2(-60, -60), Max = new Vector2(60, 60), CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.35f, MaxSlopeDegrees = 40f,
        });

        var soundsObj = w.CreateObject("SoundController");
        Sounds = soundsObj.AddComponent<SoundController>();
        AudioSource S(string name) => soundsObj.AddComponent(new AudioSource { Clip = SoundLibrary.Get(name) });
        Sounds.carHit = S("carHit"); Sounds.maleAttack = S("maleAttack"); Sounds.femaleAttack = S("femaleAttack");
        Sounds.maleDying = S("maleDying"); Sounds.femaleDying = S("femaleDying");

        Car = w.CreateObject("Car");
        Car.Tag = Tags.Player;
        var hull = Car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(2f, 1.4f, 4f);
        hull.Center = new Vector3(0, 0.8f, 0);
        var rb = Car.AddComponent<RigidBody>();
        rb.Mass = 1200f; // dynamic like the real car: kinematic pairs make no contacts
        Car.Transform.Position = new Vector3(0, 0.1f, 0);
        CarDamage = Car.AddComponent<DamageHandler>();
        CarDamage.hitPoints = CarDamage.maxHitPoints = 1000;

        // The controller only as the place the car is found; its level set-up is not wanted here.
        var gcObj = w.CreateObject("GameController");
        gcObj.SetActive(false);
        var gc = gcObj.AddComponent<Game_Controller>();
        gc.player = Car;
        gc.players = new[] { Car };
        Game_Controller.Static = gc;

        // The level's one way in for kills; free mode's, so nothing here ends the level.
        w.CreateObject("LevelCompletion").AddComponent(new LevelCompletion { freeMode = true });
        BloodBuilder.Build(w, BloodBuilder.KillEffect());
        w.CreateObject("Effects").AddComponent<EffectPool>();
        more?.Invoke(w, this);
    }

    /// <summary>A spawner over these positions with one male and one female template and their bodies.</summary>
    public Spawner AddSpawner(World w, Vector3[] positions, int enemyCount = 10, int pool = 10, float timeSpawn = 2f)
    {
        SpawnerObject = w.CreateObject("Spawner");
        var s = SpawnerObject.AddComponent<Spawner>();
        s.zombies = new[] { ZombieTemplates.Zombie(MaleLook), ZombieTemplates.Zombie(FemaleLook) };
        s.deadZombies = new[] { ZombieTemplates.Body(MaleLook), ZombieTemplates.Body(FemaleLook) };
        s.spawnPositions = positions.Select((p, i) => { var m = w.CreateObject("SpawnPosition" + i); m.Transform.Position = p; return m; }).ToArray();
        s.enemyCount = enemyCount;
        s.totalInsObject = pool;
        s.timeSpawn = timeSpawn;
        Spawner = s;
        return s;
    }

    /// <summary>A zombie of the template standing at a point (not through a spawner).</summary>
    public ZombieHandler Zombie(Vector3 at, bool female = false, float range = 10f, Vector3[]? patrol = null, float yaw = 0f)
    {
        var go = W.Instantiate(ZombieTemplates.Zombie(female ? FemaleLook : MaleLook, patrol, range));
        go.SetActive(false);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.SetActive(true);
        return go.GetComponent<ZombieHandler>()!;
    }

    public void Run(float seconds) => W.RunSeconds(seconds);
    public void Steps(int n) { for (int i = 0; i < n; i++) W.Frame(TestSupport.Frames.Dt); }

    public void Dispose() => W.End();
}
