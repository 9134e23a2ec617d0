/*
 * Plays the built game in child processes over a grid of level, car, armament and seed, and turns
 * the JSON report of each run into one Markdown table. Run reads the options, lists the cells and
 * hands them to parallel workers; Play starts one process in its own temporary folder and reduces
 * its report to an Outcome. The results dictionary is shared by the workers and is touched only
 * under its lock while they run. Table reads it after the loop has ended, when no worker is left
 * to write.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DeadAxle.Bench;

/// <summary>
/// The balance table: for each level and each car, bare and fully armed, the game's own driver
/// plays the level from the level screen in the built program, once per seed, and the table gives
/// its wins and time. Options: --seeds N (default 3), --levels A-B (default 1-15), --cars A-B
/// (default 1-4), --parallel P (default 4), --out FILE (default docs/BALANCE.md; "-" for standard
/// output only).
/// </summary>
public static class BalanceBench
{
    /// <summary>Menus, the 180 s countdown and a clock pickup or two.</summary>
    const double RunSeconds = 230;

    /// <summary>
    /// Record equality is what makes this work as a dictionary key: Table builds a new Cell with
    /// the same four values and finds the stored outcome.
    /// </summary>
    sealed record Cell(int Level, int Car, bool Armed, int Seed);
    /// <summary>
    /// Ending holds the report's own text, or one of the texts Play makes up: "hung", "exit N",
    /// "playing" or "?". Table knows "Won", "TimeOver" and "Failed" by name and counts everything
    /// else together, so a renamed ending would move to that last group.
    /// </summary>
    sealed record Outcome(string Ending, int Kills, double Seconds);

    public static void Run(string[] args)
    {
        int seeds = 3, parallel = 4;
        (int from, int to) levels = (1, 15), cars = (1, 4);
        string output = Path.Combine("docs", "BALANCE.md");
        // Options are taken in pairs of name and value, so a last argument without a partner is
        // not looked at.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--parallel": parallel = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--levels": levels = Range(args[i + 1], 1, 15); break;
                case "--cars": cars = Range(args[i + 1], 1, 4); break;
                case "--out": output = args[i + 1]; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        // The game's assembly is looked up beside this program's own, not in the current
        // directory, and is started through the dotnet host in Play.
        var program = Path.Combine(AppContext.BaseDirectory, "DeadAxle.dll");
        var cells = new List<Cell>();
        // The defaults give 15 levels x 4 cars x 2 armaments x 3 seeds = 360 runs.
        for (int l = levels.from; l <= levels.to; l++)
            for (int c = cars.from; c <= cars.to; c++)
                foreach (bool armed in new[] { false, true })
                    for (int s = 1; s <= seeds; s++) cells.Add(new Cell(l, c, armed, s));
        Console.WriteLine($"balance: {cells.Count} runs of the built program, {parallel} at a time");

        var results = new Dictionary<Cell, Outcome>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(cells, new ParallelOptions { MaxDegreeOfParallelism = parallel }, cell =>
        {
            var outcome = Play(program, cell);
            // Dictionary does not allow concurrent writes. The lock also covers the print, so the
            // count in the progress line goes up by one from line to line.
            lock (results)
            {
                results[cell] = outcome;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {cell.Level,2} car {cell.Car}{(cell.Armed ? " armed" : "      ")} seed {cell.Seed}: {outcome.Ending,-9} {outcome.Kills,3} kills {outcome.Seconds,6:0.0} s   ({results.Count}/{cells.Count}, {clock.Elapsed.TotalSeconds:0} s)"));
            }
        });

        var table = Table(results, levels, cars, seeds);
        Console.WriteLine();
        Console.WriteLine(table);
        // A relative path is resolved against the current directory, and its folder must already
        // exist, as WriteAllText creates the file but not the directory.
        if (output != "-")
        {
            File.WriteAllText(output, table);
            Console.WriteLine($"written to {Path.GetFullPath(output)}");
        }
    }

    /// <summary>
    /// Reads "3-7" as (3, 7) and a single "5" as (5, 5). With limits 1 to 15, "7-3", "0-4" and
    /// "10-16" throw, so the loops in Run and Table can count upwards without checks.
    /// </summary>
    static (int, int) Range(string text, int min, int max)
    {
        var parts = text.Split('-');
        int a = int.Parse(parts[0], CultureInfo.InvariantCulture), b = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a;
        if (a < min || b > max || a > b) throw new ArgumentException($"{text} is not a range within {min}-{max}");
        return (a, b);
    }

    static Outcome Play(string program, Cell cell)
    {
        // A folder of its own for each run keeps parallel games from sharing saved data or
        // overwriting each other's report.
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var report = Path.Combine(dir, "report.json");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each entry as one argument, so a temporary path with spaces
            // needs no quoting.
            foreach (var a in new[]
            {
                program, "--headless", "--offline", "--autoplay", "--seed", cell.Seed.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(dir, "data"), "--report", report,
                "--max-seconds", RunSeconds.ToString(CultureInfo.InvariantCulture),
                "--pref", $"Level={cell.Level}", "--pref", $"levelConditions={cell.Level}", "--pref", "Tutorial=1",
                "--pref", $"Car{cell.Car}=1",
            }) psi.ArgumentList.Add(a);
            if (cell.Armed)
                foreach (var a in new[] { "--pref", $"MissileC{cell.Car}=1", "--pref", $"MortalC{cell.Car}=1" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both redirected streams are read in the background. If nobody drained them, a
            // talkative child would fill the pipe, block on its next write and run into the time
            // limit below.
            _ = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            // The limit is ten minutes of wall time, while RunSeconds is handed to the game itself
            // as its own limit. On expiry the child's whole process tree is killed, and the run
            // still counts, with no kills and no time.
            if (!p.WaitForExit(600_000)) { p.Kill(true); return new Outcome("hung", 0, 0); }
            if (p.ExitCode != 0 || !File.Exists(report)) return new Outcome($"exit {p.ExitCode}", 0, 0);
            var r = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
            // With an empty list this returns a default JsonElement, whose kind is Undefined, so
            // the check below recognises a run that recorded no level. Its kills then come from
            // the game manager's Enemy value and its time is the full RunSeconds.
            var first = r.GetProperty("levels").EnumerateArray().FirstOrDefault();
            if (first.ValueKind != JsonValueKind.Object)
                return new Outcome("playing", r.GetProperty("gameManager").GetProperty("Enemy").GetInt32(), RunSeconds);
            return new Outcome(first.GetProperty("ending").GetString() ?? "?", first.GetProperty("kills").GetInt32(), first.GetProperty("seconds").GetDouble());
        }
        finally
        {
            // Runs after each return above too. A folder that is still in use stays behind rather
            // than turning a finished run into a failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string Table(Dictionary<Cell, Outcome> results, (int from, int to) levels, (int from, int to) cars, int seeds)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance: the game's own driver on every level");
        sb.AppendLine();
        sb.AppendLine("Written by `dotnet run --project bench/DeadAxle.Bench -c Release -- balance` (the built program,");
        sb.AppendLine($"headless, `--autoplay`, seeds 1 to {seeds}, from the level screen with the car's saved keys set);");
        sb.AppendLine("keep it up to date by hand when levels change. Each cell: wins out of the seeds, the mean time of");
        sb.AppendLine("the wins in seconds of play, and what ended the others (T time over, F fuel or health gone), with");
        sb.AppendLine("the mean kills of all runs. \"armed\" is the car with its missile guns and mortar.");
        sb.AppendLine();
        sb.Append("| level |");
        for (int c = cars.from; c <= cars.to; c++) sb.Append($" car {c} | car {c} armed |");
        sb.AppendLine();
        sb.Append("|---:|");
        for (int c = cars.from; c <= cars.to; c++) sb.Append("---|---|");
        sb.AppendLine();
        for (int l = levels.from; l <= levels.to; l++)
        {
            sb.Append($"| {l} |");
            for (int c = cars.from; c <= cars.to; c++)
                foreach (bool armed in new[] { false, true })
                {
                    // Cells with no stored outcome are dropped, so the number after the slash
                    // counts the runs found, which need not equal the seeds asked for.
                    var runs = Enumerable.Range(1, seeds).Select(s => results.TryGetValue(new Cell(l, c, armed, s), out var o) ? o : null).Where(o => o != null).ToList();
                    var wins = runs.Where(o => o!.Ending == "Won").ToList();
                    // Three runs, two won in 100 s and 120 s and one out of time, with 30, 32 and
                    // 28 kills, give "2/3 · 110 s T1 (30 kills)". Average throws on an empty list,
                    // hence the count checks before the mean time and the mean kills.
                    var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{wins.Count}/{runs.Count}"));
                    if (wins.Count > 0) text.Append(string.Create(CultureInfo.InvariantCulture, $" · {wins.Average(o => o!.Seconds):0} s"));
                    int timeOver = runs.Count(o => o!.Ending == "TimeOver"), failed = runs.Count(o => o!.Ending == "Failed");
                    // What is left after the three known endings, such as hung, crashed or still
                    // playing, is shown as "?" with its count.
                    int other = runs.Count - wins.Count - timeOver - failed;
                    if (timeOver > 0) text.Append($" T{timeOver}");
                    if (failed > 0) text.Append($" F{failed}");
                    if (other > 0) text.Append($" ?{other}");
                    if (runs.Count > 0) text.Append(string.Create(CultureInfo.InvariantCulture, $" ({runs.Average(o => o!.Kills):0.#} kills)"));
                    sb.Append(' ').Append(text).Append(" |");
                }
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
