using Skirmish.Engine.Hosting;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;

namespace Skirmish.Bench.Game;

/// <summary>
/// The headless offline bot battle at several team sizes, the local player parked at its spawn. Options: frames,
/// then team sizes and maps as comma lists (bots 3600 5,50 1).
/// </summary>
public static class BotBattleBench
{
    // Goals for the game's work per frame: mean and p99 in milliseconds (0: none), and bytes allocated per frame.
    private static readonly Dictionary<int, (double Mean, double P99)> Goals = new()
    {
        [5] = (0.17, 0),
        [50] = (1.7, 4.0),
        [200] = (4.0, 8.0),
    };

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3600;
        int[] sizes = args.Length > 1 ? ParseList(args[1]) : new[] { 5, 10, 50 };
        int[] maps = args.Length > 2 ? ParseList(args[2]) : new[] { 1, 3 };
        WarmProcess();
        foreach (int size in sizes)
            foreach (int map in maps)
            {
                var (world, host) = StartBattle(size, map);
                var mesh = NavigationSystem.Of(world).GetMesh();
                (int searches, long expanded) = (mesh.SearchCount, mesh.ExpandedCount);
                var r = FrameBench.Measure($"bot battle {size}v{size} on map {map}", host, frames, warmup: 300);
                PrintGoals(r, size);
                // Frames measured and warm-up alike plan, so both count.
                double planned = frames + 300;
                Console.WriteLine($"    path searches {(mesh.SearchCount - searches) / planned,6:F2}/frame   nodes expanded {(mesh.ExpandedCount - expanded) / planned,8:F1}/frame");
            }
        return 0;
    }

    // A short battle measured by nobody, so that what the runtime does once in a process (compiling code to its final
    // tier, growing its cache of type casts to what a battle needs) is done before the first battle is measured, as it
    // is long before a match in the game, behind the menu.
    private static void WarmProcess()
    {
        var (_, host) = StartBattle(5, 1);
        host.Frames(1200);
    }

    /// <summary>
    /// A fresh offline battle of size a side on a map, set up (fades, scene load, the start-up wait) and kept from
    /// ending on its score limit, so that what follows measures a battle in full swing.
    /// </summary>
    internal static (Skirmish.Engine.Core.World World, HeadlessHost Host) StartBattle(int size, int map)
    {
        GameStatics.ResetAll();
        var world = Skirmish.Game.Program.CreateWorld(seed: 9, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(map, size, size, 4, 50));
        var host = new HeadlessHost(world);
        host.Frames(300);
        Setting.scoreLimit = int.MaxValue;
        return (world, host);
    }

    private static void PrintGoals(FrameBench.Result r, int size)
    {
        var goal = Goals.TryGetValue(size, out var g) ? g : (Mean: 0.0, P99: 0.0);
        string line = $"    share of a 16.7 ms frame {r.MeanMs / FrameBench.FrameMs,6:P1}";
        if (goal.Mean > 0) line += $"   mean/goal {r.MeanMs / goal.Mean,6:F2} (goal {goal.Mean} ms)";
        if (goal.P99 > 0) line += $"   p99/goal {r.P99Ms / goal.P99,6:F2} (goal {goal.P99} ms)";
        line += $"   alloc {r.BytesPerFrame,8:F1} B/frame, {r.BytesPerFrame * r.Frames:F0} B in all (goal 0)";
        Console.WriteLine(line);
    }

    private static int[] ParseList(string s) => s.Split(',').Select(int.Parse).ToArray();
}
