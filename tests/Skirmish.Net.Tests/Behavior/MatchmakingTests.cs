/*
 * Tests how players are brought together: random, named and quick joins, the lobby's room list,
 * refusals at connection, and the choice of a master. A TestNetwork runs the server and the
 * probes; a probe wraps a client and records its events and failures. A test asks for something,
 * runs frames until the answer is visible, then asserts, because requests are answered later and
 * not by the call itself. Actor numbers and room order follow the order in which the probes join,
 * so moving those lines changes the expected values.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

public class MatchmakingTests
{
    [Fact]
    public void Two_clients_meet_by_random_join_and_the_second_sees_the_first_as_master()
    {
        using var net = new TestNetwork();
        var first = net.InLobby("Ann");
        first.Client.JoinRandomRoom();
        Assert.True(net.RunUntil(() => first.Saw("random-failed")));
        Assert.Equal(FailureCode.NoRoomAvailable, first.Failures.Single().Code);
        // What the game does on a failed random join: create a room of its own.
        first.Client.CreateRoom("TDM,1b4e28ba-2fa1-4d2b-9e7c-1a2b3c4d5e6f", new RoomOptions { MaxPlayers = 10 });
        Assert.True(net.RunUntil(() => first.Client.InRoom));
        Assert.True(first.Client.IsMasterClient);

        var second = net.InLobby("Bob");
        second.Client.JoinRandomRoom();
        Assert.True(net.RunUntil(() => second.Client.InRoom && first.Client.Players.Count == 2));

        Assert.Equal("TDM,1b4e28ba-2fa1-4d2b-9e7c-1a2b3c4d5e6f", second.Client.CurrentRoom!.Name);
        Assert.False(second.Client.IsMasterClient);
        Assert.Equal(1, second.Client.MasterClient!.ActorNumber);
        Assert.Equal("Ann", second.Client.MasterClient.Name);
        // Actor numbers are given in the order of joining, and the list comes in that order too.
        Assert.Equal([(1, "Ann"), (2, "Bob")], second.Client.Players.Select(p => (p.ActorNumber, p.Name)));
        Assert.Equal(2, second.Client.LocalPlayer!.ActorNumber);
        Assert.True(first.Saw("player-joined 2"));
    }

    [Theory]
    [InlineData("full", FailureCode.RoomFull)]
    [InlineData("closed", FailureCode.RoomClosed)]
    [InlineData("missing", FailureCode.RoomNotFound)]
    public void A_named_join_is_refused_with_a_reason(string room, FailureCode expected)
    {
        using var net = new TestNetwork();
        // Two places, taken by Ann and by Bob below, make this room full. No room called "missing"
        // is made, which is the third case.
        net.InRoom("Ann", "full", new RoomOptions { MaxPlayers = 2 });
        net.InRoom("Bob", "full");
        net.InRoom("Cid", "closed", new RoomOptions { IsOpen = false });
        var late = net.InLobby("Dan");

        late.Client.JoinRoom(room);
        Assert.True(net.RunUntil(() => late.Failures.Count > 0));

        Assert.Equal(expected, late.Failures[0].Code);
        Assert.NotEmpty(late.Failures[0].Message);
        // A refused join leaves the client in the lobby, where it can try again.
        Assert.True(late.Client.InLobby);
    }

    [Fact]
    public void A_named_join_enters_the_named_room_among_several()
    {
        using var net = new TestNetwork();
        net.InRoom("Ann", "north");
        net.InRoom("Bob", "south");
        var joiner = net.InLobby("Cid");
        // The second room is asked for, so a join that merely took the first open one would be
        // noticed.
        joiner.Client.JoinRoom("south");
        Assert.True(net.RunUntil(() => joiner.Client.InRoom));
        Assert.Equal("south", joiner.Client.CurrentRoom!.Name);
        Assert.Equal(["Bob", "Cid"], joiner.Client.Players.Select(p => p.Name));
    }

    [Fact]
    public void A_random_join_skips_full_closed_and_hidden_rooms()
    {
        using var net = new TestNetwork();
        // One place, which its creator takes. The three rooms are ruled out for one reason each,
        // so a missing check for any of them would let Dan in.
        net.InRoom("Ann", "full", new RoomOptions { MaxPlayers = 1 });
        net.InRoom("Bob", "closed", new RoomOptions { IsOpen = false });
        net.InRoom("Cid", "hidden", new RoomOptions { IsVisible = false });
        var late = net.InLobby("Dan");
        late.Client.JoinRandomRoom();
        Assert.True(net.RunUntil(() => late.Failures.Count > 0));
        Assert.Equal(FailureCode.NoRoomAvailable, late.Failures[0].Code);

        // Once a suitable room exists the same client gets in, so the earlier failure did not
        // leave it stuck.
        net.InRoom("Eve", "open");
        late.Client.JoinRandomRoom();
        Assert.True(net.RunUntil(() => late.Client.InRoom));
        Assert.Equal("open", late.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void Quick_matches_sent_in_the_same_frame_meet_in_one_room()
    {
        using var net = new TestNetwork();
        var ann = net.InLobby("Ann");
        var bob = net.InLobby("Bob");
        var options = new RoomOptions { MaxPlayers = 10 };
        // Each asks with a room name of its own; the server creates only the first and puts the second in it.
        Assert.True(ann.Client.JoinRandomOrCreateRoom("TDM,ann", options));
        Assert.True(bob.Client.JoinRandomOrCreateRoom("TDM,bob", options));
        // Being in a room is not enough, as both could sit alone in rooms of their own; Ann must
        // also see two players.
        Assert.True(net.RunUntil(() => ann.Client.InRoom && bob.Client.InRoom && ann.Client.Players.Count == 2));

        Assert.Equal(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
        Assert.Equal(1, net.Server.RoomCount);
    }

    [Fact]
    public void A_quick_match_joins_the_oldest_open_room_and_creates_only_when_none_has_a_place()
    {
        using var net = new TestNetwork();
        // The creator takes one place and leaves one. Dan fills "older", so Eve has to go on to
        // "newer", and after her there is no place left for Fay.
        var pair = new RoomOptions { MaxPlayers = 2 };
        net.InRoom("Ann", "full", new RoomOptions { MaxPlayers = 1 });
        net.InRoom("Bob", "older", pair);
        net.InRoom("Cid", "newer", pair);
        var dan = net.InLobby("Dan");
        dan.Client.JoinRandomOrCreateRoom("TDM,dan", new RoomOptions());
        Assert.True(net.RunUntil(() => dan.Client.InRoom));
        Assert.Equal("older", dan.Client.CurrentRoom!.Name);
        var eve = net.InLobby("Eve");
        eve.Client.JoinRandomOrCreateRoom("TDM,eve", new RoomOptions());
        Assert.True(net.RunUntil(() => eve.Client.InRoom));
        Assert.Equal("newer", eve.Client.CurrentRoom!.Name);

        // With no place anywhere, a taken name is refused as a creation would be, back in the lobby.
        var fay = net.InLobby("Fay");
        // Fay's name for a new room is that of Ann's room. With nothing to join the server tries
        // to create it, so the answer is RoomExists and not RoomFull.
        fay.Client.JoinRandomOrCreateRoom("full", new RoomOptions());
        Assert.True(net.RunUntil(() => fay.Failures.Count > 0));
        Assert.Equal(FailureCode.RoomExists, fay.Failures[0].Code);
        Assert.True(fay.Saw("create-failed"));
        Assert.True(fay.Client.InLobby);
    }

    [Fact]
    public void The_lobby_room_list_shows_visible_rooms_and_stays_current()
    {
        using var net = new TestNetwork();
        var browser = net.InLobby("Viewer");
        net.InRoom("Ann", "TDM,a", new RoomOptions { MaxPlayers = 10 });
        net.InRoom("Bob", "secret", new RoomOptions { IsVisible = false });
        // The count stays at 1 with two rooms on the server, since Bob's is hidden.
        Assert.True(net.RunUntil(() => browser.Client.RoomList.Count == 1));
        Assert.Equal(new RoomInfo("TDM,a", 1, 10, true, true), browser.Client.RoomList[0]);

        net.InRoom("Cid", "TDM,a");
        Assert.True(net.RunUntil(() => browser.Client.RoomList[0].PlayerCount == 2));
        // Probes are numbered in the order they were made, with the viewer as 0, so these are Ann
        // and Cid. With both gone "TDM,a" is empty and leaves the list, while Bob's hidden room
        // still does not show.
        net.Probes[1].Client.Disconnect();
        net.Probes[3].Client.Disconnect();
        Assert.True(net.RunUntil(() => browser.Client.RoomList.Count == 0));
    }

    [Fact]
    public void A_wrong_game_version_is_refused_with_a_reason_the_client_can_show()
    {
        using var net = new TestNetwork();
        var old = net.Connect("Old", gameVersion: "1.1");
        Assert.True(net.RunUntil(() => old.Disconnects.Count > 0));
        var info = old.Disconnects.Single();
        Assert.Equal(DisconnectCause.GameVersionMismatch, info.Cause);
        // The text names the version the server wants, so the player can tell what to update to.
        Assert.Contains("1.2", info.Message);
        Assert.Equal(ClientState.Disconnected, old.Client.State);
        Assert.False(old.Saw("lobby"));
    }

    [Fact]
    public void A_client_of_the_previous_protocol_is_refused_with_a_reason_it_can_read()
    {
        using var net = new TestNetwork();
        // A bare LiteNetLib client is used because RoomClient would send the current protocol
        // number.
        var listener = new LiteNetLib.EventBasedNetListener();
        LiteNetLib.DisconnectInfo? refused = null;
        listener.PeerDisconnectedEvent += (_, info) => refused = info;
        var old = new LiteNetLib.NetManager(listener) { ChannelsCount = NetLimits.ChannelCount };
        old.Start();
        try
        {
            // The request as a client of protocol 2 wrote it: magic, protocol, game version, name.
            var request = new LiteNetLib.Utils.NetDataWriter();
            var w = new WireWriter();
            w.WriteInt(NetInfo.HandshakeMagic); w.WriteInt(NetInfo.ProtocolVersion - 1); w.WriteString("1.2"); w.WriteString("Old");
            request.Put(w.ToArray());
            old.Connect("127.0.0.1", net.Server.Port, request);
            // The test network pumps its own probes only, so this client has to be polled inside
            // the condition for its disconnect event to fire.
            Assert.True(net.RunUntil(() => { old.PollEvents(); return refused != null; }));

            Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, refused!.Value.Reason);
            // The refusal travels as extra data on the rejection, and an older client must be able
            // to decode it to show the message.
            Assert.True(Handshake.TryReadRefusal(refused.Value.AdditionalData.GetRemainingBytesSpan(), out var cause, out var message));
            Assert.Equal(DisconnectCause.ProtocolMismatch, cause);
            Assert.Contains($"protocol {NetInfo.ProtocolVersion}", message);
            Assert.Contains("please update the application", message);
        }
        finally { old.Stop(); }
    }

    [Fact]
    public void A_new_master_is_chosen_when_the_master_leaves()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var cid = net.InRoom("Cid", "r");
        // Ann must see all three first, so that her leaving is not mixed up with joins still under
        // way.
        Assert.True(net.RunUntil(() => ann.Client.Players.Count == 3));

        ann.Client.Disconnect();
        // Both remaining clients must hear of the change. Of actors 2 and 3, the lower number
        // takes over.
        Assert.True(net.RunUntil(() => bob.Saw("master 2") && cid.Saw("master 2")));

        Assert.True(bob.Client.IsMasterClient);
        Assert.False(cid.Client.IsMasterClient);
        Assert.Equal(2, cid.Client.MasterClient!.ActorNumber);
        Assert.True(cid.Saw("player-left 1"));
        Assert.Equal([2, 3], cid.Client.Players.Select(p => p.ActorNumber));
    }

    [Fact]
    public void Leaving_a_room_returns_to_the_lobby_and_a_rejoin_gets_a_new_actor_number()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        bob.Client.LeaveRoom();
        // Ann stays behind, which keeps the room in being for Bob to come back to.
        Assert.True(net.RunUntil(() => bob.Client.InLobby && ann.Saw("player-left 2")));
        bob.Client.JoinRoom("r");
        Assert.True(net.RunUntil(() => bob.Client.InRoom));
        // Numbers are not handed out again: 1 and 2 were used, so the rejoin gets 3. Anything
        // still tied to actor 2 cannot be taken for the returning player's.
        Assert.Equal(3, bob.Client.LocalPlayer!.ActorNumber);
    }
}
