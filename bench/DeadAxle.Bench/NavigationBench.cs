/*
 * Measures what crowds of navigation agents cost per frame. Run first bakes four maps in a world
 * of their own and prints the bake time and walkable share of each. It then calls Measure for
 * every pairing of mode (chase, patrol) and crowd size. Measure builds a fresh town world for each
 * run, so runs share no agents or navigation state, and returns frame times already sorted, which
 * lets Run read percentiles by index. Loop supplies the moving target of a chase and StreetPoint
 * the start and patrol points.
 */
using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Navigation;
using DeadAxle.Engine.Scenes;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Bench;

/// <summary>
/// Navigation on the town map: 10, 100 and 1000 agents chasing a target that drives round the
/// streets (destinations reset every fifth frame, as zombies do), then the same crowds each patrolling
/// to points of their own (A* routes). The cost is the navigation system's own time in each frame.
/// </summary>
public static class NavigationBench
{
    const float Dt = 1f / 60f;

    public static void Run(string[] args)
    {
        // A missing or unparsable first argument falls back to 600 frames, which is 10 simulated
        // seconds.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var bakeWorld = new World(seed: 1);
        bakeWorld.Scenes.Catalog = new SceneCatalog().Add("maps", (w, _) =>
        {
            foreach (var map in new[] { MapBuilder.Town(w, null), MapBuilder.Industrial(w, null), MapBuilder.Wasteland(w, null), MapBuilder.FreeMode(w, null) })
            {
                var area = MapBuilder.BakeNavigation(map);
                var grid = area.Grid!;
                Console.WriteLine($"bake {map.Name}: {area.BakeSeconds * 1000:0.0} ms, {grid.WalkableCount} of {grid.CellCount} cells walkable");
            }
        });
        bakeWorld.Scenes.LoadNow("maps");
        Console.WriteLine($"navigation bench: town map, {frames} frames per run, navigation ms per frame (median, p99, max)");
        foreach (var chase in new[] { true, false })
            foreach (int n in new[] { 10, 100, 1000 })
            {
                var (times, bytes, nav, pace) = Measure(n, frames, chase);
                // The times come back in ascending order, so with 600 frames the median is entry
                // 300, p99 entry 594 and the maximum the last one.
                Console.WriteLine($"  {(chase ? "chase " : "patrol")} {n,5} agents: {times[frames / 2]:0.000} ms (p99 {times[(int)(frames * 0.99)]:0.000}, max {times[^1]:0.000}), " +
                                  $"{bytes:0} bytes/frame, {nav.PathSearches} searches, {nav.FieldBuilds} fields" + $", agents walked {pace:0.00} m/s on average");
            }
    }

    static (double[] times, double bytes, NavigationSystem nav, double pace) Measure(int count, int frames, bool chase)
    {
        var w = new World(seed: 1);
        NavigationArea? area = null;
        // The scene builder passes the baked area out through the captured local, so LoadNow has
        // to run before the grid is read.
        w.Scenes.Catalog = new SceneCatalog().Add("town", (w, _) => area = MapBuilder.BakeNavigation(MapBuilder.Town(w, null)));
        w.Scenes.LoadNow("town");
        var grid = area!.Grid!;
        // The fixed seed makes runs repeatable: within one mode a crowd of 100 begins with the
        // same ten agents as a crowd of 10. Patrol also draws a destination per agent, so its
        // agents differ from the chase ones after the first.
        var rng = new Random(7);
        var agents = new NavigationAgent[count];
        for (int i = 0; i < count; i++)
        {
            var go = w.CreateObject("Agent" + i);
            go.Transform.Position = StreetPoint(grid, rng);
            var a = go.AddComponent<NavigationAgent>();
            a.Speed = 2f + (float)rng.NextDouble() * 0.5f;
            a.Radius = 0.35f;
            a.StoppingDistance = 0.8f;
            agents[i] = a;
            if (!chase) a.SetDestination(StreetPoint(grid, rng));
        }
        var nav = NavigationSystem.Of(w);
        var times = new double[frames];
        long alloc0 = 0;
        double walked = 0;
        int warm = 600;
        // Negative frames are the untimed warm-up, 600 of them or 10 s. Adding warm gives a count
        // from zero, so the target's lap runs on without a jump when timing starts.
        for (int frame = -warm; frame < frames; frame++)
        {
            if (frame == 0) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            if (chase && (frame + warm) % 5 == 0)
            {
                // At 12 m/s the target moves 1 m between two resets, five frames apart.
                var target = Loop((frame + warm) * Dt);
                foreach (var a in agents) a.SetDestination(target);
            }
            else if (!chase)
                foreach (var a in agents) if (a.HasArrived) a.SetDestination(StreetPoint(grid, rng));
            w.Frame(Dt);
            if (frame < 0) continue;
            // The system's own timer is read instead of the time around w.Frame, which leaves out
            // the other work of the frame.
            times[frame] = nav.LastUpdateMilliseconds;
            foreach (var a in agents) walked += a.Velocity.Length() * Dt;
        }
        // Unlike the times, the bytes cover the whole loop on this thread, SetDestination calls
        // and the world's frame included.
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        Array.Sort(times);
        // Metres summed over agents, divided by the crowd and the timed seconds: 100 agents
        // walking 2000 m in 600 frames give 2000 / 100 / 10 = 2 m/s.
        double pace = count == 0 ? 0 : walked / count / (frames * Dt);
        return (times, bytes, nav, pace);
    }

    /// <summary>A car's lap round the middle blocks at 12 m/s.</summary>
    static Vector3 Loop(float t)
    {
        // Distance along a 320 m square lap with 80 m sides, wrapped by the remainder. At t = 10,
        // s = 120 falls on the second side, at (40, 0, 0).
        float s = t * 12f % 320f;
        return s < 80f ? new Vector3(-40f + s, 0, -40f)
             : s < 160f ? new Vector3(40f, 0, -40f + (s - 80f))
             : s < 240f ? new Vector3(40f - (s - 160f), 0, 40f)
             : new Vector3(-40f, 0, 40f - (s - 240f));
    }

    static Vector3 StreetPoint(NavGrid grid, Random rng)
    {
        float street = MapBuilder.Streets[rng.Next(MapBuilder.Streets.Length)];
        float along = -88f + (float)rng.NextDouble() * 176f, off = -3f + (float)rng.NextDouble() * 6f;
        var p = rng.Next(2) == 0 ? new Vector3(street + off, 0, along) : new Vector3(along, 0, street + off);
        // The random point may lie in a blocked cell, so it is moved to the centre of the nearest
        // walkable one; a negative index means none was found and the raw point is kept.
        int c = grid.NearestWalkable(p);
        return c >= 0 ? grid.CenterOf(c) : p;
    }
}
