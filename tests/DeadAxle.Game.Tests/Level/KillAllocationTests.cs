using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Zombies;

namespace DeadAxle.Game.Tests.Level;

public sealed class KillAllocationTests
{
    [Fact]
    public void A_kill_that_shows_a_body_used_before_allocates_only_the_saves_file_calls()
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
        // The save costs about 0.45 KB of file handles and paths, the body's fall timer (a routine) and
        // the coins' box the rest; the save's JSON alone was 10 KB.
        Assert.True(worstOwn < 1024, $"a kill and its save allocated {worstOwn} bytes");
        // Over both frames, now and then the physics grows its contact store for a new pile of bodies.
        frames.Sort();
        Assert.True(frames[frames.Count / 2] < 1024, $"the median kill's two frames allocated {frames[frames.Count / 2]} bytes");
    }
}
