/*
 * Tests the server's guard on damage, kill and property claims by running a real server with three
 * clients and sending both honest and forged messages. Match sets up the room, the soldiers and a
 * server clock that tests can push forward through Offset. A typical test sends claims with Hit or
 * Call, runs Settle so the server's answers have arrived, and then compares the calls seen by the
 * other clients with the refusals, the log and the server's count. Settle has to come before any
 * check that something did not arrive, since otherwise the check could pass too early.
 */
using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Referee;

namespace Skirmish.Rules.Tests.Referee;

public class ClaimGuardTests
{
    /// <summary>
    /// The expected numbers in the tests follow from these limits, so changing one means reworking
    /// the hits, waits and counts below.
    /// </summary>
    private static readonly ClaimLimits Limits = new()
    {
        MaxBulletDamage = 100f,
        MaxGrenadeDamage = 130f,
        MaxHitsPerSecond = 10f,
        MaxPelletsPerShot = 2,
        RateSlack = 1.5f,
        BurstSeconds = 1f,
        KillWindowSeconds = 10f,
    };

    // 10 a second × 1.5, for one second, plus the two pellets of a shot.
    private const int Burst = 17;

    /// <summary>Ann (actor 1), Bob (2) and Cid (3) in one room, each with a soldier (views 1001, 2001, 3001).</summary>
    private sealed class Match : IDisposable
    {
        // The server's clock runs with the frames; a test jumps it ahead by moving the offset.
        public double Offset;
        public readonly TestNetwork Net;
        public readonly ClientProbe Ann, Bob, Cid;

        public Match(int refusalsBeforeDisconnect = 100)
        {
            var settings = TestNetwork.Settings();
            // The clock lambda reads Net, which stays null until this constructor call returns; a
            // reading before then gives Offset alone.
            Net = new TestNetwork(new ServerSettings
            {
                GameVersion = settings.GameVersion, BindAddress = settings.BindAddress, Region = settings.Region,
                ClaimGuard = MatchClaimGuard.For(Limits), RefusedClaimsBeforeDisconnect = refusalsBeforeDisconnect,
            }, () => (Net?.Time ?? 0) + Offset);
            // The order of joining matters: it gives the actor numbers 1, 2 and 3, on which the
            // view ids 1001, 2001 and 3001 depend. Ann finds no room "r" and creates it; the
            // others join hers.
            Ann = Net.InRoom("Ann", "r");
            Bob = Net.InRoom("Bob", "r");
            Cid = Net.InRoom("Cid", "r");
            // Each soldier takes the calls on its own view too: a hit is sent on the victim's view to its owner.
            foreach (var p in new[] { Ann, Bob, Cid }) p.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!.CallTarget = p;
            // Call looks up the view on the sender's own client, so all three clients must know
            // all three soldiers before a test starts.
            Assert.True(Net.RunUntil(() => new[] { Ann, Bob, Cid }.All(p => new[] { 1001, 2001, 3001 }.All(v => p.Client.FindView(v) != null))));
        }

        /// <summary>
        /// The assertion covers sending only. A forged claim is sent successfully as well, and its
        /// refusal comes back from the server later.
        /// </summary>
        public void Call(ClientProbe from, int viewId, string name, params object[] args) =>
            Assert.True(from.Client.SendRemoteCall(from.Client.FindView(viewId)!, name, false, args));

        /// <summary>A hit by the sender's soldier on a victim's soldier, sent on the victim's view.</summary>
        public void Hit(ClientProbe shooter, int victim, float damage, float kind = -1f, int? attacker = null) =>
            Call(shooter, victim, CallNames.ApplyDamage, new[] { damage, attacker ?? shooter.Client.LocalPlayer!.ActorNumber * 1000 + 1, 0f, 0f, 1f, kind }, victim);

        public int CallsSeen(ClientProbe p, string name) => p.Calls.Count(c => c.Name == name);

