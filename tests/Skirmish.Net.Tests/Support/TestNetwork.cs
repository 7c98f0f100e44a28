using System.Net;
using Skirmish.Net.Client;
using Skirmish.Net.Server;

namespace Skirmish.Net.Tests.Support;

/// <summary>
/// A real room server on loopback and clients in this process, all pumped from the test's thread
/// frame by frame. Frame time is virtual (1/60 s per frame); only the sockets are real, so each
/// frame waits a millisecond for the datagrams and every wait is bounded by a frame count.
/// </summary>
public sealed class TestNetwork : IDisposable
{
    public const string GameVersion = "1.2";
    public const double FrameTime = 1 / 60.0;

    private readonly List<ClientProbe> probes = [];
    private readonly List<LossyUdpProxy> proxies = [];

    private readonly System.Diagnostics.Stopwatch wallClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly bool realTime;

    /// <summary>With <paramref name="realTime"/> the frame clock follows the wall clock (streams at 20 Hz of real time, for long runs).</summary>
    public TestNetwork(ServerSettings? settings = null, Func<double>? serverClock = null, bool realTime = false, IRoomDirectory? directory = null)
    {
        this.realTime = realTime;
        Log = new CollectingLog();
        Server = new RoomServer(settings ?? Settings(), Log, serverClock, directory);
        Server.Start();
    }

    // Frames here run faster than the wall clock the server flushes streams by, so relayed streams go out at the end
    // of every pump (the flush interval's own tests give the server the frame clock).
    public static ServerSettings Settings() => new() { GameVersion = GameVersion, BindAddress = IPAddress.Loopback, Region = Regions.Europe, StreamFlushInterval = 0 };

    public RoomServer Server { get; }
    public CollectingLog Log { get; }
    /// <summary>The frame clock handed to clients' Tick.</summary>
    public double Time { get; private set; }
    public IReadOnlyList<ClientProbe> Probes => probes;

    /// <summary>
    /// A client that connects (through a lossy proxy when given) but is not waited for. A manual
    /// client runs no library thread, for tests with hundreds of clients.
    /// </summary>
    public ClientProbe Connect(string name, string gameVersion = GameVersion, LossyUdpProxy? through = null, bool manual = false)
    {
        int port = through?.Port ?? Server.Port;
        var client = new RoomClient(RegionSettings.AllAt("127.0.0.1", port), () => Time, manual) { PlayerName = name, AutoSyncScene = true };
        var probe = new ClientProbe(client);
        probes.Add(probe);
        client.Connect(gameVersion, Regions.Europe);
        return probe;
    }

    /// <summary>A client that connects straight into a room with a ticket, as a redirect would.</summary>
    public ClientProbe WithTicket(string name, byte[] ticket)
    {
        var client = new RoomClient(RegionSettings.AllAt("127.0.0.1", Server.Port), () => Time) { PlayerName = name, PreferredRegion = Regions.Europe };
        var probe = new ClientProbe(client);
        probes.Add(probe);
        client.ConnectWithTicket(GameVersion, new IPEndPoint(IPAddress.Loopback, Server.Port), ticket);
        return probe;
    }

    /// <summary>A client waited for until it is in the lobby.</summary>
    public ClientProbe InLobby(string name, LossyUdpProxy? through = null)
    {
        var probe = Connect(name, through: through);
        Assert.True(RunUntil(() => probe.Client.InLobby), $"{name} did not reach the lobby");
        return probe;
    }

    /// <summary>A client waited for until it has created the named room (or joined it, when it exists).</summary>
    public ClientProbe InRoom(string name, string room, RoomOptions? options = null, LossyUdpProxy? through = null)
    {
        var probe = InLobby(name, through);
        if (!probe.Client.JoinRoom(room)) throw new InvalidOperationException();
        Assert.True(RunUntil(() => probe.Client.InRoom || probe.Client.InLobby), $"{name} did not get an answer");
        if (probe.Client.InLobby)
        {
            probe.Client.CreateRoom(room, options ?? new RoomOptions());
            Assert.True(RunUntil(() => probe.Client.InRoom), $"{name} did not get into {room}");
        }
        return probe;
    }

    public LossyUdpProxy Proxy(double loss, int delayMs, int seed)
    {
        var proxy = new LossyUdpProxy(new IPEndPoint(IPAddress.Loopback, Server.Port), loss, delayMs, seed);
        proxies.Add(proxy);
        return proxy;
    }

    /// <summary>Cuts every proxy's link without a word to either side, as a crash or a lost network would.</summary>
    public void CutProxies()
    {
        foreach (var proxy in proxies) proxy.Dispose();
    }

    /// <summary>Bytes the server's pumps allocated on the test's thread, over every frame so far.</summary>
    public long ServerPumpAllocatedBytes { get; private set; }

    /// <summary>One frame: the server pumps, then every client polls and ticks.</summary>
    public void Frame()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Server.Pump();
        ServerPumpAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        foreach (var probe in probes)
        {
            probe.Client.Poll();
            probe.Client.Tick(Time);
        }
        Time = realTime ? wallClock.Elapsed.TotalSeconds : Time + FrameTime;
        Thread.Sleep(1);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>The owner makes its soldier; returns the viewer's copy of it once it is there.</summary>
    public CounterState SoldierCopy(ClientProbe owner, ClientProbe viewer)
    {
        owner.Client.Instantiate("ALY_1", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        int viewId = owner.Client.LocalPlayer!.FirstViewId;
        Assert.True(RunUntil(() => viewer.Client.FindView(viewId) != null));
        return (CounterState)viewer.Client.FindView(viewId)!.Observer!;
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the bound.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var probe in probes) probe.Client.Dispose();
        foreach (var proxy in proxies) proxy.Dispose();
        Server.Dispose();
    }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock
{
    public double Now { get; set; }
    public double Read() => Now;
}
