/*
 * Plays the game's way into and out of online rooms against a server run by the test. An OnlineRig
 * holds the game's world, its network client, the server and further peers; a test presses a menu
 * method and then calls StepUntil, which advances them until a condition holds or its step limit
 * runs out. Successful joins end with a local soldier, failed ones with a fresh menu in scene 0
 * and an alert. Since everything travels over the network, results are waited for before they are
 * asserted.
 */
using System.Text.RegularExpressions;
using Skirmish.Game.Ads;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Net.Protocol;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Tests.Online;

public class MatchmakingTests : GameStateTest
{
    /// <summary>
    /// The room's name is the display name, a comma and a random GUID in lower case; the fixed 4
    /// and the 8, 9, a or b are the version and variant digits of such a GUID.
    /// </summary>
    private static readonly Regex QuickMatchRoom = new("^TDM,[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");

    [Fact]
    public void A_quick_match_on_an_empty_server_opens_a_TDM_room_plays_a_random_map_to_15_and_spawns_the_soldier()
    {
        using var rig = new OnlineRig();
        // Both values differ from what a quick match uses, at least for the limit, so that 15
        // below proves the menu's choice was overridden.
        Setting.mapNum = 2;
        Setting.scoreLimit = 30;
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.Menu.isInProgress);

        // The soldier can exist before it has a side, so the wait is for a team tag and not just
        // for the object.
        Assert.True(rig.StepUntil(() => rig.Local()?.Object.Tag is Tags.TeamA or Tags.TeamB), "no soldier joined a team");
        Assert.Matches(QuickMatchRoom, rig.Client.CurrentRoom!.Name);
        Assert.Equal(10, rig.Client.CurrentRoom.MaxPlayers);
        Assert.True(rig.Client.IsMasterClient);
        Assert.Equal(15, Setting.scoreLimit);
        Assert.InRange(Setting.mapNum, 1, MapPlans.Count);
        Assert.Equal(Setting.mapNum, rig.World.CurrentScene);
        var me = rig.Local()!;
        Assert.Equal(ObjectNames.LocalPlayer, me.Object.Name);
        Assert.Equal(rig.Client.LocalPlayer!.FirstViewId, me.pv!.ViewId);
        // With nobody else in the room the first player goes to side A.
        Assert.Equal(Tags.TeamA, me.Object.Tag);
        Assert.False(rig.Menu.isInProgress);
        // A player who never typed a name plays as Guest and a number up to 9998.
        Assert.Matches(new Regex("^Guest([0-9]|[1-9][0-9]{1,3})$"), rig.Client.PlayerName);
        // The properties are published after the soldier has its team, so they need a wait of
        // their own before they are read.
        Assert.True(rig.StepUntil(() => rig.Client.LocalPlayer!.Properties.GetValueOrDefault(PlayerProps.IsInitialized) is true));
        var props = rig.Client.LocalPlayer!.Properties;
        Assert.Equal(Tags.TeamA, props[PlayerProps.Team]);
        Assert.Equal(15, props[PlayerProps.ScoreLimit]);
        Assert.Equal(0, props[PlayerProps.Kill]);
    }

    [Fact]
    public void A_joiner_plays_the_masters_map_takes_the_smaller_side_and_learns_the_score_limit()
    {
        using var rig = new OnlineRig();
        var host = rig.Peer("Hana");
        host.EnterRoom(rig, "TDM,host", scene: 2);
        // The host's map 2 and limit 25 differ from the joiner's own map 3 and from the quick
        // match limit of 15, so a value the joiner failed to take over would show.
        host.Spawn(Tags.TeamA, scoreLimit: 25);
        rig.World.Prefs.SetString(ProfileKeys.PlayerName, "Jo");
        rig.Menu.nameTxt!.Text = "Jo";
        rig.Menu.ChangePlayerName();
        Setting.mapNum = 3;

        rig.Menu.JoinOnlineGame();
        // Side A has one player and side B none, so the joiner belongs on B.
        Assert.True(rig.StepUntil(() => rig.Local()?.Object.Tag == Tags.TeamB), "the joiner did not take side B");

        Assert.Equal(2, rig.World.CurrentScene);
        Assert.Equal("TDM,host", rig.Client.CurrentRoom!.Name);
        Assert.Equal("Jo", rig.Client.PlayerName);
        var copy = rig.CopyOf(host)!;
        Assert.Equal(Tags.TeamA, copy.Object.Tag);
        // The copy's name is compared after its marker exists, as the copy can be in the scene
        // before it is fully set up.
        Assert.True(rig.StepUntil(() => copy.markerGo != null));
        Assert.Equal("Hana", copy.myName);
        Assert.Equal(25, Setting.scoreLimit);
        Assert.True(rig.StepUntil(() => rig.Client.LocalPlayer!.Properties.GetValueOrDefault(PlayerProps.ScoreLimit) is 25));
        // The count is tested first because the second player may not have reached the host yet,
        // and the index would then be out of range.
        Assert.True(rig.StepUntil(() => host.Client.Players.Count == 2 && host.Client.Players[1].Properties.GetValueOrDefault(PlayerProps.Team) is "B"));
    }

    /// <summary>
    /// The comma separates the display name from the GUID, so commas typed by the player must not
    /// survive. Each becomes one blank, which leaves two in the last row, and an empty input falls
    /// back to TDM.
    /// </summary>
    [Theory]
    [InlineData("a,b", "a b")]
    [InlineData("", "TDM")]
    [InlineData("night,,ops", "night  ops")]
    public void A_created_room_is_named_after_the_input_with_commas_made_blanks(string input, string display)
    {
        using var rig = new OnlineRig();
        Setting.mapNum = 3;
        Setting.scoreLimit = 5;
        rig.Menu.roomNameTxt!.Text = input;
        rig.Menu.CreateOnlineRoom();
        Assert.True(rig.StepUntil(() => rig.Local() != null));
        string name = rig.Client.CurrentRoom!.Name;
        Assert.Equal(display, MainMenu.DisplayName(name));
        Assert.Matches(new Regex("^" + Regex.Escape(display) + ",[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), name);
        // A created room is played on the menu's own map and score limit.
        Assert.Equal(3, rig.World.CurrentScene);
        Assert.True(rig.StepUntil(() => rig.Client.LocalPlayer!.Properties.GetValueOrDefault(PlayerProps.ScoreLimit) is 5));
    }

    [Fact]
    public void A_second_press_while_joining_is_ignored()
    {
        using var rig = new OnlineRig();
        rig.Menu.JoinOnlineGame();
        rig.Menu.JoinOnlineGame();
        rig.Menu.CreateOnlineRoom();
        Assert.True(rig.StepUntil(() => rig.Local() != null));
        // The extra steps give a second room time to appear, if one of the later presses had got
        // through.
        rig.Steps(30);
        Assert.Equal(1, rig.Server.Server.RoomCount);
    }

    [Fact]
    public void A_refused_join_brings_a_working_menu_back_with_the_reason()
    {
        using var rig = new OnlineRig();
        var a = rig.Peer("A");
        // The room holds one player and its creator fills it, so the server has to refuse the next
        // one.
        a.Client.CreateRoom("Duel,1", new Net.Client.RoomOptions { MaxPlayers = 1 });
        Assert.True(rig.StepUntil(() => a.Client.InRoom));

        rig.Menu.JoinOnlineGame("Duel,1");
        // Scene 0 alone is not enough: the menu must also have started and its alert must be
        // running before the text can be read.
        Assert.True(rig.StepUntil(() => rig.CurrentMenu() != null && rig.Menu.HasStarted && rig.Menu.alertTimer > 0f && rig.World.CurrentScene == 0),
            "no menu with an alert came back");
        Assert.Contains("full", rig.Menu.alertTxt!.Text);
        Assert.False(rig.Menu.isInProgress);
        Assert.False(rig.Client.IsConnected);
        // The fade comes back in and the menu's controls work: a quick match now opens a room of its own.
        Assert.True(rig.StepUntil(() => Setting.isFaded && Setting.fadeDir < 0f));
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.Local() != null));
    }

    [Fact]
    public void A_server_that_does_not_answer_brings_the_menu_back_with_the_connection_alert()
    {
        using var rig = new OnlineRig();
        // Something holds the server's port without answering, so not even the built-in server can start there.
        int port = rig.Server.Port;
        // The port is read before the server stops, and the server must let go of it before the
        // other socket can bind to it.
        rig.StopServer();
        using var squatter = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
        rig.Menu.JoinOnlineGame();
        // The client gives up after its connection timeout (5 s of real time).
        Assert.True(rig.StepUntil(() => rig.CurrentMenu().HasStarted && rig.Menu.alertTimer > 0f && rig.World.CurrentScene == 0, 8000));
        Assert.Equal(MainMenu.ConnectionAlertText, rig.Menu.alertTxt!.Text);
        Assert.False(rig.Menu.isInProgress);
        // With the port taken, no built-in server may be left behind as if it had started.
        Assert.Null(NetworkDriver.Current!.EmbeddedServer);
    }

    [Fact]
    public void With_nothing_answering_on_this_machine_the_game_starts_its_own_server()
    {
        using var rig = new OnlineRig();
        rig.StopServer();
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.Local() != null));
        // Joining succeeds although the rig's server is gone, and the room is found on the server
        // the game started itself.
        Assert.NotNull(NetworkDriver.Current!.EmbeddedServer);
        Assert.Equal(1, NetworkDriver.Current.EmbeddedServer!.Server.RoomCount);
    }

    [Fact]
    public void A_server_stopped_mid_match_brings_the_menu_back_with_an_alert()
    {
        using var rig = new OnlineRig();
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.Local() != null));
        // The soldier is in the match before the server goes, so this covers losing a connection
        // and not failing to make one.
        rig.StopServer();
        Assert.True(rig.StepUntil(() => rig.World.CurrentScene == 0 && rig.CurrentMenu().HasStarted && rig.Menu.alertTimer > 0f, 2400));
        Assert.StartsWith("Disconnected", rig.Menu.alertTxt!.Text);
    }

    [Fact]
    public void A_server_of_another_version_sends_the_player_to_the_menu_with_the_update_notice()
    {
        // The server is given a version other than the game's, so the join is turned down for that
        // reason.
        using var rig = new OnlineRig(gameVersion: "1.3");
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.World.CurrentScene == 0 && rig.CurrentMenu().HasStarted && rig.Menu.alertTimer > 0f));
        Assert.Equal(MainMenu.UpdateAlertText, rig.Menu.alertTxt!.Text);
        Assert.False(MainMenu.showUpdateAlert);
    }

    [Fact]
    public void Leaving_for_the_menu_tells_the_room_the_player_is_no_longer_ready()
    {
        using var rig = new OnlineRig();
        var other = rig.Peer("Other");
        other.EnterRoom(rig, "TDM,x", scene: 1);
        other.Spawn(Tags.TeamA);
        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.Local()?.Object.Tag == Tags.TeamB));
        // This is the player as the other client sees it. The reference is kept because the player
        // drops out of the list on leaving, while its last properties can still be read.
        var me = other.Client.Players.Single(p => !p.IsLocal);
        Assert.True(rig.StepUntil(() => me.Properties.GetValueOrDefault(PlayerProps.IsInitialized) is true));

        BackToMenu.LoadMenu(rig.World, false);
        Assert.True(rig.StepUntil(() => other.Client.Players.Count == 1));
        // The value was true before, so false here means the change reached the room ahead of the
        // departure.
        Assert.Equal(false, me.Properties[PlayerProps.IsInitialized]);
        Assert.False(rig.Client.IsConnected);
    }
}
