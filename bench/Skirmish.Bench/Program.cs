namespace Skirmish.Bench;

/// <summary>Runs one benchmark chosen by the first argument; each prints its own figures.</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["net"] = Net.RelayBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var run)) return run(args[1..]);
        Console.WriteLine($"usage: Skirmish.Bench <{string.Join("|", Benchmarks.Keys)}> [options]");
        return args.Length == 0 ? 0 : 2;
    }
}
