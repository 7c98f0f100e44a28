using System.Diagnostics;
using System.Net;
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Server;

namespace Skirmish.Bench.Net;

/// <summary>
/// Relay throughput on loopback: rooms of players whose soldiers stream at 20 Hz through one room
/// server. Clients run in this process in manual mode (no library threads), split over a few
/// pump threads; the server pumps on a thread of its own whose CPU time is measured.
/// </summary>
public static class RelayBench
{
    private const string GameVersion = "bench";
    // What a client of a 10-player team match may receive in state streams: a 1999-generation engine's snapshots.
    private const double StreamGoalKbPerSecond = 1.8;

    public static int Run(string[] args)
    {
        int rooms = Option(args, "--rooms", 100);
        int players = Option(args, "--players", 10);
        int seconds = Option(args, "--seconds", 10);
        int threads = Option(args, "--threads", Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        double flush = Option(args, "--flush-ms", 0) / 1000.0;
        Console.WriteLine($"net relay bench: {Environment.ProcessorCount} cores, pump threads {threads}, streams flushed {(flush > 0 ? $"every {flush * 1000:0} ms" : "every pump")}");
        Measure(1, players, Math.Min(seconds, 5), 1, flush);
        Measure(rooms, players, seconds, threads, flush);
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : fallback;
    }

    private static void Measure(int roomCount, int playersPerRoom, int seconds, int threadCount, double flushInterval)
    {
        int clientCount = roomCount * playersPerRoom;
        var clock = Stopwatch.StartNew();
        var latencies = new LatencyLog();
        var server = new RoomServer(new ServerSettings { GameVersion = GameVersion, BindAddress = IPAddress.Loopback, MaxClients = clientCount + 10, MaxClientsPerAddress = clientCount + 10, MaxRooms = roomCount + 10, StreamFlushInterval = flushInterval });
        server.Start();
        var regions = RegionSettings.AllAt("127.0.0.1", server.Port);

        bool serverRunning = true;
        TimeSpan serverCpuStart = default, serverCpuEnd = default;
        bool measuringServer = false, measuredServer = false;
        var serverThread = new Thread(() =>
        {
            while (serverRunning)
            {
                if (measuringServer && serverCpuStart == default) serverCpuStart = ThreadCpu.Current() ?? TimeSpan.Zero;
                server.Pump();
                if (!measuringServer && serverCpuStart != default && !measuredServer)
                {
                    serverCpuEnd = ThreadCpu.Current() ?? TimeSpan.Zero;
                    measuredServer = true;
                }
                Thread.Sleep(1); // the same rhythm as the server host
            }
        });
        serverThread.IsBackground = true;
        serverThread.Start();

        var clients = Enumerable.Range(0, clientCount).Select(i => new RoomClient(regions, null, manualMode: true) { PlayerName = $"p{i}" }).ToArray();
        bool Pump(Func<bool> done, int maxRounds = 20000)
        {
            for (int round = 0; round < maxRounds; round++)
            {
                if (done()) return true;
                double now = clock.Elapsed.TotalSeconds;
                foreach (var client in clients) { client.Poll(); client.Tick(now); }
                Thread.Sleep(1);
            }
            return done();
        }

        foreach (var client in clients) client.Connect(GameVersion, Regions.Europe);
        Require(Pump(() => clients.All(c => c.InLobby)), "clients did not reach the lobby");
        for (int r = 0; r < roomCount; r++) clients[r * playersPerRoom].CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = playersPerRoom });
        Require(Pump(() => Enumerable.Range(0, roomCount).All(r => clients[r * playersPerRoom].InRoom)), "rooms were not created");
        for (int i = 0; i < clientCount; i++)
            if (i % playersPerRoom != 0) clients[i].JoinRoom($"bench-{i / playersPerRoom}");
        Require(Pump(() => clients.All(c => c.InRoom && c.Players.Count == playersPerRoom)), "players did not all join");
        foreach (var client in clients) client.ViewInstantiated += view => view.Observer = new BenchSoldier(clock, latencies);
        foreach (var client in clients) client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!.Observer = new BenchSoldier(clock, latencies);
        Require(Pump(() => clients.All(c => c.Views.Count == playersPerRoom)), "soldiers did not reach every client");
        Pump(() => false, 200); // settle

