/*
 * Times whole gameplay frames while scripted keys drive the car, then steps the same physics
 * simulation directly and compares the medians. The frames come first because the direct steps
 * move the bodies without the rest of the world running. As a frame need not hold exactly one
 * physics step, the step median is scaled by the steps counted per frame before the ratio is
 * taken.
 */
using System.Diagnostics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Physics;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Bench;

/// <summary>
/// The cost of one headless gameplay frame with the car driving (physics and behaviours), against
/// the Jitter2 step alone with the same bodies: the ratio is what our layer and the game add.
/// </summary>
public static class PhysicsBench
{
    public static void Run(string[] args)
    {
        // Without a number as first argument 3000 frames are timed, 50 simulated seconds.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        var w = new World(seed: 1);
        var dataDir = Path.Combine(Path.GetTempPath(), "deadaxle-bench-" + Environment.ProcessId);
        DeadAxle.Game.GameApp.Install(w, new DeadAxle.Game.GameAppOptions { DataDirectory = dataDir, Seed = 1 });
        w.Devices.Store.SetInt("levelConditions", 1);
        w.Devices.Store.SetInt("MissileC1", 1);
        w.Scenes.LoadNow("4_Gameplay");
        const float dt = 1f / 60f;
        w.Input.SetScriptKey(Key.W, true);
        // Two simulated seconds go by untimed, so the car is already under way and first-call
        // costs stay out of the samples.
        for (int i = 0; i < 120; i++) w.Frame(dt);

        var physics = PhysicsSystem.Of(w);
        var times = new double[frames];
        // Read after the times array is created, so that array is not charged to the frames.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        int steps0 = physics.StepCount;
        for (int i = 0; i < frames; i++)
        {
            // Weave so the tyres work, and keep the car on the road by turning back now and then.
            w.Input.SetScriptKey(Key.A, i % 240 < 40);
            // In each cycle of 240 frames (4 s) A is held for frames 0 to 39 and D for 120 to 159,
            // two opposite turns of equal length.
            w.Input.SetScriptKey(Key.D, i % 240 is >= 120 and < 160);
            long t0 = Stopwatch.GetTimestamp();
            w.Frame(dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double stepsPerFrame = (physics.StepCount - steps0) / (double)frames;
        Array.Sort(times);
        double frameMedian = times[frames / 2], frameMean = times.Average();

        var sim = physics.Simulation;
        // At least 500 steps are timed even when few frames were asked for; 3000 frames give 1500.
        int n = Math.Max(500, frames / 2);
        for (int i = 0; i < 50; i++) sim.Step(0.02f, false);
        var stepTimes = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sim.Step(0.02f, false);
            stepTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(stepTimes);
        double stepMedian = stepTimes[n / 2];
        // Brings the step to the scale of a frame: a 1.2 ms step at 0.5 steps per frame counts as
        // 0.6 ms.
        double jitterPerFrame = stepMedian * stepsPerFrame;

        Console.WriteLine($"bodies {physics.BodyCount}, fixed steps per frame {stepsPerFrame:0.00}");
        Console.WriteLine($"gameplay frame: median {frameMedian:0.000} ms, mean {frameMean:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"jitter step alone: median {stepMedian:0.000} ms ({jitterPerFrame:0.000} ms per frame)");
        // The floor keeps the division finite when no physics step fell within the timed frames.
        Console.WriteLine($"ratio frame / jitter: {frameMedian / Math.Max(1e-6, jitterPerFrame):0.00}");
        Console.WriteLine($"allocated per frame: {alloc / (double)frames:0} bytes");
    }
}
