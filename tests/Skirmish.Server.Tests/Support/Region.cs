using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Server.Directory;

namespace Skirmish.Server.Tests.Support;

/// <summary>
/// Room-server nodes of one region sharing a Redis directory, and clients, all pumped from the test's thread.
/// Time is real (the directory works in the background), so every wait is bounded in seconds.
/// </summary>
public sealed class Region : IDisposable
{
    public const string GameVersion = "1.2";
    private static int regions;
    private readonly List<Node> nodes = [];
    private readonly List<Probe> probes = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Each region has a name of its own, so tests sharing one Redis never see each other's rooms.</summary>
    public Region(RedisServer redis)
    {
        Redis = redis;
        Name = $"t{Interlocked.Increment(ref regions)}x{Environment.ProcessId % 10000}";
    }

    public RedisServer Redis { get; }
    public string Name { get; }
    public double Now => clock.Elapsed.TotalSeconds;

    public Node AddNode(string name, int capacity = 2000)
    {
        int port = FreeUdpPort();
        var log = new Log();
        var directory = RedisRoomDirectory.Connect(new DirectorySettings
        {
            RedisEndPoint = Redis.EndPoint,
            Region = Name,
            NodeName = name,
            PublicAddress = $"127.0.0.1:{port}",
            Capacity = capacity,
        }, log);
        var settings = new ServerSettings
        {
            GameVersion = GameVersion,
            Region = Name,
            Port = port,
            BindAddress = IPAddress.Loopback,
            TicketKey = "the test region's shared ticket key"u8.ToArray(),
            DisconnectTimeoutMs = 1500,
        };
        var server = new RoomServer(settings, log, directory: directory);
        server.Start();
        var node = new Node(name, server, directory, log);
        nodes.Add(node);
        return node;
    }

    public Probe Connect(Node node, string player)
    {
        var client = new RoomClient(RegionSettings.AllAt("127.0.0.1", node.Server.Port), () => Now) { PlayerName = player, AutoSyncScene = true };
        var probe = new Probe(client);
        probes.Add(probe);
        client.Connect(GameVersion, Regions.Europe);
        return probe;
    }

    public Probe InLobby(Node node, string player)
    {
        var probe = Connect(node, player);
        Assert.True(RunUntil(() => probe.Client.InLobby), $"{player} did not reach the lobby of {node.Name}");
        return probe;
    }

    public Probe InRoom(Node node, string player, string room)
    {
        var probe = InLobby(node, player);
        probe.Client.CreateRoom(room, new RoomOptions());
        Assert.True(RunUntil(() => probe.Client.InRoom), $"{player} did not get into {room}");
        return probe;
    }

    /// <summary>One frame: every live node pumps, then every client polls and ticks.</summary>
    public void Frame()
    {
        foreach (var node in nodes)
            if (!node.Dead) node.Server.Pump();
        foreach (var probe in probes)
        {
            probe.Client.Poll();
            probe.Client.Tick(Now);
        }
        Thread.Sleep(2);
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 5)
    {
        double until = Now + seconds;
        while (Now < until)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames for a while (to show that something does not happen).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Dispose()
    {
        foreach (var probe in probes) probe.Client.Dispose();
        foreach (var node in nodes)
        {
            if (node.Dead) continue;
            node.Server.Dispose();
            node.Directory.Dispose();
        }
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>One node: its server, its directory and its log.</summary>
    public sealed class Node(string name, RoomServer server, RedisRoomDirectory directory, Log log)
    {
        public string Name { get; } = name;
        public RoomServer Server { get; } = server;
        public RedisRoomDirectory Directory { get; } = directory;
        public Log Log { get; } = log;
        public bool Dead { get; private set; }

        /// <summary>The node dies as a killed process would: nobody is told, its entries are left to expire.</summary>
        public void Kill()
        {
            Dead = true;
            Server.Abandon();
            Directory.Abandon();
        }
    }

    /// <summary>A client and what it went through.</summary>
    public sealed class Probe
    {
        public Probe(RoomClient client)
        {
            Client = client;
            client.JoinedLobby += () => Events.Add("lobby");
            client.JoinedRoom += () => Events.Add("joined");
            client.JoinRandomFailed += f => Events.Add($"random-failed {f.Code}");
            client.JoinRoomFailed += f => Events.Add($"join-failed {f.Code}");
            client.CreateRoomFailed += f => Events.Add($"create-failed {f.Code}");
            client.PlayerJoined += p => Events.Add($"player-joined {p.ActorNumber}");
            client.Disconnected += d => { Disconnects.Add(d); Events.Add("disconnected"); };
        }

        public RoomClient Client { get; }
        public List<string> Events { get; } = [];
        public List<DisconnectInfo> Disconnects { get; } = [];
        public IEnumerable<string> Listed => Client.RoomList.Select(room => $"{room.Name} {room.PlayerCount}/{room.MaxPlayers}");
    }

    /// <summary>A node's log lines.</summary>
    public sealed class Log : IServerLog
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public void Info(string message) => Lines.Enqueue("info " + message);
        public void Warning(string message) => Lines.Enqueue("warn " + message);
        public int Count(string text) => Lines.Count(line => line.Contains(text, StringComparison.Ordinal));
    }
}
