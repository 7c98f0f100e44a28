using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>
/// The room server of one region: lobby, rooms, relaying and validation. Call every member from the
/// thread that calls <see cref="Pump"/>. Run by its host (see <see cref="RoomServerHost"/>), it also
/// handles each message on the transport's receive thread as it comes in, under the lock its pumps
/// take, so what it relays waits for no pump.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private readonly ServerSettings settings;
    private readonly RateLimitedLog log;
    private readonly Func<double> clock;
    private readonly NetManager manager;
    private readonly EventBasedNetListener listener = new();
    // Taken by every pump and, when messages are handled as they come in, around each of them.
    private readonly Lock gate = new();
    private readonly Dictionary<int, ClientSession> sessions = [];
    private readonly WireWriter writer = new(1024);
    private bool sentSomething;

    /// <summary>Creates a stopped server; <paramref name="clock"/> gives seconds (a manual clock in tests); <paramref name="directory"/> makes it a node of its region.</summary>
    public RoomServer(ServerSettings settings, IServerLog? log = null, Func<double>? clock = null, IRoomDirectory? directory = null)
        : this(settings, log, clock, directory, handleOnArrival: false) { }

    /// <summary>With <paramref name="handleOnArrival"/>, messages are handled on the transport's receive thread as they come in; connections, pings and the timed work wait for <see cref="Pump"/>.</summary>
    internal RoomServer(ServerSettings settings, IServerLog? log, Func<double>? clock, IRoomDirectory? directory, bool handleOnArrival)
    {
        this.settings = settings;
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        this.clock = clock;
        this.log = new RateLimitedLog(log ?? NullServerLog.Instance, clock, settings.LogLinesPerWindow, settings.LogWindowSeconds);
        SetUpDirectory(directory);
        QuietNetLogger.Install();
        listener.ConnectionRequestEvent += request => Guard("connection request", () => OnConnectionRequest(request));
        listener.PeerConnectedEvent += peer => Guard("connect", () => OnPeerConnected(peer));
        listener.PeerDisconnectedEvent += (peer, info) => Guard("disconnect", () => OnPeerDisconnected(peer, info));
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (!handleOnArrival)
            {
                OnReceive(peer, reader);
                return;
            }
            bool streamsQueued;
            lock (gate)
            {
                OnReceive(peer, reader);
                FlushSends();
                streamsQueued = streamsWaiting.Count > 0;
            }
            // Relayed states wait for the host's thread, which wakes at once: states that come in meanwhile (the other
            // players of a room send on the same tick) share a receiver's datagram instead of one each.
            if (streamsQueued) StreamsQueued?.Invoke();
        };
        listener.NetworkReceiveUnconnectedEvent += (endPoint, reader, type) => Guard("ping", () => OnUnconnected(endPoint, reader));
        manager = new NetManager(listener)
        {
            UnsyncedReceiveEvent = handleOnArrival,
            ChannelsCount = NetLimits.ChannelCount,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            // A low fragment cap stops a huge message from being reassembled. The library applies the
            // same cap to what the server sends, so it covers the largest message of either side.
            MaxFragmentsCount = (ushort)(Math.Max(NetLimits.MaxClientMessageBytes, NetLimits.MaxServerMessageBytes) / NetLimits.FragmentPayloadBytes + 2),
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            EnableStatistics = true,
            // The packets in flight grow with the clients. A pool that keeps them all lets a busy server send
            // without allocating, so no collection stops its pumps; a small server never fills it.
            PacketPoolSize = Math.Max(1000, settings.MaxClients * 4),
        };
    }

    /// <summary>The UDP port the server listens on (valid after <see cref="Start"/>).</summary>
    public int Port => manager.LocalPort;

    /// <summary>Connected clients.</summary>
    public int ClientCount => sessions.Count;

    /// <summary>Rooms currently open.</summary>
    public int RoomCount => rooms.Count;

    /// <summary>Clients disconnected for misbehaving since the start.</summary>
    public int KickCount { get; private set; }

    /// <summary>Bytes the server has sent and received since the start (library figures).</summary>
    public (long Sent, long Received) TrafficBytes => (manager.Statistics.BytesSent, manager.Statistics.BytesReceived);

    /// <summary>The settings the server runs with.</summary>
    public ServerSettings Settings => settings;

    /// <summary>Binds the socket; throws <see cref="InvalidOperationException"/> when the port cannot be bound.</summary>
    public void Start()
    {
        if (!manager.Start(settings.BindAddress, IPAddress.IPv6Any, settings.Port))
            throw new InvalidOperationException($"cannot listen on UDP {settings.BindAddress}:{settings.Port}");
        log.Info($"room server for region {settings.Region}, game version {settings.GameVersion}, listening on {settings.BindAddress}:{Port}");
    }

    /// <summary>One step: handles what arrived, sends the room list when due and flushes the sends at once.</summary>
    public void Pump()
    {
        lock (gate)
        {
            manager.PollEvents();
            Guard("directory", static server => server.PumpDirectory(), this);
            Tick();
            FlushSends();
        }
    }

    /// <summary>Raised, outside the server's lock, when a message handled as it came in left states to relay.</summary>
    internal event Action? StreamsQueued;

    /// <summary>Sends the states waiting for their receivers (the host's thread calls it when <see cref="StreamsQueued"/> wakes it).</summary>
    internal void FlushQueuedStreams()
    {
        lock (gate)
        {
            Guard("streams", static server => server.FlushAllStreams(), this);
            FlushSends();
        }
    }

    // The library sends what is queued on its own thread: wake it once sends are queued.
    private void FlushSends()
    {
        if (!sentSomething) return;
        sentSomething = false;
        manager.TriggerUpdate();
    }

    /// <summary>The timed work of a step: streams due to each receiver, room lists due, idle clients, log summaries.</summary>
    internal void Tick()
    {
        Guard("streams", static server => server.FlushAllStreams(), this);
        Guard("room list", static server => server.SendRoomListIfDue(), this);
        Guard("idle clients", static server => server.DropIdleLobbyClients(), this);
        Guard("held seats", static server => server.ExpireHeldSeats(), this);
        log.Flush();
    }

    /// <summary>Disconnects everyone and closes the socket.</summary>
    public void Stop()
    {
        if (!manager.IsRunning) return;
        lock (gate) manager.DisconnectAll(Handshake.WriteRefusal(DisconnectCause.ServerClosed, "the server is shutting down"));
        // Stopping waits for the receive thread, which may be waiting for the lock: so not under it.
        manager.Stop();
        lock (gate)
        {
            sessions.Clear();
            clientsPerAddress.Clear();
            rooms.Clear();
            streamsWaiting.Clear();
            log.Info("room server stopped");
            log.Flush();
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Stop();

    private double Now => clock();

    // Nothing a client sends may escape as an exception: LiteNetLib would drop the events behind it.
    private void Guard(string what, Action action) => Guard(what, static action => action(), action);

    // The steps of every pump pass static lambdas and their state, so a pump allocates no delegate.
    private void Guard<T>(string what, Action<T> step, T state)
    {
        try { step(state); }
        catch (Exception e) { log.Warning($"fault while handling {what}: {e.GetType().Name}: {e.Message}"); }
    }

    private void Kick(ClientSession session, string reason)
    {
        if (session.Kicked) return;
        session.Kicked = true;
        KickCount++;
        log.Warning($"disconnecting {session}: {reason}");
        session.Peer.Disconnect(Handshake.WriteRefusal(DisconnectCause.Kicked, reason));
    }

    private void Send(ClientSession session, ReadOnlySpan<byte> message, bool reliable = true)
    {
        if (session.Kicked) return;
        // Content is bounded where it is set and lists are split, so this only guards against a
        // fault of ours: the transport would throw on a message beyond its fragment cap.
        if (message.Length > NetLimits.MaxServerMessageBytes)
        {
            log.Warning($"a message of {message.Length} bytes to {session} was not sent: the limit is {NetLimits.MaxServerMessageBytes}");
            return;
        }
        session.Peer.Send(message, reliable);
        sentSomething = true;
    }

    private void SendToOthers(ServerRoom room, ClientSession except, ReadOnlySpan<byte> message, bool reliable = true)
    {
        foreach (var player in room.Players)
            if (player != except) Send(player, message, reliable);
    }

    private void SendFailure(ClientSession session, OpCode op, FailureCode code, string message)
    {
        writer.Reset();
        writer.WriteOp(OpCode.OperationFailed);
        writer.WriteByte((byte)op);
        writer.WriteByte((byte)code);
        writer.WriteString(message);
        Send(session, writer.Span);
    }
}
