/*
 * Checks how a node treats the room ticket that a redirected client brings along. `Node` builds a
 * server under the name node-b with a clock set by hand, and `Ticket` fills in a ticket that this
 * server accepts. Each refusal test then spoils one thing, so the reason given can be traced to
 * it. Tickets are signed through `IssueTicket` on the server, or through a separate `RoomTickets`
 * where the key or the server's setup is the point of the test.
 */
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

/// <summary>A node lets a redirected client in only with a genuine, fresh, unused ticket made out to it and that player.</summary>
public class RoomTicketTests
{
    private static readonly byte[] Key = "a region's ticket key, 32 bytes!"u8.ToArray();
    /// <summary>
    /// The instant at which the node's clock stands, in unix milliseconds. Expiry times are given
    /// relative to it.
    /// </summary>
    private const long Start = 1_800_000_000_000;

    private static ServerSettings NodeSettings(byte[]? key = null) => TestNetwork.Settings() with { TicketKey = key ?? Key };

    /// <summary>
    /// The defaults match the node from `Node` and a player called Ann, and the ticket lives for 10
    /// s from `Start`. Each call draws a new id, so reuse is tested by sending the same bytes
    /// again.
    /// </summary>
    private static RoomTicket Ticket(string node = "node-b", string player = "Ann", long expires = Start + 10_000, string region = "eu") =>
        new(RoomTickets.NewId(), region, node, "north,1b4e28ba-2fa1-4d2b-9e7c-1a2b3c4d5e6f", player, OpCode.JoinRandomOrCreate,
            MayCreate: true, MaxPlayers: 10, IsVisible: true, IsOpen: true, expires);

    /// <summary>
    /// The caller owns the network and must dispose it. A deconstructed variable cannot be declared
    /// with using, hence the second variable `_net` in the tests.
    /// </summary>
    private static (TestNetwork Net, ManualUnixClock Clock) Node()
    {
        var net = new TestNetwork(NodeSettings(), directory: new OfflineDirectory("node-b"));
        var clock = new ManualUnixClock { Now = Start };
        // Without this the expiry would be judged by a clock the tests do not control.
        net.Server.UseTicketClock(clock.Read);
        return (net, clock);
    }

    [Fact]
    public void A_genuine_ticket_takes_the_player_straight_into_its_room_without_a_second_lobby()
    {
        var (net, _) = Node();
        using var _net = net;
        var ann = net.WithTicket("Ann", net.Server.IssueTicket(Ticket()));

        Assert.True(net.RunUntil(() => ann.Client.InRoom));

        Assert.Equal("north,1b4e28ba-2fa1-4d2b-9e7c-1a2b3c4d5e6f", ann.Client.CurrentRoom!.Name);
        Assert.Equal(10, ann.Client.CurrentRoom.MaxPlayers);
        // Joining is the sole event, so the client never reported a lobby on its way in.
        Assert.Equal(["joined"], ann.Events);
    }

    [Fact]
    public void A_ticket_for_the_longest_room_name_and_player_name_fits_the_connection_request()
    {
        var (net, _) = Node();
        using var _net = net;
        // The character takes three bytes in UTF-8, so names at the character limit also give the
        // largest ticket.
        string room = new('€', Protocol.NetLimits.MaxRoomNameChars);
        string player = new('€', Protocol.NetLimits.MaxPlayerNameChars);
        var ann = net.WithTicket(player, net.Server.IssueTicket(Ticket(player: player) with { Room = room }));

        // Waiting for a disconnect as well lets a refused ticket end the wait, and the comparison
        // of room names then fails with a null.
        Assert.True(net.RunUntil(() => ann.Client.InRoom || ann.Disconnects.Count > 0));

        Assert.Equal(room, ann.Client.CurrentRoom?.Name);
    }