        /// <summary>Frames until the server has answered everything sent so far (a marker call comes back last).</summary>
        public void Settle()
        {
            // Counted beforehand so that a marker from an earlier Settle does not end this wait.
            int before = CallsSeen(Cid, "Marker");
            Call(Ann, 1001, "Marker");
            // A disconnected Ann can get no marker through, so her disconnect ends the wait too.
            Assert.True(Net.RunUntil(() => CallsSeen(Cid, "Marker") > before || Ann.Disconnects.Count > 0));
            // The marker shows only that Cid is up to date; the extra frames give messages to the
            // other clients time to arrive.
            Net.Frames(3);
        }

        public void Dispose() => Net.Dispose();
    }

    /// <summary>
    /// Each row holds a description, the call's arguments and the view it is sent on, with Ann as
    /// the sender. In the float record, the first entry is the damage, the second the attacker's
    /// view and the last the kind: -1 is held to the bullet limit of 100, 1 to the grenade limit of
    /// 130. The integer after the record is the victim's view.
    /// </summary>
    public static TheoryData<string, object[], int> ForgedDamage => new()
    {
        { "more than the strongest bullet", new object[] { new[] { 100.5f, 1001f, 0f, 0f, 1f, -1f }, 2001 }, 2001 },
        { "more than the strongest grenade", new object[] { new[] { 131f, 1001f, 0f, 0f, 1f, 1f }, 2001 }, 2001 },
        { "negative damage, which would heal", new object[] { new[] { -50f, 1001f, 0f, 0f, 1f, -1f }, 2001 }, 2001 },
        { "damage that is not a number", new object[] { new[] { float.NaN, 1001f, 0f, 0f, 1f, -1f }, 2001 }, 2001 },
        { "another player named as the attacker", new object[] { new[] { 30f, 3001f, 0f, 0f, 1f, -1f }, 2001 }, 2001 },
        { "an attacker that is no whole view", new object[] { new[] { 30f, 1001.5f, 0f, 0f, 1f, -1f }, 2001 }, 2001 },
        { "a record of five floats", new object[] { new[] { 30f, 1001f, 0f, 0f, 1f }, 2001 }, 2001 },
        { "no victim", new object[] { new[] { 30f, 1001f, 0f, 0f, 1f, -1f } }, 2001 },
        { "another victim than the view it is sent on", new object[] { new[] { 30f, 1001f, 0f, 0f, 1f, -1f }, 3001 }, 2001 },
        { "the sender's own soldier", new object[] { new[] { 30f, 1001f, 0f, 0f, 1f, -1f }, 1001 }, 1001 },
    };

    [Theory]
    [MemberData(nameof(ForgedDamage))]
    public void A_forged_damage_claim_is_refused_logged_and_not_relayed(string what, object[] args, int onView)
    {
        using var m = new Match();
        m.Call(m.Ann, onView, CallNames.ApplyDamage, args);
        Assert.True(m.Net.RunUntil(() => m.Ann.Refusals.Count == 1), what);
        // The refusal alone does not prove that nothing was relayed; after settling, a relayed
        // copy would have reached Bob and Cid.
        m.Settle();

        Assert.Equal(FailureCode.ClaimRefused, m.Ann.Refusals[0].Code);
        Assert.Equal(0, m.CallsSeen(m.Bob, CallNames.ApplyDamage));
        Assert.Equal(0, m.CallsSeen(m.Cid, CallNames.ApplyDamage));
        Assert.True(m.Net.Log.Contains("refused call \"ApplyDamageRPC\"") && m.Net.Log.Contains("Ann"), what);
        Assert.Equal(1, m.Net.Server.RefusedClaimCount);
        // A single refusal is far below the 100 that Match allows by default, so Ann keeps her
        // place.
        Assert.True(m.Ann.Client.InRoom);
    }

