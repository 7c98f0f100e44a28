using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    private IReadOnlyList<RoomInfo> roomList = [];
    private List<RoomInfo>? roomListPending;

    /// <summary>The lobby's visible rooms, kept current while in the lobby, in creation order.</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>Raised when <see cref="RoomList"/> changed.</summary>
    public event Action? RoomListUpdated;
    /// <summary>Raised when a random join found no free room (the game then creates one).</summary>
    public event Action<OperationFailure>? JoinRandomFailed;
    /// <summary>Raised when a join by name was refused (no such room, full, closed).</summary>
    public event Action<OperationFailure>? JoinRoomFailed;
    /// <summary>Raised when a room could not be created (name taken, bad options).</summary>
    public event Action<OperationFailure>? CreateRoomFailed;
    /// <summary>Raised when the server refused a request made in a room (not the master, not the owner, …).</summary>
    public event Action<OperationFailure>? OperationRefused;
    /// <summary>Raised when the client has left its room and is back in the lobby.</summary>
    public event Action? LeftRoom;

    /// <summary>Joins the oldest open visible room with a free place; <see cref="JoinRandomFailed"/> when none. False when not in the lobby.</summary>
    public bool JoinRandomRoom()
    {
        if (!BeginJoin("random join")) return false;
        writer.Reset();
        writer.WriteOp(OpCode.JoinRandom);
        Send(writer.Span);
        return true;
    }

    /// <summary>Joins the room of that exact name; <see cref="JoinRoomFailed"/> with the reason when refused. False when not in the lobby.</summary>
    public bool JoinRoom(string roomName)
    {
        if (!BeginJoin("join")) return false;
        writer.Reset();
        writer.WriteOp(OpCode.JoinRoom);
        writer.WriteString(Cut(roomName, NetLimits.MaxRoomNameChars));
        Send(writer.Span);
        return true;
    }

    /// <summary>Creates a room in the default lobby and joins it as its master client. False when not in the lobby.</summary>
    public bool CreateRoom(string roomName, RoomOptions options) => SendRoomRequest(OpCode.CreateRoom, "create", roomName, options);

    /// <summary>
    /// Joins the oldest open visible room with a free place, or creates <paramref name="roomName"/> when none has one,
    /// in one request the server handles whole: quick matches started at the same moment meet in one room.
    /// A refused creation raises <see cref="CreateRoomFailed"/>. False when not in the lobby.
    /// </summary>
    public bool JoinRandomOrCreateRoom(string roomName, RoomOptions options) => SendRoomRequest(OpCode.JoinRandomOrCreate, "quick match", roomName, options);

    private bool SendRoomRequest(OpCode op, string what, string roomName, RoomOptions options)
    {
        if (!BeginJoin(what)) return false;
        writer.Reset();
        writer.WriteOp(op);
        WriteRoomRequest(roomName, options);
        Send(writer.Span);
        return true;
    }

    // A new room's name and options, as every request that may create a room carries them.
    private void WriteRoomRequest(string roomName, RoomOptions options)
    {
        writer.WriteString(Cut(roomName, NetLimits.MaxRoomNameChars));
        writer.WriteByte((byte)Math.Clamp(options.MaxPlayers, 0, NetLimits.MaxPlayersPerRoom));
        writer.WriteBool(options.IsVisible);
        writer.WriteBool(options.IsOpen);
    }

    /// <summary>Leaves the room for the lobby; <see cref="LeftRoom"/> follows. False when not in a room.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        State = ClientState.LeavingRoom;
        writer.Reset();
        writer.WriteOp(OpCode.LeaveRoom);
        Send(writer.Span);
        return true;
    }

    private bool BeginJoin(string what)
    {
        if (State != ClientState.InLobby)
        {
            Write($"{what} ignored: the client is {State}, not in the lobby");
            return false;
        }
        State = ClientState.JoiningRoom;
        return true;
    }

    private static string Cut(string text, int max) => text.Length > max ? text[..max] : text;

    // The list arrives in pages; it replaces the old one once its last page is in.
    private void HandleRoomList(ref WireReader r)
    {
        int total = r.ReadUShort();
        int first = r.ReadUShort();
        int count = r.ReadUShort();
        if (first == 0) roomListPending = [];
        if (roomListPending == null || first != roomListPending.Count || first + count > total)
        {
            roomListPending = null;
            throw new ProtocolException("room list page out of order");
        }
        for (int i = 0; i < count; i++)
        {
            var room = new RoomInfo(r.ReadString(NetLimits.MaxRoomNameChars), r.ReadByte(), r.ReadByte(), r.ReadBool(), r.ReadBool());
            var properties = ValueCodec.ReadProperties(ref r);
            roomListPending.Add(properties.Count == 0 ? room : room with { Properties = properties });
        }
        if (roomListPending.Count < total) return;
        roomList = roomListPending;
        roomListPending = null;
        Raise(RoomListUpdated);
    }

    private void HandleOperationFailed(ref WireReader r)
    {
        var op = (OpCode)r.ReadByte();
        var failure = new OperationFailure((FailureCode)r.ReadByte(), r.ReadString(512));
        Write($"{op} refused: {failure.Code} {failure.Message}");
        if (op is OpCode.JoinRandom or OpCode.JoinRoom or OpCode.CreateRoom or OpCode.JoinRandomOrCreate or OpCode.JoinNamedOrCreate or OpCode.Rejoin
            && State == ClientState.JoiningRoom)
            State = ClientState.InLobby;
        switch (op)
        {
            case OpCode.JoinRandom: Raise(JoinRandomFailed, failure); break;
            case OpCode.JoinRoom or OpCode.Rejoin: Raise(JoinRoomFailed, failure); break;
            case OpCode.CreateRoom or OpCode.JoinRandomOrCreate or OpCode.JoinNamedOrCreate: Raise(CreateRoomFailed, failure); break;
            default: Raise(OperationRefused, failure); break;
        }
    }

    private void HandleLeftRoom()
    {
        ClearRoom();
        State = ClientState.InLobby;
        Raise(LeftRoom);
    }
}