    /// <summary>
    /// Forged and tampered tickets share one reason, as both fail on the signature. A wrong node
    /// and a wrong region share another.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "expired", "the room ticket has expired" },
        { "forged", "the room ticket is not genuine" },
        { "tampered", "the room ticket is not genuine" },
        { "other node", "the room ticket is for another server" },
        { "other region", "the room ticket is for another server" },
        { "other player", "the room ticket names another player" },
        { "garbage", "the room ticket is malformed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_ticket_is_refused_with_a_reason(string kind, string reason)
    {
        var (net, _) = Node();
        using var _net = net;
        // The forger's ticket has the right contents and a valid form, and differs only in the key
        // that signed it.
        var forger = new RoomTickets("another key of at least 16 bytes"u8.ToArray(), () => Start);
        byte[] ticket = kind switch
        {
            "expired" => net.Server.IssueTicket(Ticket(expires: Start - 1)),
            "forged" => forger.Issue(Ticket()),
            "tampered" => Tampered(net.Server.IssueTicket(Ticket())),
            "other node" => net.Server.IssueTicket(Ticket(node: "node-c")),
            "other region" => net.Server.IssueTicket(Ticket(region: "us")),
            "other player" => net.Server.IssueTicket(Ticket(player: "Bob")),
            _ => new byte[10],
        };
        var ann = net.WithTicket("Ann", ticket);

        Assert.True(net.RunUntil(() => ann.Disconnects.Count > 0));

        Assert.Equal(DisconnectCause.Rejected, ann.Disconnects[0].Cause);
        Assert.Equal(reason, ann.Disconnects[0].Message);
        // A ticket may create its room, so this shows that the refusal came before any room was
        // made.
        Assert.Equal(0, net.Server.RoomCount);
    }

    [Fact]
    public void A_ticket_replayed_after_it_expired_or_a_second_time_is_refused()
    {
        var (net, clock) = Node();
        using var _net = net;
        var ticket = net.Server.IssueTicket(Ticket());
        var ann = net.WithTicket("Ann", ticket);
        Assert.True(net.RunUntil(() => ann.Client.InRoom));

        // Ann is still in the room and the ticket has not expired, so its earlier use is the one
        // thing against it.
        var again = net.WithTicket("Ann", ticket);
        Assert.True(net.RunUntil(() => again.Disconnects.Count > 0));
        // One millisecond past the expiry. The ticket is now both used and expired, and the expiry
        // is the reason reported.
        clock.Now = Start + 10_001;
        var late = net.WithTicket("Ann", ticket);
        Assert.True(net.RunUntil(() => late.Disconnects.Count > 0));

        Assert.Equal("the room ticket was used already", again.Disconnects[0].Message);
        Assert.Equal("the room ticket has expired", late.Disconnects[0].Message);
        Assert.Single(ann.Client.Players);
    }

    [Fact]
    public void A_server_alone_refuses_tickets()
    {
        // No directory is passed, so this server has no node name to which a ticket could be made
        // out.
        using var net = new TestNetwork(NodeSettings());
        var signer = new RoomTickets(Key, () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // The key is right and the expiry lies far ahead, so neither can be the cause of the
        // refusal.
        var ann = net.WithTicket("Ann", signer.Issue(Ticket(expires: long.MaxValue / 2)));

        Assert.True(net.RunUntil(() => ann.Disconnects.Count > 0));

        Assert.Equal("this server takes no room tickets", ann.Disconnects[0].Message);
    }

    /// <summary>
    /// Changes the given array in place and returns it. The signature is left as it was and no
    /// longer matches the body. The ticket must contain the letter n, or the index would be -1 and
    /// the write would throw.
    /// </summary>
    private static byte[] Tampered(byte[] ticket)
    {
        // The room name sits in the middle of the signed body: point the ticket at another room.
        int at = Array.IndexOf(ticket, (byte)'n');
        ticket[at] = (byte)'s';
        return ticket;
    }
}

/// <summary>A unix clock in milliseconds that moves only when told to.</summary>
public sealed class ManualUnixClock
{
    /// <summary>
    /// The server holds the `Read` method and not a value, so a change here takes effect at its
    /// next reading.
    /// </summary>
    public long Now { get; set; }
    public long Read() => Now;
}

/// <summary>A directory that is never reachable: the node serves alone but checks tickets under its name.</summary>
public sealed class OfflineDirectory(string nodeName) : IRoomDirectory
{
    public string NodeName => nodeName;
    public bool IsAvailable => false;
    /// <summary>
    /// With no listing and `IsAvailable` false, the node has nothing to learn about rooms
    /// elsewhere.
    /// </summary>
    public DirectoryListing? Listing => null;
    public void Report(NodeReport report) { }
    /// <summary>
    /// Throws at the call itself instead of returning a failed task, so a test that reached the
    /// directory would not pass unnoticed as a pending lookup.
    /// </summary>
    public Task<RoomPlacement> FindRoomAsync(string room, string claimId, TimeSpan claimLifetime) => throw new InvalidOperationException("offline");
    public Task<RoomPlacement> PlaceAsync(PlacementRequest request) => throw new InvalidOperationException("offline");
    public void ReleaseClaim(string room, string claimId) { }
    public void Dispose() { }
}
