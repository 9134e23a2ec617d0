using System.Diagnostics;
using System.Numerics;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Zombies;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.Window;
using DeadAxle.Engine.Rendering;
using DeadAxle.Game.Vehicle;
using DeadAxle.TestSupport;
using Raylib_cs;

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
        string? shots = null;
        bool headlessOnly = args.Contains("--headless-only");
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "--screenshots") shots = args[i + 1];
        }
        Shipped(frames);
        foreach (var n in new[] { 10, 100, 1000 }) Headless(n, frames);
        if (!headlessOnly && Windowed(frames, shots) != 0) Environment.ExitCode = 1;
    }

    /// <summary>
    /// In the window: 100 zombies running at the parked car from the street ahead, the frame split
    /// into the simulation's parts and the drawing; then staged views for screenshots.
    /// </summary>
    static int Windowed(int frames, string? shots)
    {
        var xvfb = RenderBench.EnsureDisplay();
        if (xvfb.failed) return 1;
        try
        {
            var w = RoadWorld.Load(car: 1, level: 1, seed: 11);
            Spawner.Instance!.Enabled = false;
            var gc = Game_Controller.Static!;
            Endless(w);
            var car = gc.player!.Transform.Position;
            var templates = ZombieTemplates.Looks(6, 3).Select(l => ZombieTemplates.Zombie(l, null, range: 1000f)).ToArray();
            var root = w.CreateObject("BenchHorde");
            for (int i = 0; i < 100; i++)
            {
                var z = w.Instantiate(templates[i % templates.Length], root.Transform);
                z.Transform.Position = new Vector3(car.X - 4f + (i % 9), 0, car.Z - 14f - (i / 9) * 2.2f);
            }
            if (!WindowHost.TryCreate(new WindowOptions(1280, 720, Vsync: false), w, out var host, out var error))
            {
                Console.Error.WriteLine($"horde bench: {error}");
                return 1;
            }
            using (host)
            {
                Raylib.SetTargetFPS(0);
                var nav = NavigationSystem.Of(w); var anim = AnimationSystem.For(w); var physics = PhysicsSystem.Of(w);
                if (shots != null) { Directory.CreateDirectory(shots); RenderBench.Measure(w, host!, 30); host!.SaveScreenshot(w, Path.Combine(shots, "crowd.png")); }
                double n0 = 0, a0 = anim.TotalMilliseconds, p0 = physics.TotalMilliseconds;
                var stats = RenderBench.Measure(w, host!, Math.Min(frames, 240));
                int counted = Math.Min(frames, 240) + 60;
                double animMs = (anim.TotalMilliseconds - a0) / counted, physMs = (physics.TotalMilliseconds - p0) / counted;
                n0 = nav.LastUpdateMilliseconds;
                var r = ZombieReport.Take(w);
                Console.WriteLine($"window 1280x720, 100 zombies in view ({r.Chasing} chasing, {r.Attacking} attacking), renderer {Rlgl.GetVersion()}: frame median {stats.Median:F2} ms, p99 {stats.P99:F2} ms, " +
                                  $"{host!.Scene.DrawCalls} draw calls; of it animation {animMs:F2}, physics {physMs:F2}, navigation ~{n0:F2} ms, the rest drawing and behaviours; {stats.BytesPerFrame:F0} B/frame");
                if (shots != null) Stage(w, host, shots);
            }
            return 0;
        }
        finally { xvfb.Stop(); }
    }

    /// <summary>Close views of what a player sees: claws on the car, a body in mid-fall, blood on the screen and on the road.</summary>
    static void Stage(World w, WindowHost host, string dir)
    {
        var gc = Game_Controller.Static!;
        var carT = gc.player!.Transform;
        var cam = w.FindWithTag("MainCamera")!;
        cam.GetComponent<ChaseCamera>()!.Enabled = false;
        void Shot(string name, Vector3 from, Vector3 at, int frames)
        {
            cam.Transform.Position = from; cam.Transform.LookAt(at);
            RenderBench.Measure(w, host, frames);
            cam.Transform.Position = from; cam.Transform.LookAt(at);
            host.SaveScreenshot(w, Path.Combine(dir, name));
        }
        w.FindIncludingInactive("Tutorial")?.SetActive(false);
        var c = carT.Position;
        Shot("crowd-close.png", c + new Vector3(5.5f, 2.2f, -9f), c + new Vector3(0, 0.8f, -4f), 10);
        // Thin the crowd to the dozen nearest the car, so the rest can be seen.
        var zombies = new List<ZombieHandler>();
        w.FindAll(zombies);
        foreach (var z in zombies.OrderBy(z => Vector3.Distance(z.Transform.Position, c)).Skip(12)) z.GameObject.SetActive(false);
        Shot("attack.png", c + new Vector3(4.5f, 1.8f, -5.5f), c + new Vector3(0, 0.8f, -2f), 240);
        // Four of them die, their bodies flying off with a car's speed; blood runs down the screen.
        zombies.Clear();
        w.FindAll(zombies);
        foreach (var z in zombies.OrderBy(z => Vector3.Distance(z.Transform.Position, c)).Take(4))
        {
            var at = z.Transform.Position;
            z.GetComponent<DamageHandler>()!.Die();
        }
        foreach (var b in Spawner.Instance!.Bodies) if (b.GameObject.ActiveSelf) b.AddVelocity(new Vector3(0, 2.5f, -7f));
        BloodHandler.Instance?.PlayBlood();
        BloodEffect.Instance?.ShowEffect();
        Shot("ragdoll.png", c + new Vector3(5f, 1.6f, -6f), c + new Vector3(0, 0.6f, -3.5f), 16);
        Shot("blood-screen.png", c + new Vector3(4f, 2.5f, 3f), c + new Vector3(0, 0.5f, -3f), 8);
        Shot("bodies.png", c + new Vector3(5f, 2.8f, -8f), c + new Vector3(0, 0.2f, -5f), 150);
        Shot("blood-road.png", c + new Vector3(3f, 4.5f, -9f), c + new Vector3(0, 0f, -5f), 420);
        // One on its own across the street, knocked flying as a car would, seen as it falls.
        zombies.Clear();
        w.FindAll(zombies);
        var lone = zombies[0];
        var spot = c + new Vector3(7f, 0, -10f);
        lone.range = 0.1f;
        lone.patrolPoints = new[] { spot };
        lone.GetComponent<Engine.Navigation.NavigationAgent>()!.Warp(spot);
        Shot("standing.png", spot + new Vector3(4.5f, 1.4f, 3.5f), spot + new Vector3(0, 0.9f, 0), 60);
        lone.GetComponent<DamageHandler>()!.Die();
        foreach (var b in Spawner.Instance!.Bodies) if (b.GameObject.ActiveSelf && Vector3.Distance(b.Transform.Position, spot) < 1f) b.AddVelocity(new Vector3(-1f, 3f, -7f));
        Shot("ragdoll-falling.png", spot + new Vector3(5f, 1.4f, 1f), spot + new Vector3(0, 0.8f, -1.5f), 14);
        Shot("ragdoll-down.png", spot + new Vector3(5f, 1.8f, 0f), spot + new Vector3(0, 0.2f, -3f), 90);
    }

    /// <summary>Level 1 as it ships: its own spawner filling up, the car parked; bytes per frame once it is full.</summary>
    static void Shipped(int frames)
    {
        var w = RoadWorld.Load(car: 1, level: 1, seed: 5);
        w.RunSeconds(25f);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var t = new double[frames];
        for (int i = 0; i < frames; i++) { long t0 = Stopwatch.GetTimestamp(); w.Frame(Frames.Dt); t[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        Array.Sort(t);
        var r = ZombieReport.Take(w);
        Console.WriteLine($"level 1 as shipped ({r.Active} zombies, {r.Chasing} chasing, {r.Attacking} attacking, {r.Bodies} bodies): frame median {t[frames / 2]:F3} ms, {bytes:F0} B/frame");
        w.End();
    }

    /// <summary>A level that neither ends nor wrecks the car, however many zombies claw at it or die.</summary>
    static void Endless(World w)
    {
        w.Frame(Frames.Dt); // the objective has set its target
        Game.State.GameManager.Instance.TotalTargets = 9999;
        var car = Game_Controller.Static!.player!.GetComponent<DamageHandler>()!;
        car.hitPoints = car.maxHitPoints = int.MaxValue / 2;
    }

    /// <summary>A gameplay world with <paramref name="count"/> extra zombies on the streets round the car, all chasing it.</summary>
    public static World Build(int count, int seed = 7)
    {
        var w = RoadWorld.Load(car: 1, level: 1, seed: seed);
        Spawner.Instance!.Enabled = false; // the level's own horde would add its ten
        var gc = Game_Controller.Static!;
        Endless(w);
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
