using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Match;

namespace Skirmish.Bench.Game;

/// <summary>
/// The casts of the offline match's sight and look tables and of shots, timed alone on a battle stopped in full
/// swing: every allied head to every enemy head against the level, eight look rays per bot, and a shot from every
/// allied head at every enemy's chest against everything but ragdolls. Each kind is cast many times over the same
/// frame, so the figures are steadier than whole frames; a checksum of every answer shows whether two builds agree.
/// Options: team size, maps as a comma list, rounds (sight 50 1,3 20).
/// </summary>
public static class SightBench
{
    public static int Run(string[] args)
    {
        int size = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 50;
        int[] maps = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : new[] { 1, 3 };
        int rounds = args.Length > 2 && int.TryParse(args[2], out int r) ? r : 20;
        foreach (int map in maps) RunMap(size, map, rounds);
        return 0;
    }

    private static void RunMap(int size, int map, int rounds)
    {
        var (world, host) = BotBattleBench.StartBattle(size, map);
        host.Frames(600);

        var allies = Heads(MainMenu.alliesTf);
        var foes = Heads(MainMenu.foesTf);
        var physics = PhysicsWorld.Of(world);
        var look = new Vector3[8];
        for (int k = 0; k < 8; k++) look[k] = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4 * k));

        var sight = new List<double>();
        var looks = new List<double>();
        var shots = new List<double>();
        ulong sum = 0;
        for (int round = 0; round < rounds; round++)
        {
            ulong roundSum = 0;
            var clock = Stopwatch.StartNew();
            foreach (var a in allies)
                foreach (var f in foes)
                    roundSum = roundSum * 31 + (physics.Linecast(f, a, GameLayers.LevelMask) ? 1UL : 0UL);
            sight.Add(clock.Elapsed.TotalMilliseconds * 1000.0 / (allies.Count * foes.Count));

            clock.Restart();
            foreach (var head in allies.Concat(foes))
                for (int k = 0; k < 8; k++)
                    if (physics.Raycast(head, look[k], 1000f, GameLayers.LevelMask, out var hit))
                        roundSum = roundSum * 31 + BitConverter.SingleToUInt32Bits(hit.Distance);
            looks.Add(clock.Elapsed.TotalMilliseconds * 1000.0 / ((allies.Count + foes.Count) * 8));

            clock.Restart();
            foreach (var a in allies)
                foreach (var f in foes)
                {
                    var d = f - new Vector3(0f, 0.4f, 0f) - a;
                    if (physics.Raycast(a, Vector3.Normalize(d), 200f, GameLayers.AllButRagdolls, out var hit))
                        roundSum = roundSum * 31 + BitConverter.SingleToUInt32Bits(hit.Distance) + (ulong)hit.Collider!.Object.Name.Length;
                }
            shots.Add(clock.Elapsed.TotalMilliseconds * 1000.0 / (allies.Count * foes.Count));
            if (round == 0) sum = roundSum;
            else if (roundSum != sum) Console.WriteLine("    answers changed between rounds");
        }
        Console.WriteLine($"casts {size}v{size} on map {map}: us per cast, median (best): sight line {Median(sight),6:F3} ({sight.Min(),6:F3})   " +
            $"look ray {Median(looks),6:F3} ({looks.Min(),6:F3})   shot {Median(shots),6:F3} ({shots.Min(),6:F3})" +
            $"   ({allies.Count}x{foes.Count} heads, {rounds} rounds, answers {sum:x16})");
    }

    private static List<Vector3> Heads(Skirmish.Engine.Core.Transform?[] soldiers)
    {
        var heads = new List<Vector3>();
        for (int i = 1; i < soldiers.Length; i++)
            if (soldiers[i] is { } t && !t.Object.IsDestroyed) heads.Add(t.Position + Vector3.UnitY * 1.6f);
        return heads;
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }
}
