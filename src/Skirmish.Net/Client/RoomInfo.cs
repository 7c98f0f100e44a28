namespace Skirmish.Net.Client;

/// <summary>A room as the lobby lists it.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible)
{
    /// <summary>True when the room has its maximum number of players.</summary>
    public bool IsFull => PlayerCount >= MaxPlayers;

    /// <summary>The properties its master set (empty when none, or for a room the server lists from another node).</summary>
    public IReadOnlyDictionary<string, object> Properties { get; init; } = NoProperties;

    /// <summary>The one empty property set (so two rooms without properties compare equal).</summary>
    public static readonly IReadOnlyDictionary<string, object> NoProperties = new Dictionary<string, object>();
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
