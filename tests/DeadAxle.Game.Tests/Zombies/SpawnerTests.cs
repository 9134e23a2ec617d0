/*
 * Exercises the pooled Spawner, the WaveSpawner and the waypoints that a rider looks up by name.
 * Each test passes HordeWorld.Make a callback that adds the component under test while the scene
 * loads, then checks counts, states, positions or log lines, mostly after running simulated time.
 * The pool keeps its objects and switches them on and off, while waves are judged by the enemy
 * tag, so a zombie placed by hand holds a wave too. Deaths go through DamageHandler.Die, which
 * takes a zombie out of play at once.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Zombies;

public class SpawnerTests
{
    /// <summary>
    /// Corners about 42 m from the car at the origin, far outside the zombies' default range of 10.
    /// </summary>
    static readonly Vector3[] Four = { new(30, 0, 30), new(-30, 0, 30), new(30, 0, -30), new(-30, 0, -30) };

    /// <summary>
    /// Counts the pool's active objects. A zombie placed by hand is not in the pool and is missed
    /// here, though the spawner's own LiveCount includes it.
    /// </summary>
    static int Live(HordeWorld h) => h.Spawner!.Zombies.Count(z => z.GameObject.ActiveSelf);

    [Fact]
    public void One_zombie_per_two_seconds_up_to_the_count_then_topped_up_as_they_die_from_a_pool_made_once()
    {
        // The pool of 12 is larger than the count of 10, so it is enemyCount that stops the
        // spawning, not an empty pool.
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, Four, enemyCount: 10, pool: 12));
        var made = h.Spawner!.Zombies.ToList();
        Assert.Equal(12, made.Count);
        Assert.Equal(12, h.Spawner.Bodies.Count);
        int last = 0;
        // Ten spawns at one per 2 s take about 20 s; the remaining seconds show that the number
        // stays at the cap.
        for (int s = 1; s <= 26; s++)
        {
            h.Run(1f);
            int now = Live(h);
            Assert.True(now - last <= 1, $"{now - last} appeared in one second at {s} s");
            Assert.True(now <= 10);
            if (s % 2 == 1 && s > 2) Assert.True(now >= last, "none went away");
            last = now;
        }
        Assert.Equal(10, last);
        foreach (var z in h.Spawner.Zombies.Where(z => z.GameObject.ActiveSelf).Take(3)) z.GetComponent<DamageHandler>()!.Die();
        // Read before another frame runs: 10 - 3 = 7, since Die deactivates the zombie
        // immediately.
        Assert.Equal(7, Live(h));
        // Three replacements at 2 s each need about 6 s, so 7 s leaves a little slack.
        h.Run(7f);
        Assert.Equal(10, Live(h));
        Assert.Equal(made, h.Spawner.Zombies); // the same objects throughout
    }

    [Fact]
    public void With_the_pool_all_out_a_due_spawn_does_nothing_and_a_hand_placed_zombie_counts()
    {
        // Here the pool of 2 is smaller than the count of 5, so spawns keep falling due with
        // nothing left to hand out.
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, Four, enemyCount: 5, pool: 2));
        h.Run(6f);
        Assert.Equal(2, Live(h));
        Assert.Equal(2, h.Spawner!.LiveCount);
        var byHand = h.Zombie(new Vector3(0, 0, 40));
        // Just over one spawn interval, so a spawn falls due while the pool is empty. The count of
        // 3 is the two pooled zombies and the one placed by hand.
        h.Run(2.1f);
        Assert.Equal(3, h.Spawner.LiveCount);
        // With the cap at 3 and one pooled zombie killed, one pooled and one hand-placed remain.
        // That leaves room for one spawn, which brings the pool back to 2 live.
        h.Spawner.enemyCount = 3;
        h.Spawner.Zombies.First(z => z.GameObject.ActiveSelf).GetComponent<DamageHandler>()!.Die();
        h.Run(4f);
        Assert.Equal(2, Live(h)); // one free again: the hand-placed one and this one make three
        Assert.True(byHand.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Two_spawns_in_a_row_never_use_the_same_position(int positions)
    {
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, Four.Concat(new[] { new Vector3(10, 0, 40), new Vector3(-10, 0, 40) }).Take(positions).ToArray()));
        // The first draw is held to the rule as well, against whatever position the spawner last
        // recorded.
        int prev = h.Spawner!.LastPosition;
        var used = new HashSet<int>();
        // With two positions the draws can only alternate. With more, 200 draws give each position
        // ample chance to turn up, which the final count demands.
        for (int i = 0; i < 200; i++)
        {
            int at = h.Spawner.GenerateRandomPos();
            Assert.NotEqual(prev, at);
            used.Add(at);
            prev = at;
        }
        Assert.Equal(positions, used.Count);
    }

    [Fact]
    public void One_position_is_used_every_time_and_none_spawns_nothing_and_says_so_once()
    {
        // With a single position the rule against repeats has to give way, or the second and third
        // zombies would never appear.
        using var one = HordeWorld.Make((w, hw) => hw.AddSpawner(w, new[] { new Vector3(20, 0, 20) }, enemyCount: 3, pool: 3));
        one.Run(9f);
        Assert.Equal(3, Live(one));
        Assert.All(one.Spawner!.Zombies, z => Assert.True(Vector3.Distance(z.Transform.Position, new Vector3(20, 0, 20)) < 4f));

        using var none = HordeWorld.Make((w, hw) => hw.AddSpawner(w, Array.Empty<Vector3>(), enemyCount: 3, pool: 3));
        none.Run(9f);
        Assert.Equal(0, Live(none));
        // Several spawns fall due in 9 s, so a single line proves that the message is not repeated
        // each time.
        Assert.Single(none.W.Log.Recent, l => l.Contains("no spawn positions"));
    }

    [Fact]
    public void Bodies_run_out_silently_then_come_back_once_the_shown_ones_have_sunk()
    {
        // A count of 0 keeps living zombies away, and the pool of 2 also sets the number of
        // bodies, so the third request gets null.
        using var h = HordeWorld.Make((w, hw) => hw.AddSpawner(w, Four, enemyCount: 0, pool: 2));
        var spawner = h.Spawner!;
        Assert.NotNull(spawner.ActiveDeadZombie(new Vector3(5, 0, 5), Vector3.Zero));
        Assert.NotNull(spawner.ActiveDeadZombie(new Vector3(-5, 0, 5), new Vector3(0, 90, 0)));
        Assert.Null(spawner.ActiveDeadZombie(new Vector3(0, 0, 9), Vector3.Zero));
        // Long enough for both bodies to finish and deactivate, after which a request must succeed
        // again.
        h.Run(12f);
        Assert.All(spawner.Bodies, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.NotNull(spawner.ActiveDeadZombie(new Vector3(0, 0, 9), Vector3.Zero));
    }
}

public class WaveSpawnerTests
{
    /// <summary>
    /// Builds one wave per number given, each from the male template. The spawner is captured from
    /// the callback, which runs inside Make, so it is set by the time the tuple is returned.
    /// </summary>
    static (HordeWorld h, WaveSpawner waves) Waves(params int[] counts)
    {
        WaveSpawner? ws = null;
        var h = HordeWorld.Make((w, hw) =>
        {
            var points = new[] { new Vector3(20, 0, 20), new Vector3(-20, 0, 20) }.Select(p => { var m = w.CreateObject("Point"); m.Transform.Position = p; return m; }).ToArray();
            ws = w.CreateObject("Waves").AddComponent<WaveSpawner>();
            ws.spawnPoints = points;
            ws.timeBetweenWaves = 1f;
            ws.winAfterLastWave = true;
            ws.waves = counts.Select(c => new WaveSpawner.Wave { enemy = new[] { ZombieTemplates.Zombie(HordeWorld.MaleLook) }, count = c, rate = 4f }).ToArray();
        });
        return (h, ws!);
    }

    static void KillAll(HordeWorld h)
    {
        // The enemies are gathered into a list before the first one dies, because Die deactivates
        // objects and the search should not run over a changing set.
        var live = new List<GameObject>();
        h.W.FindAllWithTag(Tags.Enemy, live);
        foreach (var z in live) z.GetComponent<DamageHandler>()!.Die();
    }

    [Fact]
    public void Three_waves_come_in_turn_and_after_the_third_is_cleared_nothing_more_starts()
    {
        var (h, waves) = Waves(2, 3, 1);
        // The world arrives inside a tuple, so this extra variable is what gets it disposed when
        // the test ends.
        using var _ = h;
        var sizes = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // WAITING comes once the whole wave is out, so the enemies counted at that moment are
            // the wave's full size.
            Assert.True(h.W.RunUntil(() => waves.State == SpawnState.WAITING, 10f), $"wave {i + 1} came");
            var live = new List<GameObject>();
            h.W.FindAllWithTag(Tags.Enemy, live);
            sizes.Add(live.Count);
            KillAll(h);
            Assert.True(h.W.RunUntil(() => waves.State == SpawnState.COUNTING, 3f));
        }
        Assert.Equal(new[] { 2, 3, 1 }, sizes);
        Assert.True(waves.Stopped);
        // NextWave counts from one and has come round to 1 again after the third wave, so Stopped
        // is what shows that the waves are over.
        Assert.Equal(1, waves.NextWave);
        // Six times the 1 s pause between waves, enough for an unwanted fourth wave to show
        // itself.
        h.Run(6f);
        Assert.Equal(SpawnState.COUNTING, waves.State);
        Assert.Null(h.W.FindWithTag(Tags.Enemy));
        Assert.Equal(1, waves.Wins);
    }

    [Fact]
    public void A_wave_of_none_passes_straight_to_waiting_and_a_hand_placed_zombie_holds_it_there()
    {
        var (h, waves) = Waves(0, 1);
        using var _ = h;
        // Carries the enemy tag like a spawned zombie, so the empty first wave is not cleared
        // until it dies.
        var byHand = h.Zombie(new Vector3(0, 0, 40));
        Assert.True(h.W.RunUntil(() => waves.State == SpawnState.WAITING, 3f));
        h.Run(4f);
        Assert.Equal(SpawnState.WAITING, waves.State);
        Assert.Equal(1, waves.NextWave);
        byHand.GetComponent<DamageHandler>()!.Die();
        Assert.True(h.W.RunUntil(() => waves.NextWave == 2, 2f));
    }

    [Fact]
    public void No_spawn_points_is_said_once_as_the_error_it_is()
    {
        // No field is set, so the component meets its missing spawn points as soon as it runs.
        WaveSpawner? ws = null;
        using var h = HordeWorld.Make((w, _) => ws = w.CreateObject("Waves").AddComponent<WaveSpawner>());
        h.Run(2f);
        Assert.Single(h.W.Log.Recent, l => l.Contains("No spawn points referenced."));
    }
}

public class WaypointTests
{
    [Fact]
    public void Waypoints_hide_their_posts_in_play_the_manager_gathers_them_and_the_rider_finds_them()
    {
        using var h = HordeWorld.Make((w, _) =>
        {
            // The rider is given no reference and finds this object by its name, so the name must
            // come from the rider's own constant.
            var root = w.CreateObject(WaypointRider.WaypointsName);
            root.AddComponent<WaypointManager>();
            for (int i = 0; i < 3; i++)
            {
                var p = w.CreateObject("Waypoint", root.Transform);
                p.AddComponent(new Engine.Rendering.MeshRenderer());
                p.AddComponent<Waypoint>();
            }
            w.CreateObject("Rider").AddComponent<WaypointRider>();
        });
        h.Steps(1);
        var manager = h.W.FindFirst<WaypointManager>()!;
        Assert.Equal(3, manager.Waypoints.Length);
        Assert.All(manager.Waypoints, p => Assert.False(p.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled));
        Assert.Equal(WaypointRider.WaypointsName, h.W.FindFirst<WaypointRider>()!.WaypointsObject!.Name);
    }
}
