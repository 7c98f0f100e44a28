/*
 * Plays one match through a proxy that drops a tenth of the packets and delays them, and checks
 * that the clients still end up agreeing. Ann sets up the room first, Bob and Cid join later and
 * must catch up on what they missed, and then Ann leaves. It runs in real time, so the waits are
 * bounded by Bound.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

public class LossyNetworkTests
{
    /// <summary>
    /// About 12 seconds for one wait.
    /// </summary>
    private const int Bound = 8000; // frames of about a millisecond and a half each

    [Fact]
    public void A_match_under_ten_percent_loss_and_100_ms_latency_still_converges()
    {
        using var net = new TestNetwork(realTime: true);
        var proxy = net.Proxy(loss: 0.10, delayMs: 100, seed: 8);

        var ann = net.InLobby("Ann", proxy);
        ann.Client.JoinRandomRoom();
        Assert.True(net.RunUntil(() => ann.Saw("random-failed"), Bound));
        ann.Client.CreateRoom("TDM,lossy", new RoomOptions());
        Assert.True(net.RunUntil(() => ann.Client.InRoom, Bound));
        // Scene, soldier, call and properties are in place before Bob joins, so he can learn of
        // them only from what the server hands a newcomer.
        ann.Client.LoadRoomScene(1);
        var soldier = ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!;
        var state = new CounterState { Position = new Vector3(5, 0, 5) };
        soldier.Observer = state;
        ann.Client.SendRemoteCall(soldier, "SwitchTpsEquipment", true, 1001, 1);
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["team"] = "A", ["isInitialized"] = true });

        var bob = net.InLobby("Bob", proxy);
        bob.Client.JoinRandomRoom();
        Assert.True(net.RunUntil(() => bob.Client.InRoom && bob.Calls.Count == 1, Bound));
        Assert.Equal(1, bob.Client.MasterClient!.ActorNumber);
        Assert.Equal([1], bob.Scenes);
        Assert.Equal("A", bob.Client.FindPlayer(1)!.Properties["team"]);

        state.Position = new Vector3(-3, 1, 7);
        var copy = (CounterState)bob.Client.FindView(1001)!.Observer!;
        Assert.True(net.RunUntil(() => copy.Position == state.Position && copy.Read.Count >= 10, Bound));
        // Equal to its own sorted copy, so states never went backwards: a late packet must not
        // replace a newer one. Gaps are allowed.
        Assert.Equal(copy.Read.OrderBy(v => v), copy.Read);

        var cid = net.InLobby("Cid", proxy);
        cid.Client.JoinRoom("TDM,lossy");
        Assert.True(net.RunUntil(() => cid.Client.InRoom && cid.Calls.Count == 1 && cid.Client.Players.Count == 3, Bound));
        Assert.Equal([1], cid.Scenes);
        Assert.Equal([1001, 1], cid.Calls[0].Arguments);

        ann.Client.Disconnect();
        Assert.True(net.RunUntil(() => bob.Client.IsMasterClient && cid.Client.MasterClient?.ActorNumber == 2 && cid.Client.Views.Count == 0, Bound));
        // Without a dropped packet the run would have proved nothing about loss.
        Assert.True(proxy.Dropped > 0);
    }
}
