using System.Diagnostics;
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Zombies;
using DeadAxle.TestSupport;

namespace DeadAxle.Bench;

/// <summary>
/// The horde in a real gameplay scene: level 1 with 10, 100 and 1000 zombies chasing the car as
/// it circles, headless; the frame's time split into navigation, animation, physics and the rest
/// (behaviours: the zombies' thinking and rays, the spawner, the car), and bytes per frame.
/// </summary>
static class HordeBench
{
    public static void Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        Shipped(frames);
        foreach (var n in new[] { 10, 100, 1000 }) Headless(n, frames);
    }

    /// <summary>Level 1 as it ships: its own spawner filling up, the car parked; bytes per frame once it is full.</summary>
    static void Shipped(int frames)
    {
        var w = RoadWorld.Load(car: 1, level: 1, seed: 5);
        for (int i = 0; i < 60 * 25; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            w.Frame(Frames.Dt);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (b > 4000 && Environment.GetEnvironmentVariable("ALLOCS") == "1") Console.WriteLine($"  frame {i}: {b} B, {ZombieReport.Take(w)}");
        }
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var t = new double[frames];
        for (int i = 0; i < frames; i++) { long t0 = Stopwatch.GetTimestamp(); w.Frame(Frames.Dt); t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        Array.Sort(t);
        var r = ZombieReport.Take(w);
        Console.WriteLine($"level 1 as shipped ({r.Active} zombies, {r.Chasing} chasing, {r.Attacking} attacking, {r.Bodies} bodies): frame median {t[frames / 2]:F3} ms, {bytes:F0} B/frame");
        w.End();
    }

    /// <summary>A gameplay world with <paramref name="count"/> extra zombies on the streets round the car, all chasing it.</summary>
    public static World Build(int count, int seed = 7)
    {
        var w = RoadWorld.Load(car: 1, level: 1, seed: seed);
        Spawner.Instance!.Enabled = false; // the level's own horde would add its ten
        var gc = Game_Controller.Static!;
        var area = gc.areas[0].GetComponent<NavigationArea>()!;
        var grid = area.Grid!;
        var car = gc.player!.Transform.Position;
        var root = w.CreateObject("BenchHorde");
        var looks = ZombieTemplates.Looks(6, 3);
        var templates = looks.Select(l => ZombieTemplates.Zombie(l, null, range: 1000f)).ToArray();
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            Vector3 p;
            do
            {
                float along = (float)(rng.NextDouble() * 180 - 90), across = (float)(rng.NextDouble() * 6 - 3);
                float street = MapBuilder.Streets[rng.Next(MapBuilder.Streets.Length)];
                p = rng.Next(2) == 0 ? new Vector3(street + across, 0, along) : new Vector3(along, 0, street + across);
            } while (!grid.IsWalkable(p) || Vector3.Distance(p, car) < 12f);
            var z = w.Instantiate(templates[i % templates.Length], root.Transform);
            z.Transform.Position = p;
        }
        return w;
    }

    static void Headless(int count, int frames)
    {
        var w = Build(count);
        var nav = NavigationSystem.Of(w);
        var anim = AnimationSystem.For(w);
        var physics = PhysicsSystem.Of(w);
        // The car circles, so the crowd keeps chasing rather than piling up.
        w.Input.SetScriptKey(Key.W, true);
        w.Input.SetScriptKey(Key.A, true);
        for (int i = 0; i < 240; i++) w.Frame(Frames.Dt);
        var total = new double[frames]; var navMs = new double[frames]; var animMs = new double[frames]; var physMs = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int chasing = 0, attacking = 0;
        for (int i = 0; i < frames; i++)
        {
            double a0 = anim.TotalMilliseconds, p0 = physics.TotalMilliseconds;
            long t0 = Stopwatch.GetTimestamp();
            w.Frame(Frames.Dt);
            total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            navMs[i] = nav.LastUpdateMilliseconds;
            animMs[i] = anim.TotalMilliseconds - a0;
            physMs[i] = physics.TotalMilliseconds - p0;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        var report = ZombieReport.Take(w);
        chasing = report.Chasing; attacking = report.Attacking;
        double M(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
        double mt = M(total), mn = M(navMs), ma = M(animMs), mp = M(physMs);
        Console.WriteLine($"horde {count,5} zombies ({report.Active} active, {chasing} chasing, {attacking} attacking): frame median {mt:F3} ms = " +
                          $"navigation {mn:F3} + animation {ma:F3} + physics {mp:F3} + behaviours and the rest {Math.Max(0, mt - mn - ma - mp):F3}; " +
                          $"{bytes:F0} B/frame, {w.Exceptions.Count} exceptions");
        w.End();
    }
}
