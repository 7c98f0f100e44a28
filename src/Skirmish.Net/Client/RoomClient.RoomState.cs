using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

// What a room keeps beyond its players: its properties (listed in the lobby), the token that takes a dropped player
// back to its place, and the requests that use them.
public sealed partial class RoomClient
{
    private IReadOnlyDictionary<string, object> roomProperties = EmptyProperties;
    private static IReadOnlyDictionary<string, object> EmptyProperties => RoomInfo.NoProperties;

    /// <summary>The current room's properties (empty outside a room, or until its master sets some).</summary>
    public IReadOnlyDictionary<string, object> RoomProperties => roomProperties;

    /// <summary>
    /// The token that takes this player back to its place in the current room after a dropped connection (see
    /// <see cref="RejoinRoom"/>); empty outside a room. A secret of this player: never log or show it.
    /// </summary>
    public string RejoinToken { get; private set; } = "";

    /// <summary>Round trip to the server in milliseconds, as the transport measures it; 0 while not connected.</summary>
    public int RoundTripMs => server?.RoundTripTime ?? 0;

    /// <summary>Raised when the current room's properties changed (set by its master).</summary>
    public event Action? RoomPropertiesChanged;

    /// <summary>
    /// Sets the current room's whole property set (int, float, bool, text values; at most
    /// <see cref="NetLimits.MaxRoomPropertyBytes"/> bytes); only the master client may (others get
    /// <see cref="OperationRefused"/>). False outside a room or when not the master. Throws <see cref="ArgumentException"/>
    /// for an unsupported value or a set too large.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (!InRoom || !IsMasterClient) return false;
        writer.Reset();
        writer.WriteOp(OpCode.SetRoomProperties);
        int start = writer.Length;
        ValueCodec.WriteProperties(writer, properties);
        if (writer.Length - start > NetLimits.MaxRoomPropertyBytes)
            throw new ArgumentException($"room properties take at most {NetLimits.MaxRoomPropertyBytes} bytes, these {writer.Length - start}");
        roomProperties = properties.ToDictionary(p => p.Key, p => ValueCodec.Clone(p.Value));
        Send(writer.Span);
        Enqueue(() => Raise(RoomPropertiesChanged));
        return true;
    }

    /// <summary>
    /// Joins the oldest open room whose name starts with <paramref name="namePrefix"/>, or creates
    /// <paramref name="roomName"/> when none has a free place, in one request the server handles whole: players who
    /// ask for one named room at the same moment meet in it. A refused creation raises <see cref="CreateRoomFailed"/>.
    /// False when not in the lobby.
    /// </summary>
    public bool JoinOrCreateNamedRoom(string namePrefix, string roomName, RoomOptions options)
    {
        if (!BeginJoin("named join")) return false;
        writer.Reset();
        writer.WriteOp(OpCode.JoinNamedOrCreate);
        writer.WriteString(Cut(namePrefix, NetLimits.MaxRoomNameChars));
        WriteRoomRequest(roomName, options);
        Send(writer.Span);
        return true;
    }

    /// <summary>
    /// Takes this player back to its place in a room it dropped out of, with the token it held there; the server keeps
    /// the place for a while after a drop (not after a leave). <see cref="JoinRoomFailed"/> when no place is kept.
    /// False when not in the lobby.
    /// </summary>
    public bool RejoinRoom(string roomName, string token)
    {
        if (!BeginJoin("rejoin")) return false;
        writer.Reset();
        writer.WriteOp(OpCode.Rejoin);
        writer.WriteString(Cut(roomName, NetLimits.MaxRoomNameChars));
        writer.WriteString(Cut(token, NetLimits.MaxRejoinTokenChars));
        Send(writer.Span);
        return true;
    }

    private void HandleRoomPropertiesChanged(ref WireReader r)
    {
        roomProperties = ValueCodec.ReadProperties(ref r);
        r.ExpectEnd();
        Raise(RoomPropertiesChanged);
    }
}
