using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;

namespace Skirmish.Bench.Game;

/// <summary>The headless offline bot battle at several team sizes, the local player parked at its spawn.</summary>
public static class BotBattleBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3600;
        foreach (var (allies, foes) in new[] { (5, 5), (10, 10), (50, 50) })
            foreach (int map in new[] { 1, 3 })
            {
                GameStatics.ResetAll();
                var world = Skirmish.Game.Program.CreateWorld(seed: 9, ProfileStore.InMemory());
                world.LoadSceneNow(0);
                OfflineLauncher.Add(world, new OfflineMatchOptions(map, allies, foes, 4, 50));
                var host = new HeadlessHost(world);
                // Let the match set itself up (fades, scene load, the start-up wait), and keep it from ending on
                // its score limit, before measuring a battle in full swing.
                host.Frames(300);
                Setting.scoreLimit = int.MaxValue;
                FrameBench.Measure($"bot battle {allies}v{foes} on map {map}", host, frames, warmup: 300);
            }
        return 0;
    }
}
