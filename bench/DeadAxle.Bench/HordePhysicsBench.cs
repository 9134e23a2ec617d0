using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Physics;
using DeadAxle.TestSupport;
using JWorld = Jitter2.World;
using JTree = Jitter2.Collision.DynamicTree;

namespace DeadAxle.Bench;

/// <summary>
/// Where the physics step of the horde's scene goes: the horde bench's world (100 and 1000 zombies
/// chasing the circling car; other counts as arguments), each step split into Jitter's own stages and
/// our layer around them (transforms in and out, contact notices), with the counts that drive them.
/// </summary>
static class HordePhysicsBench
{
    public static void Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        var counts = args.Where((a, i) => int.TryParse(a, out _) && (i == 0 || args[i - 1] != "--frames")).Select(int.Parse).ToArray();
        // A first run unreported, so what is measured runs fully compiled.
        Profile(100, 600, report: false);
        foreach (var n in counts.Length > 0 ? counts : new[] { 100, 1000 }) Profile(n, frames);
    }

    static void Profile(int count, int frames, bool report = true)
    {
        var w = HordeBench.Build(count);
        var physics = PhysicsSystem.Of(w);
        var sim = physics.Simulation;
        w.Input.SetScriptKey(Key.W, true);
        w.Input.SetScriptKey(Key.A, true);
        for (int i = 0; i < 240; i++) w.Frame(Frames.Dt);

        int stages = (int)JWorld.Timings.Last, treeStages = (int)JTree.Timings.Last;
        var names = new List<string> { "step", "Jitter", "ours" };
        for (int k = 0; k < stages; k++) names.Add(((JWorld.Timings)k).ToString());
        for (int k = 0; k < treeStages; k++) names.Add("tree." + (JTree.Timings)k);
        names.AddRange(new[] { "#active bodies", "#islands", "#active contacts", "#kept pairs", "#proxies moved" });
        var rows = new List<double[]>();
        for (int f = 0; f < frames; f++)
        {
            int s0 = physics.StepCount;
            double p0 = physics.TotalMilliseconds;
            w.Frame(Frames.Dt);
            if (physics.StepCount != s0 + 1) continue; // one step a frame, or the stages cover only the last
            var row = new List<double> { physics.TotalMilliseconds - p0, 0, 0 };
            var t = sim.DebugTimings;
            for (int k = 0; k < stages; k++) { row.Add(t[k]); row[1] += t[k]; }
            row[2] = row[0] - row[1];
            var tt = sim.DynamicTree.DebugTimings;
            for (int k = 0; k < treeStages; k++) row.Add(tt[k]);
            row.Add(sim.RawData.ActiveRigidBodies.Length);
            row.Add(sim.Islands.Count);
            row.Add(sim.RawData.ActiveContacts.Length);
            row.Add(sim.DynamicTree.HashSetInfo.Count);
            row.Add(sim.DynamicTree.UpdatedProxyCount);
            rows.Add(row.ToArray());
        }
        if (report && rows.Count > 0)
        {
            Console.WriteLine($"horde physics, {count} zombies: {rows.Count} steps, {physics.BodyCount} live entries, {sim.RigidBodies.Count} Jitter bodies, {sim.DynamicTree.Proxies.Count} proxies (ms, or counts)");
            for (int k = 0; k < names.Count; k++)
            {
                var col = rows.Select(r => r[k]).OrderBy(x => x).ToArray();
                if (col[^1] < 0.0005) continue;
                Console.WriteLine($"  {names[k],-24} median {col[col.Length / 2],9:F3}  mean {col.Average(),9:F3}  p90 {col[(int)(col.Length * 0.9)],9:F3}");
            }
        }
        w.End();
    }
}
