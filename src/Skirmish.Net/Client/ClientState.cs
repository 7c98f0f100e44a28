namespace Skirmish.Net.Client;

/// <summary>Where a <see cref="RoomClient"/> stands with the service.</summary>
public enum ClientState
{
    /// <summary>Not connected.</summary>
    Disconnected,
    /// <summary>Pinging the regions to pick the best.</summary>
    PingingRegions,
    /// <summary>Waiting for the server to accept the connection.</summary>
    Connecting,
    /// <summary>Connected and in the lobby: the room list is kept current.</summary>
    InLobby,
    /// <summary>A join or create request is on its way.</summary>
    JoiningRoom,
    /// <summary>In a room.</summary>
    InRoom,
    /// <summary>Leaving the room for the lobby.</summary>
    LeavingRoom,
}
