namespace Skirmish.Net.Protocol;

/// <summary>First byte of every message; client requests below 100, server messages from 100.</summary>
internal enum OpCode : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    JoinRandom = 3,
    LeaveRoom = 4,
    SetName = 5,
    SetProperties = 6,
    LoadScene = 7,
    Instantiate = 8,
    Destroy = 9,
    RemoteCall = 10,
    /// <summary>One tick's states of the sender's views: the tick, then each state as its header (<see cref="StateHeader"/>) and the bytes.</summary>
    Streams = 11,
    JoinRandomOrCreate = 12,
    /// <summary>Join the oldest open room whose name starts with a prefix, or create the named room: one request.</summary>
    JoinNamedOrCreate = 13,
    /// <summary>Take back a place kept after a dropped connection: the room's name and the player's token.</summary>
    Rejoin = 14,
    /// <summary>The master sets the room's properties (listed in the lobby).</summary>
    SetRoomProperties = 15,

    Welcome = 100,
    RoomList = 101,
    JoinedRoom = 102,
    OperationFailed = 103,
    PlayerJoined = 104,
    PlayerLeft = 105,
    MasterChanged = 106,
    NameChanged = 107,
    PropertiesChanged = 108,
    SceneLoad = 109,
    Instantiated = 110,
    Destroyed = 111,
    RemoteCallRelayed = 112,
    LeftRoom = 114,
    Redirect = 115,
    RoomPlayers = 116,
    /// <summary>
    /// Relayed states for one receiver in one datagram: the receiver's batch number (16 bits), then each state as its
    /// view's owner (variable-length), its header (<see cref="StateHeader"/>) and the bytes.
    /// </summary>
    StreamsBatch = 117,
    RoomPropertiesChanged = 118,
}

/// <summary>Bits of a remote call's flag byte.</summary>
internal static class CallFlags
{
    /// <summary>Keep the call for players who join later.</summary>
    public const byte Buffered = 1;
    /// <summary>Relay the call to the view's owner alone (never kept).</summary>
    public const byte ToOwner = 2;
}
