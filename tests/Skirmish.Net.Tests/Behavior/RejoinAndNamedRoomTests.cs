/*
 * Runs real clients against a server to check who may return to a room, how named rooms are
 * matched and who may change a room's properties. The rejoin checks share one path: a player
 * joins, its token is read, its connection is lost or replaced, and another client presents the
 * token. The token has to be read while the player is still connected. BobDropsOut packages the
 * case of a lost connection with a second player watching. Nothing moves between clients and
 * server until the network's frames are run, so expectations are polled with RunUntil.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

/// <summary>A dropped player's kept place and its token, the named join-or-create, and the room's own properties.</summary>
public class RejoinAndNamedRoomTests
{
    private const string Room = "back,6f1c2d3e-0000-4000-8000-000000000001";

    // The server notices a silent client quickly, so a drop takes a few hundred frames rather than seconds.
    private static ServerSettings QuickTimeout() => TestNetwork.Settings() with { DisconnectTimeoutMs = 2500 };

    private static Dictionary<string, object> Scores(int kills) => new() { ["kill"] = kills, ["team"] = "B" };

    // Bob plays through a proxy whose end is then cut, as a crash or a lost network would: the server sees a drop.
    private static (ClientProbe Ann, string Token) BobDropsOut(TestNetwork net)
    {
        // Ann joins first and is actor 1, which makes Bob actor 2, the number the checks look for.
        // Only Bob goes through a proxy, so cutting the proxies leaves Ann connected.
        var ann = net.InRoom("Ann", Room);
        var bob = net.InRoom("Bob", Room, through: net.Proxy(loss: 0, delayMs: 0, seed: 1));
        bob.Client.SetLocalPlayerProperties(Scores(3));
        // Ann seeing the score proves that the server has it. If the link were cut earlier, there
        // might be no properties to restore.
        Assert.True(net.RunUntil(() => ann.Client.FindPlayer(2)?.Properties.ContainsKey("kill") == true));
        string token = bob.Client.RejoinToken;
        Assert.Equal(32, token.Length);
        net.CutProxies();
        Assert.True(net.RunUntil(() => ann.Saw("player-left 2"), maxFrames: 20000), "the server never noticed the drop: " + string.Join("\n", net.Log.Lines));
        return (ann, token);
    }

    [Fact]
    public void A_dropped_player_comes_back_to_its_place_with_its_name_and_properties()
    {
        using var net = new TestNetwork(QuickTimeout());
        var (ann, token) = BobDropsOut(net);

        // The new connection uses another name on purpose: getting "Bob" back below shows that the
        // name comes from the kept place and not from whoever rejoins.
        var again = net.InLobby("someone else");
        again.Client.RejoinRoom(Room, token);
        Assert.True(net.RunUntil(() => again.Client.InRoom), string.Join(", ", again.Failures));

        var me = again.Client.LocalPlayer!;
        Assert.Equal((2, "Bob", 3), (me.ActorNumber, me.Name, (int)me.Properties["kill"]));
        Assert.True(net.RunUntil(() => ann.Saw("player-joined 2")));
        Assert.Equal(3, (int)ann.Client.FindPlayer(2)!.Properties["kill"]);
        // A rejoin hands out a new token, so a client has to read it again after coming back.
        Assert.NotEqual(token, again.Client.RejoinToken);
    }

    [Fact]
    public void A_rejoin_from_a_new_connection_takes_over_from_the_old_one_the_server_still_holds()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", Room);
        // Bob stays connected with no proxy to cut, so the server still holds his first connection
        // when the token arrives on the second.
        var bob = net.InRoom("Bob", Room);

        var again = net.InLobby("Bob");
        again.Client.RejoinRoom(Room, bob.Client.RejoinToken);
        // Both halves matter: the new client gets in and the old one is disconnected, so two
        // connections never end up sharing actor 2.
        Assert.True(net.RunUntil(() => again.Client.InRoom && bob.Client.State == ClientState.Disconnected));

        Assert.Equal((2, "Bob"), (again.Client.LocalPlayer!.ActorNumber, again.Client.LocalPlayer.Name));
        Assert.True(net.RunUntil(() => ann.Client.Players.Count == 2 && ann.Saw("player-joined 2")));
        Assert.Equal(["Ann", "Bob"], ann.Client.Players.Select(p => p.Name));
    }

    [Theory]
    [InlineData("left on purpose")]
    [InlineData("wrong token")]
    [InlineData("too late")]
    public void No_place_is_kept_for_a_player_who_left_for_a_wrong_token_or_after_the_rejoin_time(string how)
    {
        // The clock is moved by hand so that the rejoin time can run out without stepping through
        // it frame by frame.
        var clock = new ManualClock();
        using var net = new TestNetwork(QuickTimeout(), clock.Read);
        string token;
        if (how == "left on purpose")
        {
            net.InRoom("Ann", Room);
            var bob = net.InRoom("Bob", Room);
            token = bob.Client.RejoinToken;
            bob.Client.Disconnect();
            // These frames let the server handle the deliberate leave before the token is tried.
            net.Frames(30);
        }
        else
        {
            (_, token) = BobDropsOut(net);
            // This has the length of a real token, so it is refused for its value and not for its
            // size.
            if (how == "wrong token") token = new string('0', 32);
            // Only the late case moves the clock, and only after the drop has been noticed, since
            // the kept place exists from then on.
            clock.Now += how == "too late" ? 61 : 0;
            net.Frames(5);
        }

        var again = net.InLobby("Bob");
        again.Client.RejoinRoom(Room, token);
        Assert.True(net.RunUntil(() => again.Failures.Count > 0 || again.Client.InRoom));
        Assert.False(again.Client.InRoom);
        // All three cases give the same answer, although Ann has not left the room in any of them.
        // The client stays in the lobby and can go on from there.
        Assert.Equal(FailureCode.RoomNotFound, again.Failures[0].Code);
        Assert.True(again.Client.InLobby);
    }

    [Fact]
    public void A_room_whose_only_player_dropped_waits_unlisted_and_takes_it_back_as_master()
    {
        using var net = new TestNetwork(QuickTimeout());
        var bob = net.InRoom("Bob", Room, through: net.Proxy(loss: 0, delayMs: 0, seed: 1));
        string token = bob.Client.RejoinToken;
        net.CutProxies();
        var watcher = net.InLobby("Cid");
        // Two clients were connected, so a count of one means that the server has given up on Bob
        // and only the watcher is left.
        Assert.True(net.RunUntil(() => net.Server.ClientCount == 1, maxFrames: 20000));
        net.Frames(30);
        // The room is missing from the lobby list yet still counted by the server, so an empty
        // list does not mean that no room exists.
        Assert.Empty(watcher.Client.RoomList);
        Assert.Equal(1, net.Server.RoomCount);

        // The token alone decides whose place is taken: the watcher connected as "Cid" and gets
        // the place Bob left.
        watcher.Client.RejoinRoom(Room, token);
        Assert.True(net.RunUntil(() => watcher.Client.InRoom));
        Assert.True(watcher.Client.IsMasterClient);
    }

    [Fact]
    public void Two_players_asking_for_one_named_room_in_the_same_frame_meet_in_it()
    {
        using var net = new TestNetwork();
        var ann = net.InLobby("Ann");
        var bob = net.InLobby("Bob");
        // No frame runs between the two requests, so neither client can have seen the other's
        // room. The full names differ by their Guid, and only the shared prefix "keep," can bring
        // the players together.
        ann.Client.JoinOrCreateNamedRoom("keep,", "keep," + Guid.NewGuid(), new RoomOptions());
        bob.Client.JoinOrCreateNamedRoom("keep,", "keep," + Guid.NewGuid(), new RoomOptions());
        Assert.True(net.RunUntil(() => ann.Client.InRoom && bob.Client.InRoom));

        Assert.Equal(ann.Client.CurrentRoom!.Name, bob.Client.CurrentRoom!.Name);
        Assert.Equal(1, net.Server.RoomCount);
        Assert.True(net.RunUntil(() => ann.Client.Players.Count == 2));
    }

    [Fact]
    public void A_named_join_does_not_take_a_room_whose_name_only_starts_alike()
    {
        using var net = new TestNetwork();
        // "keeper,1" begins with "keep" but not with "keep,". The comma closes the name, so Bob
        // has to get a new room and be its master.
        net.InRoom("Ann", "keeper,1");
        var bob = net.InLobby("Bob");
        bob.Client.JoinOrCreateNamedRoom("keep,", "keep,2", new RoomOptions());
        Assert.True(net.RunUntil(() => bob.Client.InRoom));
        Assert.Equal("keep,2", bob.Client.CurrentRoom!.Name);
        Assert.True(bob.Client.IsMasterClient);
    }

    [Fact]
    public void The_masters_room_properties_reach_the_room_and_the_lobby_and_nobody_else_sets_them()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", Room);
        var bob = net.InRoom("Bob", Room);
        var lobby = net.InLobby("Cid");

        Assert.True(ann.Client.SetRoomProperties(new Dictionary<string, object> { ["map"] = 2, ["bots"] = true }));
        // The lobby list may still be empty during the first polls. SingleOrDefault then gives
        // null, the comparison is false and the wait goes on.
        Assert.True(net.RunUntil(() => bob.Client.RoomProperties.ContainsKey("map")
            && lobby.Client.RoomList.SingleOrDefault()?.Properties.ContainsKey("map") == true));
        Assert.Equal(2, (int)bob.Client.RoomProperties["map"]);
        Assert.Equal(true, lobby.Client.RoomList[0].Properties["bots"]);

        Assert.False(bob.Client.SetRoomProperties(new Dictionary<string, object> { ["map"] = 3 }));
        // The same change is now sent as a raw message, which goes around the client method that
        // returned false, so the server has to apply the rule itself.
        var w = new WireWriter();
        w.WriteOp(OpCode.SetRoomProperties);
        ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["map"] = 3 });
        bob.Client.SendRaw(w.ToArray());
        Assert.True(net.RunUntil(() => bob.Refusals.Count > 0));
        Assert.Equal(FailureCode.NotMasterClient, bob.Refusals[0].Code);
        // The master's value is still 2 once the refusal has come back, so the attempted 3 was not
        // applied.
        Assert.Equal(2, (int)ann.Client.RoomProperties["map"]);
    }
}
