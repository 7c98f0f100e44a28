namespace Skirmish.Net.Client;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible)
{
    /// <summary>True when the room has its maximum number of players.</summary>
    public bool IsFull => PlayerCount >= MaxPlayers;
}

/// <summary>Options of a new room.</summary>
public sealed record RoomOptions
{
    /// <summary>Most players (1..the server's limit); 0 takes the server's limit.</summary>
    public int MaxPlayers { get; init; } = 10;
    /// <summary>Listed in the lobby's room list and found by random joins.</summary>
    public bool IsVisible { get; init; } = true;
    /// <summary>Open for joining.</summary>
    public bool IsOpen { get; init; } = true;
}

/// <summary>A request the server did not carry out, with a text the game may show or log.</summary>
public sealed record OperationFailure(Protocol.FailureCode Code, string Message);

/// <summary>Why the client is disconnected, with a text the game may show or log.</summary>
public sealed record DisconnectInfo(Protocol.DisconnectCause Cause, string Message);
