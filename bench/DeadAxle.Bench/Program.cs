using DeadAxle.Bench;

// Benchmarks by name: `render` is the window renderer's.
if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args[1..]);
Console.Error.WriteLine("usage: DeadAxle.Bench render [--frames N]");
return 2;
