using System.Net;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>The server's way to one client: a LiteNetLib peer, or a recording stand-in when the server is fuzzed.</summary>
internal interface IClientLink
{
    IPAddress Address { get; }
    int Port { get; }
    /// <summary>Largest unreliable datagram the link carries in one piece.</summary>
    int MaxUnreliableBytes { get; }
    void Send(ReadOnlySpan<byte> message, bool reliable);
    void Disconnect(byte[] payload);
}

/// <summary>A connected LiteNetLib peer.</summary>
internal sealed class PeerLink(NetPeer peer) : IClientLink
{
    public IPAddress Address => peer.Address;
    public int Port => peer.Port;
    public int MaxUnreliableBytes => peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);

    public void Send(ReadOnlySpan<byte> message, bool reliable)
    {
        if (reliable) peer.Send(message, NetLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else peer.Send(message, NetLimits.StreamChannel, DeliveryMethod.Unreliable);
    }

    public void Disconnect(byte[] payload) => peer.Disconnect(payload);
}
