/*
 * Looks up a benchmark by name, ignoring case, and runs it with the remaining arguments.
 * Benchmarks that return a status turn a non-zero one into exit code 1.
 */
using DeadAxle.Bench;

// Benchmarks by name: `dotnet run --project bench/DeadAxle.Bench -c Release -- NAME [options]`.
// A new benchmark is one line here.
var benchmarks = new SortedDictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["balance"] = a => BalanceBench.Run(a),
    ["endurance"] = a => { if (EnduranceBench.Run(a) != 0) Environment.ExitCode = 1; },
    ["headless"] = a => HeadlessBench.Run(a),
    ["level"] = a => LevelBench.Run(a),
    ["navigation"] = a => NavigationBench.Run(a),
    ["physics"] = a => PhysicsBench.Run(a),
    ["bodies"] = a => BodiesBench.Run(a),
    ["store"] = a => StoreBench.Run(a),
    ["render"] = a => { if (RenderBench.Run(a) != 0) Environment.ExitCode = 1; },
    ["zombies"] = a => { if (ZombieBench.Run(a) != 0) Environment.ExitCode = 1; },
    ["horde"] = a => HordeBench.Run(a),
    ["horde-physics"] = a => HordePhysicsBench.Run(a),
    ["horde-split"] = a => HordeSplitBench.Run(a),
    ["window-stress"] = a => { if (WindowStressBench.Run(a) != 0) Environment.ExitCode = 1; },
};

// No name at all prints the usage and counts as success; an unknown name prints the same and exits
// with 2.
if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: DeadAxle.Bench NAME [options]   (NAME: {string.Join(", ", benchmarks.Keys)})");
    return args.Length == 0 ? 0 : 2;
}
run(args[1..]);
// The returned value becomes the process's exit code, so it must pass on what a benchmark set.
return Environment.ExitCode;
