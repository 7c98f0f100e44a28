// Benchmarks print figures; they never fail a build. Run: dotnet run -c Release --project bench/Skirmish.Bench -- NAME
using Skirmish.Bench.Engine;

var benches = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineBench.Run,
};

string which = args.Length > 0 ? args[0] : "all";
string[] rest = args.Skip(1).ToArray();
if (which == "all")
{
    foreach (var (name, run) in benches)
    {
        Console.WriteLine($"== {name}");
        run(rest);
    }
}
else if (benches.TryGetValue(which, out var bench)) bench(rest);
else
{
    Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: all, {string.Join(", ", benches.Keys)}");
    return 2;
}
return 0;
