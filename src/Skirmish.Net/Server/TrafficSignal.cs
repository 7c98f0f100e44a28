using System.Net;
using LiteNetLib.Layers;

namespace Skirmish.Net.Server;

/// <summary>
/// Wakes the server's pump when a datagram comes in, so a state is relayed as soon as it arrives rather than at the
/// next tick of a sleeping loop. A layer of the transport that leaves every datagram as it is, both ways.
/// </summary>
internal sealed class TrafficSignal() : PacketLayerBase(0)
{
    private readonly object gate = new();
    private volatile bool arrived;

    /// <summary>Blocks until a datagram has come in since the last wait, or for at most <paramref name="timeoutMs"/>.</summary>
    public void Wait(int timeoutMs)
    {
        lock (gate)
        {
            if (!arrived) Monitor.Wait(gate, timeoutMs);
            // Cleared before the pump polls: a datagram that comes in while it runs wakes the next wait at once.
            arrived = false;
        }
    }

    /// <summary>Called on the transport's receive thread, just before the datagram is handled.</summary>
    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // Datagrams that come in faster than the pump runs need no lock: the pump has not waited since the first.
        if (arrived) return;
        lock (gate)
        {
            arrived = true;
            Monitor.Pulse(gate);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
