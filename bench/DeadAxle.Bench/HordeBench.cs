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
/// (behaviours: the zombies' thinking and rays, the spawner, the car), and bytes per frame. Then
/// the window with 100 zombies in view: the frame split the same way plus the drawing, our drawing
/// of the held scene against the same draws issued bare, and the map alone.
///   DeadAxle.Bench horde [--frames N] [--headless-only | --window-only] [--screenshots DIR]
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
        if (!args.Contains("--window-only"))
        {
            WarmUp();
            Shipped(frames);
            foreach (var n in new[] { 10, 100, 1000 }) Headless(n, frames);
        }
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
                if (shots != null) { Directory.CreateDirectory(shots); RenderBench.Measure(w, host!, 30); host!.SaveScreenshot(w, Path.Combine(shots, "crowd.png")); }
                RenderBench.Measure(w, host!, 30);
                // Rounds alternate, so a change in the machine's load hits every part alike.
                const int rounds = 4;
                int per = Math.Max(30, Math.Min(frames, 240) / rounds);
                var full = new List<Split>(); var drawn = new List<double[]>(); var bare = new List<double[]>(); var map = new List<double[]>();
                var skins = new List<SkinnedMeshRenderer>();
                w.FindAll(skins);
                var canvases = new List<Engine.UI.Canvas>();
                w.FindAll(canvases);
                canvases.RemoveAll(c => !c.GameObject.ActiveSelf);
                var drawn3D = new List<double[]>(); var bare3D = new List<double[]>();
                (int copies, int draws) bareSkinned = default;
                int calls = 0, skinnedDrawn = 0, mapTriangles = 0, mapCopies = 0;
                for (int r = 0; r < rounds; r++)
                {
                    full.Add(WholeFrames(w, host!, per));
                    // The scene held still: our drawing of it, then the same draws issued bare.
                    drawn.Add(DrawOnly(w, host!, per));
                    calls = host!.Scene.DrawCalls; skinnedDrawn = host.Scene.SkinnedDrawn;
                    using (var view = new BareHordeView(w, host!.ViewSize.Width, host.ViewSize.Height, host.Scene.SoftDisc))
                    {
                        bare.Add(DrawBare(w, host, view, per));
                        bareSkinned = view.Skinned;
                    }
                    foreach (var z in skins) z.Enabled = false;
                    map.Add(DrawOnly(w, host, per));
                    mapTriangles = host.Scene.TrianglesDrawn; mapCopies = host.Scene.MeshesDrawn;
                    foreach (var z in skins) z.Enabled = true;
                    // The 3D view alone, both ways: the interface switched off.
                    foreach (var c in canvases) c.GameObject.SetActive(false);
                    drawn3D.Add(DrawOnly(w, host, per));
                    using (var view = new BareHordeView(w, host.ViewSize.Width, host.ViewSize.Height, host.Scene.SoftDisc))
                        bare3D.Add(DrawBare(w, host, view, per));
                    foreach (var c in canvases) c.GameObject.SetActive(true);
                }
                double M(IEnumerable<double> a) { var c = a.ToArray(); Array.Sort(c); return c[c.Length / 2]; }
                double P99(IEnumerable<double> a) { var c = a.ToArray(); Array.Sort(c); return c[Math.Min(c.Length - 1, (int)(c.Length * 0.99))]; }
                var all = full.SelectMany(f => f.Rows).ToArray();
                double total = M(all.Select(x => x.Total)), nav = M(all.Select(x => x.Nav)), anim = M(all.Select(x => x.Anim)), phys = M(all.Select(x => x.Physics));
                double sim = M(all.Select(x => x.Sim)), drawing = M(all.Select(x => x.Drawing));
                double ours = M(drawn.SelectMany(x => x)), bareMs = M(bare.SelectMany(x => x)), mapMs = M(map.SelectMany(x => x));
                double ours3D = M(drawn3D.SelectMany(x => x)), bare3DMs = M(bare3D.SelectMany(x => x));
                var rep = ZombieReport.Take(w);
                Console.WriteLine($"window 1280x720 (3D view {host.ViewSize.Width}x{host.ViewSize.Height}), 100 zombies in view ({rep.Chasing} chasing, {rep.Attacking} attacking), renderer {Rlgl.GetVersion()}, " +
                                  $"LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"} on {Environment.ProcessorCount} CPUs:");
                Console.WriteLine($"  frame median {total:F2} ms, p99 {P99(all.Select(x => x.Total)):F2} ms = navigation {nav:F2} + animation {anim:F2} + physics {phys:F2} + behaviours and the rest {Math.Max(0, sim - nav - anim - phys):F2} + drawing {drawing:F2}; " +
                                  $"{full.Average(f => f.Bytes):F0} B/frame, of it {full.Average(f => f.DrawBytes):F0} B drawing; per round {string.Join(" ", full.Select(f => $"{f.Bytes:F0}/{f.DrawBytes:F0}"))}");
                Console.WriteLine($"  drawing the held scene: ours {ours:F2} ms ({calls} draw calls, {skinnedDrawn} skinned copies), the same draws bare {bareMs:F2} ms ({bareSkinned.copies} skinned in {bareSkinned.draws} draws): " +
                                  $"ratio {ours / bareMs:F2}; the map alone (zombies hidden) {mapMs:F2} ms ({mapTriangles} triangles in {mapCopies} copies), so the zombies cost {ours - mapMs:F2} ms to draw");
                Console.WriteLine($"  the 3D view alone (interface off): ours {ours3D:F2} ms, bare {bare3DMs:F2} ms, ratio {ours3D / bare3DMs:F2}; so the interface costs {ours - ours3D:F2} ms");
                var one = skins[0];
                int Verts(SkinnedMesh m) => DeadAxle.Desktop.Rendering.VertexWeld.Of(m.Mesh, m, keepUvs: false).Sources.Length;
                var camAt = RenderingSystem.For(w).MainCamera()!.Transform.Position;
                int near = skins.Count(z => DeadAxle.Desktop.Rendering.SceneRenderer.LookFor(z, Vector3.Distance(z.Transform.Position, camAt)) == z.Mesh);
                Console.WriteLine($"  a zombie: near look {one.Mesh!.Mesh.TriangleCount} triangles, {Verts(one.Mesh)} vertices drawn; far look (past {one.FarDistance} m) {one.FarMesh!.Mesh.TriangleCount} triangles, {Verts(one.FarMesh)} vertices; " +
                                  $"{near} of {skins.Count} in the near look here");
                if (shots != null) Stage(w, host, shots);
            }
            return 0;
        }
        finally { xvfb.Stop(); }
    }

    readonly record struct Row(double Total, double Sim, double Nav, double Anim, double Physics, double Drawing);
    sealed record Split(Row[] Rows, double Bytes, double DrawBytes);

    /// <summary>Whole frames as the program runs them, each split into the simulation's parts and the drawing.</summary>
    static Split WholeFrames(World w, WindowHost host, int frames)
    {
        var nav = NavigationSystem.Of(w); var anim = AnimationSystem.For(w); var physics = PhysicsSystem.Of(w);
        var rows = new Row[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread(), drawBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            double a0 = anim.TotalMilliseconds, p0 = physics.TotalMilliseconds;
            long t0 = Stopwatch.GetTimestamp();
            host.BeginFrame(w);
            w.BeginFrame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Draw(w);
            w.RunGui();
            host.DrawGui(w);
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            long t2 = Stopwatch.GetTimestamp();
            w.EndFrame();
            long t3 = Stopwatch.GetTimestamp();
            double drawing = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, total = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
            rows[i] = new Row(total, total - drawing, nav.LastUpdateMilliseconds, anim.TotalMilliseconds - a0, physics.TotalMilliseconds - p0, drawing);
        }
        return new Split(rows, (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames, drawBytes / (double)frames);
    }

    /// <summary>Our host drawing the scene as it stands, frame after frame, the world held still.</summary>
    static double[] DrawOnly(World w, WindowHost host, int frames)
    {
        var ms = new double[frames];
        for (int i = -10; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            host.Draw(w);
            host.DrawGui(w);
            if (i >= 0) ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return ms;
    }

    /// <summary>The same frame bare: the captured 3D draws into a view of our size, scaled to the window, the interface's draws, present.</summary>
    static double[] DrawBare(World w, WindowHost host, BareHordeView bare, int frames)
    {
        var (vw, vh) = host.ViewSize;
        var view = Raylib.LoadRenderTexture(vw, vh);
        var frame = Raylib.LoadRenderTexture(1280, 720);
        var ui = RenderBench.BareUi(w, host);
        var ms = new double[frames];
        for (int i = -10; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.PollInputEvents();
            Raylib.BeginTextureMode(view);
            bare.Render();
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(frame);
            RenderBench.BlitOpaque(view.Texture, vw, vh);
            ui();
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            RenderBench.BlitOpaque(frame.Texture, 1280, 720);
            Raylib.EndDrawing();
            if (i >= 0) ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Raylib.UnloadRenderTexture(view);
        Raylib.UnloadRenderTexture(frame);
        return ms;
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
            RenderBench.Measure(w, host, frames, warmup: 0);
            cam.Transform.Position = from; cam.Transform.LookAt(at);
            host.SaveScreenshot(w, Path.Combine(dir, name));
        }
        w.FindIncludingInactive("Tutorial")?.SetActive(false);
        var c = carT.Position;
        Shot("crowd-close.png", c + new Vector3(5.5f, 2.2f, -9f), c + new Vector3(0, 0.8f, -4f), 70);
        // Thin the crowd to the dozen nearest the car, so the rest can be seen.
        var zombies = new List<ZombieHandler>();
        w.FindAll(zombies);
        foreach (var z in zombies.OrderBy(z => Vector3.Distance(z.Transform.Position, c)).Skip(12)) z.GameObject.SetActive(false);
        Shot("attack.png", c + new Vector3(4.5f, 1.8f, -5.5f), c + new Vector3(0, 0.8f, -2f), 300);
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
        Shot("blood-screen.png", c + new Vector3(4f, 2.5f, 3f), c + new Vector3(0, 0.5f, -3f), 30);
        Shot("bodies.png", c + new Vector3(5f, 2.8f, -8f), c + new Vector3(0, 0.2f, -5f), 210);
        Shot("blood-road.png", c + new Vector3(3f, 4.5f, -9f), c + new Vector3(0, 0f, -5f), 480);
        // One on its own across the street, knocked flying as a car would, seen as it falls.
        zombies.Clear();
        w.FindAll(zombies);
        var lone = zombies[0];
        var spot = c + new Vector3(7f, 0, -10f);
        lone.range = 0.1f;
        lone.patrolPoints = new[] { spot };
        lone.GetComponent<Engine.Navigation.NavigationAgent>()!.Warp(spot);
        Shot("standing.png", spot + new Vector3(4.5f, 1.4f, 3.5f), spot + new Vector3(0, 0.9f, 0), 120);
        lone.GetComponent<DamageHandler>()!.Die();
        foreach (var b in Spawner.Instance!.Bodies) if (b.GameObject.ActiveSelf && Vector3.Distance(b.Transform.Position, spot) < 1f) b.AddVelocity(new Vector3(-1f, 3f, -7f));
        Shot("ragdoll-falling.png", spot + new Vector3(5f, 1.4f, 1f), spot + new Vector3(0, 0.8f, -1.5f), 14);
        Shot("ragdoll-down.png", spot + new Vector3(5f, 1.8f, 0f), spot + new Vector3(0, 0.2f, -3f), 150);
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

    /// <summary>
    /// A crowd played for 30 s and thrown away, so the measured worlds run on settled code: a game is
    /// measured as it plays after its first minute, not while the JIT is still rewriting its methods.
    /// </summary>
    static void WarmUp()
    {
        var w = Build(100, seed: 3);
        w.Input.SetScriptKey(Key.W, true);
        w.Input.SetScriptKey(Key.A, true);
        for (int i = 0; i < 1800; i++) w.Frame(Frames.Dt);
        w.End();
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
