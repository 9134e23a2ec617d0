/*
 * Measures crowds built by ZombieCrowd in two ways. Headless steps a world without a window and
 * times the whole frame and the animation step separately, for three crowd sizes. Windowed opens a
 * real window and alternates between a skinned, a segmented and an empty street, leaving the
 * timing to RenderBench.Measure and merging the rounds with RenderBench.Combine. The empty street
 * is the baseline that is subtracted to get the cost of the zombies alone. Run prints the mesh
 * sizes first, then the headless figures, and opens the window unless told not to.
 */
using System.Diagnostics;
using DeadAxle.Desktop.Hosting;
using DeadAxle.Desktop.Window;
using DeadAxle.Engine.Animation;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Content;
using Raylib_cs;

namespace DeadAxle.Bench;

/// <summary>
/// Zombie crowds: headless, the animation's cost per frame for 10, 100 and 1000 zombies; in the
/// window at 1280 x 720 (its own Xvfb when there is no display), 100 zombies in view drawn as one
/// skinned mesh each (instanced per look) against the same crowd drawn a mesh per segment.
///   DeadAxle.Bench zombies [--frames N] [--screenshot PATH] [--headless-only]
/// </summary>
public static class ZombieBench
{
    /// <summary>
    /// Returns 1 only when the windowed part finds no display or cannot open its window; the
    /// headless part does not affect the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 400;
        string? shot = null;
        bool headlessOnly = args.Contains("--headless-only");
        // Looks at each neighbouring pair rather than stepping by two, so --headless-only, which
        // has no value, can stand anywhere among the options.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            if (args[i] == "--screenshot") shot = args[i + 1];
        }
        // Built in a throwaway world, just to read the vertex and triangle counts of the near and
        // far meshes.
        var look = ZombieModels.Build(new World(), 0, false).Skin!;
        Console.WriteLine($"one zombie: {look.Mesh!.Mesh.VertexCount} vertices, {look.Mesh.Mesh.TriangleCount} triangles; far look {look.FarMesh!.Mesh.VertexCount} vertices, {look.FarMesh.Mesh.TriangleCount} triangles");
        foreach (var n in new[] { 10, 100, 1000 }) Headless(n, frames);
        if (headlessOnly) return 0;
        return Windowed(frames, shot);
    }

    static void Headless(int count, int frames)
    {
        var world = new World();
        world.Scenes.Catalog = new SceneCatalog().Add("crowd", (w, _) => ZombieCrowd.Build(w, count, ZombieBody.Skinned));
        world.Scenes.LoadNow("crowd");
        // One second of game clock goes by unmeasured, so first-frame setup and JIT compilation
        // weigh less on the figures.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        var anim = AnimationSystem.For(world);
        var ms = new double[frames]; var frameMs = new double[frames];
        // This counter covers the current thread only, so allocations made on other threads are
        // not in the result.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The animation alone, once more on a still clock (zero time: same pose, same work).
            long t1 = Stopwatch.GetTimestamp();
            anim.Step(0f);
            ms[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        // The loop allocates for both the full frame and the extra animation step, so the bytes
        // per frame include the two.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        // Sorting puts the median at index frames / 2; the two arrays are sorted apart, so equal
        // indexes no longer mean the same frame.
        Array.Sort(ms); Array.Sort(frameMs);
        Console.WriteLine($"headless {count,5} zombies: animation (clips, fades, foot IK rays, palettes) median {ms[frames / 2]:F3} ms, " +
                          $"whole frame median {frameMs[frames / 2]:F3} ms, {bytes:F0} B/frame, {world.Exceptions.Count} exceptions");
    }

    static int Windowed(int frames, string? shot)
    {
        var xvfb = RenderBench.EnsureDisplay();
        if (xvfb.failed) return 1;
        try
        {
            var world = new World();
            world.Scenes.Catalog = new SceneCatalog()
                .Add("skinned", (w, _) => ZombieCrowd.Build(w, 100, ZombieBody.Skinned))
                .Add("segmented", (w, _) => ZombieCrowd.Build(w, 100, ZombieBody.Segmented))
                .Add("empty", (w, _) => ZombieCrowd.Build(w, 0, ZombieBody.Skinned))
                .Add("close", (w, _) => ZombieCrowd.Build(w, 100, ZombieBody.Skinned, closeUp: true));
            world.Scenes.LoadNow("skinned");
            if (!WindowHost.TryCreate(new WindowOptions(1280, 720, Vsync: false), world, out var host, out var error))
            {
                Console.Error.WriteLine($"zombie bench: {error}");
                return 1;
            }
            using (host)
            {
                // No frame cap, and vsync is off above, so the times show work and not waiting.
                Raylib.SetTargetFPS(0);
                // The scenes take turns over several rounds, so a slow drift of the machine falls
                // on all three and not on one.
                const int rounds = 4;
                // With 400 frames each scene gets 100 a round; with 80 the floor of 30 applies,
                // making 120 in all.
                int per = Math.Max(30, frames / rounds);
                var skinned = new List<RenderBench.Stats>(); var segmented = new List<RenderBench.Stats>(); var empty = new List<RenderBench.Stats>();
                int skinnedCalls = 0, segmentedCalls = 0, skinnedMeshes = 0, segmentedMeshes = 0;
                for (int r = 0; r < rounds; r++)
                {
                    world.Scenes.LoadNow("skinned");
                    skinned.Add(RenderBench.Measure(world, host!, per));
                    // Read before the next scene is loaded and measured, since the renderer's
                    // counters are shared; the last round's values are the ones printed.
                    skinnedCalls = host!.Scene.DrawCalls; skinnedMeshes = host.Scene.MeshesDrawn;
                    if (r == 0 && shot != null) host.SaveScreenshot(world, shot);
                    world.Scenes.LoadNow("segmented");
                    segmented.Add(RenderBench.Measure(world, host, per));
                    segmentedCalls = host.Scene.DrawCalls; segmentedMeshes = host.Scene.MeshesDrawn;
                    world.Scenes.LoadNow("empty");
                    empty.Add(RenderBench.Measure(world, host, per));
                }
                if (shot != null)
                {
                    world.Scenes.LoadNow("close");
                    // Runs 45 frames first, so the close-up shows the crowd in motion and not its
                    // opening pose; these timings are thrown away.
                    RenderBench.Measure(world, host, 45);
                    // A path of "out/crowd.png" gives "out/crowd-close.png".
                    host.SaveScreenshot(world, Path.ChangeExtension(shot, null) + "-close.png");
                }
                var a = RenderBench.Combine(skinned); var b = RenderBench.Combine(segmented); var e = RenderBench.Combine(empty);
                Console.WriteLine($"window 1280x720, 100 zombies in view, renderer {Rlgl.GetVersion()}:");
                Console.WriteLine($"  skinned:   median {a.Median:F2} ms, p99 {a.P99:F2} ms, {skinnedCalls} draw calls for {skinnedMeshes} meshes, {a.BytesPerFrame:F0} B/frame");
                Console.WriteLine($"  segmented: median {b.Median:F2} ms, p99 {b.P99:F2} ms, {segmentedCalls} draw calls for {segmentedMeshes} meshes, {b.BytesPerFrame:F0} B/frame");
                // With medians of 5 ms skinned and 3 ms empty, the zombies are said to add 2 ms.
                Console.WriteLine($"  the street without zombies: median {e.Median:F2} ms; 100 zombies add {a.Median - e.Median:F2} ms skinned, {b.Median - e.Median:F2} ms segmented");
                Console.WriteLine($"  skinned / segmented: {a.Median / b.Median:F2}; exceptions {world.Exceptions.Count}");
            }
            return 0;
        }
        finally { xvfb.Stop(); }
    }
}
