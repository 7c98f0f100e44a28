namespace Skirmish.Net.Protocol;

/// <summary>Why a client is no longer connected.</summary>
public enum DisconnectCause : byte
{
    /// <summary>Still connected, or never connected.</summary>
    None = 0,
    /// <summary>The game asked to disconnect.</summary>
    ClientRequest = 1,
    /// <summary>No server answered at the region's address.</summary>
    ServerUnreachable = 2,
    /// <summary>The server runs another game version (the game should ask for an update).</summary>
    GameVersionMismatch = 3,
    /// <summary>The server speaks another protocol version.</summary>
    ProtocolMismatch = 4,
    /// <summary>The server has no room for another client.</summary>
    ServerFull = 5,
    /// <summary>The connection request was refused for another reason (see the message).</summary>
    Rejected = 6,
    /// <summary>The server disconnected the client for misbehaving (see the message).</summary>
    Kicked = 7,
    /// <summary>The connection went silent.</summary>
    Timeout = 8,
    /// <summary>The server shut down or closed the connection.</summary>
    ServerClosed = 9,
    /// <summary>No region is configured under that name, or no region answered a ping.</summary>
    NoRegion = 10,
    /// <summary>The client stayed in the lobby too long without a request.</summary>
    Idle = 11,
}
