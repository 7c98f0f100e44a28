/*
 * Takes each client request to its handler and runs the lobby: the rooms this server holds, the
 * ways into them, and the room list that lobby clients see. Dispatch reads the op code and passes
 * the reader on; a handler reads its request to the end, checks the session's state, then answers
 * with a failure or makes the change. Joining ends in EnterRoom, directly or through
 * CreateAndEnter, unless the player is placed elsewhere first. Changes to rooms mark the list
 * dirty, and SendRoomListIfDue later rebuilds and sends it at a limited rate. Handlers share one
 * writer, so a message must be sent before the next Reset.
 */
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Keyed by cleaned room name and compared ordinally, so "Arena" and "arena" are two rooms.
    /// CreateAndEnter adds to it and CloseRoom removes.
    /// </summary>
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Not the number of open rooms: it doesn't fall when one closes. Its value becomes a new
    /// room's Order, so a lower Order means an older room.
    /// </summary>
    private long roomsCreated;
    /// <summary>
    /// Set when something the list shows has changed. While it is set, the pages in roomListPages
    /// are out of date.
    /// </summary>
    private bool roomListDirty;
    /// <summary>
    /// Negative infinity makes the time since the last list infinite, so the first change goes out
    /// without a wait.
    /// </summary>
    private double lastRoomListTime = double.NegativeInfinity;
    /// <summary>
    /// The pages last built, null before the first build. They are sent again as they are while the
    /// list isn't dirty.
    /// </summary>
    private List<byte[]>? roomListPages;
    /// <summary>
    /// Worked out again after each round from the size of the list: with an interval of 1, a list
    /// of 50,000 bytes at 10,000 bytes per second gives a wait of 5. At 0 the first round isn't
    /// held back.
    /// </summary>
    private double roomListWait;

    /// <summary>
    /// The reader goes on by reference, so a handler continues right after the op code. Handlers
    /// that store or relay the sender's own bytes get the raw data as well.
    /// </summary>
    private void Dispatch(ClientSession session, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = (OpCode)r.ReadByte();
        // A true result ends the request here, before anything after the op code is read.
        if (RefuseWhileAwaiting(session, op)) return;
        switch (op)
        {
            case OpCode.CreateRoom: HandleCreateRoom(session, ref r); break;
            case OpCode.JoinRoom: HandleJoinRoom(session, ref r); break;
            // Nothing follows this op code, and the handler takes no reader, so the end is checked
            // here.
            case OpCode.JoinRandom: r.ExpectEnd(); HandleJoinRandom(session); break;
            case OpCode.JoinRandomOrCreate: HandleJoinRandomOrCreate(session, ref r); break;
            case OpCode.JoinNamedOrCreate: HandleJoinNamedOrCreate(session, ref r); break;
            case OpCode.Rejoin: HandleRejoin(session, ref r); break;
            case OpCode.SetRoomProperties: HandleSetRoomProperties(session, data, ref r); break;
            case OpCode.LeaveRoom: r.ExpectEnd(); HandleLeaveRoom(session); break;
            case OpCode.SetName: HandleSetName(session, ref r); break;
            case OpCode.SetProperties: HandleSetProperties(session, data, ref r); break;
            case OpCode.LoadScene: HandleLoadScene(session, ref r); break;
            case OpCode.Instantiate: HandleInstantiate(session, ref r); break;
            case OpCode.Destroy: HandleDestroy(session, ref r); break;
            case OpCode.RemoteCall: HandleRemoteCall(session, data, ref r); break;
            case OpCode.Streams: HandleStreams(session, data, ref r); break;
            // An unknown op code is thrown to the caller as a protocol error, whereas a request
            // that is merely refused is answered with SendFailure.
            default: throw new ProtocolException($"unknown request {(byte)op}");
        }
    }

    private void HandleCreateRoom(ClientSession session, ref WireReader r)
    {
        // The whole request is read before the state check, so a malformed one fails in the reader
        // whether or not the player is in a room.
        var (name, maxPlayers, visible, open) = ReadRoomRequest(ref r);
        // TryPlaceNewRoom gets the first say. Only when it returns false is the room made on this
        // server.
        if (!session.InLobby) SendFailure(session, OpCode.CreateRoom, FailureCode.WrongState, "already in a room");
        else if (!TryPlaceNewRoom(session, OpCode.CreateRoom, joinOpenRoom: false, name, maxPlayers, visible, open))
            CreateAndEnter(session, OpCode.CreateRoom, name, maxPlayers, visible, open);
    }

    // A room's name and options, as a create request and a join-random-or-create request carry them.
    private (string Name, int MaxPlayers, bool Visible, bool Open) ReadRoomRequest(ref WireReader r)
    {
        // The fields must be read in exactly this order, as the reader only moves forward.
        string name = CleanRoomName(r.ReadString(NetLimits.MaxRoomNameChars));
        int maxPlayers = r.ReadByte();
        bool visible = r.ReadBool();
        bool open = r.ReadBool();
        r.ExpectEnd();
        // Zero asks for the server's maximum: with a maximum of 16, 0 becomes 16 and 4 stays 4. A
        // value above the maximum passes here and is refused in RefuseNewRoom.
        if (maxPlayers == 0) maxPlayers = settings.MaxPlayersPerRoom;
        return (name, maxPlayers, visible, open);
    }

    /// <summary>
    /// Expects a session already known to be in the lobby. On a refusal the session stays there,
    /// and the failure carries the op code of the request that led here.
    /// </summary>
    private void CreateAndEnter(ClientSession session, OpCode op, string name, int maxPlayers, bool visible, bool open)
    {
        // The empty branch is deliberate: RefuseNewRoom has already sent the failure.
        if (RefuseNewRoom(session, op, name, maxPlayers)) { }
        else if (rooms.Count >= settings.MaxRooms) SendFailure(session, op, FailureCode.LimitReached, "the server has no room for another room");
        else
        {
            // The first room gets Order 0, the next 1. Each room gets its own guard from the
            // settings' factory; without a factory Guard stays null and the guard's checks are
            // skipped.
            var room = new ServerRoom(name, maxPlayers, visible, open, roomsCreated++) { Guard = settings.ClaimGuard?.Invoke(), Server = this };
            rooms.Add(name, room);
            log.Info($"room {ClientText.ForLog(name)} created by {session} ({rooms.Count} rooms)");
            // EnterRoom makes the creator the master, since the room has none yet, and marks the
            // room list dirty.
            EnterRoom(session, room);
        }
    }

    /// <summary>Refuses a new room's bad name or size, or a name this server holds; true when it did.</summary>
    private bool RefuseNewRoom(ClientSession session, OpCode op, string name, int maxPlayers)
    {
        // The first check that fails decides the code the client sees. The last one looks only at
        // rooms held here, not at those of other nodes.
        if (name.Length == 0) SendFailure(session, op, FailureCode.InvalidRequest, "a room needs a name");
        else if (maxPlayers > settings.MaxPlayersPerRoom) SendFailure(session, op, FailureCode.InvalidRequest, $"rooms hold at most {settings.MaxPlayersPerRoom} players");
        else if (rooms.ContainsKey(name)) SendFailure(session, op, FailureCode.RoomExists, $"a room named {ClientText.ForLog(name)} exists already");
        else return false;
        return true;
    }

    private void HandleJoinRoom(ClientSession session, ref WireReader r)
    {
        // Cleaned as at creation, so a name the creator typed with a stray character still matches.
        string name = CleanRoomName(r.ReadString(NetLimits.MaxRoomNameChars));
        r.ExpectEnd();
        // Returning here keeps a player from being entered in a second room while still listed in
        // the first.
        if (!session.InLobby) { SendFailure(session, OpCode.JoinRoom, FailureCode.WrongState, "already in a room"); return; }
        if (!rooms.TryGetValue(name, out var room))
        {
            // When the player can be sent to the room elsewhere, no failure must follow;
            // RoomNotFound is sent only after that has failed too.
            if (!TryJoinElsewhere(session, name)) SendFailure(session, OpCode.JoinRoom, FailureCode.RoomNotFound, $"no room named {ClientText.ForLog(name)}");
            return;
        }
        var (code, reason) = CanJoin(room);
        if (code != FailureCode.None) SendFailure(session, OpCode.JoinRoom, code, reason);
        else EnterRoom(session, room);
    }

    /// <summary>
    /// Shared by joining by name and by the search for a random room, so both apply the same
    /// conditions. It changes nothing; a code of None means the player may enter.
    /// </summary>
    private static (FailureCode, string) CanJoin(ServerRoom room)
    {
        // NextActor only grows, so a long-lived room can use up its numbers; it then counts as
        // closed even with free places. MaxActorNumber itself can still be given out.
        if (!room.IsOpen || room.NextActor > NetLimits.MaxActorNumber) return (FailureCode.RoomClosed, "the room is closed");
        // Every player dropped out: the room waits for them to come back with their tokens.
        if (room.Players.Count == 0) return (FailureCode.RoomClosed, "the room waits for its players to come back");
        if (room.IsFull) return (FailureCode.RoomFull, $"the room is full ({room.MaxPlayers} players)");
        return (FailureCode.None, "");
    }

    private void HandleJoinRandom(ClientSession session)
    {
        if (!session.InLobby) { SendFailure(session, OpCode.JoinRandom, FailureCode.WrongState, "already in a room"); return; }
        // Passes no name and a size of 0, because this request brings no room of its own to
        // create.
        if (TryPlace(session, OpCode.JoinRandom, joinOpenRoom: true, null, 0, true, true)) return;
        var best = OldestJoinableRoom();
        if (best == null) SendFailure(session, OpCode.JoinRandom, FailureCode.NoRoomAvailable, "no open room has a free place");
        else EnterRoom(session, best);
    }

    // One request, handled whole between two others: two players asking at the same moment meet in one room.
    private void HandleJoinRandomOrCreate(ClientSession session, ref WireReader r)
    {
        // The name and options are read even when an existing room will be joined; they matter
        // only if a new one has to be made.
        var (name, maxPlayers, visible, open) = ReadRoomRequest(ref r);
        if (!session.InLobby) { SendFailure(session, OpCode.JoinRandomOrCreate, FailureCode.WrongState, "already in a room"); return; }
        // The order is placement, then the oldest joinable room here, then a new room. Only that
        // last step can fail because the name is taken.
        if (TryPlaceNewRoom(session, OpCode.JoinRandomOrCreate, joinOpenRoom: true, name, maxPlayers, visible, open)) return;
        var best = OldestJoinableRoom();
        if (best != null) EnterRoom(session, best);
        else CreateAndEnter(session, OpCode.JoinRandomOrCreate, name, maxPlayers, visible, open);
    }

    /// <summary>
    /// Scans all rooms for the visible, joinable one with the lowest Order, or returns null. With
    /// Orders 1 (full), 3 and 5 it picks 3. Going by age gathers players in one room instead of
    /// spreading them. A null prefix matches any name.
    /// </summary>
    private ServerRoom? OldestJoinableRoom(string? namePrefix = null)
    {
        ServerRoom? best = null;
        foreach (var room in rooms.Values)
            if (room.IsVisible && CanJoin(room).Item1 == FailureCode.None && (best == null || room.Order < best.Order)
                && (namePrefix == null || room.Name.StartsWith(namePrefix, StringComparison.Ordinal)))
                best = room;
        return best;
    }

    // One request, handled whole between two others: two players asking for one named room at the same moment meet in it.
    private void HandleJoinNamedOrCreate(ClientSession session, ref WireReader r)
    {
        // The prefix comes first on the wire, ahead of the same fields a create request carries.
        string prefix = CleanRoomName(r.ReadString(NetLimits.MaxRoomNameChars));
        var (name, maxPlayers, visible, open) = ReadRoomRequest(ref r);
        const OpCode op = OpCode.JoinNamedOrCreate;
        if (!session.InLobby) { SendFailure(session, op, FailureCode.WrongState, "already in a room"); return; }
        // An empty prefix would match every room. A name without the prefix would make a room that
        // the next player asking with that prefix couldn't find: "duel-" goes with "duel-7", not
        // with "match-7".
        if (prefix.Length == 0 || !name.StartsWith(prefix, StringComparison.Ordinal))
        {
            SendFailure(session, op, FailureCode.InvalidRequest, "a named join needs a prefix that the new room's name starts with");
            return;
        }
        // A room here wins over one on another node, so no move is needed. Invisible rooms are
        // passed over, even if the prefix fits.
        if (OldestJoinableRoom(prefix) is { } own) { EnterRoom(session, own); return; }
        // Nodes of a region: a matching room of another node is joined there; a new room is placed by the directory.
        if (UseDirectory)
        {
            // Rooms held here are left out, since the search above has just turned them down. When
            // nothing matches, the default entry comes back with a null Name.
            var elsewhere = ListedRooms().FirstOrDefault(room => room.Name.StartsWith(prefix, StringComparison.Ordinal)
                && room.IsOpen && room.PlayerCount < room.MaxPlayers && !rooms.ContainsKey(room.Name));
            // If the join elsewhere doesn't come about, the request goes on to placement, and
            // after that to a room on this server.
            if (elsewhere.Name != null && TryJoinElsewhere(session, elsewhere.Name)) return;
            if (TryPlaceNewRoom(session, op, joinOpenRoom: false, name, maxPlayers, visible, open)) return;
        }
        CreateAndEnter(session, op, name, maxPlayers, visible, open);
    }

    private void HandleSetRoomProperties(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        // The properties are decoded only to check them and find where they end. The bytes between
        // start and end are what is kept and relayed.
        int start = r.Position;
        ValueCodec.ReadProperties(ref r);
        int end = r.Position;
        r.ExpectEnd();
        if (!RequireRoom(session, OpCode.SetRoomProperties)) return;
        var room = session.Room!;
        if (room.Master != session) { SendFailure(session, OpCode.SetRoomProperties, FailureCode.NotMasterClient, "only the master client sets the room's properties"); return; }
        // A set of exactly the limit is accepted. The check comes before any change, so a refused
        // set leaves the old one in place.
        if (end - start > NetLimits.MaxRoomPropertyBytes)
        {
            SendFailure(session, OpCode.SetRoomProperties, FailureCode.InvalidRequest, $"room properties take at most {NetLimits.MaxRoomPropertyBytes} bytes, these {end - start}");
            return;
        }
        // Replaces the whole set; keys missing from the new one are gone. ToArray gives the room
        // its own copy, which outlives the incoming data.
        room.Properties = data[start..end].ToArray();
        // The list carries each room's properties, so lobby clients need the new ones.
        MarkRoomListDirty();
        writer.Reset();
        writer.WriteOp(OpCode.RoomPropertiesChanged);
        writer.WriteBytes(room.Properties);
        SendToOthers(room, session, writer.Span);
    }

    private void HandleLeaveRoom(ClientSession session)
    {
        if (session.Room == null) { SendFailure(session, OpCode.LeaveRoom, FailureCode.WrongState, "not in a room"); return; }
        // LeaveRoom writes its own messages with the shared writer, so LeftRoom can be written
        // only after it. It also marks the list dirty, so the list sent below is built afresh
        // without this player.
        LeaveRoom(session);
        writer.Reset();
        writer.WriteOp(OpCode.LeftRoom);
        Send(session, writer.Span);
        SendRoomList(session);
    }

    private void HandleSetName(ClientSession session, ref WireReader r)
    {
        string name = CleanName(r.ReadString(NetLimits.MaxPlayerNameChars));
        r.ExpectEnd();
        // The name as chosen, without any suffix, is what the next room starts from: "Kim (2)"
        // here may be plain "Kim" there.
        session.ChosenName = name;
        if (session.Room == null)
        {
            session.Name = name;
            return;
        }
        // The session itself is left out of the comparison, so sending the same name again doesn't
        // earn it a suffix.
        session.Name = UniqueName(session.Room, name, session);
        // The sender hears it too: its name may have gained a suffix.
        writer.Reset();
        writer.WriteOp(OpCode.NameChanged);
        writer.WriteInt(session.Actor);
        writer.WriteString(session.Name);
        foreach (var player in session.Room.Players) Send(player, writer.Span);
    }

    private static string CleanRoomName(string name) => ClientText.Clean(name, NetLimits.MaxRoomNameChars);

    /// <summary>The name, or the name with a number after it when another player of the room has it already (case aside).</summary>
    private static string UniqueName(ServerRoom room, string name, ClientSession self)
    {
        // Empty names get no number, so several players may have one.
        if (name.Length == 0) return name;
        bool Taken(string candidate) =>
            room.Players.Any(player => player != self && string.Equals(player.Name, candidate, StringComparison.OrdinalIgnoreCase));
        if (!Taken(name)) return name;
        // Ends because each number gives a different candidate and the room has finitely many
        // players. With "Ann" and "ann (2)" present, a new "Ann" becomes "Ann (3)".
        for (int number = 2; ; number++)
        {
            string suffix = $" ({number})";
            // The name is shortened to make room for the suffix, which must survive whole. With a
            // limit of 10, "Maximilian" keeps 6 characters before the 4 of " (2)" and becomes
            // "Maximi (2)".
            string candidate = ClientText.Cut(name, NetLimits.MaxPlayerNameChars - suffix.Length).TrimEnd() + suffix;
            if (!Taken(candidate)) return candidate;
        }
    }

    private void MarkRoomListDirty() => roomListDirty = true;

    /// <summary>
    /// Meant to be called again and again: changes that come in during the wait are gathered into
    /// one round.
    /// </summary>
    private void SendRoomListIfDue()
    {
        if (!roomListDirty || Now - lastRoomListTime < roomListWait) return;
        // Cleared before the loop, or SendRoomList would build the pages again for each client.
        roomListDirty = false;
        lastRoomListTime = Now;
        roomListPages = BuildRoomList();
        foreach (var session in sessions.Values)
            if (session.InLobby) SendRoomList(session);
        // A long list waits longer before the next, so rooms coming and going cost every lobby client a bounded rate.
        roomListWait = Math.Max(settings.RoomListInterval, roomListPages.Sum(page => page.Length) / settings.RoomListBytesPerSecond);
    }

    /// <summary>
    /// Leaves the dirty flag set after a rebuild, so clients already in the lobby still get the
    /// change when their round is due.
    /// </summary>
    private void SendRoomList(ClientSession session)
    {
        // A client arriving in the lobby gets the list as it is now; the others get it when it is due.
        if (roomListPages == null || roomListDirty) roomListPages = BuildRoomList();
        foreach (var page in roomListPages) Send(session, page);
    }

    /// <summary>
    /// The lobby's list in pages that each fit one message: the list's length, the index of the
    /// page's first room, the page's room count, then the rooms. An empty list is one empty page.
    /// </summary>
    private List<byte[]> BuildRoomList()
    {
        // Hidden rooms are dropped before the cap, so they don't use up places in the list.
        // Visible rooms beyond the cap are left out.
        var listed = ListedRooms().Where(room => room.IsVisible).Take(settings.MaxListedRooms).ToList();
        var pages = new List<byte[]>();
        // A writer of its own, so building the list doesn't disturb a message in the shared one.
        var w = new WireWriter(NetLimits.MaxServerMessageBytes);
        int first = 0;
        do
        {
            w.Reset();
            w.WriteOp(OpCode.RoomList);
            w.WriteUShort((ushort)listed.Count);
            w.WriteUShort((ushort)first);
            // The page's room count isn't known yet, so its position is kept, a zero holds the
            // place, and the real count is patched in below.
            int countAt = w.Length;
            w.WriteUShort(0);
            int count = 0;
            while (first + count < listed.Count)
            {
                // Marks where this room starts. If the page turns out too long, it is cut back to
                // here, and the room opens the next page because count wasn't raised.
                int before = w.Length;
                var room = listed[first + count];
                w.WriteString(room.Name);
                w.WriteByte((byte)room.PlayerCount);
                w.WriteByte((byte)room.MaxPlayers);
                w.WriteBool(room.IsOpen);
                w.WriteBool(room.IsVisible);
                w.WriteBytes(room.Properties);
                if (w.Length > NetLimits.MaxServerMessageBytes)
                {
                    w.Truncate(before);
                    break;
                }
                count++;
            }
            w.PatchUShort(countAt, (ushort)count);
            pages.Add(w.ToArray());
            // Moves on by the rooms that fitted: 250 rooms at 100 a page give pages starting at 0,
            // 100 and 200, with counts of 100, 100 and 50.
            first += count;
        }
        while (first < listed.Count);
        return pages;
    }
}
