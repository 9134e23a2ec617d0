/*
 * Runs the whole game through its headless runner several times and prints a row of frame timings
 * for each round. A round gets its own temporary data directory, builds its options through the
 * program's own parser, runs to the end of the game clock it was given, and reads the figures from
 * the runner afterwards. The directory is removed however the round ends.
 */
using System.Globalization;
using DeadAxle.Desktop.Cli;

namespace DeadAxle.Bench;

/// <summary>
/// The headless program on the main menu: frames per second and bytes allocated per steady frame
/// (after the first second; the aim is none). Options: --seconds S of game clock per round (default 60),
/// --rounds N (default 3; the first includes the JIT's warm-up).
/// </summary>
public static class HeadlessBench
{
    public static void Run(string[] args)
    {
        double seconds = 60;
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else throw new ArgumentException($"unknown option {args[i]}");
        }

        Console.WriteLine($"headless main menu, {seconds:0.#} s of game clock per round (1/60 s frames), offline, seed 1");
        Console.WriteLine($"{"round",5} {"frames",7} {"fps",9} {"median ms",10} {"p99 ms",8} {"max ms",8} {"bytes/frame",12}");
        for (int r = 1; r <= rounds; r++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "deadaxle-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                // The seconds are written with the invariant culture, so 2.5 reaches the parser
                // with a point on a machine whose locale uses a comma.
                var parsed = OptionsParser.Parse(new[]
                {
                    "--headless", "--offline", "--seed", "1", "--data-dir", dir,
                    "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture),
                });
                var runner = new GameRunner(new DeadAxleGame(), parsed.Options!, dir, Console.Error);
                int code = runner.Run();
                // Returning here skips the remaining rounds too, while the finally block still
                // deletes this round's directory.
                if (code != 0) { Console.WriteLine($"round {r}: the program ended with exit code {code}: {runner.Error}"); return; }
                var p = runner.Perf!;
                // The rate comes from the mean frame time, not the median: a mean of 0.25 ms gives
                // 4000 fps.
                double fps = p.MeanMs > 0 ? 1000.0 / p.MeanMs : double.PositiveInfinity;
                string bytes = p.BytesPerFrame is double b ? b.ToString("0.0", CultureInfo.InvariantCulture) : "-";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r,5} {runner.World!.Time.FrameCount,7} {fps,9:0} {p.MedianMs,10:0.000} {p.P99Ms,8:0.000} {p.MaxMs,8:0.000} {bytes,12}"));
            }
            finally
            {
                // A directory that can't be deleted because of an IOException is left behind, so
                // the remaining rounds still run.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
