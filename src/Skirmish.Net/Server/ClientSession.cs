using LiteNetLib;

namespace Skirmish.Net.Server;

/// <summary>The server's record of one connected client.</summary>
internal sealed class ClientSession(NetPeer peer, string name, RateLimiter limiter)
{
    public NetPeer Peer { get; } = peer;
    public string Name { get; set; } = name;
    public RateLimiter Limiter { get; } = limiter;
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    /// <summary>The player's property set as it travels on the wire (key count first).</summary>
    public byte[] Properties { get; set; } = EmptyProperties;
    public bool InLobby => Room == null;
    public bool Kicked { get; set; }
    /// <summary>When the room's guard refused this client's claims, within the counting window.</summary>
    public Queue<double> RefusedClaims { get; } = new();

    public static readonly byte[] EmptyProperties = [0];

    public override string ToString() => $"{Peer.Address}:{Peer.Port} \"{Name}\"";
}
