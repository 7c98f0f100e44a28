/*
 * Checks what clients in one room see of each other: objects, remote calls, player properties,
 * scene loads and state streams. Most checks let one client act, run the network's frames, and
 * then read what a ClientProbe recorded at the other end, with late joiners showing what the
 * server keeps. Stream checks attach a CounterState to a view, whose rising counter reveals loss,
 * repeats and disorder. The batch-order check skips the network and feeds hand-built messages from
 * RelayedState straight into a client.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

public class RoomSyncTests
{
    [Fact]
    public void A_buffered_call_and_an_object_reach_a_late_joiner_and_go_when_their_owner_leaves()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var soldier = ann.Client.Instantiate("ALY_1", new Vector3(1, 2, 3), Quaternion.Identity, 0)!;
        // Ann is actor 1, and her objects are numbered from 1001 upwards.
        Assert.Equal(1001, soldier.ViewId);
        // The flag after the name decides whether the call is kept for later joiners. This call is
        // kept, and the next one, sent with false, is not.
        ann.Client.SendRemoteCall(soldier, "SwitchTpsEquipment", true, 1001, 1);
        ann.Client.SendRemoteCall(soldier, "TpsThrowGrenade", false);
        net.Frames(3);

        var bob = net.InRoom("Bob", "r");
        Assert.True(net.RunUntil(() => bob.Calls.Count == 1));
        // The extra frames give a wrongly kept second call time to arrive before Single is
        // applied.
        net.Frames(10);

        var view = bob.Client.FindView(1001)!;
        Assert.Equal(("ALY_1", 1, false, new Vector3(1, 2, 3)), (view.TemplateName, view.OwnerActor, view.IsMine, view.Position));
        var call = bob.Calls.Single();
        Assert.Equal("SwitchTpsEquipment", call.Name);
        Assert.Equal([1001, 1], call.Arguments);
        Assert.Equal(1, call.SenderActor);
        // The order matters: a call that arrived before its object would have no view to act on.
        Assert.True(bob.IndexOf("instantiated 1001 ALY_1") < bob.IndexOf("call SwitchTpsEquipment"));

        ann.Client.Disconnect();
        Assert.True(net.RunUntil(() => bob.Saw("player-left 1")));
        // The objects go first, so that whoever handles the leave no longer finds views of the
        // departed owner.
        Assert.True(bob.IndexOf("destroyed 1001") < bob.IndexOf("player-left 1"));
        Assert.Empty(bob.Client.Views);

        // Bob keeps the room alive, so Cid joins the same one and would receive anything the
        // server still held for Ann.
        var cid = net.InRoom("Cid", "r");
        net.Frames(20);
        Assert.Empty(cid.Client.Views);
        Assert.Empty(cid.Calls);
    }

    [Fact]
    public void A_destroyed_object_takes_its_buffered_calls_along_and_frees_its_identifier()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var soldier = ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!;
        var grenade = ann.Client.Instantiate("Grenade", Vector3.One, Quaternion.Identity)!;
        Assert.Equal(1002, grenade.ViewId);
        // Both calls are kept ones, so the grenade's can only be missing for Bob because its
        // object was destroyed. The soldier's call shows that the rest of the buffer survives.
        ann.Client.SendRemoteCall(grenade, "DetonateTps", true);
        ann.Client.SendRemoteCall(soldier, "SwitchTpsEquipment", true, 1001, 0);
        ann.Client.Destroy(grenade);
        net.Frames(3);

        var bob = net.InRoom("Bob", "r");
        Assert.True(net.RunUntil(() => bob.Calls.Count == 1));
        net.Frames(5);
        Assert.Equal([1001], bob.Client.Views.Keys);
        Assert.Equal("SwitchTpsEquipment", bob.Calls.Single().Name);
        // The freed number is given out again at once: 1002 and not 1003.
        Assert.Equal(1002, ann.Client.Instantiate("Grenade", Vector3.One, Quaternion.Identity)!.ViewId);
    }

    [Fact]
    public void A_call_to_the_owner_reaches_the_owner_alone()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var cid = net.InRoom("Cid", "r");
        var soldier = ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!;
        // Calls that reach this view are recorded by Ann's probe, which is where the check looks
        // for them.
        soldier.CallTarget = ann;
        Assert.True(net.RunUntil(() => bob.Client.FindView(1001) != null && cid.Client.FindView(1001) != null));

        Assert.True(bob.Client.SendRemoteCallToOwner(bob.Client.FindView(1001)!, "ApplyDamageRPC", new[] { 10f, 2001f, 0f, 0f, 1f, -1f }, 1001));
        // The owner calling itself gets false. Sender 2 on the first recorded call below shows
        // that Ann's own attempt was not recorded ahead of Bob's.
        Assert.False(ann.Client.SendRemoteCallToOwner(soldier, "ApplyDamageRPC", new[] { 10f, 1001f, 0f, 0f, 1f, -1f }, 1001));
        Assert.True(net.RunUntil(() => ann.Calls.Count == 1));
        // More frames run before the empty lists are checked, so that a call sent to the wrong
        // client would have time to show up.
        net.Frames(10);

        Assert.Equal(("ApplyDamageRPC", 2), (ann.Calls[0].Name, ann.Calls[0].SenderActor));
        Assert.Empty(cid.Calls);
        Assert.Empty(bob.Calls);
        // Never kept: a later joiner gets nothing.
        var dan = net.InRoom("Dan", "r");
        net.Frames(20);
        Assert.Empty(dan.Calls);
    }

    [Fact]
    public void Remote_call_arguments_keep_their_types_and_values()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var view = ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(net.RunUntil(() => bob.Client.FindView(1001) != null));

        // The list mixes scalars, vectors and arrays, with text outside ASCII and an empty string
        // as edge cases.
        object[] args =
        [
            -7, 2.5f, true, "Guest417 ünïcode", new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            new[] { 100f, 1001f, 0.5f, -1f, 0f, -1f }, new[] { 7, 9, 0 }, new Vector2(4, 5), "",
        ];
        ann.Client.SendRemoteCall(view, "ApplyDamageRPC", false, args);
        Assert.True(net.RunUntil(() => bob.Calls.Count == 1));

        Assert.Equal(args, bob.Calls[0].Arguments);
        // Types are compared as well as values, because a receiver that casts its arguments
        // depends on getting the exact type back.
        Assert.Equal(args.Select(a => a.GetType()), bob.Calls[0].Arguments.Select(a => a.GetType()));
        // A double is not a type that can be sent, and it fails at the caller with an exception
        // instead of reaching the other end.
        Assert.Throws<ArgumentException>(() => ann.Client.SendRemoteCall(view, "Bad", false, 1.0));
    }

    [Fact]
    public void Properties_are_seen_by_every_client_including_a_late_joiner()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var loadout = new[] { 1, 2, 0 };
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object>
        {
            ["team"] = "A", ["equipment"] = loadout, ["kill"] = 0, ["death"] = 0, ["scoreLimit"] = 15, ["isInitialized"] = true,
        });
        // No frame has run yet, so both the local copy and what Bob receives must already be
        // independent of this array.
        loadout[0] = 99; // the caller changing its array afterwards must not change what was published
        Assert.True(net.RunUntil(() => bob.Saw("properties 1")));

        var seen = bob.Client.FindPlayer(1)!.Properties;
        Assert.Equal("A", seen["team"]);
        Assert.Equal(new[] { 1, 2, 0 }, seen["equipment"]);
        Assert.Equal(true, seen["isInitialized"]);
        Assert.Equal(1, ((int[])ann.Client.LocalPlayer!.Properties["equipment"])[0]);

        // A read-modify-publish right after a publish sees its own write.
        var next = new Dictionary<string, object>(ann.Client.LocalPlayer.Properties) { ["kill"] = (int)ann.Client.LocalPlayer.Properties["kill"] + 1 };
        ann.Client.SetLocalPlayerProperties(next);
        next = new Dictionary<string, object>(ann.Client.LocalPlayer.Properties) { ["kill"] = (int)ann.Client.LocalPlayer.Properties["kill"] + 1 };
        ann.Client.SetLocalPlayerProperties(next);
        Assert.True(net.RunUntil(() => (int)bob.Client.FindPlayer(1)!.Properties["kill"] == 2));

        var cid = net.InRoom("Cid", "r");
        // Read straight after joining, with no more frames run, so the properties have to be there
        // by the time the join is complete.
        Assert.Equal(2, cid.Client.FindPlayer(1)!.Properties["kill"]);
        Assert.Equal("A", cid.Client.FindPlayer(1)!.Properties["team"]);
        // Bob never published anything, and a player like that has an empty set of properties.
        Assert.Empty(cid.Client.FindPlayer(2)!.Properties);
    }

    [Fact]
    public void The_master_loads_a_scene_for_the_room_and_a_late_joiner_loads_it_before_the_objects_arrive()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        Assert.True(ann.Client.LoadRoomScene(2));
        Assert.True(net.RunUntil(() => bob.Scenes.Count == 1));
        // The master gets the scene load as well, and just once, like everyone else in the room.
        Assert.Equal([2], ann.Scenes);
        Assert.Equal([2], bob.Scenes);
        ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity);
        net.Frames(3);

        // Cid is connected and joined step by step, so that the frames can be stopped exactly when
        // the scene load is raised.
        var cid = net.Connect("Cid");
        Assert.True(net.RunUntil(() => cid.Client.InLobby));
        cid.Client.JoinRoom("r");
        // Poll by hand: the poll that raises the scene load must stop there.
        for (int i = 0; i < 1500 && cid.Scenes.Count == 0; i++) net.Frame();
        Assert.Equal([2], cid.Scenes);
        // The object waits behind the scene load, so that it is not created in a scene about to be
        // replaced. One further poll delivers it.
        Assert.False(cid.Saw("instantiated 1001 ALY_1"));
        cid.Client.Poll();
        Assert.True(cid.Saw("instantiated 1001 ALY_1"));
        Assert.Equal(2, cid.Client.CurrentScene);
    }

    [Fact]
    public void Scene_loads_from_a_client_that_is_not_master_are_refused()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        Assert.False(bob.Client.LoadRoomScene(3));
        // The refused caller hears of it twice: through the false result and through a recorded
        // refusal.
        Assert.True(net.RunUntil(() => bob.Refusals.Count == 1));
        Assert.Equal(FailureCode.NotMasterClient, bob.Refusals[0].Code);
        net.Frames(5);
        Assert.Empty(ann.Scenes);
        // -1 is the current scene of a client that has not been told to load any.
        Assert.Equal(-1, ann.Client.CurrentScene);
    }

    [Fact]
    public void Streams_arrive_in_order_at_the_tick_rate()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var state = new CounterState();
        var view = ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!;
        view.Observer = state;
        Assert.True(net.RunUntil(() => bob.Client.FindView(1001) != null));
        // States were already being written while Bob waited for the object, so only the
        // difference from here on measures the rate.
        int writtenBefore = state.Counter;

        net.Frames(120); // two seconds of frame time at 60 frames per second
        int written = state.Counter - writtenBefore;
        // Two seconds at 20 a second make 40 states. One either way allows for where the ticks
        // fall in the window.
        Assert.InRange(written, 39, 41); // 20 Hz
        Assert.True(net.RunUntil(() => ((CounterState)bob.Client.FindView(1001)!.Observer!).Counter == state.Counter, 200));

        var read = ((CounterState)bob.Client.FindView(1001)!.Observer!).Read;
        // A list equal to its sorted self arrived in order, and the next check shows that no state
        // was read twice.
        Assert.Equal(read.OrderBy(v => v), read);
        Assert.Equal(read.Count, read.Distinct().Count());
        // A tenth may go missing, because a state that is lost or late is not sent again: of 40
        // written, 36 must be read.
        Assert.True(read.Count >= written * 9 / 10, $"{read.Count} of {written} states read");
    }

    [Theory]
    [InlineData(0.0, 120)]  // flushed every pump: senders ticking in different frames still come apart
    [InlineData(0.05, 60)]  // flushed once a tick: one datagram a tick, whatever the senders' phases
    public void A_receiver_gets_the_streams_of_several_senders_in_one_datagram(double flushInterval, int maxDatagrams)
    {
        var settings = new ServerSettings
        {
            GameVersion = TestNetwork.GameVersion,
            BindAddress = System.Net.IPAddress.Loopback,
            Region = Regions.Europe,
            StreamFlushInterval = flushInterval,
        };
        // The server keeps the clients' frame time, so its flush interval is measured in their ticks.
        TestNetwork? clockOf = null;
        // The server's clock comes from the very network being constructed. Until the assignment
        // is done clockOf is null, and the clock reads 0.
        using var net = clockOf = new TestNetwork(settings, serverClock: () => clockOf?.Time ?? 0);
        // Only Cat goes through the proxy, so its count covers the datagrams sent to the receiver
        // and none sent to the senders.
        var proxy = net.Proxy(loss: 0, delayMs: 0, seed: 1);
        var cat = net.InRoom("Cat", "r", through: proxy);
        var senders = new[] { net.InRoom("Ann", "r"), net.InRoom("Bob", "r"), net.InRoom("Dan", "r") };
        var states = senders.Select(p =>
        {
            var state = new CounterState();
            p.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!.Observer = state;
            return state;
        }).ToArray();
        Assert.True(net.RunUntil(() => cat.Client.Views.Count == 3));
        // Joining and creating objects causes traffic of its own. It is left to settle before the
        // counts start.
        net.Frames(30);
        long datagramsBefore = proxy.PassedToClients;
        long readBefore = cat.Client.StatesRead;
        int writtenBefore = states.Sum(s => s.Counter);

        net.Frames(120);
        long datagrams = proxy.PassedToClients - datagramsBefore;
        long read = cat.Client.StatesRead - readBefore;
        int written = states.Sum(s => s.Counter) - writtenBefore;

        // Three senders at 20 Hz: about 120 states in two seconds, nearly all read; once a tick that is about 40
        // stream datagrams where one per state takes 120, plus a few for acknowledgements and pings.
        Assert.InRange(written, 114, 126);
        Assert.True(read >= written * 9 / 10, $"{read} of {written} states read");
        Assert.True(datagrams <= maxDatagrams, $"{datagrams} datagrams for {read} states");
        // Sharing datagrams must not mix up the order within any one sender's stream, so each view
        // is checked by itself.
        foreach (var view in cat.Client.Views.Values)
        {
            var copy = (CounterState)view.Observer!;
            Assert.Equal(copy.Read.OrderBy(v => v), copy.Read);
        }
    }

    [Fact]
    public void A_state_from_an_older_batch_than_the_last_one_read_is_dropped_across_the_wrap_of_batch_numbers()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var copy = net.SoldierCopy(ann, bob);
        long staleBefore = bob.Client.StaleStatesDropped;

        // Batch numbers are 16 bits: 0 and 3 come after 65535, 65530 and 65533 before it.
        foreach (ushort batch in new ushort[] { 65534, 65530, 65535, 0, 65533, 3 })
            bob.Client.HandleMessage(RelayedState(batch, owner: 1, number: 1, counter: batch));

        // Age is judged by the distance around the 16-bit circle: 0 is one step after 65535, while
        // 65533 is three steps behind 0 and is dropped. Only the last four entries count, as the
        // copy may have read states earlier.
        Assert.Equal([65534, 65535, 0, 3], copy.Read.TakeLast(4));
        Assert.Equal(2, bob.Client.StaleStatesDropped - staleBefore);
        // A state for a view of another owner does not reach this one.
        bob.Client.HandleMessage(RelayedState(4, owner: 2, number: 1, counter: 900));
        // Number 1 of owner 2 is a different view from number 1 of owner 1, so the 900 is not
        // applied and the counter stays at 3.
        Assert.Equal(3, copy.Counter);
    }

    /// <summary>A batch of one relayed <see cref="CounterState"/> state, as the server frames it.</summary>
    internal static byte[] RelayedState(ushort batch, int owner, int number, int counter)
    {
        var w = new WireWriter();
        w.WriteOp(OpCode.StreamsBatch);
        w.WriteUShort(batch);
        w.WriteVarUInt((uint)owner);
        // The header announces 17 bytes of state: 4 for the int, 12 for the vector and 1 for the
        // bool. Changing the fields below means changing this number too.
        StateHeader.Write(w, number, 17);
        w.WriteInt(counter);
        w.WriteVector3(Vector3.Zero);
        w.WriteBool(counter % 2 == 0);
        return w.ToArray();
    }
}
