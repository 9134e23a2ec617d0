using DeadAxle.Game.Scenes;
using System.Diagnostics;
using System.Globalization;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Game;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.State;

namespace DeadAxle.Bench;

/// <summary>
/// A level headless, in three states a player sits in: driving (W held, HUD and pickups running),
/// paused (pause pop-up) and on a result (time over, after its coin count). For each: frame time
/// median, 99th percentile and maximum, and bytes allocated per frame on the main thread (the aim is
/// none). Options: --seconds S per state (default 10), --car N (default 1), --level L (default 1),
/// --drive 0 (stand still), --spikes 1 (list the frames that allocated, and how much).
/// </summary>
public static class LevelBench
{
    static bool _spikes;

    public static void Run(string[] args)
    {
        float seconds = 10f;
        int car = 1, level = 1;
        bool drive = true;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--car") car = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--level") level = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--drive") drive = args[i + 1] != "0";
            else if (args[i] == "--spikes") _spikes = args[i + 1] != "0";
            else throw new ArgumentException($"unknown option {args[i]}");
        }
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-levelbench-" + Guid.NewGuid().ToString("N"));
        var world = new World(seed: 1);
        world.Scenes.Catalog = GameApp.BuildCatalog();
        GameApp.Install(world, new GameAppOptions { DataDirectory = dir, Offline = true, Seed = 1 });
        try
        {
            GameManager.Instance.Car = car;
            world.Devices.Store.SetInt("levelConditions", level);
            world.Devices.Store.SetInt("Tutorial", 1);
            world.Scenes.LoadNow(SceneNames.LevelsGameplay);
            const float dt = 1f / 60f;
            for (int i = 0; i < 120; i++) world.Frame(dt);
            GamePlayScript.Static!.story!.SetActive(false);
            world.Input.SetScriptKey(Key.W, drive);
            Console.WriteLine($"level {level}, car {car}, {seconds:0.#} s per state, 1/60 s frames");
            Console.WriteLine($"{"state",-8} {"frames",7} {"median ms",10} {"p99 ms",8} {"max ms",8} {"bytes/frame",12}");
            Measure(world, "play", seconds);

            world.Input.SetScriptKey(Key.W, false);
            GamePlayScript.Static!.BtnPause();
            Measure(world, "paused", seconds);
            GamePlayScript.Static!.BtnResume();
            GamePlayScript.Static!.TimeOver();
            for (int i = 0; i < 120; i++) world.Frame(dt); // the coin count runs out
            Measure(world, "result", seconds);
        }
        finally
        {
            GameApp.Shutdown(world);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Measure(World world, string state, float seconds)
    {
        int frames = (int)(seconds * 60f);
        var ms = new double[frames];
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var spikes = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (a1 > 0 && spikes.Count < 40 && _spikes) spikes.Add(i + ":" + a1);
        }
        if (spikes.Count > 0) Console.WriteLine(string.Join(" ", spikes));
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{state,-8} {frames,7} {ms[frames / 2],10:0.000} {ms[(int)(frames * 0.99)],8:0.000} {ms[^1],8:0.000} {bytes,12:0.0}"));
    }
}