        // Measure: pump threads each drive a slice of the clients at full speed.
        var before = clients.Select(c => c.TrafficBytes).ToArray();
        var packetsBefore = clients.Select(c => c.TrafficPackets).ToArray();
        long readBefore = clients.Sum(c => c.StatesRead);
        bool pumping = true;
        measuringServer = true;
        latencies.Recording = true;
        var wall = Stopwatch.StartNew();
        long rounds = 0;
        long pumpCpuTicks = 0;
        var processCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var workers = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threadCount == t).ToArray();
            var cpuStart = ThreadCpu.Current() ?? TimeSpan.Zero;
            while (Volatile.Read(ref pumping))
            {
                double now = clock.Elapsed.TotalSeconds;
                foreach (var client in mine) { client.Poll(); client.Tick(now); }
                Interlocked.Increment(ref rounds);
                Thread.Sleep(1);
            }
            Interlocked.Add(ref pumpCpuTicks, ((ThreadCpu.Current() ?? TimeSpan.Zero) - cpuStart).Ticks);
        })).ToList();
        workers.ForEach(w => w.Start());
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        latencies.Recording = false;
        measuringServer = false;
        Volatile.Write(ref pumping, false);
        workers.ForEach(w => w.Join());
        double elapsed = wall.Elapsed.TotalSeconds;
        var processCpu = Process.GetCurrentProcess().TotalProcessorTime - processCpuStart;
        while (!measuredServer) Thread.Sleep(1);
        // Clients run in manual mode with no threads of their own, so every other thread's CPU
        // (the library's socket and logic threads, GC) is counted to the server: an upper bound.
        double serverAllCpu = (processCpu - TimeSpan.FromTicks(pumpCpuTicks)).TotalSeconds;

        long bytes = 0, bytesDown = 0, packetsDown = 0;
        for (int i = 0; i < clientCount; i++)
        {
            bytes += clients[i].TrafficBytes.Sent - before[i].Sent + clients[i].TrafficBytes.Received - before[i].Received;
            bytesDown += clients[i].TrafficBytes.Received - before[i].Received;
            packetsDown += clients[i].TrafficPackets.Received - packetsBefore[i].Received;
        }
        long statesRead = clients.Sum(c => c.StatesRead) - readBefore;
        double expected = clientCount * (playersPerRoom - 1) * 20.0 * elapsed;
        var (median, p99) = latencies.Percentiles();
        double serverCpu = (serverCpuEnd - serverCpuStart).TotalSeconds;

        Console.WriteLine($"-- {roomCount} rooms × {playersPerRoom} players = {clientCount} clients, streams at 20 Hz, {elapsed:0.0} s");
        Console.WriteLine($"   states relayed and read: {statesRead / elapsed:N0}/s ({statesRead / expected:P1} of the {expected / elapsed:N0}/s sent for)");
        Console.WriteLine($"   latency writer tick → reader poll: median {median:0.00} ms, p99 {p99:0.00} ms ({latencies.Count:N0} samples)");
        Console.WriteLine($"   client pump round (poll + tick of {clientCount / threadCount} clients, then 1 ms sleep): {elapsed * threadCount / rounds * 1000:0.00} ms on average");
        Console.WriteLine($"   server CPU, room-server thread: {serverCpu:0.00} s over {elapsed:0.0} s = {serverCpu / elapsed * 100:0.0} % of a core, {serverCpu / elapsed / clientCount * 1e6:0.0} µs per client per second");
        Console.WriteLine($"   server CPU, with the library's threads: {serverAllCpu:0.00} s = {serverAllCpu / elapsed * 100:0.0} % of a core, {serverAllCpu / elapsed / clientCount * 1e6:0.0} µs per client per second");
        Console.WriteLine($"   traffic per client: {bytes / elapsed / clientCount / 1024:0.00} kB/s (up + down, library bytes)");
        double downKb = bytesDown / elapsed / clientCount / 1024;
        Console.WriteLine($"   received per client: {downKb:0.00} kB/s ({downKb / StreamGoalKbPerSecond:0.00} of the {StreamGoalKbPerSecond} kB/s goal), " +
                          $"{packetsDown / elapsed / clientCount:0.0} datagrams/s for {statesRead / elapsed / clientCount:0.0} states/s");

        foreach (var client in clients) client.Dispose();
        serverRunning = false;
        serverThread.Join();
        server.Stop();
    }

    private static void Require(bool condition, string failure)
    {
        if (!condition) throw new InvalidOperationException(failure);
    }
}
