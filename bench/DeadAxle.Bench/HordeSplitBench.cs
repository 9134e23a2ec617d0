/*
 * Times the chasing horde in a series of passes, each in a new world that HordeBench builds with
 * the same seed. The first pass is thrown away, the second keeps every behaviour on as the
 * baseline, and each later one switches off a single named behaviour. The cost of a behaviour is
 * not computed here: the reader subtracts its pass from the baseline.
 */
using System.Diagnostics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Zombies;
using DeadAxle.TestSupport;

namespace DeadAxle.Bench;

/// <summary>
/// The horde frame of <see cref="HordeBench"/> held longer, for a profiler, and split finer: each
/// zombie behaviour's marginal cost is what the frame saves with that behaviour switched off.
///   DeadAxle.Bench horde-split [--zombies N] [--frames N] [--without RayCast,FootGrounding,ZombieHandler]
/// </summary>
static class HordeSplitBench
{
    public static void Run(string[] args)
    {
        int zombies = 100, frames = 1200;
        string[] without = Array.Empty<string>();
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--zombies") zombies = int.Parse(args[i + 1]);
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "--without") without = args[i + 1].Split(',');
        }
        // With --without RayCast,FootGrounding there are four passes: warm-up, the full horde,
        // without RayCast, without FootGrounding. Each world is new, so the switches don't add up.
        foreach (var off in new[] { "warm-up", "" }.Concat(without))
        {
            var w = HordeBench.Build(zombies);
            w.Input.SetScriptKey(Key.W, true);
            w.Input.SetScriptKey(Key.A, true);
            // These frames go untimed, and behaviours are switched off only after them, so each
            // pass gets the same lead-in with the whole horde running.
            for (int i = 0; i < 240; i++) w.Frame(Frames.Dt);
            if (off != "" && off != "warm-up")
            {
                var handlers = new List<ZombieHandler>();
                w.FindAll(handlers);
                // The name must equal the type's simple name, case included. A name that matches
                // nothing leaves the pass equal to the baseline.
                foreach (var z in handlers)
                    foreach (var b in z.GameObject.GetComponentsInChildren<Engine.Core.Behaviour>(includeInactive: true))
                        if (b.GetType().Name == off) b.Enabled = false;
            }
            var nav = NavigationSystem.Of(w); var anim = AnimationSystem.For(w); var physics = PhysicsSystem.Of(w);
            double pal0 = anim.PaletteMilliseconds;
            int searches0 = nav.PathSearches, fields0 = nav.FieldBuilds;
            long evaluated = 0;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var total = new double[frames]; var navMs = new double[frames]; var animMs = new double[frames]; var physMs = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                // The animation and physics totals keep growing, so a frame's share is the
                // difference across it; navigation already reports its last update alone.
                double a0 = anim.TotalMilliseconds, p0 = physics.TotalMilliseconds;
                long t0 = Stopwatch.GetTimestamp();
                w.Frame(Frames.Dt);
                total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                evaluated += anim.Evaluated;
                navMs[i] = nav.LastUpdateMilliseconds; animMs[i] = anim.TotalMilliseconds - a0; physMs[i] = physics.TotalMilliseconds - p0;
            }
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;
            if (off == "warm-up") { w.End(); continue; }
            // The rest is worked out from means because they subtract exactly; medians of the
            // parts need not add up to the median frame.
            double Mean(double[] a) => a.Average();
            double Med(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
            var r = ZombieReport.Take(w);
            // Where the crowd ended up, to tell a change that keeps the motion from one that does not.
            var all = new List<ZombieHandler>();
            w.FindAll(all);
            // Folds in the exact bits of each X and Z in the order found, so even a last-bit drift
            // normally changes the hash. Compare it only between runs with the same zombies,
            // frames and switched-off behaviour.
            ulong hash = 14695981039346656037UL;
            foreach (var z in all)
                foreach (var v in new[] { z.Transform.Position.X, z.Transform.Position.Z })
                    hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
            Console.WriteLine($"  positions hash {hash:X16}");
            // Sorts a copy and truncates the index: for 1200 frames, 0.9 picks index 1079 and 1
            // picks the last, the maximum.
            double P(double[] a, double q) { var c = (double[])a.Clone(); Array.Sort(c); return c[(int)(q * (c.Length - 1))]; }
            Console.WriteLine($"  navigation p90 {P(navMs, 0.9):F3}, p99 {P(navMs, 0.99):F3}, max {P(navMs, 1):F3} ms; {nav.PathSearches - searches0} searches, {nav.FieldBuilds - fields0} fields in {frames} frames; palettes {(anim.PaletteMilliseconds - pal0) / frames:F3} ms; {evaluated / (double)frames:F0} of {anim.AnimatorCount} animators evaluated a frame; {bytes:F0} B/frame");
            Console.WriteLine($"{zombies} zombies{(off == "" ? "" : " without " + off)} ({r.Active} active, {r.Chasing} chasing, {r.Attacking} attacking): " +
                              $"mean frame {Mean(total):F3} ms: nav {Mean(navMs):F3}, anim {Mean(animMs):F3}, physics {Mean(physMs):F3}, rest {Mean(total) - Mean(navMs) - Mean(animMs) - Mean(physMs):F3}; medians {Med(total):F3}: {Med(navMs):F3}, {Med(animMs):F3}, {Med(physMs):F3}");
            w.End();
        }
    }
}
