using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Maps;
using Skirmish.Rules.Referee;

namespace Skirmish.Rules.Tests.Referee;

/// <summary>
/// The referee against cheating clients of ours on a real server on loopback: scores, health, hits against where
/// the soldiers were, movement, and calls and objects only where they belong.
/// </summary>
public class RefereeTests
{
    private const string Kill = PlayerProps.Kill, Death = PlayerProps.Death, Team = PlayerProps.Team;

    // ---- scores ----

    public static TheoryData<string, Dictionary<string, object>, string> ForgedScores => new()
    {
        { "a whole match's kills claimed at once", new() { [Kill] = 50 }, "where the server counted 0" },
        { "a negative death, which would lift the score", new() { [Death] = -1 }, "below nothing" },
        { "a kill that is no number", new() { [Kill] = "50" }, "whole number" },
    };

    [Theory]
    [MemberData(nameof(ForgedScores))]
    public void A_score_a_client_sets_for_itself_is_refused_and_never_stands(string what, Dictionary<string, object> forged, string reason)
    {
        using var m = new RefereeMatch();
        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "A", [Kill] = 0, [Death] = 0 });
        Assert.True(m.Net.RunUntil(() => m.PropertyOf(m.Ann, m.Bob, Kill) is 0), what);

        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object>(forged) { [Team] = "A" });
        Assert.True(m.Net.RunUntil(() => m.Bob.Refusals.Count == 1), what);
        m.Settle();
        Assert.Contains(reason, m.Bob.Refusals[0].Message);
        Assert.Equal(0, m.PropertyOf(m.Ann, m.Bob, Kill));
        Assert.Equal(0, m.PropertyOf(m.Cid, m.Bob, Death));
        Assert.True(m.Net.Log.Contains("refused property set for actor 2"));
    }

    // Two hits of 60 from Ann's soldier, then Bob's device tells of its death.
    private static void AnnKillsBob(RefereeMatch m)
    {
        m.Hit(m.Ann, 2001, 60f);
        m.Hit(m.Ann, 2001, 60f);
        m.Settle();
        m.Kill(m.Bob, m.Ann);
        m.Settle();
    }

    [Fact]
    public void A_player_back_from_a_drop_keeps_the_side_and_scores_the_server_counted()
    {
        using var m = new RefereeMatch();
        AnnKillsBob(m);
        Assert.Equal((1, 0), m.Guard.ScoreOf(1));

        // The room drops Ann's connection and keeps her place; she comes back as the same actor with her properties.
        m.Guard.PlayerLeft(1);
        Assert.Equal((0, 0), m.Guard.ScoreOf(1));
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Kill] = 1, [Death] = 0 });
        m.Settle();
        Assert.Equal((1, 0), m.Guard.ScoreOf(1));
        Assert.Empty(m.Ann.Refusals);
    }

    [Fact]
    public void Kills_and_deaths_are_the_servers_count_of_accepted_deaths_told_to_every_device()
    {
        using var m = new RefereeMatch();
        AnnKillsBob(m);
        Assert.Equal((1, 0), m.Guard.ScoreOf(1));
        Assert.Equal((0, 1), m.Guard.ScoreOf(2));
        // Every device is told, the killer's and the victim's own too.
        foreach (var seer in new[] { m.Ann, m.Bob, m.Cid })
        {
            Assert.True(m.Net.RunUntil(() => m.PropertyOf(seer, m.Ann, Kill) is 1 && m.PropertyOf(seer, m.Bob, Death) is 1));
        }

        // A device counting for itself one step ahead is put right, and told so; no refusal.
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Kill] = 2, [Death] = 0 });
        Assert.True(m.Net.RunUntil(() => m.Ann.Client.LocalPlayer!.Properties[Kill] is 1));
        m.Settle();
        Assert.Equal(1, m.PropertyOf(m.Cid, m.Ann, Kill));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_masters_kill_of_a_bot_its_own_device_runs_counts_whichever_comes_first(bool claimFirst)
    {
        // Ann, the master, runs a bot (view 1002); her soldier kills it on her device, which the server never sees.
        using var m = new RefereeMatch();
        var bot = new StreamedSoldier { Position = new Vector3(0, 0, -10) };
        var view = m.Ann.Client.Instantiate(ViewTemplates.Soldier, bot.Position, Quaternion.Identity)!;
        view.Observer = bot;
        m.Net.Frames(12);
        void Claim(int kills) => m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Kill] = kills, [Death] = 0 });

        if (claimFirst) Claim(1);
        m.Settle();
        bot.Health = -10f;
        m.Net.Frames(12);
        if (!claimFirst) Claim(1);
        m.Settle();
        Assert.Equal((1, 0), m.Guard.ScoreOf(1));
        Assert.True(m.Net.RunUntil(() => m.PropertyOf(m.Cid, m.Ann, Kill) is 1));

        // One bot's death is one kill: a second claim with no other bot down is put right.
        Claim(2);
        m.Settle();
        Assert.Equal((1, 0), m.Guard.ScoreOf(1));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    [Fact]
    public void A_side_is_chosen_once_and_the_masters_score_limit_is_set_once()
    {
        using var m = new RefereeMatch();
        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "B" });
        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "B", [PlayerProps.ScoreLimit] = 3 });
        m.Settle();
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "A", [PlayerProps.ScoreLimit] = 10 });
        m.Settle();
        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "A" });
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "A", [PlayerProps.ScoreLimit] = 1 });
        m.Settle();

        Assert.Equal(3, m.Bob.Refusals.Count + m.Ann.Refusals.Count);
        Assert.Contains("master sets the score limit first", m.Bob.Refusals[0].Message);
        Assert.Contains("a side is chosen once", m.Bob.Refusals[1].Message);
        Assert.Contains("score limit is 10", m.Ann.Refusals[0].Message);
        Assert.Equal("B", m.PropertyOf(m.Cid, m.Bob, Team));
        Assert.Equal(10, m.PropertyOf(m.Cid, m.Ann, PlayerProps.ScoreLimit));
    }

    // ---- health ----

    [Fact]
    public void A_device_that_ignores_its_death_is_told_has_it_counted_and_is_disconnected_if_it_plays_on()
    {
        using var m = new RefereeMatch(limits: WeaponClaimLimits.FromCatalogue() with { DeathReportSeconds = 2f });
        m.Hit(m.Ann, 2001, 60f);
        m.Hit(m.Ann, 2001, 60f);
        m.Settle();
        Assert.Equal(0f, m.Guard.HealthOf(2001, m.Net.Time + m.Offset));

        // Bob's device goes on as if alive: the server tells it with a hit in Ann's name that no health survives.
        m.Pass(2.5);
        var told = Assert.Single(m.Bob.Calls, c => c.Name == CallNames.ApplyDamage && c.View.ViewId == 2001 && ((float[])c.Arguments[0])[0] >= 1000f);
        Assert.Equal(1, told.SenderActor);
        Assert.Equal((0, 0), m.Guard.ScoreOf(2));

        // Still not reported: the death counts all the same, and Bob, who plays on, is shown the door.
        m.Pass(2.5);
        Assert.Equal((1, 0), m.Guard.ScoreOf(1));
        Assert.True(m.Net.RunUntil(() => m.Bob.Disconnects.Count == 1));
        Assert.Equal(DisconnectCause.Kicked, m.Bob.Disconnects[0].Cause);
        Assert.Contains("its device played on", m.Bob.Disconnects[0].Message);
        Assert.True(m.Net.RunUntil(() => m.PropertyOf(m.Cid, m.Ann, Kill) is 1));
    }

    [Fact]
    public void Health_regenerates_after_a_quiet_spell_and_protection_follows_a_respawn()
    {
        using var m = new RefereeMatch();
        double Now() => m.Net.Time + m.Offset;
        m.Hit(m.Ann, 2001, 60f);
        m.Settle();
        Assert.Equal(40f, m.Guard.HealthOf(2001, Now()), 1f);
        m.Pass(12);
        Assert.True(m.Guard.HealthOf(2001, Now()) > 45f);
        m.Pass(10);
        Assert.Equal(100f, m.Guard.HealthOf(2001, Now()));

        // Bob dies and reports it; once he streams a living soldier again after the wait, he is protected.
        m.Hit(m.Ann, 2001, 100f);
        m.Settle();
        m.Kill(m.Bob, m.Ann);
        m.Soldiers[m.Bob].Health = -10f;
        m.Pass(5.5);
        m.Soldiers[m.Bob].Health = 101f;
        m.Net.Frames(12);
        m.Hit(m.Ann, 2001, 100f);
        m.Settle();
        Assert.Equal(101f, m.Guard.HealthOf(2001, Now()));
        Assert.Equal((0, 1), m.Guard.ScoreOf(2));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    [Fact]
    public void A_soldier_its_own_device_killed_takes_no_hits_as_a_body_and_is_back_protected_after_the_wait()
    {
        // Ann, the master, is killed by a bot her own device runs: her device settles it and streams her dead.
        using var m = new RefereeMatch();
        double Now() => m.Net.Time + m.Offset;
        m.Hit(m.Bob, 1001, 60f);
        m.Settle();
        m.Soldiers[m.Ann].Health = -10f;
        m.Net.Frames(12);

        // Bob's device still shoots the body: no fall, so nobody is told of one or shown the door.
        m.Hit(m.Bob, 1001, 60f);
        m.Hit(m.Bob, 1001, 60f);
        m.Settle();
        m.Pass(5.5);
        m.Soldiers[m.Ann].Health = 101f;
        m.Pass(1.5);
        Assert.True(m.Ann.Client.InRoom);
        Assert.Equal(0, m.Ann.Calls.Count(c => c.Name == CallNames.ApplyDamage && ((float[])c.Arguments[0])[0] >= 1000f));

        // Back after the wait, she has respawned: protected, and her death is hers alone.
        m.Hit(m.Bob, 1001, 60f);
        m.Settle();
        Assert.Equal(101f, m.Guard.HealthOf(1001, Now()), 1f);
        Assert.Equal((0, 1), m.Guard.ScoreOf(1));
        Assert.Equal((0, 0), m.Guard.ScoreOf(2));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    [Fact]
    public void A_soldier_streamed_dead_and_alive_again_before_the_wait_keeps_the_hits_it_took()
    {
        using var m = new RefereeMatch();
        m.Hit(m.Bob, 1001, 60f);
        m.Settle();
        m.Soldiers[m.Ann].Health = -10f;
        m.Net.Frames(12);
        m.Soldiers[m.Ann].Health = 40f;
        m.Net.Frames(12);
        m.Hit(m.Bob, 1001, 60f);
        m.Settle();
        Assert.Equal(0f, m.Guard.HealthOf(1001, m.Net.Time + m.Offset));
        Assert.Equal((0, 0), m.Guard.ScoreOf(1));
    }

    [Fact]
    public void A_death_report_that_comes_after_the_soldier_was_streamed_dead_counts_once_for_its_killer()
    {
        using var m = new RefereeMatch();
        m.Hit(m.Bob, 1001, 100f);
        m.Soldiers[m.Ann].Health = -10f;
        m.Settle();
        m.Kill(m.Ann, m.Bob);
        m.Settle();
        m.Pass(5.5);
        m.Soldiers[m.Ann].Health = 101f;
        m.Net.Frames(12);
        Assert.Equal((0, 1), m.Guard.ScoreOf(1));
        Assert.Equal((1, 0), m.Guard.ScoreOf(2));
        Assert.True(m.Ann.Client.InRoom);
    }

    [Fact]
    public void A_death_the_victims_device_reports_stands_though_the_server_counted_health_left()
    {
        using var m = new RefereeMatch();
        m.Hit(m.Ann, 2001, 30f);
        m.Settle();
        m.Kill(m.Bob, m.Ann);
        m.Settle();
        Assert.Equal((0, 1), m.Guard.ScoreOf(2));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    [Fact]
    public void Once_a_side_reaches_the_score_limit_nobody_dies_any_more()
    {
        using var m = new RefereeMatch(limits: WeaponClaimLimits.FromCatalogue() with { DeathReportSeconds = 1f });
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "A", [PlayerProps.ScoreLimit] = 1 });
        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "B" });
        m.Cid.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "B" });
        m.Settle();
        m.Hit(m.Ann, 2001, 100f);
        m.Settle();
        m.Kill(m.Bob, m.Ann);
        m.Settle();
        Assert.True(m.Guard.MatchOver);

        // The devices' matches are over too: a hit in flight fells nobody, and nobody is told of a death.
        m.Hit(m.Ann, 3001, 100f);
        m.Settle();
        m.Pass(3);
        Assert.True(m.Net.RunUntil(() => m.HitsSeen(m.Cid, 3001) == 1));
        Assert.Equal((0, 0), m.Guard.ScoreOf(3));
        Assert.True(m.Cid.Client.InRoom);
    }

    [Fact]
    public void The_bots_a_master_runs_count_for_their_side_towards_the_score_limit()
    {
        using var m = new RefereeMatch();
        var roster = BotSeats.Write([new BotSeats.Seat(1, 1002, "B", 2, 0), new BotSeats.Seat(2, 1003, "B", 1, 1)]);
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { [Team] = "A", [PlayerProps.ScoreLimit] = 3, [BotSeats.Key] = roster });
        m.Settle();
        Assert.True(m.Guard.MatchOver);
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    // ---- hits against where the soldiers were ----

    public static TheoryData<string, float, float, string> UnseenHits => new()
    {
        // what, Ann's shot direction as a turn from the line to Bob (degrees), kind, reason
        { "a shot pointing away from the victim", 180f, -1f, "away from it" },
        { "grenade damage with no grenade thrown", 0f, 1f, "no grenade of the sender's" },
    };

    [Theory]
    [MemberData(nameof(UnseenHits))]
    public void A_hit_that_could_not_have_happened_where_the_soldiers_were_is_refused(string what, float turn, float kind, string reason)
    {
        using var m = new RefereeMatch();
        var line = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
        m.Hit(m.Ann, 2001, 20f, kind: kind, direction: line);
        Assert.True(m.Net.RunUntil(() => m.Ann.Refusals.Count == 1), what);
        Assert.Contains(reason, m.Ann.Refusals[0].Message);
        Assert.Equal(0, m.HitsSeen(m.Bob, 2001));
    }

    [Fact]
    public void A_soldier_that_never_streamed_a_position_may_claim_no_hit()
    {
        using var m = new RefereeMatch();
        // A fourth client with a soldier of its own parked out of sight, never streaming.
        var cheat = m.Net.InRoom("Dan", "r");
        var own = cheat.Client.Instantiate(ViewTemplates.Soldier, new Vector3(0, -200, 0), Quaternion.Identity)!;
        Assert.True(m.Net.RunUntil(() => cheat.Client.FindView(2001) != null && m.Bob.Client.FindView(own.ViewId) != null));
        Assert.True(cheat.Client.SendRemoteCall(cheat.Client.FindView(2001)!, CallNames.ApplyDamage, false, new[] { 40f, own.ViewId, 0f, 0f, 1f, -1f }, 2001));
        Assert.True(m.Net.RunUntil(() => cheat.Refusals.Count == 1));
        Assert.Contains("streamed no position", cheat.Refusals[0].Message);
        m.Settle();
        Assert.Equal(100f, m.Guard.HealthOf(2001, m.Net.Time + m.Offset));
    }

    [Fact]
    public void On_a_map_a_hit_through_a_wall_is_refused_and_one_in_the_open_stands()
    {
        // Ann and Bob on either side of the yard's north wall, Cid in the open beside Ann.
        Vector3 ann = new(0, 0, 44), bob = new(0, 0, 48), cid = new(4, 0, 44);
        var map = MapSight.OfScene(MapPlans.Yard)!;
        Assert.False(map.IsClear(ann + Vector3.UnitY * 1.6f, bob + Vector3.UnitY * 1.2f));
        Assert.True(map.IsClear(ann + Vector3.UnitY * 1.6f, cid + Vector3.UnitY * 1.2f));
        using var m = new RefereeMatch(scene: MapPlans.Yard, at: [ann, bob, cid]);

        m.Hit(m.Ann, 2001, 20f);
        m.Hit(m.Ann, 3001, 20f);
        m.Settle();
        Assert.Contains("through the map's walls", Assert.Single(m.Ann.Refusals).Message);
        Assert.Equal(0, m.HitsSeen(m.Bob, 2001));
        Assert.True(m.Net.RunUntil(() => m.HitsSeen(m.Cid, 3001) == 1));

        // Bob was in the open a moment ago: a late hit from then still stands.
        m.Move(m.Bob, new Vector3(2, 0, 44));
        m.Move(m.Bob, bob);
        m.Hit(m.Ann, 2001, 20f);
        m.Settle();
        Assert.Single(m.Ann.Refusals);
        Assert.True(m.Net.RunUntil(() => m.HitsSeen(m.Bob, 2001) == 1));
    }

    [Fact]
    public void Grenade_damage_needs_a_grenade_of_the_senders_within_its_blast()
    {
        using var m = new RefereeMatch(at: [new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(60, 0, 0)]);
        var grenade = m.Ann.Client.Instantiate(ViewTemplates.Grenade, new Vector3(0, 1, 8), Quaternion.Identity)!;
        m.Settle();
        m.Hit(m.Ann, 2001, 90f, kind: 1f);
        m.Hit(m.Ann, 3001, 90f, kind: 1f);
        m.Settle();
        Assert.True(m.Net.RunUntil(() => m.HitsSeen(m.Bob, 2001) == 1));
        Assert.Equal(0, m.HitsSeen(m.Cid, 3001));
        Assert.Contains("no grenade of the sender's within", Assert.Single(m.Ann.Refusals).Message);

        // Once the grenade has gone, its blast is over.
        m.Ann.Client.Destroy(grenade);
        m.Pass(3);
        m.Hit(m.Ann, 2001, 90f, kind: 1f);
        m.Settle();
        Assert.Equal(2, m.Ann.Refusals.Count);
    }

    // ---- movement ----

    [Fact]
    public void A_soldier_streamed_faster_than_it_can_run_is_refused_but_a_respawn_on_a_spawn_point_is_not()
    {
        var spawn = MapPlans.Of(MapPlans.Yard).PointsOf(MapPointKind.SpawnA)[0].Position;
        Assert.False(MapSight.OfScene(MapPlans.Yard)!.IsAtSpawn(new Vector3(-30, 0, -30), 3f));
        using var m = new RefereeMatch(scene: MapPlans.Yard, at: [new Vector3(0, 0, 40), new Vector3(4, 0, 40), new Vector3(8, 0, 40)]);
        // Walking and running pass.
        for (int i = 1; i <= 10; i++) m.Move(m.Bob, new Vector3(4 + i * 0.8f, 0, 40));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);

        m.Move(m.Bob, new Vector3(-30, 0, -30));
        Assert.True(m.Net.RunUntil(() => m.Net.Log.Contains("refused state of view 2001")));
        Assert.True(m.Net.Log.Contains("where it can run"));
        int refused = m.Net.Server.RefusedClaimCount;

        m.Move(m.Bob, spawn);
        Assert.Equal(refused, m.Net.Server.RefusedClaimCount);
    }

    // ---- calls and objects ----

    public static TheoryData<string, string, object[]> CallsOnAnotherPlayersSoldier => new()
    {
        { "throw another player down", CallNames.ActivateRagdoll, [Vector3.UnitY] },
        { "change another player's weapon", CallNames.SwitchTpsEquipment, [2001, 1] },
        { "make another player throw", CallNames.TpsThrowGrenade, [] },
    };

    [Theory]
    [MemberData(nameof(CallsOnAnotherPlayersSoldier))]
    public void A_call_acting_on_a_soldier_comes_from_its_owner_only(string what, string call, object[] args)
    {
        using var m = new RefereeMatch();
        m.Call(m.Ann, 2001, call, args);
        m.Call(m.Bob, 2001, call, args);
        m.Settle();
        Assert.Contains("which is actor 2's", Assert.Single(m.Ann.Refusals).Message);
        Assert.Empty(m.Bob.Refusals);
        Assert.Equal(1, m.CallsSeen(m.Cid, call));
        Assert.True(m.Ann.Client.InRoom, what);
    }

    [Fact]
    public void Views_are_one_soldier_a_player_the_masters_bots_and_the_grenades_it_can_have_in_flight()
    {
        using var m = new RefereeMatch(limits: WeaponClaimLimits.FromCatalogue() with { MaxGrenadesInFlight = 1, MaxBotsOfMaster = 1 });
        m.Bob.Client.Instantiate(ViewTemplates.Soldier, Vector3.Zero, Quaternion.Identity);
        // Ann, the master, may run a bot in a free seat (one, here), which may have a grenade in flight as she may.
        var bot = m.Ann.Client.Instantiate(ViewTemplates.Soldier, new Vector3(0, 0, 5), Quaternion.Identity)!;
        bot.Observer = new StreamedSoldier { Position = new Vector3(0, 0, 5) };
        m.Ann.Client.Instantiate(ViewTemplates.Soldier, Vector3.Zero, Quaternion.Identity);
        m.Ann.Client.Instantiate("Tank", Vector3.Zero, Quaternion.Identity);
        var grenades = Enumerable.Range(0, 3).Select(_ => m.Ann.Client.Instantiate(ViewTemplates.Grenade, Vector3.UnitY, Quaternion.Identity)!).ToList();
        m.Settle();
        Assert.Contains("has its soldier already", Assert.Single(m.Bob.Refusals).Message);
        Assert.Equal(3, m.Ann.Refusals.Count);
        Assert.Contains("1 bots already", m.Ann.Refusals[0].Message);
        Assert.Contains("soldiers and grenades only", m.Ann.Refusals[1].Message);
        Assert.True(m.Net.Log.Contains("of \"Tank\""));
        Assert.Contains("2 grenades in flight", m.Ann.Refusals[2].Message);
        Assert.Equal(new[] { 1001, bot.ViewId, grenades[0].ViewId, grenades[1].ViewId }, m.Cid.Client.Views.Keys.Where(v => v / 1000 == 1).Order());

        // The bot's kills and deaths are not its master's.
        m.Net.Frames(12);
        m.Call(m.Ann, 2001, CallNames.ApplyDamage, new[] { 100f, bot.ViewId, 0f, 0f, 1f, -1f }, 2001);
        m.Settle();
        m.Call(m.Bob, bot.ViewId, CallNames.AddKill, 2001, -1f);
        m.Settle();
        Assert.Equal((0, 0), m.Guard.ScoreOf(1));
        Assert.Equal((0, 1), m.Guard.ScoreOf(2));

        // A grenade of another player's goes off only on its owner's word; one that has gone makes room for the next.
        m.Call(m.Bob, grenades[0].ViewId, CallNames.DetonateTps);
        m.Settle();
        m.Ann.Client.Destroy(grenades[0]);
        m.Settle();
        m.Ann.Client.Instantiate(ViewTemplates.Grenade, Vector3.UnitY, Quaternion.Identity);
        m.Settle();
        Assert.Contains("which is actor 1's", m.Bob.Refusals[1].Message);
        Assert.Equal(2, m.Bob.Refusals.Count);
        Assert.Equal(3, m.Ann.Refusals.Count);
    }

    [Fact]
    public void The_rooms_scene_is_loaded_once()
    {
        using var m = new RefereeMatch(scene: MapPlans.Yard);
        m.Ann.Client.LoadRoomScene(0);
        m.Settle();
        Assert.Contains("loaded once", Assert.Single(m.Ann.Refusals).Message);
        Assert.DoesNotContain(0, m.Bob.Scenes);
    }
}
