/*
 * Each start is a separate child process running the program for a short stretch of game clock,
 * all on one shared display. Run reads its options, finds or starts that display, then fans the
 * starts out with Parallel.For. The workers sort each exit code into ok, killed by a signal, or
 * failed, under one lock. The display server is stopped and the temporary folders are deleted once
 * the loop is over, and the summary and exit code come last.
 */
using System.Diagnostics;
using System.Globalization;

namespace DeadAxle.Bench;

/// <summary>
/// Opens and closes the real program's window many times and counts the starts that crash (a signal
/// instead of an exit code) or fail. Starts its own Xvfb when there is no display. Options:
/// --starts N (default 200), --parallel P (default 4; more load makes races likelier),
/// --seconds S of game clock per start (default 0.3).
/// </summary>
public static class WindowStressBench
{
    public static int Run(string[] args)
    {
        int starts = 200, parallel = 4;
        string seconds = "0.3";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--starts") starts = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--parallel") parallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = args[i + 1];
            else throw new ArgumentException($"unknown option {args[i]}");
        }

        var program = Path.Combine(AppContext.BaseDirectory, "DeadAxle.dll");
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Process? xvfb = null;
        if (string.IsNullOrEmpty(display))
        {
            xvfb = RenderBench.StartXvfb(out var d);
            if (xvfb == null) { Console.Error.WriteLine("window-stress: no display and Xvfb would not start"); return 1; }
            display = d;
        }
        var root = Path.Combine(Path.GetTempPath(), "deadaxle-stress-" + Guid.NewGuid().ToString("N"));
        int ok = 0, crashed = 0, failed = 0;
        var outcomes = new SortedDictionary<int, int>();
        var sw = Stopwatch.StartNew();
        try
        {
            Parallel.For(0, starts, new ParallelOptions { MaxDegreeOfParallelism = parallel }, n =>
            {
                var dir = Path.Combine(root, n.ToString(CultureInfo.InvariantCulture));
                var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
                };
                // Each start gets its own data folder, so parallel runs do not meet in one log
                // file or save; the seed is the same for each.
                foreach (var a in new[] { program, "--offline", "--seed", "1", "--data-dir", dir, "--max-seconds", seconds })
                    psi.ArgumentList.Add(a);
                psi.Environment["DISPLAY"] = display;
                using var p = Process.Start(psi)!;
                // Both pipes are drained at once: reading one to its end first could hang if the
                // child filled the other and blocked on it.
                var stderr = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                // Kill(true) takes the child's own children too, and the second wait is needed
                // before ExitCode can be read. On Linux such a start reports 128 + 9 = 137, so it
                // counts as crashed.
                if (!p.WaitForExit(120_000)) { p.Kill(true); p.WaitForExit(); }
                int code = p.ExitCode;
                // The dictionary and the three counters are shared by the workers, so they change
                // only under this lock.
                lock (outcomes)
                {
                    // Two clean exits and one segmentation fault (signal 11, code 139) end up
                    // printed as "0x2, 139x1".
                    outcomes[code] = outcomes.GetValueOrDefault(code) + 1;
                    // 128 + N is how a child killed by signal N reports.
                    if (code == 0) ok++;
                    else if (code > 128) { crashed++; Console.WriteLine($"start {n}: killed by signal {code - 128}"); }
                    else { failed++; Console.WriteLine($"start {n}: exit {code}: {stderr.Result.Trim()}"); }
                }
            });
        }
        finally
        {
            if (xvfb != null) { try { xvfb.Kill(); xvfb.WaitForExit(3000); } catch (InvalidOperationException) { } xvfb.Dispose(); }
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        Console.WriteLine($"window-stress: {starts} starts ({parallel} at a time, {seconds} s each) in {sw.Elapsed.TotalSeconds:0.0} s: " +
                          $"{ok} ok, {crashed} crashed, {failed} failed; exit codes {string.Join(", ", outcomes.Select(o => $"{o.Key}x{o.Value}"))}");
        // One bad start is enough for exit code 1.
        return crashed + failed == 0 ? 0 : 1;
    }
}
