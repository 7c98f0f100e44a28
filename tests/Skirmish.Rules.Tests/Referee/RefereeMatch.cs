using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Referee;
using Skirmish.Rules.Streams;

namespace Skirmish.Rules.Tests.Referee;

/// <summary>
/// A soldier as a client of ours streams it, in the game's own layout and codec: wherever the test puts it, with the
/// health the test gives it. It shakes by a hair every tick so that every tick sends a state.
/// </summary>
public sealed class StreamedSoldier : IObservedState
{
    private readonly StreamCodec codec = new(SoldierState.Fields);
    private readonly uint[] fields = new uint[SoldierState.Fields.Length];
    private int tick;

    public Vector3 Position;
    public float Health = 100f;
    /// <summary>False: the owner streams nothing, as a cheat that parks its soldier does.</summary>
    public bool Streaming = true;

    public void WriteState(StateWriter stream)
    {
        if (!Streaming) return;
        var shake = new Vector3((tick++ & 1) * 0.02f, 0f, 0f);
        SoldierState.Pack(fields, Position + shake, Quaternion.Identity, Vector2.Zero, false, Health);
        codec.Write(stream, fields);
    }

    public void ReadState(StateReader stream) { }
}

/// <summary>
/// Ann (actor 1, the master), Bob (2) and Cid (3) in one room on a real server on loopback that runs the referee,
/// each with a streaming soldier (views 1001, 2001, 3001). Each client is ours, so a test can send what a modified
/// client would. The server's clock runs with the frames; a test jumps it ahead by moving the offset.
/// </summary>
public sealed class RefereeMatch : IDisposable
{
    public double Offset;
    public readonly TestNetwork Net;
    public readonly ClientProbe Ann, Bob, Cid;
    public readonly Dictionary<ClientProbe, StreamedSoldier> Soldiers = [];
    public MatchClaimGuard Guard => guard!;
    private MatchClaimGuard? guard;

    /// <param name="limits">The referee's limits (the catalogue's when null).</param>
    /// <param name="scene">A map's build number the master loads first, or −1 for none (no walls, no spawn points).</param>
    /// <param name="at">Where Ann's, Bob's and Cid's soldiers stand.</param>
    public RefereeMatch(ClaimLimits? limits = null, int refusalsBeforeDisconnect = 100, int scene = -1, Vector3[]? at = null)
    {
        var settings = TestNetwork.Settings();
        var rules = limits ?? WeaponClaimLimits.FromCatalogue();
        Net = new TestNetwork(settings with
        {
            ClaimGuard = () => guard = new MatchClaimGuard(rules),
            RefusedClaimsBeforeDisconnect = refusalsBeforeDisconnect,
        }, () => (Net?.Time ?? 0) + Offset);
        Ann = Net.InRoom("Ann", "r");
        if (scene >= 0)
        {
            Ann.Client.LoadRoomScene(scene);
            Net.Frames(5);
        }
        Bob = Net.InRoom("Bob", "r");
        Cid = Net.InRoom("Cid", "r");
        at ??= [new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 0)];
        var all = new[] { Ann, Bob, Cid };
        for (int i = 0; i < all.Length; i++)
        {
            var soldier = new StreamedSoldier { Position = at[i] };
            Soldiers[all[i]] = soldier;
            var view = all[i].Client.Instantiate(ViewTemplates.Soldier, at[i], Quaternion.Identity)!;
            // Each soldier takes the calls on its own view too: a hit is sent on the victim's view to its owner.
            view.CallTarget = all[i];
            view.Observer = soldier;
        }
        Assert.True(Net.RunUntil(() => all.All(p => new[] { 1001, 2001, 3001 }.All(v => p.Client.FindView(v) != null))));
        Net.Frames(12);
    }

    public static int SoldierOf(ClientProbe p) => p.Client.LocalPlayer!.ActorNumber * 1000 + 1;

    public void Call(ClientProbe from, int viewId, string name, params object[] args) =>
        Assert.True(from.Client.SendRemoteCall(from.Client.FindView(viewId)!, name, false, args));

    /// <summary>A hit by the sender's soldier on a victim's soldier, sent on the victim's view, pointing from the one to the other.</summary>
    public void Hit(ClientProbe shooter, int victim, float damage, float kind = -1f, int? attacker = null, Vector3? direction = null)
    {
        var victimAt = Soldiers.Values.ElementAt(victim / 1000 - 1).Position;
        var d = direction ?? victimAt - Soldiers[shooter].Position;
        if (d.LengthSquared() > 0f) d = Vector3.Normalize(d);
        Call(shooter, victim, CallNames.ApplyDamage, new[] { damage, attacker ?? SoldierOf(shooter), d.X, d.Y, d.Z, kind }, victim);
    }

    /// <summary>The victim's device reports its soldier's death on the killer's soldier.</summary>
    public void Kill(ClientProbe victim, ClientProbe killer) => Call(victim, SoldierOf(killer), CallNames.AddKill, SoldierOf(victim), -1f);

    public int CallsSeen(ClientProbe p, string name) => p.Calls.Count(c => c.Name == name);

    /// <summary>Hits a device was sent on one soldier's view.</summary>
    public int HitsSeen(ClientProbe p, int viewId) => p.Calls.Count(c => c.Name == CallNames.ApplyDamage && c.View.ViewId == viewId);

    /// <summary>Moves a soldier and waits until the server has its new place.</summary>
    public void Move(ClientProbe p, Vector3 to)
    {
        Soldiers[p].Position = to;
        Net.Frames(12);
    }

    /// <summary>Frames until the server has answered everything sent so far (a marker call comes back last).</summary>
    public void Settle()
    {
        int before = CallsSeen(Cid, "Marker");
        Call(Ann, 1001, "Marker");
        Assert.True(Net.RunUntil(() => CallsSeen(Cid, "Marker") > before || Ann.Disconnects.Count > 0));
        Net.Frames(3);
    }

    /// <summary>Jumps the server's clock ahead in steps, letting each step's states and timed judgements through.</summary>
    public void Pass(double seconds)
    {
        for (double done = 0; done < seconds; done += 0.5)
        {
            Offset += Math.Min(0.5, seconds - done);
            Net.Frames(6);
        }
    }

    public object? PropertyOf(ClientProbe seenBy, ClientProbe player, string key) =>
        seenBy.Client.FindPlayer(player.Client.LocalPlayer!.ActorNumber)?.Properties.GetValueOrDefault(key);

    public void Dispose() => Net.Dispose();
}