    [Fact]
    public void Legitimate_hits_up_to_the_strongest_weapon_and_grenade_reach_every_device()
    {
        using var m = new Match();
        m.Hit(m.Ann, 2001, 30f);
        // The limits are inclusive: exactly 100 here and 130 for the grenade pass, while 100.5 and
        // 131 are refused above. Zero damage passes as well.
        m.Hit(m.Ann, 2001, 100f);
        m.Hit(m.Ann, 3001, 130f, kind: 1f);
        m.Hit(m.Bob, 1001, 0f);
        // A call that is neither damage nor a kill goes through the guard unhindered.
        m.Call(m.Ann, 2001, "SwitchTpsEquipment", 2001, 1);
        m.Settle();

        Assert.Empty(m.Ann.Refusals);
        Assert.Empty(m.Bob.Refusals);
        // Every device but the sender's gets each hit.
        Assert.Equal(4, m.CallsSeen(m.Cid, CallNames.ApplyDamage));
        // Of the four hits Ann sent three and Bob one, so Bob sees three and Ann one.
        Assert.Equal(3, m.CallsSeen(m.Bob, CallNames.ApplyDamage));
        Assert.Equal(1, m.CallsSeen(m.Ann, CallNames.ApplyDamage));
        // Compares the damage values in order of arrival, so a swapped or altered hit fails here.
        Assert.Equal(new[] { 30f, 100f }, m.Bob.Calls.Where(c => c.Name == CallNames.ApplyDamage && c.View.ViewId == 2001).Select(c => ((float[])c.Arguments[0])[0]));
        Assert.Equal(1, m.CallsSeen(m.Cid, "SwitchTpsEquipment"));
        Assert.Equal(0, m.Net.Server.RefusedClaimCount);
    }

    [Fact]
    public void Hits_at_the_fastest_rate_pass_and_a_flood_beyond_the_burst_is_refused()
    {
        using var m = new Match();
        // Four seconds of the fastest weapon, one hit every tenth of a second.
        for (int i = 0; i < 40; i++)
        {
            m.Hit(m.Ann, 2001, 20f);
            m.Settle();
            // A tenth of a second earns back 0.1 × 10 × 1.5 = 1.5 hits, more than the one just
            // spent, so the allowance is full again before the flood.
            m.Offset += 0.1;
        }
        Assert.Equal(40, m.CallsSeen(m.Bob, CallNames.ApplyDamage));
        Assert.Empty(m.Ann.Refusals);

        // Then forty at the same instant: the burst passes, the rest does not.
        for (int i = 0; i < 40; i++) m.Hit(m.Ann, 2001, 20f);
        m.Settle();
        // No frame runs while the forty are sent, so the clock stands still: 17 pass, making 57 in
        // all, and 23 are refused, too few to disconnect Ann.
        Assert.Equal(40 + Burst, m.CallsSeen(m.Bob, CallNames.ApplyDamage));
        Assert.Equal(40 - Burst, m.Net.Server.RefusedClaimCount);
        Assert.Contains("faster than", m.Ann.Refusals[0].Message);

        // Another shooter has a bucket of its own.
        m.Hit(m.Cid, 2001, 20f);
        m.Settle();
        // Filtered by sender, because Bob's list already holds Ann's 57 hits.
        Assert.Equal(1, m.Bob.Calls.Count(c => c.Name == CallNames.ApplyDamage && c.SenderActor == 3));
    }

