using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Level;

[Collection(nameof(AllocationCollection))]
public sealed class KillAllocationTests
{
    [Fact]
    public void A_kill_that_shows_a_body_used_before_and_its_save_allocate_nothing()
    {
        // A target out of reach, so the level plays on through every kill.
        var targets = new int[LevelRules.LevelCount];
        Array.Fill(targets, 1000);
        using var g = new LevelGame(rules: new LevelRules(targets));
        g.ReadMission();
        g.Game.Run(3f);
        var w = g.World;
        var zombies = new List<ZombieHandler>();
        var bodies = new List<DeadBody>();
        var shownBefore = new HashSet<DeadBody>();
        var activeBefore = new HashSet<DeadBody>();
        var frames = new List<long>();
        long worstOwn = 0;
        for (int round = 0; round < 200 && frames.Count < 8; round++)
        {
            zombies.Clear();
            w.FindAll(zombies);
            var z = zombies.Find(x => x.GameObject.ActiveInHierarchy && !x.isDead);
            if (z == null) { g.Game.Run(0.5f); continue; }
            bodies.Clear();
            w.FindAll(bodies, includeInactive: true);
            activeBefore.Clear();
            foreach (var b in bodies) if (b.GameObject.ActiveSelf) activeBefore.Add(b);

            long before = GC.GetAllocatedBytesForCurrentThread();
            z.Dead();
            long killed = GC.GetAllocatedBytesForCurrentThread();
            w.BeginFrame(Frames.Dt);
            w.RunGui();
            long ending = GC.GetAllocatedBytesForCurrentThread();
            w.EndFrame(); // the coins are saved here
            long saved = GC.GetAllocatedBytesForCurrentThread();
            w.Frame(Frames.Dt);
            long after = GC.GetAllocatedBytesForCurrentThread();

            var shown = bodies.Find(b => b.GameObject.ActiveSelf && !activeBefore.Contains(b));
            Assert.NotNull(shown);
            // A body's first showing is not what this measures.
            if (shownBefore.Add(shown)) continue;
            worstOwn = Math.Max(worstOwn, (killed - before) + (saved - ending));
            frames.Add(after - before);
            g.Game.Run(0.1f);
        }
        Assert.True(frames.Count >= 8, $"only {frames.Count} kills showed a body seen before");
        // Once the save's JSON alone was 10 KB, then its file handles and paths 0.45 KB, the body's
        // fall timer (a routine) 0.18 KB, the kill's two notices 0.7 KB and the coins' box 24 B.
        Assert.True(worstOwn == 0, $"a kill and its save allocated {worstOwn} bytes");
        // Over both frames, now and then the physics grows its contact store for a new pile of bodies.
        frames.Sort();
        Assert.True(frames[frames.Count / 2] < 1024, $"the median kill's two frames allocated {frames[frames.Count / 2]} bytes");
    }

    /// <summary>
    /// Level 1 played on: the spawner tops the horde up, a zombie dies every half second (the coins saved
    /// each time), its body falls, sinks and goes back to its pool. Once every pool member has been
    /// used, such a stretch allocates nothing but what the physics library's step makes.
    /// </summary>
    [Fact]
    public void A_steady_stretch_of_play_with_spawns_kills_bodies_back_in_their_pool_and_saves_allocates_nothing_outside_the_physics_step()
    {
        var targets = new int[LevelRules.LevelCount];
        Array.Fill(targets, 1000);
        using var g = new LevelGame(rules: new LevelRules(targets));
        g.ReadMission();
        var w = g.World;
        var spawner = Spawner.Instance!;
        spawner.timeSpawn = 0.5f; // four times the shipped pace, so the stretch can be short
        var physics = PhysicsSystem.Of(w);
        var store = (Engine.Devices.FileKeyValueStore)w.Devices.Store;
        var zombieShown = new bool[spawner.Zombies.Count];
        var bodyShown = new bool[spawner.Bodies.Count];
        var bodyUsed = new bool[spawner.Bodies.Count];
        int spawns = 0, kills = 0, bodiesBack = 0;

        void Play(float seconds)
        {
            int frames = (int)MathF.Round(seconds / Frames.Dt);
            for (int f = 0; f < frames; f++)
            {
                if (f % 30 == 15)
                {
                    // The first zombie up dies as a run-over or a missile would kill it.
                    for (int i = 0; i < spawner.Zombies.Count; i++)
                    {
                        var z = spawner.Zombies[i];
                        if (!z.GameObject.ActiveSelf) continue;
                        z.GetComponent<DamageHandler>()!.Die();
                        kills++;
                        break;
                    }
                }
                w.Frame(Frames.Dt);
                for (int i = 0; i < zombieShown.Length; i++)
                {
                    bool on = spawner.Zombies[i].GameObject.ActiveSelf;
                    if (on && !zombieShown[i]) spawns++;
                    zombieShown[i] = on;
                }
                for (int i = 0; i < bodyShown.Length; i++)
                {
                    bool on = spawner.Bodies[i].GameObject.ActiveSelf;
                    if (!on && bodyShown[i]) bodiesBack++;
                    bodyUsed[i] |= on;
                    bodyShown[i] = on;
                }
            }
        }

        // Every zombie and body of the pools used once, and more.
        Play(16f);
        Assert.True(Array.TrueForAll(bodyUsed, u => u) && bodiesBack > 0, $"{bodyUsed.Count(u => u)} of {bodyUsed.Length} bodies shown, {bodiesBack} back in the pool");
        spawns = kills = bodiesBack = 0;
        int coins = _PlayerPrefs.GetCoins();
        long physicsBefore = w.BytesAllocatedBy(physics);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(8f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        long physicsMade = w.BytesAllocatedBy(physics) - physicsBefore;

        Assert.True(kills >= 12 && spawns >= 12 && bodiesBack >= 2, $"{kills} kills, {spawns} spawns, {bodiesBack} bodies back");
        Assert.Equal(coins + 10 * kills, _PlayerPrefs.GetCoins());
        Assert.False(store.IsDirty); // each kill's coins went to disk at the end of its frame
        Assert.Equal(coins + 10 * kills, new Engine.Devices.FileKeyValueStore(Path.GetDirectoryName(store.FilePath)!, Path.GetFileName(store.FilePath)).GetInt(SaveKeys.Coins));
        Assert.Equal(0, w.Exceptions.Count);
        // The physics library's step (contacts, islands) is named apart: all else must be nothing.
        Assert.True(made - physicsMade == 0, $"{made - physicsMade} bytes outside the physics step over 8 s for {kills} kills ({physicsMade} in it)");
    }
}
