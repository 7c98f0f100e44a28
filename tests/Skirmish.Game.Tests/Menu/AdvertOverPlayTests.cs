/*
 * Runs the full game headless and lets the start advert collide with a match or an alert. Two
 * tests start an offline match by adding OfflineLauncher before or after the advert shows, one
 * raises an alert behind it, and one joins an online room through its own rig. Offline play must
 * wait for the advert, while online play must remove it. Settings are static and are set before
 * each world is built.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Ads;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Menu;

/// <summary>Adverts and what they cover: a match being played, and the menu's alert banner.</summary>
public class AdvertOverPlayTests : GameStateTest
{
    // The whole game on the menu scene, with adverts that load in half a second even without a window.
    private static (World world, HeadlessHost host) Game()
    {
        AdvertSettings.Current = new AdvertSettings { LoadSeconds = 0.5f, ShowWithoutWindow = true, CloseDelaySeconds = 1f };
        var world = Program.CreateWorld(5, ProfileStore.InMemory());
        var host = new HeadlessHost(world);
        world.LoadSceneNow(0);
        return (world, host);
    }

    /// <summary>
    /// Map 1 is also the scene number the tests compare CurrentScene with.
    /// </summary>
    private static readonly OfflineMatchOptions SmallMatch = new(Map: 1, Allies: 2, Foes: 2, Skill: 4, ScoreLimit: 15);

    [Fact]
    public void The_start_advert_is_not_shown_over_a_match_started_from_the_command_line()
    {
        var (world, host) = Game();
        OfflineLauncher.Add(world, SmallMatch);
        bool covered = false;
        for (int f = 0; f < 60 * 8; f++)
        {
            host.Step();
            // Gathered on each frame, so an advert that opened and closed within the eight seconds
            // would still be caught.
            covered |= HouseAdvert.AnyShowing;
        }

        Assert.Equal(1, world.CurrentScene);
        Assert.False(Setting.isDemo || Setting.isGameEnded);
        Assert.False(covered, "an advert covered the match");
        // The log line shows that the advert was held back because of play, not merely that it
        // failed to load.
        Assert.Contains(NewAdvertManager.NotOverPlayLine, NewAdvertManager.Find(world)!.adLog);
    }

    [Fact]
    public void A_match_started_under_an_advert_stands_still_until_the_advert_closes()
    {
        var (world, host) = Game();
        Assert.True(host.RunUntil(() => HouseAdvert.AnyShowing, 60 * 2), "the start advert never showed");
        OfflineLauncher.Add(world, SmallMatch);
        host.RunSeconds(0.5f);
        Assert.False(Setting.isDemo);

        // Time is the scaled game clock; it must read exactly the same four seconds later, while
        // the host keeps stepping.
        double matchTime = world.Time.Time;
        host.RunSeconds(4f);
        Assert.True(HouseAdvert.AnyShowing);
        Assert.Equal(matchTime, world.Time.Time);

        // About 4.5 seconds have passed since the advert showed, well beyond the one second close
        // delay.
        HouseAdvert.onScreen!.Card!.Close.Click();
        Assert.True(host.RunUntil(() => world.CurrentScene == 1 && world.FindFirst<Skirmish.Game.Soldier.PlayerController>() is { isMine: true }, 60 * 10), "the match did not start once the advert closed");
        Assert.Equal(1f, world.Time.TimeScale);
        host.RunSeconds(1f);
        // A full second was run; 0.9 leaves room for frame rounding while still proving that the
        // clock moves again.
        Assert.True(world.Time.Time > matchTime + 0.9);
    }

    [Fact]
    public void An_alert_raised_behind_an_advert_stays_open_for_its_full_time_once_the_advert_closes()
    {
        var (world, host) = Game();
        var menu = world.FindFirst<MainMenu>()!;
        host.Step();
        menu.ShowAlert("Disconnected: the server is shutting down.", MainMenu.OnlineAlertSeconds);
        Assert.True(host.RunUntil(() => HouseAdvert.AnyShowing, 60 * 2), "the start advert never showed");

        // The player reads the advert for longer than the alert's time.
        host.RunSeconds(MainMenu.OnlineAlertSeconds + 2f);
        HouseAdvert.onScreen!.Card!.Close.Click();
        // Measured from the close, the alert must still be fully open 0.2 seconds before its time
        // is up. Time spent before or behind the advert must therefore not count against it.
        host.RunSeconds(MainMenu.OnlineAlertSeconds - 0.2f);
        Assert.Equal(1f, menu.alertScaleY);
        Assert.Equal("Disconnected: the server is shutting down.", menu.alertTxt!.Text);
        // This ends 0.8 seconds past the alert's time, so folding must have begun.
        host.RunSeconds(1f);
        Assert.True(menu.alertScaleY < 1f, "the alert did not fold after its time");
    }

    [Fact]
    public void An_online_match_that_goes_live_under_an_advert_takes_it_down_the_room_plays_on()
    {
        // Set before the rig is made, since the rig brings its own world and its advert must load
        // under these values.
        AdvertSettings.Current = new AdvertSettings { LoadSeconds = 0.5f, ShowWithoutWindow = true, CloseDelaySeconds = 1f };
        using var rig = new Online.OnlineRig();
        Assert.True(rig.StepUntil(() => HouseAdvert.AnyShowing, 60 * 2), "the start advert never showed");
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.Local()?.equipmentScript != null, 60 * 20), "the online match did not start");
        // Two more steps after the local soldier has its equipment give the game time to take the
        // advert down.
        rig.Steps(2);
        Assert.False(HouseAdvert.AnyShowing, "the advert stayed over the online match");
        // An online room does not wait for this player, so the clock must run at normal speed.
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }
}
