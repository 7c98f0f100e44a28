/*
 * Plays matches in which the local player is steered by the autopilot, and checks how it fights,
 * refills and leaves, and that it stays out of the menu's battle and of a player's own match.
 * Setting.autopilot is class-wide and is set before the world or rig is made; the base class
 * resets it between tests. The offline matches start alike: load scene 0, add the launcher, then
 * step the headless host until the local player has its weapon. The online test does the same
 * through its rig and the menu.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Match;

public class AutopilotTests : GameStateTest
{
    /// <summary>
    /// Looked up afresh at each call, because the player of scene 0 is not the one that plays on
    /// the map. Gives null while no such object, or no controller on it, exists.
    /// </summary>
    private static PlayerController? Local(World world) => world.Find(ObjectNames.LocalPlayer)?.GetComponent<PlayerController>();

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 6)]
    public void An_autopilot_player_fights_an_offline_match_to_the_score_limit_as_the_local_player(int map, int seed)
    {
        // The error count is shared by the whole process, so it starts from zero here for the
        // check at the end to speak of this match alone.
        Log.ResetCounters();
        Setting.autopilot = true;
        var profile = ProfileStore.InMemory();
        var world = Program.CreateWorld(seed, profile);
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(map, Allies: 3, Foes: 3, Skill: 4, ScoreLimit: 10));
        var host = new HeadlessHost(world);

        Assert.True(host.RunUntil(() => Local(world) is { equipmentScript: not null } && world.CurrentScene == map, 60 * 20), "the match did not start");
        var me = Local(world)!;
        Vector3 start = me.Transform.Position;
        float lastNextFire = me.nextFire, farthest = 0f;
        int shots = 0;
        // The condition doubles as a sampler: each time it is asked it compares nextFire with the
        // last value seen and takes a change as a shot, so two shots between checks count as one.
        // The limit of 60 * 60 * 5 frames is five minutes of play.
        bool ended = host.RunUntil(() =>
        {
            if (me.nextFire != lastNextFire) { shots++; lastNextFire = me.nextFire; }
            farthest = MathF.Max(farthest, Vector3.Distance(start, me.Transform.Position));
            return Setting.isGameEnded;
        }, 60 * 60 * 5);

        Assert.True(ended, "the match did not reach its score limit");
        Assert.True(me.isAutopilot);
        Assert.True(me.isMine);
        // The local player holds slot 1 of the allies, which is why its own score is read below
        // under the keys that start with ALY_1.
        Assert.Same(me.Transform, MainMenu.alliesTf[1]);
        var (killsA, _) = MatchReport.Sum(ObjectNames.AllyPrefix, MainMenu.alliesNum);
        var (killsB, _) = MatchReport.Sum(ObjectNames.FoePrefix, MainMenu.foesNum);
        // Either side may reach the limit of 10. The autopilot has to fight, not to win.
        Assert.True(killsA >= 10 || killsB >= 10, $"kills {killsA} : {killsB}");
        int myKills = MainMenu.offlineScore.GetValueOrDefault("ALY_1_kill");
        int myDeaths = MainMenu.offlineScore.GetValueOrDefault("ALY_1_death");
        Assert.True(shots > 10, $"the autopilot fired {shots} shots");
        Assert.True(myKills > 0, $"the autopilot killed nobody in {shots} shots");
        Assert.True(farthest > 10f, $"the autopilot moved at most {farthest:F1} from its spawn");

        // The match end is the player's own: the result, the statistics and the experience are saved as the player's.
        Assert.Equal(myKills, profile.GetInt("kills_offline"));
        Assert.Equal(myDeaths, profile.GetInt("deaths_offline"));
        // The profile started empty, so a sum of one means the match was recorded once, as a win
        // or as a loss but not both.
        Assert.Equal(1, profile.GetInt("wins_offline") + profile.GetInt("loses_offline"));
        // The foes play at skill 4, and their reward per kill is read at index 3, so 5 kills would
        // give 5 * botExp[3].
        Assert.Equal(myKills * MainMenu.botExp[3], profile.GetInt("experience"));
        Assert.False(Setting.fireFlag);

        // After the result's countdown the autopilot leaves the game, so a process it plays in ends by itself.
        Assert.False(world.App.QuitRequested);
        // Quitting was still unasked for a line earlier, so the request must come from the frames
        // run here, within ten seconds.
        Assert.True(host.RunUntil(() => world.App.QuitRequested, 60 * 10), "the autopilot did not leave after the result");
        // Comes last so that errors logged while the match ends and the player leaves count too.
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_menus_battle_keeps_its_player_parked_with_the_autopilot_on()
    {
        Setting.autopilot = true;
        var world = Program.CreateWorld(3, ProfileStore.InMemory());
        // No launcher is added, so scene 0 goes on with its own battle behind the menu.
        world.LoadSceneNow(0);
        var host = new HeadlessHost(world);
        host.Frames(120);
        var me = Local(world)!;
        Assert.False(me.isAutopilot);
        Assert.Null(me.agent);
        // Exact equality: after two seconds of battle the parked player must not have moved at
        // all.
        Assert.Equal(PlayerController.DemoParkingPlace, me.Transform.Position);
    }

    [Fact]
    public void Without_the_autopilot_the_local_player_waits_for_its_hands()
    {
        var world = Program.CreateWorld(4, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(1, Allies: 2, Foes: 2, Skill: 4, ScoreLimit: 10));
        var host = new HeadlessHost(world);
        Assert.True(host.RunUntil(() => Local(world) is { equipmentScript: not null }, 60 * 20));
        var me = Local(world)!;
        var p = me.Transform.Position;
        // Five seconds without any input, in which a steered player would have walked off.
        host.Frames(60 * 5);
        Assert.False(me.isAutopilot);
        Assert.Null(me.agent);
        Assert.True(Vector3.Distance(p, me.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// Emptying the reserve must turn the autopilot towards a crate within one step. The test then
    /// follows it there and waits for the refill, with one weak foe in the match.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    public void An_autopilot_low_on_reserve_walks_to_the_nearest_ammunition_crate_and_refills_there(int map, int seed)
    {
        Setting.autopilot = true;
        var world = Program.CreateWorld(seed, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(map, Allies: 1, Foes: 1, Skill: 1, ScoreLimit: 50));
        var host = new HeadlessHost(world);
        // The agent is waited for as well, since the destination is read from it further down.
        Assert.True(host.RunUntil(() => Local(world) is { agent: not null, equipmentScript: not null } && world.CurrentScene == map, 60 * 20), "the match did not start");
        host.RunSeconds(1f);
        var me = Local(world)!;
        var gun = me.equipmentScript!;

        // Down to the magazine in hand, nothing in reserve: the way a long match leaves it.
        gun.amo = 0;
        host.Step();
        var crates = world.FindAllWithTag(Tags.AmmoBox).Select(c => c.Transform.Position).ToArray();
        var here = me.Transform.Position;
        // Nearest in a straight line from where the player stands, not by the length of the walk.
        var nearest = crates.OrderBy(c => Vector3.Distance(c, here)).First();
        var heading = me.agent!.Destination;
        // Only X and Z are compared, so a difference in height between the destination and the
        // crate's own position does not matter.
        Assert.True(new Vector2(heading.X - nearest.X, heading.Z - nearest.Z).Length() < 0.01f, $"the autopilot heads for {heading}, not the crate at {nearest}");

        // The player may be killed on the way and set out again; being supplied counts only while
        // it is alive. It has 40 seconds.
        bool refilled = host.RunUntil(() => me.isSupplying && !me.isDead, 60 * 40);
        Assert.True(refilled, "the autopilot never reached a crate");
        Assert.True(host.RunUntil(() => gun.amo == gun.defAmo, 60 * 10), "the crate did not fill the reserve");
    }

    [Fact]
    public void Online_an_autopilot_low_on_reserve_refills_at_a_crate_too()
    {
        Setting.autopilot = true;
        // Disposed when the test leaves, also when an assertion fails, so the rig does not linger
        // into the next test.
        using var rig = new Online.OnlineRig();
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.Local() is { agent: not null, equipmentScript: not null }, 60 * 20), "the online match did not start");
        rig.Steps(60);
        var me = rig.Local()!;
        var gun = me.equipmentScript!;
        Assert.True(me.isAutopilot);

        // The reserve alone is emptied, as in the offline test, but here only the arrival and the
        // refill are checked, not which crate is chosen.
        gun.amo = 0;
        Assert.True(rig.StepUntil(() => me.isSupplying, 60 * 40), "the autopilot never reached a crate");
        Assert.True(rig.StepUntil(() => gun.amo == gun.defAmo, 60 * 10), "the crate did not fill the reserve");
    }
}
