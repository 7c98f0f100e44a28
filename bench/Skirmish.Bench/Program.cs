Console.WriteLine("Skirmish benchmarks");
if (args.Length > 0 && args[0] == "physics") Skirmish.Bench.Physics.PhysicsBench.Run(args[1..]);
