Console.WriteLine("Skirmish benchmarks");
