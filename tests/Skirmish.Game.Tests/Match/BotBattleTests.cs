/*
 * Runs whole battles between bots without a window and watches them from outside. One test steps
 * two minutes frame by frame, keeping for each bot the time of its death and the last place it
 * moved from, and fails on a long death or a long standstill. The other plays a shorter battle
 * twice from one seed and compares a text of the final state. Both start through OfflineMatch and
 * tell bots from the local player by isMine.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Match;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Match;

public class BotBattleTests : GameStateTest
{
    // A headless offline match started the way the command line starts one.
    private static (World world, HeadlessHost host) OfflineMatch(int map, int seed, int allies = 5, int foes = 5)
    {
        var world = Program.CreateWorld(seed, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        // A limit the battle does not reach: the match must not end inside the test.
        OfflineLauncher.Add(world, new OfflineMatchOptions(map, allies, foes, Skill: 4, ScoreLimit: 50));
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// Searches the world at each call, so it covers the soldiers that exist at that moment.
    /// </summary>
    private static IEnumerable<PlayerController> Bots(World world) =>
        world.FindAll<PlayerController>().Where(p => !p.isMine);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_five_a_side_battle_scores_on_both_sides_respawns_everyone_and_leaves_nobody_stuck(int map)
    {
        Log.ResetCounters();
        var (world, host) = OfflineMatch(map, seed: 11);
        // Holds the spot each bot was last seen to leave and when. Distance is measured from that
        // spot and not from the previous sample, so slow walking adds up: at 0, 0.6 and 1.2 units
        // the third sample counts as a move.
        var lastMoved = new Dictionary<PlayerController, (Vector3 pos, double at)>();
        var diedAt = new Dictionary<PlayerController, double>();
        double longestStill = 0, longestDead = 0;
        string stillWho = "";

        for (int frame = 0; frame < 60 * 120; frame++)
        {
            host.Step();
            double now = world.Time.Time;
            // Deaths every frame: a bot a grenade kills again just after its respawn has two deaths, not a long one.
            foreach (var bot in Bots(world))
            {
                // A living bot loses its entry, so its next death starts a new clock.
                if (!bot.isDead) { diedAt.Remove(bot); continue; }
                if (!diedAt.ContainsKey(bot)) diedAt[bot] = now;
                longestDead = System.Math.Max(longestDead, now - diedAt[bot]);
            }
            // Places are compared only every 30th frame, twice a second, while the deaths above
            // need each frame.
            if (frame % 30 != 0) continue;
            foreach (var bot in Bots(world))
            {
                var p = bot.Transform.Position;
                if (bot.isDead)
                {
                    // Moves the spot and the time along while the bot is dead, so lying on the
                    // ground does not count as standing still after the respawn.
                    lastMoved[bot] = (p, now);
                    continue;
                }
                if (!lastMoved.TryGetValue(bot, out var last) || Vector3.Distance(last.pos, p) > 1f) lastMoved[bot] = (p, now);
                else if (now - last.at > longestStill)
                {
                    longestStill = now - last.at;
                    // Written only when the record is beaten, so the failure message describes the
                    // worst standstill of the battle and what the bot was doing then.
                    var a = bot.agent!;
                    stillWho = $"{bot.Name} at {p} target {bot.targetNum} dest {a.Destination} remaining {a.RemainingDistance:F1} link {a.IsOnOffMeshLink} stopped {a.IsStopped} reloading {bot.isBotReloading} hp {bot.hp:F0}";
                }
            }
        }

        var (killsA, _) = MatchReport.Sum(ObjectNames.AllyPrefix, MainMenu.alliesNum);
        var (killsB, _) = MatchReport.Sum(ObjectNames.FoePrefix, MainMenu.foesNum);
        Assert.Equal(map, world.CurrentScene);
        // Five a side makes ten soldiers, less the local player, who is not a bot.
        Assert.Equal(9, Bots(world).Count());
        Assert.True(killsA > 0 && killsB > 0, $"kills A {killsA}, B {killsB}");
        Assert.True(longestDead < 6.5, $"a bot stayed dead {longestDead:F1} s");
        Assert.True(longestStill < 20, $"a bot stood within a unit of one spot for {longestStill:F1} s: {stillWho}");
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_same_seed_plays_the_same_battle()
    {
        string Run()
        {
            // The base class resets the class-wide state only once, before the test. Without this
            // the second run would start with the score the first one left, and the texts would
            // differ.
            GameStatics.ResetAll();
            var (world, host) = OfflineMatch(map: 3, seed: 5, allies: 3, foes: 3);
            host.Frames(60 * 20);
            // Joins each bot's name, place to three decimals and health with the score table. The
            // scores are sorted by key so that the order of the dictionary plays no part.
            return string.Join(";", Bots(world).Select(b => $"{b.Name}:{b.Transform.Position.X:F3},{b.Transform.Position.Z:F3},{b.hp:F1}"))
                + "|" + string.Join(",", MainMenu.offlineScore.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
        }
        Assert.Equal(Run(), Run());
    }
}
