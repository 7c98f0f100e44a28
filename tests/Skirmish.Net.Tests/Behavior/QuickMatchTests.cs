/*
 * Checks random matchmaking through a TestNetwork: lobby players call JoinOrCreateRandomRoom,
 * frames run until they are in a room, and the server's room count tells whether a room was shared
 * or opened.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

public class QuickMatchTests
{
    [Fact]
    public void Quick_matches_started_in_the_same_frame_end_in_one_room()
    {
        using var net = new TestNetwork();
        var players = Enumerable.Range(1, 4).Select(i => net.InLobby($"P{i}")).ToList();

        // Each call offers a different room name and no frame runs between them, so sharing a room
        // means three of the four names go unused.
        foreach (var p in players) p.Client.JoinOrCreateRandomRoom($"TDM,{Guid.NewGuid()}", new RoomOptions());
        Assert.True(net.RunUntil(() => players.All(p => p.Client.InRoom)));

        Assert.Equal(1, net.Server.RoomCount);
        Assert.Single(players.Select(p => p.Client.CurrentRoom!.Name).Distinct());
        Assert.Equal(4, players[0].Client.Players.Count);
    }

    [Fact]
    public void A_quick_match_opens_a_new_room_when_the_open_one_is_full()
    {
        using var net = new TestNetwork();
        // MaxPlayers is 1, so Ann alone fills the room.
        net.InRoom("Ann", "small", new RoomOptions { MaxPlayers = 1 });
        var bob = net.InLobby("Bob");

        bob.Client.JoinOrCreateRandomRoom("TDM,new", new RoomOptions());
        Assert.True(net.RunUntil(() => bob.Client.InRoom));

        Assert.Equal("TDM,new", bob.Client.CurrentRoom!.Name);
        Assert.True(bob.Client.IsMasterClient);
        Assert.Equal(2, net.Server.RoomCount);
    }
}
