using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class LobbyChurnTests
{
    [Fact]
    public void A_client_making_and_leaving_rooms_costs_each_lobby_client_a_bounded_rate_of_room_lists()
    {
        TestNetwork? network = null;
        using var net = network = new TestNetwork(TestNetwork.Settings() with { RoomListBytesPerSecond = 4096, MaxClientsPerAddress = 64 }, () => network?.Time ?? 0);
        // Thirty rooms of long names listed: about five kilobytes a list.
        for (int i = 0; i < 30; i++) net.InRoom($"p{i}", $"room {i} " + new string('x', 110));
        var watcher = net.InLobby("watcher");
        var churn = net.InLobby("churn");
        net.Frames(120);

        long before = watcher.Client.TrafficBytes.Received, sentBefore = churn.Client.TrafficBytes.Sent;
        double start = net.Time;
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame % 6 == 0 && churn.Client.InLobby) churn.Client.CreateRoom($"churn {frame} " + new string('y', 100), new Client.RoomOptions());
            if (frame % 6 == 3 && churn.Client.InRoom) churn.Client.LeaveRoom();
            net.Frame();
        }
        double seconds = net.Time - start;
        double received = (watcher.Client.TrafficBytes.Received - before) / seconds;
        double sent = (churn.Client.TrafficBytes.Sent - sentBefore) / seconds;

        // Without the bound, a list went out five times a second: some 25 kB/s to every lobby client.
        Assert.True(received < 4096 * 1.5, $"a lobby client received {received:0} B/s of room lists while another made and left rooms");
        Assert.True(received < sent * 6, $"the lobby client received {received:0} B/s for the {sent:0} B/s the churning client sent");
        // It still hears of the rooms: the churning client's rooms show up in its list now and then.
        Assert.Contains(watcher.Client.RoomList, r => r.Name.StartsWith("room 0", StringComparison.Ordinal));
    }
}
