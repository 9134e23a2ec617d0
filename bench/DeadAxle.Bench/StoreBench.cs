using System.Diagnostics;
using System.Globalization;
using DeadAxle.Engine.Devices;

namespace DeadAxle.Bench;

/// <summary>
/// The end-of-frame flush of a saved store whose folder cannot be written (a folder where the file
/// should be), a value changing every frame, against a store that saves normally: time per frame and
/// log lines written.
/// </summary>
static class StoreBench
{
    public static void Run(string[] args)
    {
        int frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        var root = Path.Combine(Path.GetTempPath(), "deadaxle-storebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Measure("unwritable", Path.Combine(root, "blocked"), blocked: true, frames);
            Measure("writable, one change a frame", Path.Combine(root, "ok"), blocked: false, Math.Min(frames, 2000));
        }
        finally { try { Directory.Delete(root, recursive: true); } catch (IOException) { } }
    }

    static void Measure(string name, string dir, bool blocked, int frames)
    {
        Directory.CreateDirectory(dir);
        if (blocked) Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        int lines = 0;
        var store = new FileKeyValueStore(dir, "prefs.json", _ => lines++);
        var times = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            store.SetInt("Coins", f);
            long t0 = Stopwatch.GetTimestamp();
            store.Flush();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {frames} frames, flush median {times[frames / 2]:0.0000} ms, p99 {times[frames * 99 / 100]:0.0000} ms, {lines} log lines"));
    }
}
