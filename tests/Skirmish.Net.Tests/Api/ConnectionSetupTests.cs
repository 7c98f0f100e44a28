/*
 * Tests how a client finds a server: starting one inside the process, choosing among regions and
 * parsing region addresses. The tests run on loopback with ports the system hands out, so parallel
 * runs do not meet on a fixed number. Clients advance only through Poll and Tick, so a test must
 * keep pumping them until the state it waits for appears.
 */
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Api;

public class ConnectionSetupTests
{
    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose a free port. The socket closes on return,
        // which leaves the port open for a server to bind, or with nobody listening when a test
        // wants silence.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static bool PumpUntil(RoomClient client, Func<bool> condition, ManualClock? clock = null)
    {
        // Gives up after 2000 turns of at least a millisecond. Tick gets the turn number as time
        // at 60 frames a second, so it starts at 0 on each call.
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            client.Poll();
            client.Tick(i / 60.0);
            if (clock != null) clock.Now += 1 / 60.0;
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void The_game_starts_a_built_in_server_when_none_answers_and_a_second_window_uses_it()
    {
        var regions = RegionSettings.LoopbackDefaults(FreeUdpPort());
        using var host = EmbeddedServer.StartIfNoneAnswers(regions, Regions.Usa, "1.2");
        Assert.NotNull(host);
        // Null means that no second server was started, because the first one now answers at this
        // address too.
        Assert.Null(EmbeddedServer.StartIfNoneAnswers(regions, Regions.Europe, "1.2"));

        using var first = new RoomClient(regions);
        using var second = new RoomClient(regions);
        first.Connect("1.2", Regions.Usa);
        second.Connect("1.2");
        Assert.True(PumpUntil(first, () => first.InLobby));
        Assert.True(PumpUntil(second, () => second.InLobby));
        Assert.Equal(2, host.Server.ClientCount);
    }

    [Fact]
    public void A_region_on_another_machine_never_gets_a_built_in_server()
    {
        var regions = new RegionSettings { Addresses = { [Regions.Europe] = "192.0.2.10:5056" } };
        Assert.Null(EmbeddedServer.StartIfNoneAnswers(regions, Regions.Europe, "1.2"));
        // A region name missing from the settings is treated the same way: no server and no
        // exception.
        Assert.Null(EmbeddedServer.StartIfNoneAnswers(regions, "mars", "1.2"));
    }

    [Fact]
    public void Without_a_preferred_region_the_client_picks_a_region_that_answers()
    {
        using var net = new TestNetwork();
        var regions = new RegionSettings
        {
            Addresses = { [Regions.Europe] = $"127.0.0.1:{FreeUdpPort()}", [Regions.Japan] = $"127.0.0.1:{net.Server.Port}" },
        };
        var clock = new ManualClock();
        using var client = new RoomClient(regions, clock.Read);
        client.Connect("1.2");
        Assert.Equal(ClientState.PingingRegions, client.State);
        // PumpUntil does not serve here, since this server runs only when pumped. The client reads
        // the same manual clock that Tick is given, so its measured times and its deadlines agree.
        for (int i = 0; i < 2000 && !client.InLobby; i++)
        {
            net.Server.Pump();
            client.Poll();
            client.Tick(clock.Now);
            clock.Now += 1 / 60.0;
            Thread.Sleep(1);
        }
        Assert.True(client.InLobby);
        Assert.Equal(Regions.Japan, client.Region);
        // A region that stayed silent gets no round trip at all, not a zero or a very large one.
        Assert.Equal([Regions.Japan], client.RegionRoundTrips.Keys);
    }

    [Fact]
    public void No_server_at_the_address_ends_in_a_disconnect_with_a_reason()
    {
        var regions = RegionSettings.AllAt("127.0.0.1", FreeUdpPort());
        using var client = new RoomClient(regions);
        DisconnectInfo? info = null;
        client.Disconnected += d => info = d;
        client.Connect("1.2", "nowhere");
        client.Poll();
        // One Poll with no Tick is enough, so this failure does not wait for a timeout: the region
        // asked for, "nowhere", is turned down with NoRegion.
        Assert.Equal(DisconnectCause.NoRegion, info?.Cause);
    }

    [Theory]
    [InlineData("127.0.0.1:5056", true)]
    [InlineData("localhost:7000", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1:0", false)]
    [InlineData("127.0.0.1:70000", false)]
    [InlineData("no such host.invalid:5056", false)]
    public void Region_addresses_are_parsed_safely(string address, bool valid)
    {
        var regions = new RegionSettings { Addresses = { ["eu"] = address } };
        // Stored as "eu" and looked up as "EU", so the valid rows also need a lookup that ignores
        // case. A port must be present and lie between 1 and 65535.
        Assert.Equal(valid, regions.TryGetEndPoint("EU", out _));
    }
}
