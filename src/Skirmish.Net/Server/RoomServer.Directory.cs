using LiteNetLib;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

// A node of a region: rooms of other nodes are listed and reached through the shared room directory, and a
// player sent to another node goes there with a signed ticket. Without a directory none of this runs.
public sealed partial class RoomServer
{
    private IRoomDirectory? directory;
    private RoomTickets? tickets;
    private readonly List<(Task Task, Action Then)> directoryWaits = [];
    private readonly HashSet<ClientSession> awaitingDirectory = [];
    private readonly Dictionary<int, RoomTicket> arrivals = [];
    private long listingVersionSeen = -1;
    private double lastReportTime = double.NegativeInfinity;

    /// <summary>The room directory this node shares with the others of its region, or null for a server alone.</summary>
    public IRoomDirectory? Directory => directory;

    private void SetUpDirectory(IRoomDirectory? shared)
    {
        if (shared == null) return;
        if (settings.TicketKey == null) throw new ArgumentException("a node with a room directory needs a ticket key");
        directory = shared;
        tickets = new RoomTickets(settings.TicketKey);
    }

    /// <summary>Makes the ticket clock a given one (Unix milliseconds), for tests of expiry.</summary>
    internal void UseTicketClock(Func<long> unixMs) => tickets = new RoomTickets(settings.TicketKey!, unixMs);

    /// <summary>Signs a ticket as a node of this region would (tests).</summary>
    internal byte[] IssueTicket(RoomTicket ticket) => tickets!.Issue(ticket);

    /// <summary>Drops the node off the network without telling anyone, as a crash would (tests).</summary>
    internal void Abandon()
    {
        if (!manager.IsRunning) return;
        manager.Stop(false);
        sessions.Clear();
        rooms.Clear();
    }

    private void PumpDirectory()
    {
        if (directory == null) return;
        for (int i = directoryWaits.Count - 1; i >= 0; i--)
        {
            var (task, then) = directoryWaits[i];
            if (!task.IsCompleted) continue;
            directoryWaits.RemoveAt(i);
            Guard("directory answer", then);
        }
        // Room changes go out within a few pumps; the load is refreshed twice a second anyway.
        double sinceReport = Now - lastReportTime;
        if ((roomListDirty && sinceReport >= 0.05) || sinceReport >= 0.5)
        {
            lastReportTime = Now;
            directory.Report(new NodeReport(sessions.Count, rooms.Values.OrderBy(room => room.Order)
                .Select(room => new ReportedRoom(room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible)).ToList()));
        }
        long version = directory.Listing?.Version ?? -1;
        if (version != listingVersionSeen)
        {
            listingVersionSeen = version;
            MarkRoomListDirty();
        }
    }