    [Fact]
    public void A_kill_counts_only_when_the_killer_damaged_the_victim_shortly_before_and_only_once()
    {
        using var m = new Match();
        // A kill is reported by the victim's owner on the killer's view, here always Ann's 1001,
        // with the victim's view as the first argument.
        void Kill(ClientProbe from, int victim) => m.Call(from, 1001, CallNames.AddKill, victim, -1f);

        Kill(m.Bob, 2001);
        m.Settle();
        Assert.Equal(0, m.CallsSeen(m.Ann, CallNames.AddKill));
        Assert.Contains("without damage", m.Bob.Refusals.Single().Message);

        // Ann hits Bob; Bob's device reports its own death on Ann's soldier.
        m.Hit(m.Ann, 2001, 100f);
        m.Settle();
        // Two seconds lie well within the kill window of ten.
        m.Offset += 2;
        Kill(m.Bob, 2001);
        m.Settle();
        Assert.Equal(1, m.CallsSeen(m.Ann, CallNames.AddKill));
        Assert.Equal(1, m.CallsSeen(m.Cid, CallNames.AddKill));

        // The same kill again, and Cid claiming Bob's death, are refused.
        Kill(m.Bob, 2001);
        Kill(m.Cid, 2001);
        m.Settle();
        Assert.Equal(1, m.CallsSeen(m.Ann, CallNames.AddKill));
        // The three are Bob's first claim without damage, his repeated kill and Cid's claim for a
        // soldier that is not his.
        Assert.Equal(3, m.Net.Server.RefusedClaimCount);
        Assert.Contains("not the sender's soldier", m.Cid.Refusals.Single().Message);

        // Damage too long ago does not carry a kill.
        m.Hit(m.Ann, 2001, 30f);
        m.Settle();
        // Just past the ten-second window, so the hit for 30 no longer supports a kill.
        m.Offset += 10.5;
        Kill(m.Bob, 2001);
        m.Settle();
        Assert.Equal(1, m.CallsSeen(m.Ann, CallNames.AddKill));
        Assert.Equal(4, m.Net.Server.RefusedClaimCount);
    }

    [Fact]
    public void Repeated_offences_within_the_window_disconnect_the_sender_with_the_reason()
    {
        // With a limit of three, two offences are tolerated and the third within the window
        // disconnects.
        using var m = new Match(refusalsBeforeDisconnect: 3);
        m.Hit(m.Ann, 2001, 500f);
        m.Hit(m.Ann, 2001, 500f);
        m.Settle();
        // Offences older than the window are forgiven.
        m.Offset += 61;
        m.Hit(m.Ann, 2001, 500f);
        m.Hit(m.Ann, 2001, 500f);
        m.Settle();
        // Four claims have been refused by now, but only the last two fall within the window.
        Assert.True(m.Ann.Client.InRoom);

        // The third offence in the current window.
        m.Hit(m.Ann, 2001, 500f);
        Assert.True(m.Net.RunUntil(() => m.Ann.Disconnects.Count == 1));
        Assert.Equal(DisconnectCause.Kicked, m.Ann.Disconnects[0].Cause);
        Assert.Contains("3 claims refused", m.Ann.Disconnects[0].Message);
        Assert.Contains("bullet damage 500", m.Ann.Disconnects[0].Message);
        Assert.True(m.Net.RunUntil(() => m.Bob.Saw("player-left 1")));
        // None of the five hits for 500 was relayed, including the one that led to the disconnect.
        Assert.Equal(0, m.CallsSeen(m.Bob, CallNames.ApplyDamage));
        Assert.True(m.Net.Log.Contains("disconnecting") && m.Net.Log.Contains("claims refused"));
    }

    [Fact]
    public void A_property_set_for_another_player_is_refused_and_changes_nothing()
    {
        using var m = new Match();
        m.Ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["kill"] = 1 });
        // Bob must have seen the genuine value first, so that the forged set has something to
        // overwrite.
        Assert.True(m.Net.RunUntil(() => m.Bob.Saw("properties 1")));

        m.Bob.ForgePropertiesFor(1, new Dictionary<string, object> { ["kill"] = 99 });
        Assert.True(m.Net.RunUntil(() => m.Bob.Refusals.Count == 1));
        m.Settle();

        Assert.Equal(FailureCode.ClaimRefused, m.Bob.Refusals[0].Code);
        // Read on Cid's client, which sent neither set, so it shows what the server passed on.
        Assert.Equal(1, m.Cid.Client.FindPlayer(1)!.Properties["kill"]);
        Assert.True(m.Net.Log.Contains("refused property set for actor 1"));

        // His own set passes.
        m.Bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["kill"] = 2 });
        // A missing player or property gives null, which is not 2, so the wait simply goes on.
        Assert.True(m.Net.RunUntil(() => m.Cid.Client.FindPlayer(2)?.Properties.GetValueOrDefault("kill") is 2));
        Assert.Single(m.Bob.Refusals);
    }
}
