using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Skirmish.Bench.Net;

/// <summary>
/// The least a LiteNetLib relay can do: every datagram a client sends goes at once, from the library's receive
/// thread, to the other members of the room its connection named. No rooms to join, no checks, no batching: the
/// baseline the room server's added latency is measured against.
/// </summary>
internal sealed class RawRelay : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Lock gate = new();
    private readonly Dictionary<int, List<NetPeer>> rooms = [];

    public RawRelay()
    {
        listener.ConnectionRequestEvent += request =>
        {
            if (request.Data.TryGetInt(out int room)) Join(room, request.Accept());
            else request.Reject();
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer.Tag is int room) lock (gate) rooms[room].Remove(peer);
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) => Forward(peer, reader.GetRemainingBytesSpan());
        // A pool as large as the room server's, so that neither relay collects garbage while it is measured.
        manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, UnsyncedEvents = true, EnableStatistics = true, PacketPoolSize = 8000 };
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0)) throw new InvalidOperationException("the raw relay cannot bind a port");
    }

    public int Port => manager.LocalPort;

    private void Join(int room, NetPeer peer)
    {
        peer.Tag = room;
        lock (gate)
        {
            if (!rooms.TryGetValue(room, out var members)) rooms[room] = members = [];
            members.Add(peer);
        }
    }

    private void Forward(NetPeer from, ReadOnlySpan<byte> datagram)
    {
        if (from.Tag is not int room) return;
        lock (gate)
        {
            foreach (var peer in rooms[room])
                if (peer != from) peer.Send(datagram, DeliveryMethod.Unreliable);
        }
        manager.TriggerUpdate();
    }

    public void Dispose() => manager.Stop();
}

/// <summary>
/// A client of the raw relay with the room client's rhythm: Poll receives (and measures each state's age), Tick sends
/// a state every 50 ms and flushes. Manual mode, like the room clients of the bench: no library threads.
/// </summary>
internal sealed class RawRelayClient : ILoadClient
{
    // About the size of the room client's stream datagram of one bench soldier (op, tick, count, view, length, state).
    private const int DatagramBytes = 57;
    private const double Interval = 1.0 / 20;

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Stopwatch clock;
    private readonly byte[] datagram = new byte[DatagramBytes];
    private readonly Stopwatch libraryClock = Stopwatch.StartNew();
    private double lastUpdate;
    private double nextSend;

    public RawRelayClient(int port, int room, Stopwatch clock, LatencyLog latencies)
    {
        this.clock = clock;
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // Copied out of the library's buffer as the room client does with what it receives, so that both kinds
            // of client make garbage at the same rate and their collections weigh alike on the figures.
            byte[] received = reader.GetRemainingBytes();
            int sentMicros = BinaryPrimitives.ReadInt32LittleEndian(received);
            latencies.Add((int)(clock.Elapsed.Ticks / 10) - sentMicros);
            StatesRead++;
        };
        manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true };
        manager.StartInManualMode(0);
        Span<byte> hello = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(hello, room);
        manager.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
    }

    public bool Connected => manager.FirstPeer is { ConnectionState: ConnectionState.Connected };

    public long StatesRead { get; private set; }

    public (long Sent, long Received) TrafficBytes => (manager.Statistics.BytesSent, manager.Statistics.BytesReceived);

    public (long Sent, long Received) TrafficPackets => (manager.Statistics.PacketsSent, manager.Statistics.PacketsReceived);

    public void Poll() => manager.PollEvents();

    public void Tick(double now)
    {
        if (Connected && now >= nextSend)
        {
            BinaryPrimitives.WriteInt32LittleEndian(datagram, (int)(clock.Elapsed.Ticks / 10));
            manager.FirstPeer!.Send(datagram, DeliveryMethod.Unreliable);
            nextSend += Interval;
            if (nextSend <= now) nextSend = now + Interval;
        }
        double at = libraryClock.Elapsed.TotalMilliseconds;
        manager.ManualUpdate((float)(at - lastUpdate));
        lastUpdate = at;
    }

    public void Dispose() => manager.Stop();
}