    /// <summary>
    /// The rooms the lobby lists: the region's, in the directory's creation order, with this node's own rooms at
    /// their live counts; this node's rooms alone while the directory is out of reach.
    /// </summary>
    private IEnumerable<ListedRoom> ListedRooms()
    {
        var listing = directory?.Listing;
        // A room whose players have all dropped out waits for them unlisted.
        var own = rooms.Values.Where(room => room.IsVisible && room.Players.Count > 0).OrderBy(room => room.Order);
        if (listing == null)
        {
            foreach (var room in own) yield return Listed(room);
            yield break;
        }
        var shown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in listing.Rooms)
        {
            if (rooms.TryGetValue(entry.Name, out var room))
            {
                if (room.IsVisible && room.Players.Count > 0 && shown.Add(room.Name)) yield return Listed(room);
            }
            // An entry of this node that it does not hold is closed already, or waits for its first player.
            else if (entry.Node != directory!.NodeName && shown.Add(entry.Name))
                yield return new ListedRoom(entry.Name, Math.Min(entry.PlayerCount, entry.MaxPlayers), entry.MaxPlayers, entry.IsOpen, true, ClientSession.EmptyProperties);
        }
        foreach (var room in own)
            if (!shown.Contains(room.Name) && room.Players.Count > 0) yield return Listed(room);
    }

    private static ListedRoom Listed(ServerRoom room) => new(room.Name, room.TakenPlaces, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Properties);

    /// <summary>A room as the lobby's list carries it (a room of another node comes without its properties).</summary>
    private readonly record struct ListedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, byte[] Properties);

    // A failed step is answered from this node's own rooms; the directory logs its outages itself.
    private void Await(Task task, Action then)
    {
        void Finish()
        {
            if (task.IsFaulted) _ = task.Exception;
            then();
        }
        directoryWaits.Add((task, Finish));
    }

    private bool UseDirectory => directory is { IsAvailable: true };

    /// <summary>A second room request while one waits for the directory is refused.</summary>
    private bool RefuseWhileAwaiting(ClientSession session, OpCode op)
    {
        if (op is not (OpCode.CreateRoom or OpCode.JoinRoom or OpCode.JoinRandom or OpCode.JoinRandomOrCreate or OpCode.JoinNamedOrCreate or OpCode.Rejoin)) return false;
        if (!awaitingDirectory.Contains(session)) return false;
        SendFailure(session, op, FailureCode.WrongState, "a room request is under way");
        return true;
    }

    private bool IsStillInLobby(ClientSession session) =>
        sessions.TryGetValue(session.Id, out var current) && current == session && !session.Kicked && session.InLobby;

    /// <summary>Enters the named room of this node, opening it first when allowed and absent.</summary>
    private void EnterOrCreate(ClientSession session, OpCode op, string name, bool mayCreate, int maxPlayers, bool visible, bool open)
    {
        if (rooms.TryGetValue(name, out var room))
        {
            var (code, reason) = CanJoin(room);
            if (code != FailureCode.None) SendFailure(session, op, code, reason);
            else EnterRoom(session, room);
        }
        else if (!mayCreate) SendFailure(session, op, FailureCode.RoomNotFound, $"no room named \"{name}\"");
        else CreateAndEnter(session, op, name, maxPlayers, visible, open);
    }

    /// <summary>A new room (or a quick match that may open one) through the directory: its name and size are checked first. False when the node decides alone.</summary>
    private bool TryPlaceNewRoom(ClientSession session, OpCode op, bool joinOpenRoom, string name, int maxPlayers, bool visible, bool open)
    {
        if (!UseDirectory) return false;
        if (RefuseNewRoom(session, op, name, maxPlayers)) return true;
        return TryPlace(session, op, joinOpenRoom, name, maxPlayers, visible, open);
    }

    /// <summary>Asks the directory for a room (quick match, new room, or both); false when the node decides alone.</summary>
    private bool TryPlace(ClientSession session, OpCode op, bool joinOpenRoom, string? newRoom, int maxPlayers, bool visible, bool open)
    {
        if (!UseDirectory) return false;
        string claim = RoomTickets.NewId();
        var request = new PlacementRequest(joinOpenRoom, newRoom, maxPlayers, visible, open, claim, TimeSpan.FromSeconds(settings.TicketLifetime));
        var task = directory!.PlaceAsync(request);
        awaitingDirectory.Add(session);
        Await(task, () =>
        {
            awaitingDirectory.Remove(session);
            if (task.IsCompletedSuccessfully) Placed(session, op, task.Result, claim);
            else if (IsStillInLobby(session)) PlaceAlone(session, op, newRoom, maxPlayers, visible, open);
        });
        return true;
    }

    /// <summary>The directory failed under the request: this node answers from its own rooms.</summary>
    private void PlaceAlone(ClientSession session, OpCode op, string? newRoom, int maxPlayers, bool visible, bool open)
    {
        if (op != OpCode.CreateRoom && OldestJoinableRoom() is { } room) EnterRoom(session, room);
        else if (newRoom == null) SendFailure(session, op, FailureCode.NoRoomAvailable, "no open room has a free place");
        else CreateAndEnter(session, op, newRoom, maxPlayers, visible, open);
    }

    /// <summary>Asks the directory which node holds a room this node does not; false when the node decides alone.</summary>
    private bool TryJoinElsewhere(ClientSession session, string name)
    {
        if (!UseDirectory) return false;
        string claim = RoomTickets.NewId();
        var task = directory!.FindRoomAsync(name, claim, TimeSpan.FromSeconds(settings.TicketLifetime));
        awaitingDirectory.Add(session);
        Await(task, () =>
        {
            awaitingDirectory.Remove(session);
            if (task.IsCompletedSuccessfully) Placed(session, OpCode.JoinRoom, task.Result, claim);
            else if (IsStillInLobby(session)) SendFailure(session, OpCode.JoinRoom, FailureCode.RoomNotFound, $"no room named \"{name}\"");
        });
        return true;
    }

    private void Placed(ClientSession session, OpCode op, RoomPlacement placement, string claim)
    {
        bool seat = placement.Outcome is PlacementOutcome.Found or PlacementOutcome.Created;
        if (!IsStillInLobby(session))
        {
            if (seat) directory!.ReleaseClaim(placement.Room, claim);
            return;
        }
        switch (placement.Outcome)
        {
            case PlacementOutcome.Found or PlacementOutcome.Created when placement.Node == directory!.NodeName:
                directory.ReleaseClaim(placement.Room, claim);
                EnterOrCreate(session, op, placement.Room, placement.MayCreate, placement.MaxPlayers, placement.IsVisible, placement.IsOpen);
                break;
            case PlacementOutcome.Found or PlacementOutcome.Created:
                Redirect(session, op, placement, claim);
                break;
            case PlacementOutcome.NoRoom when op == OpCode.JoinRoom:
                SendFailure(session, op, FailureCode.RoomNotFound, "no such room in this region");
                break;
            case PlacementOutcome.NoRoom:
                SendFailure(session, op, FailureCode.NoRoomAvailable, "no open room has a free place");
                break;
            case PlacementOutcome.NameTaken:
                SendFailure(session, op, FailureCode.RoomExists, $"a room named \"{placement.Room}\" exists already");
                break;
            case PlacementOutcome.Closed:
                SendFailure(session, op, FailureCode.RoomClosed, "the room is closed");
                break;
            case PlacementOutcome.Full:
                SendFailure(session, op, FailureCode.RoomFull, $"the room is full ({placement.MaxPlayers} players)");
                break;
            default:
                SendFailure(session, op, FailureCode.LimitReached, "every server of the region is full");
                break;
        }
    }

    private void Redirect(ClientSession session, OpCode op, RoomPlacement placement, string claim)
    {
        var ticket = new RoomTicket(claim, settings.Region, placement.Node, placement.Room, session.Name, op,
            placement.MayCreate, placement.MaxPlayers, placement.IsVisible, placement.IsOpen,
            tickets!.Now + (long)(settings.TicketLifetime * 1000));
        var signed = tickets.Issue(ticket);
        writer.Reset();
        writer.WriteOp(OpCode.Redirect);
        writer.WriteString(placement.Address);
        writer.WriteUShort((ushort)signed.Length);
        writer.WriteBytes(signed);
        Send(session, writer.Span);
        log.Info($"sending {session} to room \"{placement.Room}\" on node {placement.Node} ({placement.Address})");
    }

    /// <summary>Checks the ticket of a redirected client; false when it was refused (with the reason).</summary>
    private bool AdmitTicket(ConnectionRequest request, Handshake.Request hello, out RoomTicket? ticket)
    {
        ticket = null;
        if (hello.Ticket == null) return true;
        string reason;
        if (tickets == null || directory == null) reason = "this server takes no room tickets";
        else ticket = tickets.Check(hello.Ticket, settings.Region, directory.NodeName, CleanName(hello.PlayerName), out reason);
        if (ticket != null) return true;
        Refuse(request, DisconnectCause.Rejected, reason);
        return false;
    }

    private void NoteArrival(NetPeer peer, RoomTicket? ticket)
    {
        if (ticket != null) arrivals[peer.Id] = ticket;
    }

    /// <summary>A redirected client goes straight into its ticket's room; false for an ordinary client.</summary>
    private bool EnterTicketRoom(ClientSession session)
    {
        if (!arrivals.Remove(session.Id, out var ticket)) return false;
        directory?.ReleaseClaim(ticket.Room, ticket.Id);
        EnterOrCreate(session, ticket.Request, ticket.Room, ticket.MayCreate, ticket.MaxPlayers, ticket.IsVisible, ticket.IsOpen);
        if (session.InLobby) SendRoomList(session);
        return true;
    }
}
