/*
 * Checks two rules that keep connections from holding places on the server: a share per address
 * and an idle limit in the lobby. The first test fills the share, overruns it and then frees one
 * place. The second moves a `ManualClock` by hand, so a minute of idling passes without waiting,
 * and runs frames after each move to let the server act on it.
 */
using System.Net;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class ConnectionLimitTests
{
    [Fact]
    public void One_address_gets_only_its_share_of_the_places_and_a_freed_place_is_taken_again()
    {
        // The overall limit of 100 stays above the 23 connections made here, so the share of 3 is
        // what refuses the extras.
        var settings = new ServerSettings { GameVersion = TestNetwork.GameVersion, BindAddress = IPAddress.Loopback, MaxClients = 100, MaxClientsPerAddress = 3 };
        using var net = new TestNetwork(settings);
        var first = Enumerable.Range(0, 3).Select(i => net.InLobby($"p{i}")).ToList();

        var extra = Enumerable.Range(0, 20).Select(i => net.Connect($"extra{i}")).ToList();
        Assert.True(net.RunUntil(() => extra.All(e => e.Disconnects.Count == 1)));
        Assert.All(extra, e => Assert.Equal(DisconnectCause.ServerFull, e.Disconnects[0].Cause));
        Assert.Contains("one address", extra[0].Disconnects[0].Message);
        Assert.Equal(3, net.Server.ClientCount);

        first[0].Client.Disconnect();
        // The server must have counted the place as free before the next client connects, or that
        // client would be refused too.
        Assert.True(net.RunUntil(() => net.Server.ClientCount == 2));
        var later = net.InLobby("later");
        Assert.True(later.Client.InLobby);
    }

    [Fact]
    public void A_connection_that_stays_idle_in_the_lobby_is_dropped_and_players_in_rooms_stay()
    {
        var clock = new ManualClock();
        var settings = new ServerSettings { GameVersion = TestNetwork.GameVersion, BindAddress = IPAddress.Loopback, LobbyIdleSeconds = 60 };
        using var net = new TestNetwork(settings, clock.Read);
        var idle = net.InLobby("idle");
        var busy = net.InLobby("busy");
        var player = net.InRoom("player", "r");

        clock.Now = 50;
        // The rename at 50 counts as activity: at 70 busy has been quiet for 20 s of the allowed
        // 60, while idle is past the limit.
        busy.Client.PlayerName = "still here";
        net.Frames(10);
        clock.Now = 70;
        Assert.True(net.RunUntil(() => idle.Disconnects.Count == 1));
        net.Frames(10);

        Assert.Equal(DisconnectCause.Idle, idle.Disconnects[0].Cause);
        Assert.True(busy.Client.InLobby);
        Assert.True(player.Client.InRoom);

        // Leaving a room starts the idle time again.
        clock.Now = 200;
        player.Client.LeaveRoom();
        // By 200 busy has been quiet for 150 s and is dropped, while player's idle time starts
        // only now.
        Assert.True(net.RunUntil(() => player.Client.InLobby && busy.Disconnects.Count == 1));
        net.Frames(10);
        Assert.True(player.Client.InLobby);
    }
}
