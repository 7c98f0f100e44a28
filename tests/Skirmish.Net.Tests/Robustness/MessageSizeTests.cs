/*
 * Drives the server's largest messages, the room list and the player data of a full room, with
 * texts and property sets at their legal limits. `Settings` opens the limits far enough for the
 * crowd, and `LargestProperties` builds the biggest legal set. A message that did not fit would
 * show as a disconnect, a kick or a "not sent" line in the log, so the tests look for these as
 * well as for the data itself. The last test goes past the limit, first through the client's check
 * and then around it.
 */
using System.Net;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

/// <summary>Everything the server sends must fit what the transport can carry, whatever legal content clients set.</summary>
public class MessageSizeTests
{
    private static ServerSettings Settings(int clients, int listed = 200) => new()
    {
        GameVersion = TestNetwork.GameVersion, BindAddress = IPAddress.Loopback,
        MaxClients = clients, MaxClientsPerAddress = clients, MaxRooms = 1000, MaxListedRooms = listed,
    };

    // The longest legal texts, in a character that takes three bytes in UTF-8.
    private static readonly string LongRoomName = new('€', NetLimits.MaxRoomNameChars);
    private static readonly string LongPlayerName = new('€', NetLimits.MaxPlayerNameChars);

    /// <summary>A property set whose wire form takes exactly the largest legal size.</summary>
    private static Dictionary<string, object> LargestProperties(int seed)
    {
        // Count byte, then per key: key length (2) + key (1) + kind (1) + text length (2) + text.
        int textBytes = NetLimits.MaxPropertySetBytes - 1 - 2 * 6;
        // One text may not fill the whole set, so the first takes the longest legal value and the
        // second the rest. Both are ASCII, so characters and bytes count the same. The seed picks
        // the letter and repeats after 26: 5 gives f.
        var set = new Dictionary<string, object>
        {
            ["a"] = new string((char)('a' + seed % 26), NetLimits.MaxTextValueChars),
            ["b"] = new string('z', textBytes - NetLimits.MaxTextValueChars),
        };
        var w = new WireWriter();
        ValueCodec.WriteProperties(w, set);
        // Encoding the set confirms the sum above, so a change to the wire format fails here and
        // not as a puzzling refusal later.
        Assert.Equal(NetLimits.MaxPropertySetBytes, w.Length);
        return set;
    }

    /// <summary>
    /// The first case lists all rooms, and the second has more rooms than the list may hold.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(300, 200)]
    public void A_lobby_client_gets_the_whole_list_of_a_thousand_rooms_and_a_player_leaving_a_room_is_not_thrown_out(int roomCount, int listed)
    {
        using var net = new TestNetwork(Settings(roomCount + 10, listed));
        // Ordinary names, and twenty of the longest names a room may have.
        string NameOf(int i) => i % 50 == 7 ? LongRoomName[..^3] + $"{i:000}" : $"TDM,{Guid.NewGuid()}";
        // The long names end in the host's three-digit index, which keeps them distinct without
        // exceeding the length limit.
        var names = Enumerable.Range(0, roomCount).Select(NameOf).ToArray();
        var hosts = names.Select((_, i) => net.Connect($"host{i}", manual: true)).ToArray();
        Assert.True(net.RunUntil(() => hosts.All(h => h.Client.InLobby), 3000));
        for (int i = 0; i < roomCount; i++) hosts[i].Client.CreateRoom(names[i], new RoomOptions { MaxPlayers = 10 });
        Assert.True(net.RunUntil(() => hosts.All(h => h.Client.InRoom), 3000));

        var browser = net.InLobby("browser");
        Assert.True(net.RunUntil(() => browser.Client.RoomList.Count == listed));
        // The list follows the order of creation, so with 300 rooms and a limit of 200 the last
        // 100 are missing.
        Assert.Equal(names.Take(listed), browser.Client.RoomList.Select(room => room.Name));

        // Back in the lobby, the leaver gets the same long list.
        hosts[3].Client.LeaveRoom();
        // The leaver's own room closes once it is empty. Of 1000 rooms 999 remain to be listed,
        // while of 300 the list still shows 200.
        Assert.True(net.RunUntil(() => hosts[3].Client.InLobby && hosts[3].Client.RoomList.Count == Math.Min(listed, roomCount - 1)));
        Assert.Empty(hosts[3].Disconnects);
        Assert.Equal(0, net.Server.KickCount);
        Assert.False(net.Log.Contains("not sent"));
    }

    [Fact]
    public void Players_at_every_size_limit_fill_a_room_and_every_joiner_gets_them_all()
    {
        const int roomSize = 32;
        using var net = new TestNetwork(Settings(roomSize + 4));
        var players = new List<ClientProbe>();
        for (int i = 0; i < roomSize; i++)
        {
            // The two-digit index keeps the names distinct, so the server has no need to add a
            // number to them.
            var player = net.InRoom(LongPlayerName[..^2] + $"{i:00}", LongRoomName, new RoomOptions { MaxPlayers = roomSize });
            Assert.True(player.Client.SetLocalPlayerProperties(LargestProperties(i)));
            players.Add(player);
        }
        var last = players[^1];
        Assert.True(net.RunUntil(() => players.All(p => p.Client.Players.Count == roomSize
                                                        && p.Client.Players.All(q => q.Properties.Count == 2))));

        Assert.Equal(roomSize, last.Client.Players.Count);
        // Actor numbers start at 1 and loop indexes at 0, so player 6 carries the set built from
        // seed 5.
        Assert.Equal(LargestProperties(5)["a"], last.Client.FindPlayer(6)!.Properties["a"]);
        Assert.Equal(LongPlayerName[..^2] + "00", last.Client.FindPlayer(1)!.Name);
        Assert.All(players, p => Assert.Empty(p.Disconnects));
        Assert.Equal(0, net.Server.KickCount);
        Assert.False(net.Log.Contains("not sent"));
    }

    [Fact]
    public void A_property_set_beyond_the_size_limit_is_refused_and_the_old_one_stays()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["kill"] = 1 });
        Assert.True(net.RunUntil(() => bob.Client.FindPlayer(1)!.Properties.Count == 1));

        // The set is already at the limit, so any further entry takes it over.
        var tooBig = LargestProperties(0);
        tooBig["c"] = 1;
        Assert.Throws<ArgumentException>(() => ann.Client.SetLocalPlayerProperties(tooBig));

        // A client that skips its own check is refused by the server.
        var w = new WireWriter();
        w.WriteOp(OpCode.SetProperties);
        w.WriteInt(1);
        ValueCodec.WriteProperties(w, tooBig);
        ann.Client.SendRaw(w.Span);
        Assert.True(net.RunUntil(() => ann.Refusals.Count == 1));
        // The extra frames give a wrongly accepted set time to reach Bob before his copy is
        // checked.
        net.Frames(5);

        Assert.Equal(FailureCode.InvalidRequest, ann.Refusals[0].Code);
        Assert.Equal(1, bob.Client.FindPlayer(1)!.Properties["kill"]);
        // An oversized set costs the sender the request but not the connection.
        Assert.True(ann.Client.InRoom && bob.Client.InRoom);
    }
}
