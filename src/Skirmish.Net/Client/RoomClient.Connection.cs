using System.Net;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    /// <summary>Seconds to wait for region pings before choosing among those that answered.</summary>
    public const double RegionPingTimeout = 1.0;

    private readonly Dictionary<string, (IPEndPoint EndPoint, long Nonce, double? RoundTrip)> regionPings = new(StringComparer.OrdinalIgnoreCase);
    private double regionPingStart;
    private string gameVersion = "";
    private string playerName = "";

    /// <summary>Raised when the server has welcomed the client into the lobby.</summary>
    public event Action? JoinedLobby;
    /// <summary>Raised when the connection ends or fails; <see cref="LastDisconnect"/> holds the same reason.</summary>
    public event Action<DisconnectInfo>? Disconnected;

    /// <summary>Region to use for the next connection instead of the best by ping; null picks by ping.</summary>
    public string? PreferredRegion { get; set; }
    /// <summary>Region of the current (or last) connection.</summary>
    public string? Region { get; private set; }
    /// <summary>Round trip of each region's ping in milliseconds, after a best-region choice.</summary>
    public IReadOnlyDictionary<string, double> RegionRoundTrips =>
        regionPings.Where(p => p.Value.RoundTrip != null).ToDictionary(p => p.Key, p => p.Value.RoundTrip!.Value);

    /// <summary>The local player's name, sent at connection and to the room whenever it changes; cut to 32 characters.</summary>
    public string PlayerName
    {
        get => playerName;
        set
        {
            value ??= "";
            playerName = value.Length > NetLimits.MaxPlayerNameChars ? value[..NetLimits.MaxPlayerNameChars] : value;
            if (LocalPlayer != null) LocalPlayer.Name = playerName;
            if (!IsConnected) return;
            writer.Reset();
            writer.WriteOp(OpCode.SetName);
            writer.WriteString(playerName);
            Send(writer.Span);
        }
    }

    /// <summary>Connects in <see cref="PreferredRegion"/>, or in the best region by ping when none is set. Progress and failure arrive as events.</summary>
    public void Connect(string gameVersion)
    {
        if (PreferredRegion != null) { Connect(gameVersion, PreferredRegion); return; }
        if (!BeginConnect(gameVersion)) return;
        var codes = regions.RegionCodes.ToList();
        regionPings.Clear();
        foreach (var code in codes)
            if (regions.TryGetEndPoint(code, out var endPoint))
                regionPings[code] = (endPoint, Random.Shared.NextInt64(), null);
        if (regionPings.Count == 0) { FailConnect(DisconnectCause.NoRegion, "no region has a usable address"); return; }
        if (regionPings.Count == 1) { ConnectTo(regionPings.Keys.First(), regionPings.Values.First().EndPoint); return; }
        State = ClientState.PingingRegions;
        regionPingStart = clock();
        foreach (var ping in regionPings.Values) manager.SendUnconnectedMessage(Handshake.WritePing(ping.Nonce), ping.EndPoint);
        manager.TriggerUpdate();
    }

    /// <summary>Connects to the server of <paramref name="region"/> with the game version the server checks.</summary>
    public void Connect(string gameVersion, string region)
    {
        if (!BeginConnect(gameVersion)) return;
        if (!regions.TryGetEndPoint(region, out var endPoint)) { FailConnect(DisconnectCause.NoRegion, $"no address for region \"{region}\""); return; }
        ConnectTo(region, endPoint);
    }

    private bool BeginConnect(string version)
    {
        if (State != ClientState.Disconnected)
        {
            Write($"connect ignored: the client is {State}");
            return false;
        }
        gameVersion = version.Length > NetLimits.MaxGameVersionChars ? version[..NetLimits.MaxGameVersionChars] : version;
        redirecting = false;
        LastDisconnect = new DisconnectInfo(DisconnectCause.None, "");
        incoming.Clear();
        bool started = manualMode ? manager.StartInManualMode(0) : manager.Start();
        if (!started) { FailConnect(DisconnectCause.ServerUnreachable, "cannot open a UDP socket"); return false; }
        lastManualUpdate = libraryClock.Elapsed.TotalMilliseconds;
        return true;
    }

    private void ConnectTo(string region, IPEndPoint endPoint)
    {
        Region = region;
        State = ClientState.Connecting;
        server = manager.Connect(endPoint, Handshake.WriteRequest(gameVersion, playerName));
        sentSomething = true;
        Flush();
    }

    private void OnRegionPong(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (State != ClientState.PingingRegions || !Handshake.TryReadPong(data, out long nonce)) return;
        foreach (var (code, ping) in regionPings)
            if (ping.Nonce == nonce && ping.RoundTrip == null)
            {
                regionPings[code] = ping with { RoundTrip = (clock() - regionPingStart) * 1000 };
                break;
            }
    }

    private void CheckRegionPings()
    {
        if (State != ClientState.PingingRegions) return;
        bool allAnswered = regionPings.Values.All(p => p.RoundTrip != null);
        if (!allAnswered && clock() - regionPingStart < RegionPingTimeout) return;
        var best = regionPings.Where(p => p.Value.RoundTrip != null).OrderBy(p => p.Value.RoundTrip).FirstOrDefault();
        if (best.Key == null) { FailConnect(DisconnectCause.NoRegion, "no region answered"); return; }
        Write($"best region {best.Key} ({best.Value.RoundTrip:0.0} ms)");
        ConnectTo(best.Key, best.Value.EndPoint);
    }

    /// <summary>How long a disconnection waits for what was sent just before it to be acknowledged.</summary>
    public static readonly TimeSpan DisconnectLinger = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Leaves the room and the service; raises <see cref="Disconnected"/> with ClientRequest on the next <see cref="Poll"/>.
    /// What was sent just before (a last property change) is delivered first, waiting at most <see cref="DisconnectLinger"/>.
    /// </summary>
    public void Disconnect()
    {
        if (!manager.IsRunning && State == ClientState.Disconnected) return;
        if (server != null && manager.IsRunning) LingerForReliableSends();
        server?.Disconnect();
        manager.TriggerUpdate();
        EndConnection(DisconnectCause.ClientRequest, "disconnected by the game");
    }

    // Closing the connection drops unacknowledged reliable messages: give them a moment to arrive.
    private void LingerForReliableSends()
    {
        var until = libraryClock.Elapsed + DisconnectLinger;
        Flush();
        while (server != null && server.GetPacketsCountInReliableQueue(NetLimits.ReliableChannel, true) > 0 && libraryClock.Elapsed < until)
        {
            Thread.Sleep(2);
            sentSomething = true;
            Flush();
            if (manualMode) manager.PollEvents();
        }
    }

    private void FailConnect(DisconnectCause cause, string message) => EndConnection(cause, message);

    private void EndConnection(DisconnectCause cause, string message)
    {
        server = null;
        if (manager.IsRunning) manager.Stop();
        incoming.Clear();
        ClearRoom();
        roomList = [];
        State = ClientState.Disconnected;
        var info = new DisconnectInfo(cause, message);
        LastDisconnect = info;
        Write($"disconnected: {cause} {message}");
        Enqueue(() => Raise(Disconnected, info));
    }

    private void OnLibraryDisconnect(NetPeer peer, LiteNetLib.DisconnectInfo info)
    {
        if (peer != server) return;
        var (cause, message) = info.Reason switch
        {
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose when
                info.AdditionalData != null && Handshake.TryReadRefusal(info.AdditionalData.GetRemainingBytesSpan(), out var c, out var m) => (c, m),
            DisconnectReason.ConnectionRejected => (DisconnectCause.Rejected, "the server refused the connection"),
            DisconnectReason.RemoteConnectionClose => (DisconnectCause.ServerClosed, "the server closed the connection"),
            DisconnectReason.Timeout when State == ClientState.Connecting => (DisconnectCause.ServerUnreachable, "no server answered"),
            DisconnectReason.Timeout => (DisconnectCause.Timeout, "the connection to the server was lost"),
            DisconnectReason.DisconnectPeerCalled => (DisconnectCause.ClientRequest, "disconnected by the game"),
            _ => (DisconnectCause.ServerUnreachable, $"no server answered ({info.Reason})"),
        };
        // Traffic that arrived before the end is still applied, then the disconnection is raised.
        server = null;
        Enqueue(() =>
        {
            if (manager.IsRunning) manager.Stop();
            ClearRoom();
            roomList = [];
            State = ClientState.Disconnected;
            LastDisconnect = new DisconnectInfo(cause, message);
            Write($"disconnected: {cause} {message}");
            Raise(Disconnected, LastDisconnect);
        });
    }

    private void HandleWelcome(ref WireReader r)
    {
        string region = r.ReadString(NetLimits.MaxRoomNameChars);
        Write($"connected to region {Region} (server region {region})");
        if (WelcomeAfterRedirect()) return;
        State = ClientState.InLobby;
        Raise(JoinedLobby);
    }
}
