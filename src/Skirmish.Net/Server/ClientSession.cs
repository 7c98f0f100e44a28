using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>The server's record of one connected client.</summary>
internal sealed class ClientSession(IClientLink peer, string name, RateLimiter limiter)
{
    public IClientLink Peer { get; } = peer;
    /// <summary>The connection's number on this server.</summary>
    public int Id { get; init; }
    /// <summary>The name as the player chose it (cleaned).</summary>
    public string ChosenName { get; set; } = name;
    /// <summary>The name others see: the chosen one, with a number added when another player of the room has it.</summary>
    public string Name { get; set; } = name;
    public RateLimiter Limiter { get; } = limiter;
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    /// <summary>The player's property set as it travels on the wire (key count first).</summary>
    public byte[] Properties { get; set; } = EmptyProperties;
    public bool InLobby => Room == null;
    /// <summary>The token that takes this player back to its place in its room after a drop; a secret, never logged.</summary>
    public string RejoinToken { get; set; } = "";
    public bool Kicked { get; set; }
    /// <summary>When the room's guard refused this client's claims, within the counting window.</summary>
    public Queue<double> RefusedClaims { get; } = new();
    /// <summary>Claims of this client the room's guard refused, in all.</summary>
    public int RefusedClaimTotal { get; set; }
    /// <summary>When the client last made a request, or came back to the lobby (server clock, seconds).</summary>
    public double LastRequestTime { get; set; }

    /// <summary>Streams relayed to this client since the last flush, as the datagram that will carry them.</summary>
    public byte[] StreamBatch { get; } = new byte[NetLimits.MaxStreamBatchBytes];
    public int StreamBatchLength { get; set; }
    public int StreamBatchParts { get; set; }
    /// <summary>Number of the next batch of streams sent to this client (16 bits, wrapping).</summary>
    public ushort StreamBatchNumber { get; set; }
    /// <summary>Tick of the newest stream datagram this client sent; an older one that arrives late is dropped.</summary>
    public uint LastStreamTick { get; set; }
    public bool HasStreamTick { get; set; }

    public static readonly byte[] EmptyProperties = [0];

    public override string ToString() => $"{Peer.Address}:{Peer.Port} {ClientText.ForLog(Name)}";
}
