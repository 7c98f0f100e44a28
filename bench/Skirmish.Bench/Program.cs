namespace Skirmish.Bench;

/// <summary>
/// Runs one benchmark chosen by the first argument, or all of them; each prints its own figures and never fails a
/// build. Run: dotnet run -c Release --project bench/Skirmish.Bench -- NAME [options]
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new()
    {
        ["engine"] = Engine.EngineBench.Run,
        ["net"] = Net.RelayBench.Run,
        ["stream"] = Net.StreamBench.Run,
        ["scaleout"] = Net.ScaleOutBench.Run,
        ["bots"] = Game.BotBattleBench.Run,
        ["match"] = Game.PlayerMatchBench.Run,
        ["render"] = Game.RenderBench.Run,
        ["nav"] = Game.NavBench.Run,
        ["sight"] = Game.SightBench.Run,
        ["physics"] = args => { Physics.PhysicsBench.Run(args); return 0; },
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "all")
        {
            foreach (var (name, bench) in Benchmarks)
            {
                Console.WriteLine($"== {name}");
                bench(args[1..]);
            }
            return 0;
        }
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out var run)) return run(args[1..]);
        Console.WriteLine($"usage: Skirmish.Bench <all|{string.Join("|", Benchmarks.Keys)}> [options]");
        return args.Length == 0 ? 0 : 2;
    }
}
