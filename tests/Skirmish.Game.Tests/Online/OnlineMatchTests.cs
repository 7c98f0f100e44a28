/*
 * Plays whole online matches between the game and scripted peers, and checks what crosses the
 * network in either direction. InMatchAgainst sets up the usual duel; tests then send remote calls
 * or properties as the peer, or act as the game, and step the rig until the effect arrives. The
 * rule behind most cases is that a soldier's owner decides its fate: others send hits to it, the
 * owner applies them and announces the kill to the killer. The peer's Calls list records what
 * reached it, and static Setting fields hold what the game's HUD shows.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Game.Weapons;
using Skirmish.Rules.Calls;

namespace Skirmish.Game.Tests.Online;

public class OnlineMatchTests : GameStateTest
{
    // The game joins a room a peer opened on map 1 and stands on side B against the peer on side A.
    private static (OnlineRig rig, Peer enemy) InMatchAgainst(string name = "Rex", int scoreLimit = 15)
    {
        var rig = new OnlineRig();
        var enemy = rig.Peer(name);
        enemy.EnterRoom(rig, "TDM,duel", scene: 1);
        enemy.Spawn(Tags.TeamA, scoreLimit: scoreLimit);
        rig.Menu.JoinOnlineGame();
        // A match counts as started when the local soldier has its equipment and the peer's copy
        // has its marker. Tests use both without checking for null.
        Assert.True(rig.StepUntil(() => rig.Local()?.equipmentScript != null && rig.CopyOf(enemy)?.markerGo != null), "the match did not start");
        return (rig, enemy);
    }

    [Fact]
    public void A_remote_soldier_waits_below_the_arena_then_follows_its_stream_and_shows_protect()
    {
        var (rig, enemy) = InMatchAgainst();
        // The helper hands over a live rig, so each test that calls it has to dispose of it, on
        // failure too.
        using var _ = rig;
        var copy = rig.CopyOf(enemy)!;
        Assert.True(copy.Transform.Position.Y < -100f, "a copy without a state waits below the arena");

        enemy.Position = new Vector3(12f, 1f, -7f);
        // The copy follows the streamed position, so it has to come within 0.2 of it in 240 steps
        // rather than match it exactly.
        Assert.True(rig.StepUntil(() => Vector3.Distance(copy.Transform.Position, enemy.Position.Value) < 0.2f, 240),
            $"the copy is at {copy.Transform.Position}");
        Assert.Equal("Rex", copy.markerText!.Text);

        // Health above 100 marks a protected soldier: 101 replaces the name with Protect, and at
        // 100 the name returns.
        enemy.Hp = 101f;
        Assert.True(rig.StepUntil(() => copy.markerText.Text == "Protect", 120));
        enemy.Hp = 100f;
        Assert.True(rig.StepUntil(() => copy.markerText.Text == "Rex", 120));
    }

    [Fact]
    public void A_shot_on_a_remote_copy_is_sent_to_its_owner_and_does_not_change_the_copy_here()
    {
        var (rig, enemy) = InMatchAgainst();
        using var _ = rig;
        var copy = rig.CopyOf(enemy)!;
        var me = rig.Local()!;
        // The hit record starts with the damage and the shooter's view id. It travels unchanged,
        // followed by the view id of the soldier it is meant for.
        copy.Object.SendMessage(MessageNames.ApplyDamage, new[] { 30f, me.pv!.ViewId, 0f, 0f, 1f, -1f });
        Assert.True(rig.StepUntil(() => enemy.Calls.Any(c => c.Name == PlayerController.RpcApplyDamage), 120));
        var call = enemy.Calls.First(c => c.Name == PlayerController.RpcApplyDamage);
        Assert.Equal(new[] { 30f, me.pv.ViewId, 0f, 0f, 1f, -1f }, (float[])call.Arguments[0]);
        Assert.Equal(enemy.Soldier!.ViewId, call.Arguments[1]);
        // The copy keeps its 100 until the owner reports otherwise; taking the damage here as well
        // would let the two devices disagree.
        Assert.Equal(100f, copy.hp);
    }

    [Fact]
    public void A_kill_by_a_remote_player_is_applied_once_here_announced_to_the_killer_and_counted_on_the_scoreboard()
    {
        var (rig, enemy) = InMatchAgainst();
        using var _ = rig;
        var me = rig.Local()!;
        int myView = me.pv!.ViewId;
        // Two such hits are needed to kill: 100 - 60 leaves 40, and the second takes the soldier
        // below zero.
        var hit = new[] { 60f, enemy.Soldier!.ViewId, 0f, 0f, 1f, -1f };
        // The shooter's device sends the hit on the victim's view.
        var victimView = enemy.Client.FindView(myView)!;
        enemy.Client.SendRemoteCall(victimView, PlayerController.RpcApplyDamage, false, hit, myView);
        Assert.True(rig.StepUntil(() => me.hp < 100f, 120));
        Assert.Equal(40f, me.hp);
        Assert.False(me.isDead);

        enemy.Client.SendRemoteCall(victimView, PlayerController.RpcApplyDamage, false, hit, myView);
        // A hit arriving twice (a second shooter in the same frame) kills once.
        enemy.Client.SendRemoteCall(victimView, PlayerController.RpcApplyDamage, false, hit, myView);
        Assert.True(rig.StepUntil(() => enemy.Calls.Any(c => c.Name == PlayerController.RpcAddKill), 120));
        Assert.True(me.isDead);
        Assert.Equal("Rex", Setting.killName);
        // The wait gives a second announcement time to arrive; without it the check for a single
        // one would prove little.
        rig.Steps(10);
        var addKill = enemy.Calls.Where(c => c.Name == PlayerController.RpcAddKill).ToList();
        Assert.Single(addKill);
        // The announcement goes out on the killer's view. It carries the victim's view id and the
        // same -1 that ended the hit record.
        Assert.Equal(myView, addKill[0].Arguments[0]);
        Assert.Equal(-1f, addKill[0].Arguments[1]);
        Assert.Equal(enemy.Soldier.ViewId, addKill[0].View.ViewId);
        Assert.Equal(1, rig.Client.LocalPlayer!.Properties[PlayerProps.Death]);

        // The killer's device counts its kill; the scoreboard here picks it up for the enemy team.
        enemy.SetProperty(PlayerProps.Kill, 1);
        // Scoreboard rows read name : kills / deaths, and the player's own row begins with an
        // arrow sign.
        Assert.True(rig.StepUntil(() => me.enStr.Contains("Rex : 1 / 0"), 240));
        Assert.StartsWith("> " + rig.Client.PlayerName + " : 0 / 1", me.myStr);
        Assert.Contains("|15|", Setting.scoreLineText);
        Assert.EndsWith("<color=#ff4500>1</color>", Setting.scoreLineText);
    }

    [Fact]
    public void A_peer_who_takes_the_players_name_gets_a_number_and_names_with_markup_stand_as_typed_on_the_scoreboard()
    {
        var (rig, enemy) = InMatchAgainst(name: "<size=120>Z");
        using var _ = rig;
        var me = rig.Local()!;
        string mine = rig.Client.LocalPlayer!.Name;
        var twin = rig.Peer(mine);
        twin.EnterRoom(rig, "TDM,duel", scene: 1);
        twin.Spawn(Tags.TeamA);

        // The peer who came later is shown with (2) while the game's player keeps the plain name,
        // so the rows can be told apart.
        Assert.True(rig.StepUntil(() => me.enStr.Contains(mine + " (2) : 0 / 0"), 600), me.enStr);
        Assert.Equal(mine, rig.Client.LocalPlayer!.Name);
        // The rows are parsed as the display would parse them. Had the tag in the name taken
        // effect, some run would have size 120 instead of 30, and the tag would be missing from
        // the text.
        var rows = Engine.UI.RichText.Parse(me.enStr, 30f, Engine.Rendering.Color.White);
        Assert.All(rows, run => Assert.Equal(30f, run.Size));
        Assert.Contains("<size=120>Z : 0 / 0", string.Concat(rows.Select(run => run.Text)));
    }

    [Fact]
    public void A_damage_claim_for_another_soldier_or_with_a_broken_record_changes_nothing()
    {
        var (rig, enemy) = InMatchAgainst();
        using var _ = rig;
        var me = rig.Local()!;
        var mine = enemy.Client.FindView(me.pv!.ViewId)!;
        void Send(params object?[] args) => enemy.Client.SendRemoteCall(mine, PlayerController.RpcApplyDamage, false, args);
        // Each message breaks one rule: a view id that is not this soldier's, damage that is not a
        // number, a record that is too short, and a bare number in place of a record.
        Send(new[] { 60f, enemy.Soldier!.ViewId, 0f, 0f, 1f, -1f }, me.pv.ViewId + 1);
        Send(new[] { float.NaN, 0f, 0f, 0f, 1f, -1f }, me.pv.ViewId);
        Send(new[] { 60f, 0f }, me.pv.ViewId);
        Send(60f, me.pv.ViewId);
        // These two names must have no effect when they come from another player; otherwise the
        // soldier would be destroyed or the game would leave the room.
        enemy.Client.SendRemoteCall(mine, "OnDestroyed", false);
        enemy.Client.SendRemoteCall(mine, "Disconnect", false, true);
        // The messages need time to arrive, or the checks below would pass before anything had
        // been handled.
        rig.Steps(60);
        Assert.Equal(100f, me.hp);
        Assert.False(me.Object.IsDestroyed);
        Assert.True(rig.Client.InRoom);
    }

    [Fact]
    public void The_killers_device_shows_the_kill_and_raises_its_own_kill_count()
    {
        var (rig, enemy) = InMatchAgainst();
        using var _ = rig;
        var me = rig.Local()!;
        // The victim's device (the peer) announces that the game's soldier killed it.
        enemy.Client.SendRemoteCall(enemy.Client.FindView(me.pv!.ViewId)!, PlayerController.RpcAddKill, false, enemy.Soldier!.ViewId, -1f);
        Assert.True(rig.StepUntil(() => rig.Client.LocalPlayer!.Properties[PlayerProps.Kill] is 1, 120));
        Assert.Contains("Rex", Setting.killMessageText);
        Assert.Equal(1, Setting.killstreak);
        // The team score follows the published kill counts with some delay, so it gets a wait of
        // its own.
        Assert.True(rig.StepUntil(() => me.myTeamScore == 1, 240));
    }

    [Fact]
    public void A_late_joiner_sees_the_weapon_in_hand_and_the_loadout_of_a_player_already_there()
    {
        using var rig = new OnlineRig();
        var early = rig.Peer("Early");
        early.EnterRoom(rig, "TDM,late", scene: 1);
        // The position in the array is the slot and the value is the weapon in it: slot 0 holds
        // weapon 2, slot 1 weapon 1 and slot 2 weapon 0.
        early.Spawn(Tags.TeamA, loadout: new[] { 2, 1, 0 });
        // The switch to slot 1 happens before the game has joined, so the game must learn of it on
        // or after entering.
        early.Call(PlayerController.RpcSwitchTpsEquipment, true, early.Soldier!.ViewId, 1);
        rig.Steps(10);

        rig.Menu.JoinOnlineGame();
        Assert.True(rig.StepUntil(() => rig.CopyOf(early)?.markerGo != null));
        var copy = rig.CopyOf(early)!;
        // Slot 1 holds weapon 1, so element 1 of that slot's models has to be visible, while
        // weapon 2 of slot 0 stays hidden.
        Assert.True(rig.StepUntil(() => copy.equipId == 1 && copy.tpsEquipment1[1].Object.ActiveSelf, 60));
        Assert.Equal(new[] { 2, 1, 0 }, copy.equipment);
        Assert.False(copy.tpsEquipment0[2].Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_thrown_grenade_reaches_the_others_explodes_once_and_leaves_nothing_for_a_late_joiner()
    {
        var (rig, enemy) = InMatchAgainst();
        using var _ = rig;
        rig.Steps(60);
        // The button is held for one step and then released, which makes a single throw.
        rig.World.Input.SetButton(MouseButton.Middle, true);
        rig.Step();
        rig.World.Input.SetButton(MouseButton.Middle, false);
        Assert.True(rig.StepUntil(() => enemy.Client.Views.Values.Any(v => v.TemplateName == NetworkDriver.GrenadeTemplate), 120), "no grenade reached the other device");
        Assert.True(rig.StepUntil(() => enemy.Calls.Any(c => c.Name == Grenade.RpcDetonateTps), 400));
        // The grenade has to vanish from the peer's views after the explosion, as a view left in
        // the room would also be handed to later players.
        Assert.True(rig.StepUntil(() => !enemy.Client.Views.Values.Any(v => v.TemplateName == NetworkDriver.GrenadeTemplate), 60));
        Assert.Single(enemy.Calls, c => c.Name == Grenade.RpcDetonateTps);
        Assert.Contains(enemy.Calls, c => c.Name == PlayerController.RpcTpsThrowGrenade);

        var late = rig.Peer("Late");
        late.Client.JoinRoom("TDM,duel");
        Assert.True(rig.StepUntil(() => late.Client.InRoom));
        // Anything the room still kept for newcomers would turn up within these steps.
        rig.Steps(30);
        Assert.DoesNotContain(late.Client.Views.Values, v => v.TemplateName == NetworkDriver.GrenadeTemplate);
        Assert.DoesNotContain(late.Calls, c => c.Name == Grenade.RpcDetonateTps);
    }

    [Fact]
    public void When_the_master_leaves_the_room_passes_on_its_soldier_goes_and_the_match_goes_on()
    {
        var (rig, enemy) = InMatchAgainst();
        using var _ = rig;
        var copy = rig.CopyOf(enemy)!;
        // The peer opened the room and is therefore its master, so its leaving also hands that
        // role to the game.
        enemy.Client.Disconnect();
        Assert.True(rig.StepUntil(() => copy.Object.IsDestroyed, 600));
        Assert.True(rig.Client.IsMasterClient);
        Assert.Equal("Rex has left the game", Setting.killLogText);
        Assert.Equal(1, rig.World.CurrentScene);
        Assert.False(Setting.isGameEnded);
        Assert.NotNull(rig.Local()!.equipmentScript);
    }

    [Fact]
    public void The_match_ends_at_the_limit_saves_the_online_statistics_and_leaves_the_room()
    {
        var (rig, enemy) = InMatchAgainst(scoreLimit: 2);
        using var _ = rig;
        var me = rig.Local()!;
        // The peer announces two deaths by the game's soldier, which brings side B to the limit of
        // 2.
        for (int i = 0; i < 2; i++)
            enemy.Client.SendRemoteCall(enemy.Client.FindView(me.pv!.ViewId)!, PlayerController.RpcAddKill, false, enemy.Soldier!.ViewId, 1f);
        Assert.True(rig.StepUntil(() => Setting.isGameEnded, 300), "the match did not end at its limit");
        Assert.Equal(1, rig.Profile.GetInt("wins_online"));
        Assert.Equal(2, rig.Profile.GetInt("kills_online"));
        Assert.Equal(500, rig.Profile.GetInt(ProfileKeys.Experience));
        // After the countdown the room is left without a second advert, and the final score is kept.
        Assert.True(rig.StepUntil(() => !rig.Client.IsConnected, 400));
        // The scores come from a delegate that must still answer after the room is gone. They
        // include the peer without kills, so the final table lists both sides.
        var final = MatchReport.onlineScores!();
        Assert.Equal(2, final.Where(p => p.Team == Tags.TeamB).Sum(p => p.Kills));
        Assert.Equal(0, final.Where(p => p.Team == Tags.TeamA).Sum(p => p.Kills));
        Assert.Contains(final, p => p.Name == "Rex");
    }
}
