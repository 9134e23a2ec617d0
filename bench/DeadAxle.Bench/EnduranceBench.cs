/*
 * Runs the game inside this process on a thread of its own, with a new temporary data folder, and
 * watches its memory from the calling thread. Run parses the options, starts the runner, takes
 * samples until the game thread ends, then prints figures from the runner's JSON report and its
 * performance counters. While the game runs, only its clock and scene name are read; the report,
 * Perf and frame count are read after the thread has been joined.
 */
using System.Globalization;
using System.Text.Json;
using DeadAxle.Desktop.Cli;

namespace DeadAxle.Bench;

/// <summary>
/// Half an hour of the game's own driver from a fresh data folder: the headless program with
/// --autoplay --max-seconds S (default 1800) plays menus and level after level. Reports the levels
/// reached and how each ended, the exceptions (the aim: none), the steady frames' bytes allocated
/// per frame (none), the largest frame time, and the process's memory sampled over the first and
/// the last five minutes of game clock (no growth beyond a few MB once every scene has been seen).
/// Options: --seconds S, --seed N (default 1). Exit code 1 when an exception was caught.
/// </summary>
public static class EnduranceBench
{
    /// <summary>
    /// Seconds of game clock at each end of the run whose memory peaks are compared. In a run
    /// shorter than twice this the two windows overlap, and one sample can count for both.
    /// </summary>
    const double Window = 300;

    public static int Run(string[] args)
    {
        double seconds = 1800;
        int seed = 1;
        // Options come in pairs, so a last argument without a value is not looked at.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else throw new ArgumentException($"unknown option {args[i]}");
        }
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-endurance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var parsed = OptionsParser.Parse(new[]
            {
                "--headless", "--offline", "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir,
                "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture),
            });
            var runner = new GameRunner(new DeadAxleGame(), parsed.Options!, dir, Console.Error);
            Console.WriteLine($"endurance: --autoplay for {seconds:0} s of game clock from a fresh data folder, seed {seed}");
            var started = DateTime.UtcNow;
            // Set by the game thread and read only after Join has returned true, which guarantees
            // that the new value is visible here.
            int code = -1;
            var thread = new Thread(() => code = runner.Run()) { Name = "game" };
            thread.Start();

            long startPeak = 0, endPeak = 0, startHeap = 0, endHeap = 0, lastPrint = -1;
            // Join doubles as the sampling timer: it returns false after 200 ms of wall time while
            // the game is running and true once it has ended. A run that ends within the first 200
            // ms takes no sample and leaves the peaks at 0.
            while (!thread.Join(200))
            {
                // The runner may not have a world yet; the clock then reads 0 and the sample
                // counts towards the first window.
                double clock = runner.World?.Time.RealTime ?? 0;
                // The working set is that of the whole process, this bench included. Passing false
                // forces no collection, so the heap figure also contains garbage that has not been
                // collected yet.
                long rss = Environment.WorkingSet, heap = GC.GetTotalMemory(false);
                if (clock <= Window) { startPeak = Math.Max(startPeak, rss); startHeap = Math.Max(startHeap, heap); }
                if (clock >= seconds - Window) { endPeak = Math.Max(endPeak, rss); endHeap = Math.Max(endHeap, heap); }
                long minute = (long)(clock / 60);
                // Prints at minutes 0, 5, 10 and so on of game clock. Many samples can fall into
                // one minute, and lastPrint lets only the first of them print; starting at -1 lets
                // minute 0 through.
                if (minute != lastPrint && minute % 5 == 0)
                {
                    lastPrint = minute;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {clock,6:0} s of clock, {(DateTime.UtcNow - started).TotalSeconds,5:0} s wall: working set {rss / 1048576.0,6:0.0} MB, managed heap {heap / 1048576.0,6:0.0} MB, scene {runner.World?.Scenes.ActiveName}"));
                }
            }
            var report = JsonDocument.Parse(runner.ReportJson ?? "{}").RootElement;
            var levels = report.TryGetProperty("levels", out var l) ? l.EnumerateArray().ToList() : new List<JsonElement>();
            // The value -1 marks a report without an exceptions list. As it is not 0, it also
            // leads to exit code 1.
            int exceptions = report.TryGetProperty("exceptions", out var ex) ? ex.GetArrayLength() : -1;
            var p = runner.Perf!;
            Console.WriteLine($"exit code {code} ({report.GetProperty("exit").GetString()}), {(DateTime.UtcNow - started).TotalSeconds:0} s wall, {runner.World!.Time.FrameCount} frames");
            // DefaultIfEmpty supplies a 0 when no level was played, because Max throws on an empty
            // sequence.
            Console.WriteLine($"levels played: {levels.Count}; highest level reached {levels.Select(e => e.GetProperty("level").GetInt32()).DefaultIfEmpty(0).Max()}; " +
                              string.Join(", ", levels.GroupBy(e => e.GetProperty("ending").GetString()).Select(g => $"{g.Key} {g.Count()}")));
            foreach (var e in levels)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  level {e.GetProperty("level").GetInt32(),2} car {e.GetProperty("car").GetInt32()} {e.GetProperty("ending").GetString(),-8} {e.GetProperty("kills").GetInt32(),3} kills {e.GetProperty("seconds").GetDouble(),6:0.0} s {e.GetProperty("coins").GetInt32(),5} coins"));
            Console.WriteLine($"exceptions: {exceptions}");
            // Lists at most ten exceptions, while the line above gives the full count.
            if (exceptions > 0)
                foreach (var e in report.GetProperty("exceptions").EnumerateArray().Take(10)) Console.WriteLine($"  {e}");
            // The bytes per frame can be null, and a dash is then printed in their place.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"steady frames {p.SteadyFrames}: {(p.BytesPerFrame is double b ? b.ToString("0.0", CultureInfo.InvariantCulture) : "-")} bytes allocated per frame; frame time median {p.MedianMs:0.000} ms, p99 {p.P99Ms:0.000} ms, largest {p.MaxMs:0.0} ms; scene loads {p.Loads.Count}, longest {p.Loads.LongestMs:0.0} ms"));
            // The two-part format gives growth an explicit sign: 3.2 MB more prints as +3.2, 1.5
            // MB less as -1.5.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory, peak working set: first {Window:0} s {startPeak / 1048576.0:0.0} MB, last {Window:0} s {endPeak / 1048576.0:0.0} MB ({(endPeak - startPeak) / 1048576.0:+0.0;-0.0} MB); managed heap peak {startHeap / 1048576.0:0.0} MB -> {endHeap / 1048576.0:0.0} MB"));
            // Success needs both an empty exceptions list and a zero code from the runner, so a
            // run that stopped with another code also returns 1.
            return exceptions == 0 && code == 0 ? 0 : 1;
        }
        finally
        {
            // A data folder that cannot be deleted yet is left behind and does not change the
            // result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
