using System.Buffers;
using System.Diagnostics;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>
/// The game's side of the room service. Single-threaded: call every member from the game's
/// thread. Incoming traffic waits in a queue until <see cref="Poll"/> (the frame's input phase),
/// which applies it and raises the events; <see cref="Tick"/> (the network-tick phase) writes the
/// state streams when a tick is due and sends everything queued.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly RegionSettings regions;
    private readonly Func<double> clock;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly bool manualMode;
    private readonly Stopwatch libraryClock = Stopwatch.StartNew();
    private double lastManualUpdate;
    private readonly Queue<Incoming> incoming = new();
    private readonly WireWriter writer = new(512);
    private NetPeer? server;
    private bool sentSomething;

    // A message's bytes are in a buffer borrowed from the shared pool (Length of them), given back once handled.
    private readonly record struct Incoming(byte[]? Message, int Length, Action? Local);

    /// <summary>Creates a disconnected client; <paramref name="clock"/> gives seconds (the frame clock, or a manual one in tests).</summary>
    public RoomClient(RegionSettings regions, Func<double>? clock = null) : this(regions, clock, manualMode: false) { }

    /// <summary>Manual mode receives and sends only inside Poll and Tick, with no library threads (many clients in one process).</summary>
    internal RoomClient(RegionSettings regions, Func<double>? clock, bool manualMode)
    {
        this.regions = regions;
        this.manualMode = manualMode;
        this.clock = clock ?? (() => libraryClock.Elapsed.TotalSeconds);
        QuietNetLogger.Install();
        listener.PeerConnectedEvent += peer => { };
        listener.PeerDisconnectedEvent += OnLibraryDisconnect;
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            // The reader's bytes are the library's until the event returns, and a message may wait in the queue for
            // frames (held delivery, a scene load): they are copied into a pooled buffer rather than a new array.
            if (peer != server) return;
            var bytes = reader.GetRemainingBytesSpan();
            var copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
            bytes.CopyTo(copy);
            incoming.Enqueue(new Incoming(copy, bytes.Length, null));
        };
        listener.NetworkReceiveUnconnectedEvent += (endPoint, reader, type) => OnRegionPong(endPoint, reader.GetRemainingBytesSpan());
        manager = new NetManager(listener)
        {
            ChannelsCount = NetLimits.ChannelCount,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            EnableStatistics = true,
        };
    }

    /// <summary>Where the client stands with the service.</summary>
    public ClientState State { get; private set; }
    /// <summary>True from the server's welcome until the disconnection (lobby or room).</summary>
    public bool IsConnected => State is ClientState.InLobby or ClientState.JoiningRoom or ClientState.InRoom or ClientState.LeavingRoom;
    /// <summary>True while in the lobby and free to ask for a room.</summary>
    public bool InLobby => State == ClientState.InLobby;
    /// <summary>True while in a room.</summary>
    public bool InRoom => State == ClientState.InRoom;
    /// <summary>Why the last connection ended (or failed); None while connected.</summary>
    public DisconnectInfo LastDisconnect { get; private set; } = new(DisconnectCause.None, "");
    /// <summary>Network ticks per second: how often <see cref="Tick"/> writes the state streams.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>While true, <see cref="Poll"/> keeps incoming traffic queued (for example while a scene loads).</summary>
    public bool HoldDelivery { get; set; }
    /// <summary>Bytes sent and received by this client's connection (library figures).</summary>
    public (long Sent, long Received) TrafficBytes => (manager.Statistics.BytesSent, manager.Statistics.BytesReceived);
    /// <summary>Datagrams sent and received by this client's connection (library figures).</summary>
    public (long Sent, long Received) TrafficPackets => (manager.Statistics.PacketsSent, manager.Statistics.PacketsReceived);

    /// <summary>Diagnostic lines (for the engine's log; never shown to the player).</summary>
    public event Action<string>? Log;

    /// <summary>
    /// The input phase: receives, then applies queued traffic in arrival order and raises the events.
    /// Delivery stops after a scene load is raised, so what follows reaches the new scene next frame.
    /// </summary>
    public void Poll()
    {
        if (manager.IsRunning) manager.PollEvents();
        CheckRegionPings();
        while (!HoldDelivery && incoming.Count > 0)
        {
            var item = incoming.Dequeue();
            bool sceneLoaded = false;
            if (item.Local != null) item.Local();
            else
            {
                try { sceneLoaded = HandleMessage(item.Message!, item.Length); }
                finally { ArrayPool<byte>.Shared.Return(item.Message!); }
            }
            if (sceneLoaded) break;
        }
    }

    /// <summary>The network-tick phase: writes the state streams when a tick is due at <paramref name="timeSeconds"/>, then sends everything queued.</summary>
    public void Tick(double timeSeconds)
    {
        if (InRoom && timeSeconds >= nextStreamTime)
        {
            SendStreamsNow();
            double interval = 1.0 / Math.Max(1, SendRate);
            nextStreamTime += interval;
            // After a stall, resume the rhythm instead of sending a burst of catch-up ticks.
            if (nextStreamTime <= timeSeconds) nextStreamTime = timeSeconds + interval;
        }
        Flush();
    }

    /// <summary>Sends everything queued now.</summary>
    public void Flush()
    {
        if (!manager.IsRunning) return;
        if (manualMode)
        {
            double now = libraryClock.Elapsed.TotalMilliseconds;
            manager.ManualUpdate((float)(now - lastManualUpdate));
            lastManualUpdate = now;
        }
        else if (sentSomething) manager.TriggerUpdate();
        sentSomething = false;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (manager.IsRunning) Disconnect();
    }

    private void Send(ReadOnlySpan<byte> message, bool reliable = true)
    {
        if (server == null) return;
        if (reliable) server.Send(message, NetLimits.ReliableChannel, DeliveryMethod.ReliableOrdered);
        else server.Send(message, NetLimits.StreamChannel, DeliveryMethod.Unreliable);
        sentSomething = true;
    }

    /// <summary>Sends bytes as they are, bypassing every check of this class (tests and fuzzing only).</summary>
    internal void SendRaw(ReadOnlySpan<byte> message, bool reliable = true) => Send(message, reliable);

    private void Enqueue(Action local) => incoming.Enqueue(new Incoming(null, 0, local));

    private void Write(string line) => Log?.Invoke(line);

    // A fault in one of the game's handlers must not lose the traffic behind it.
    private void Raise(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Write($"network event handler failed: {e}"); }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { Write($"network event handler failed: {e}"); }
    }
}
