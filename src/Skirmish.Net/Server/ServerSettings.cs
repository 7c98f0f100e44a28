using System.Net;

namespace Skirmish.Net.Server;

/// <summary>Everything a room server is configured with; one server serves one region.</summary>
public sealed record ServerSettings
{
    /// <summary>The game version clients must announce; any other is refused with a reason.</summary>
    public required string GameVersion { get; init; }
    /// <summary>Region this server serves, sent to clients in the welcome (informational).</summary>
    public string Region { get; init; } = "local";
    /// <summary>UDP port to listen on; 0 picks a free one (read it back from the server).</summary>
    public int Port { get; init; }
    /// <summary>Address to listen on: any address for a public server, loopback for the built-in one.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;
    /// <summary>Most connected clients; more are refused as "server full".</summary>
    public int MaxClients { get; init; } = 2000;
    /// <summary>Most connected clients from one address; more from it are refused, so one host cannot take every place.</summary>
    public int MaxClientsPerAddress { get; init; } = 16;
    /// <summary>A client that stays in the lobby this long without a request is disconnected, in seconds.</summary>
    public double LobbyIdleSeconds { get; init; } = 300;
    /// <summary>Log lines of one kind written per <see cref="LogWindowSeconds"/>; the rest are summarised.</summary>
    public int LogLinesPerWindow { get; init; } = 20;
    /// <summary>The window of <see cref="LogLinesPerWindow"/>, in seconds.</summary>
    public double LogWindowSeconds { get; init; } = 10;
    /// <summary>Most rooms at once.</summary>
    public int MaxRooms { get; init; } = 1000;
    /// <summary>Highest maximum-players a room may be created with (a request of 0 gets this value).</summary>
    public int MaxPlayersPerRoom { get; init; } = 32;
    /// <summary>Messages a client may send per second on average.</summary>
    public double MessagesPerSecond { get; init; } = 120;
    /// <summary>Messages a client may send in a burst above the average.</summary>
    public double MessageBurst { get; init; } = 240;
    /// <summary>Bytes a client may send per second on average.</summary>
    public double BytesPerSecond { get; init; } = 48 * 1024;
    /// <summary>Bytes a client may send in a burst above the average.</summary>
    public double ByteBurst { get; init; } = 96 * 1024;
    /// <summary>A client whose messages over the limit reach this count within one second is disconnected.</summary>
    public int KickAfterDroppedPerSecond { get; init; } = 120;
    /// <summary>Buffered calls kept per player; beyond it the player's oldest buffered call is dropped.</summary>
    public int MaxBufferedCallsPerPlayer { get; init; } = 256;
    /// <summary>Shortest time between two room-list updates sent to the lobby, in seconds.</summary>
    public double RoomListInterval { get; init; } = 0.2;

    /// <summary>
    /// Seconds relayed streams wait so that each receiver gets them in one datagram: 0 sends at the end of every
    /// pump (what came in during it, no added delay); the stream interval (0.05, the default) sends one datagram per
    /// tick with every sender's state, at up to that much delay, where one a sender costs each receiver a datagram's
    /// framing for every state.
    /// </summary>
    public double StreamFlushInterval { get; init; } = 0.05;
    /// <summary>Most rooms listed to the lobby.</summary>
    public int MaxListedRooms { get; init; } = 200;
    /// <summary>Silence after which a client counts as gone, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>How long a room keeps the place of a player whose connection dropped, for a rejoin with its token, in seconds (0: never).</summary>
    public double RejoinSeconds { get; init; } = 60;
    /// <summary>Makes the check of what clients claim, one per room; null relays every call and property set unchecked.</summary>
    public Func<IClaimGuard>? ClaimGuard { get; init; }
    /// <summary>A client whose claims are refused this many times within the window is disconnected.</summary>
    public int RefusedClaimsBeforeDisconnect { get; init; } = 5;
    /// <summary>The window refused claims are counted in, in seconds.</summary>
    public double RefusedClaimWindowSeconds { get; init; } = 60;
    /// <summary>Key the nodes of a region sign room tickets with (at least 16 bytes); needed only with a room directory. Never logged.</summary>
    public byte[]? TicketKey { get; init; }
    /// <summary>How long a room ticket of a redirect stays good, in seconds.</summary>
    public double TicketLifetime { get; init; } = 10;
}
