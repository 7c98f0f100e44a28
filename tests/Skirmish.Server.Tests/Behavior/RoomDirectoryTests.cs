using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Server.Tests.Support;

namespace Skirmish.Server.Tests.Behavior;

/// <summary>Several nodes of one region share a real Redis: one lobby, redirects, one room per quick match, node death.</summary>
public class RoomDirectoryTests(RedisServer redis) : IClassFixture<RedisServer>
{
    private const string North = "north,1b4e28ba-2fa1-4d2b-9e7c-1a2b3c4d5e6f";

    private Region NewRegion()
    {
        redis.SkipUnlessRunning();
        return new Region(redis);
    }

    [SkippableFact]
    public void A_room_made_on_one_node_is_listed_by_another_and_joined_through_a_redirect()
    {
        using var region = NewRegion();
        var a = region.AddNode("a");
        var b = region.AddNode("b");
        var ann = region.InRoom(a, "Ann", North);
        var bob = region.InLobby(b, "Bob");

        Assert.True(region.RunUntil(() => bob.Listed.Contains($"{North} 1/10")), $"node b lists: {string.Join("; ", bob.Listed)}");
        bob.Client.JoinRoom(North);
        Assert.True(region.RunUntil(() => bob.Client.InRoom && ann.Client.Players.Count == 2));

        Assert.Equal(North, bob.Client.CurrentRoom!.Name);
        Assert.Equal([(1, "Ann"), (2, "Bob")], bob.Client.Players.Select(p => (p.ActorNumber, p.Name)));
        // The move between nodes is invisible to the game: one lobby, one join, no disconnection.
        Assert.Equal(["lobby", "joined"], bob.Events);
        Assert.Equal(2, a.Server.ClientCount);
        Assert.True(region.RunUntil(() => b.Server.ClientCount == 0));
    }

    [SkippableFact]
    public void Quick_matches_started_at_once_on_three_nodes_end_in_one_room()
    {
        using var region = NewRegion();
        var nodes = new[] { region.AddNode("a"), region.AddNode("b"), region.AddNode("c") };
        var players = Enumerable.Range(0, 6).Select(i => region.InLobby(nodes[i % 3], $"P{i}")).ToList();

        foreach (var p in players) p.Client.JoinRandomOrCreateRoom($"TDM,{Guid.NewGuid()}", new RoomOptions());
        Assert.True(region.RunUntil(() => players.All(p => p.Client.InRoom)), string.Join("; ", players.SelectMany(p => p.Events)));

        Assert.Single(players.Select(p => p.Client.CurrentRoom!.Name).Distinct());
        Assert.Equal(1, nodes.Sum(node => node.Server.RoomCount));
        Assert.True(region.RunUntil(() => players.All(p => p.Client.Players.Count == 6)));
    }

    [SkippableFact]
    public void A_quick_match_takes_an_open_room_of_another_node_and_a_full_one_is_passed_over()
    {
        using var region = NewRegion();
        var a = region.AddNode("a");
        var b = region.AddNode("b");
        var ann = region.InLobby(a, "Ann");
        ann.Client.CreateRoom("small,1", new RoomOptions { MaxPlayers = 1 });
        Assert.True(region.RunUntil(() => ann.Client.InRoom));
        var cid = region.InRoom(a, "Cid", North);
        var bob = region.InLobby(b, "Bob");
        Assert.True(region.RunUntil(() => bob.Client.RoomList.Count == 2));

        bob.Client.JoinRandomRoom();
        Assert.True(region.RunUntil(() => bob.Client.InRoom && cid.Client.Players.Count == 2));

        Assert.Equal(North, bob.Client.CurrentRoom!.Name);
    }

    [SkippableFact]
    public void A_new_room_goes_to_the_least_loaded_node()
    {
        using var region = NewRegion();
        var busy = region.AddNode("busy", capacity: 10);
        var idle = region.AddNode("idle", capacity: 10);
        for (int i = 0; i < 4; i++) region.InLobby(busy, $"Lobby{i}");
        var ann = region.InLobby(busy, "Ann");
        region.RunFor(0.8); // both nodes have reported their load

        ann.Client.CreateRoom(North, new RoomOptions());
        Assert.True(region.RunUntil(() => ann.Client.InRoom));

        Assert.Equal(1, idle.Server.RoomCount);
        Assert.Equal(0, busy.Server.RoomCount);
        Assert.Equal(["lobby", "joined"], ann.Events);
    }

