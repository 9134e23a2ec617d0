if (args.Length > 0 && args[0] == "physics") { DeadAxle.Bench.PhysicsBench.Run(args[1..]); return; }
Console.WriteLine("Hello, World!");
