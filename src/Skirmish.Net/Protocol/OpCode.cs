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
    Streams = 11,
    JoinRandomOrCreate = 12,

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
    StreamsRelayed = 113,
    LeftRoom = 114,
    Redirect = 115,
}

/// <summary>Bits of a remote call's flag byte.</summary>
internal static class CallFlags
{
    /// <summary>Keep the call for players who join later.</summary>
    public const byte Buffered = 1;
}