    [SkippableFact]
    public void A_room_name_taken_on_another_node_is_refused()
    {
        using var region = NewRegion();
        var a = region.AddNode("a");
        var b = region.AddNode("b");
        region.InRoom(a, "Ann", North);
        var bob = region.InLobby(b, "Bob");
        Assert.True(region.RunUntil(() => bob.Client.RoomList.Count == 1));

        bob.Client.CreateRoom(North, new RoomOptions());
        Assert.True(region.RunUntil(() => bob.Events.Contains($"create-failed {FailureCode.RoomExists}")));

        Assert.True(bob.Client.InLobby);
    }

    [SkippableFact]
    public void A_node_that_dies_mid_match_drops_out_of_the_list_and_its_players_are_told_and_can_play_on_elsewhere()
    {
        using var region = NewRegion();
        var a = region.AddNode("a");
        var b = region.AddNode("b");
        var ann = region.InRoom(a, "Ann", North);
        var bob = region.InLobby(b, "Bob");
        Assert.True(region.RunUntil(() => bob.Client.RoomList.Count == 1));

        a.Kill();
        double killed = region.Now;
        Assert.True(region.RunUntil(() => bob.Client.RoomList.Count == 0, seconds: 8), $"node b lists: {string.Join("; ", bob.Listed)}");
        double gone = region.Now - killed;
        Assert.True(region.RunUntil(() => ann.Disconnects.Count > 0, seconds: 6));

        Assert.InRange(gone, 0, 6); // the directory's expiry (3 s), a heartbeat and a listing refresh, on a busy machine
        Assert.Equal(DisconnectCause.Timeout, ann.Disconnects[0].Cause);
        Assert.NotEmpty(ann.Disconnects[0].Message);

        // Straight back in through a surviving node: a new room there, not a redirect to the dead one.
        ann.Client.PreferredRegion = Regions.Europe;
        var again = region.InLobby(b, "Ann");
        again.Client.JoinRandomOrCreateRoom($"TDM,{Guid.NewGuid()}", new RoomOptions());
        Assert.True(region.RunUntil(() => again.Client.InRoom));
        Assert.Equal(1, b.Server.RoomCount);
    }
}

/// <summary>Redis going away and coming back, with a server of its own.</summary>
public class DirectoryOutageTests
{
    [SkippableFact]
    public void Nodes_serve_their_own_rooms_while_redis_is_down_log_it_once_and_are_listed_again_when_it_returns()
    {
        using var redis = new RedisServer();
        redis.SkipUnlessRunning();
        using var region = new Region(redis);
        var a = region.AddNode("a");
        var b = region.AddNode("b");
        region.InRoom(a, "Ann", "north,1");
        var bob = region.InLobby(b, "Bob");
        Assert.True(region.RunUntil(() => bob.Client.RoomList.Count == 1));

        redis.Stop();
        region.RunFor(1.5);
        // Node a goes on alone: its lobby lists its room and a new player joins it there.
        var cid = region.InLobby(a, "Cid");
        Assert.True(region.RunUntil(() => cid.Client.RoomList.Count == 1));
        cid.Client.JoinRandomRoom();
        Assert.True(region.RunUntil(() => cid.Client.InRoom));
        var dan = region.InLobby(b, "Dan");
        dan.Client.CreateRoom("south,2", new RoomOptions());
        Assert.True(region.RunUntil(() => dan.Client.InRoom));

        Assert.True(cid.Client.CurrentRoom!.Name == "north,1", "cid joined a room of node a");
        Assert.Null(redis.Restart());
        Assert.True(region.RunUntil(() => bob.Listed.SequenceEqual(["north,1 2/10", "south,2 1/10"]) || bob.Listed.SequenceEqual(["south,2 1/10", "north,1 2/10"]), seconds: 8),
            $"node b lists: {string.Join("; ", bob.Listed)}");

        Assert.Equal(1, a.Log.Count("unreachable"));
        Assert.Equal(1, a.Log.Count("answers again"));
    }
}
