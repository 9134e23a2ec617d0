/*
 * Times the engine's physics step and then Jitter's own step on the same world of one ground slab,
 * 1000 kinematic boxes and 200 balls. Run builds the scene, warms it up, takes both series and
 * prints medians, a ratio and allocations. Walk moves a tenth of the boxes before each engine
 * step, outside the timed span. The Jitter pass comes second, carries on from the state the first
 * one left, and moves no walkers.
 */
using System.Diagnostics;
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Scenes;

namespace DeadAxle.Bench;

/// <summary>
/// Our physics step with many bodies, against Jitter2's step alone: 1000 kinematic boxes (a crowd
/// that mostly stands, a tenth of it walking) and 200 bouncing balls whose touches start and end
/// every few steps. Prints milliseconds per step and bytes allocated per step.
/// </summary>
public static class BodiesBench
{
    /// <summary>
    /// Sits on the ground object and counts starts and ends alike, so one complete touch adds 2.
    /// </summary>
    sealed class Bounces : Behaviour, ICollisionEnterHandler, ICollisionExitHandler
    {
        public int Count;
        public void OnCollisionEnter(Collision c) => Count++;
        public void OnCollisionExit(Collision c) => Count++;
    }

    public static void Run(string[] args)
    {
        // A missing or unreadable first argument means 2000 steps. The count must be at least 1,
        // because the median is read from the array.
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 2000;
        var w = new World(seed: 1);
        var walkers = new List<Transform>();
        // Assigned inside the scene builder, so it can be read only after LoadNow has run that
        // builder.
        Bounces? counter = null;
        w.Scenes.Catalog = new SceneCatalog().Add("bodies", (w, _) =>
        {
            var ground = w.CreateObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            counter = ground.AddComponent<Bounces>();
            for (int i = 0; i < 1000; i++)
            {
                var k = w.CreateObject("kinematic" + i);
                // Forty columns and 25 rows, 4 apart, from x -80 to 76 and z -50 to 46. The
                // ground's top is at y 0 and a box 1.8 high centred at 1 ends at 0.1, so the boxes
                // do not rest on the ground.
                k.Transform.Position = new Vector3(i % 40 * 4f - 80f, 1f, i / 40 * 4f - 50f);
                k.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
                k.AddComponent<RigidBody>().IsKinematic = true;
                if (i % 10 == 0) walkers.Add(k.Transform);
            }
            for (int i = 0; i < 200; i++)
            {
                var b = w.CreateObject("ball" + i);
                // The balls start at z 60 to 96, beyond the last row of boxes, and at seven
                // heights from 2 to 3.8, so they do not all land in the same step.
                b.Transform.Position = new Vector3(i % 20 * 4f - 78f, 2f + i % 7 * 0.3f, i / 20 * 4f + 60f);
                b.AddComponent<SphereCollider>().Radius = 0.4f;
                var rb = b.AddComponent<RigidBody>();
                rb.Restitution = 0.9f;
                rb.AngularDrag = 0f;
            }
        });
        w.Scenes.LoadNow("bodies");
        var physics = PhysicsSystem.Of(w);
        const float dt = 0.02f;
        // A hundred untimed steps keep compilation and the first landings out of the figures.
        for (int i = 0; i < 100; i++) { Walk(walkers, i); physics.Step(dt); }

        var times = new double[steps];
        int events0 = counter!.Count;
        // This counter covers the current thread only, and in the first pass it includes what Walk
        // allocates.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            Walk(walkers, i);
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        int events = counter.Count - events0;
        Array.Sort(times);

        var sim = physics.Simulation;
        var stepTimes = new double[steps];
        long simAlloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The false argument turns off Jitter's multithreading, which keeps the work on this
            // thread, where the allocation counter sees it.
            sim.Step(dt, false);
            stepTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long simAlloc = GC.GetAllocatedBytesForCurrentThread() - simAlloc0;
        Array.Sort(stepTimes);
        Console.WriteLine($"bodies {physics.BodyCount} (1000 kinematic, 100 of them walking; 200 balls), ground contact events {events} in {steps} steps");
        // Times are sorted by now: with 2000 steps the median is element 1000 and p99 is element
        // 1980.
        Console.WriteLine($"our step: median {times[steps / 2]:0.000} ms, p99 {times[(int)(steps * 0.99)]:0.000} ms");
        Console.WriteLine($"jitter step alone: median {stepTimes[steps / 2]:0.000} ms");
        Console.WriteLine($"ratio ours / jitter: {times[steps / 2] / Math.Max(1e-6, stepTimes[steps / 2]):0.00}");
        Console.WriteLine($"allocated per step: ours {alloc / (double)steps:0} bytes, jitter alone {simAlloc / (double)steps:0} bytes");
    }

    /// <summary>
    /// Adds a small offset to each walker: 0.01 forward, which is 0.5 units per second at a step of
    /// 0.02 s, and a sideways sway of at most 0.02.
    /// </summary>
    static void Walk(List<Transform> walkers, int step)
    {
        float x = MathF.Sin(step * 0.02f) * 0.02f;
        foreach (var t in walkers) t.Position += new Vector3(x, 0, 0.01f);
    }
}
