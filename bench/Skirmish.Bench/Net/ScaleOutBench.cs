/*
 * Runs the same streaming load twice, first on one node without a directory and then on several
 * nodes joined by Redis, and prints the difference per node. Measure carries one such run: it
 * builds nodes and clients in this process, fills the rooms, lets worker threads stream, opens and
 * closes a CPU window, then times lobby listings while the load goes on. Each BenchNode pumps its
 * server on its own thread. Clients have no threads, so one thread at a time may drive a client:
 * the main thread during set-up, the workers from their start until they are joined.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Server.Directory;

namespace Skirmish.Bench.Net;

/// <summary>
/// Several room-server nodes sharing one Redis directory on this machine, each with rooms of players streaming at
/// 20 Hz, beside one node alone with the same load: each node's CPU, the directory's own work, and how long a new
/// room takes to show in the lobby of another node. Needs /usr/bin/redis-server (it starts its own on a free port).
/// </summary>
public static class ScaleOutBench
{
    private const string GameVersion = "bench";
    /// <summary>
    /// The client count per node should be a multiple of this. With 25 clients on the lone node the
    /// third room would get only 5 players, and the wait for full rooms would time out and throw.
    /// </summary>
    private const int PlayersPerRoom = 10;

    public static int Run(string[] args)
    {
        int perNode = Option(args, "--clients", 300);
        int nodeCount = Option(args, "--nodes", 3);
        int seconds = Option(args, "--seconds", 10);
        int samples = Option(args, "--samples", 20);
        Console.WriteLine($"scale-out bench: {Environment.ProcessorCount} cores, {perNode} clients per node at 20 Hz, {seconds} s each");
        // The baseline is taken before Redis is started, so nothing of the directory runs beside
        // it.
        var alone = Measure(1, perNode, seconds, samples, redis: null);
        using var redis = RedisProcess.Start();
        // Start gives null instead of throwing, and a using declaration accepts null, so the bench
        // ends normally with only the baseline printed.
        if (redis == null)
        {
            Console.WriteLine("   /usr/bin/redis-server did not start here: the directory figures are missing");
            return 0;
        }
        var shared = Measure(nodeCount, perNode, seconds, samples, redis);
        // CPU figures are fractions of one core, so the differences are percentage points: 0.12
        // against 0.10 prints +2.0.
        Console.WriteLine($"-- per node, directory against alone: server thread {shared.ServerCpuPerNode * 100:0.0} % vs {alone.ServerCpuPerNode * 100:0.0} % of a core "
            + $"({(shared.ServerCpuPerNode - alone.ServerCpuPerNode) * 100:+0.0;-0.0} points); with library threads and directory tasks {shared.AllCpuPerNode * 100:0.0} % vs {alone.AllCpuPerNode * 100:0.0} % "
            + $"({(shared.AllCpuPerNode - alone.AllCpuPerNode) * 100:+0.0;-0.0} points); lobby refresh across nodes median {shared.LatencyMedian:0} ms vs {alone.LatencyMedian:0} ms on one node");
        return 0;
    }

    /// <summary>
    /// Both CPU values are fractions of a core averaged over the nodes. LatencyMedian is the lobby
    /// refresh in milliseconds, not the relay latency, and is NaN when no probe room was seen.
    /// </summary>
    private sealed record Figures(double ServerCpuPerNode, double AllCpuPerNode, double LatencyMedian);

    /// <summary>
    /// The first occurrence of the name counts. A name that is missing, stands last without a value
    /// or is followed by something that is no integer gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : fallback;
    }

    private static Figures Measure(int nodeCount, int perNode, int seconds, int samples, RedisProcess? redis)
    {
        var clock = Stopwatch.StartNew();
        var latencies = new LatencyLog();
        // One name for all nodes of the run, so that they meet in the same directory region.
        // Process 1234567 gives bench34567.
        string region = $"bench{Environment.ProcessId % 100000}";
        // A node's place in this list equals its Index, which the activity lists below are read
        // by.
        var nodes = Enumerable.Range(0, nodeCount).Select(i => new BenchNode(i, perNode, region, redis)).ToList();
        // Filled node by node, so client i belongs to node i / perNode: at 300 per node, clients
        // 300 to 599 are on node 1. The room arithmetic below relies on this order.
        var clients = new List<RoomClient>();
        foreach (var node in nodes)
            for (int i = 0; i < perNode; i++)
                clients.Add(new RoomClient(RegionSettings.AllAt("127.0.0.1", node.Server.Port), null, manualMode: true) { PlayerName = $"n{node.Index}p{i}" });

        // The main thread and the workers both run this, which holds only while the clients they
        // pass do not overlap.
        void PumpOnce(IEnumerable<RoomClient> some)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var client in some) { client.Poll(); client.Tick(now); }
            Thread.Sleep(1);
        }
        // Only the given clients (all by default): the streaming threads own the others while they run.
        bool Pump(Func<bool> done, double maxSeconds = 30, IEnumerable<RoomClient>? who = null)
        {
            var until = clock.Elapsed.TotalSeconds + maxSeconds;
            while (clock.Elapsed.TotalSeconds < until)
            {
                if (done()) return true;
                PumpOnce(who ?? clients);
            }
            // The last round before the deadline may have met the condition, so it is checked once
            // more. A condition that stays false turns Pump into a timed wait.
            return done();
        }

        foreach (var client in clients) client.Connect(GameVersion, Regions.Europe);
        Require(Pump(() => clients.All(c => c.InLobby)), "clients did not reach the lobby");
        // Every node reports the same load, so each creator's room stays on its own node (near ties go to the asker).
        Pump(() => false, 1.2);
        var creators = clients.Where((_, i) => i % PlayersPerRoom == 0).ToList();
        // Creator r is client 10 × r, so client 37 later joins bench-3, made by client 30 on the
        // same node.
        for (int r = 0; r < creators.Count; r++) creators[r].CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = PlayersPerRoom });
        Require(Pump(() => creators.All(c => c.InRoom)), "rooms were not created");
        for (int i = 0; i < clients.Count; i++)
            if (i % PlayersPerRoom != 0) clients[i].JoinRoom($"bench-{i / PlayersPerRoom}");
        Require(Pump(() => clients.All(c => c.InRoom && c.Players.Count == PlayersPerRoom)), "players did not all join");
        // Subscribed on all clients before the first Instantiate, so that no soldier of another
        // player arrives without an observer. The client's own view gets its observer from the
        // call's result.
        foreach (var client in clients) client.ViewInstantiated += view => view.Observer = new BenchSoldier(clock, latencies);
        foreach (var client in clients) client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!.Observer = new BenchSoldier(clock, latencies);
        Require(Pump(() => clients.All(c => c.Views.Count == PlayersPerRoom)), "soldiers did not reach every client");
        Pump(() => false, 1);

        // Streaming load: pump threads drive the clients while the nodes' threads are measured.
        bool pumping = true;
        // Half the cores, leaving the rest to the nodes: 8 cores give 4 threads, 1 core still
        // gives 1, and 16 or more give 8.
        int threadCount = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        int window = 0; // 1 while the CPU is measured, 2 after
        // Each worker writes its own slot, then raises workersDone. The sum is taken only once all
        // have done so, or unfinished slots would count as zero and their CPU would fall to the
        // nodes.
        var workerCpu = new double[threadCount];
        int workersDone = 0;
        var workers = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            // The slices are disjoint: with 4 threads, thread 1 drives clients 1, 5, 9 and so on.
            var mine = clients.Where((_, i) => i % threadCount == t).ToArray();
            TimeSpan? start = null;
            bool counted = false;
            while (Volatile.Read(ref pumping))
            {
                int now = Volatile.Read(ref window);
                // The worker reads its CPU time itself when it sees the flag change, hence the
                // polling. No reading counts as zero.
                if (now == 1 && start == null) start = ThreadCpu.Current() ?? TimeSpan.Zero;
                if (now == 2 && !counted)
                {
                    workerCpu[t] = ((ThreadCpu.Current() ?? TimeSpan.Zero) - (start ?? TimeSpan.Zero)).TotalSeconds;
                    // Counted once, but the thread goes on pumping, so the lobby probes later run
                    // under the same load.
                    counted = true;
                    Interlocked.Increment(ref workersDone);
                }
                PumpOnce(mine);
            }
        }) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        latencies.Recording = true;
        var activityBefore = nodes.Select(n => n.Directory?.Activity).ToList();
        var redisCpuBefore = redis?.Cpu();
        // This only asks; each node takes its starting value at its next turn of the loop.
        foreach (var node in nodes) node.BeginMeasure();
        var processCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        Volatile.Write(ref window, 1);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref window, 2);
        // Blocks until the node's thread has stored its figure, so Cpu is final afterwards.
        foreach (var node in nodes) node.EndMeasure();
        double elapsed = wall.Elapsed.TotalSeconds;
        var activityAfter = nodes.Select(n => n.Directory?.Activity).ToList();
        while (Volatile.Read(ref workersDone) < threadCount) Thread.Sleep(1);
        // Clients run in manual mode with no threads of their own, so every other thread's CPU (the nodes'
        // library threads, the directory's tasks, GC) is the nodes' share: an upper bound, split evenly.
        double nodesAllCpu = (Process.GetCurrentProcess().TotalProcessorTime - processCpuStart).TotalSeconds - workerCpu.Sum();
        // Null without Redis, which also leaves out its line in the report.
        var redisCpu = redis?.Cpu() - redisCpuBefore;
        latencies.Recording = false;
        var (median, p99) = latencies.Percentiles();

        // Lobby refresh: a room made through the first node, watched from the lobby of the last one, under the same load.
        var probes = new[] { nodes[0], nodes[^1] }.Select(node =>
            new RoomClient(RegionSettings.AllAt("127.0.0.1", node.Server.Port), null, manualMode: true) { PlayerName = "probe" }).ToArray();
        // With a single node, first and last are the same, so the baseline measures a refresh
        // within one node.
        var (maker, watcher) = (probes[0], probes[1]);
        foreach (var probe in probes) probe.Connect(GameVersion, Regions.Europe);
        // From here on only the probes may be passed to Pump: the default would drive the workers'
        // clients from a second thread.
        Require(Pump(() => probes.All(p => p.InLobby), who: probes), "the lobby probes did not connect");
        var shown = new List<double>();
        for (int i = 0; i < samples; i++)
        {
            // A new name for each sample, so that a room still listed from an earlier one cannot
            // end the wait.
            string name = $"watch-{i}";
            var start = clock.Elapsed.TotalSeconds;
            maker.CreateRoom(name, new RoomOptions());
            bool seen = false;
            var until = start + 10;
            while (!seen && clock.Elapsed.TotalSeconds < until)
            {
                PumpOnce(probes);
                seen = watcher.RoomList.Any(room => room.Name == name);
            }
            // A room not seen within 10 seconds is left out of the median and shows only in the
            // count of samples seen.
            if (seen) shown.Add((clock.Elapsed.TotalSeconds - start) * 1000);
            Require(Pump(() => maker.InRoom, who: probes), "the probe room was not made");
            // The maker may have been sent to another node for its room: back to the first node's lobby.
            maker.Disconnect();
            maker.Connect(GameVersion, Regions.Europe);
            Require(Pump(() => maker.InLobby, who: probes), "the probe did not come back");
        }
        shown.Sort();
        // The upper middle value for an even count: of 20 samples the 11th smallest. The p95 index
        // is then 19, the largest.
        double showMedian = shown.Count > 0 ? shown[shown.Count / 2] : double.NaN;
        double showP95 = shown.Count > 0 ? shown[Math.Min(shown.Count - 1, (int)(shown.Count * 0.95))] : double.NaN;

        // The workers must be joined before the clients they drive are disposed.
        Volatile.Write(ref pumping, false);
        workers.ForEach(w => w.Join());

        string what = redis == null ? "one node alone (no directory)" : $"{nodeCount} nodes sharing one Redis";
        // The two probes are still connected and are taken off the total; the per-node counts
        // below include them.
        Console.WriteLine($"-- {what}: {nodes.Sum(n => n.Server.ClientCount) - 2} clients in {nodes.Sum(n => n.Server.RoomCount)} rooms, {elapsed:0.0} s");
        foreach (var node in nodes)
        {
            string directoryPart = "";
            if (node.Directory != null)
            {
                var before = activityBefore[node.Index]!.Value;
                var after = activityAfter[node.Index]!.Value;
                double steps = (after.Heartbeats - before.Heartbeats + after.Listings - before.Listings) / elapsed;
                // Mean wait per heartbeat or listing: 45 ms over 10 heartbeats and 20 listings is
                // 1.5 ms. The floor of 1 avoids dividing by zero when neither happened.
                double waiting = (after.Waiting - before.Waiting).TotalMilliseconds / Math.Max(1, after.Heartbeats - before.Heartbeats + after.Listings - before.Listings);
                directoryPart = $"; directory {(after.Heartbeats - before.Heartbeats) / elapsed:0.0} entry writes/s and {(after.Listings - before.Listings) / elapsed:0.0} listings/s, {steps:0.0} round trips/s of {waiting:0.00} ms";
            }
            Console.WriteLine($"   node {node.Index}: {node.Server.ClientCount} clients, server thread {node.Cpu / elapsed * 100:0.0} % of a core{directoryPart}");
        }
        // For example, 6 CPU seconds over 3 nodes and 10 seconds are 20 % of a core each.
        Console.WriteLine($"   per node with its library threads and directory tasks: {nodesAllCpu / nodeCount / elapsed * 100:0.0} % of a core");
        if (redisCpu is { } cpu) Console.WriteLine($"   redis-server: {cpu.TotalSeconds / elapsed * 100:0.0} % of a core for the {nodeCount} nodes");
        Console.WriteLine($"   relay latency writer tick → reader poll: median {median:0.00} ms, p99 {p99:0.00} ms");
        Console.WriteLine($"   lobby refresh, room made via node 0 until listed by a lobby client of node {nodes.Count - 1}: median {showMedian:0} ms, p95 {showP95:0} ms ({shown.Count} of {samples} seen)");

        // Clients go first, while the nodes are still pumping.
        foreach (var client in clients.Concat(probes)) client.Dispose();
        foreach (var node in nodes) node.Dispose();
        return new Figures(nodes.Average(n => n.Cpu / elapsed), nodesAllCpu / nodeCount / elapsed, showMedian);
    }

    private static void Require(bool condition, string failure)
    {
        if (!condition) throw new InvalidOperationException(failure);
    }

    /// <summary>One room server on a thread of its own, with its directory when there is a Redis.</summary>
    private sealed class BenchNode : IDisposable
    {
        private readonly Thread thread;
        private volatile bool running = true;
        /// <summary>
        /// The main thread writes 1 and 3, the node's thread answers with 2 and 4. The start must
        /// be picked up before the stop is asked, or cpuStart would be left unset.
        /// </summary>
        private volatile int measure; // 1: start asked, 2: running, 3: stop asked, 4: done
        private TimeSpan cpuStart;

        public BenchNode(int index, int clients, string region, RedisProcess? redis)
        {
            Index = index;
            int port;
            // The system picks a free port, which is released again for the server. It has to be
            // known beforehand because the directory entry carries it in PublicAddress.
            using (var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
            if (redis != null)
                Directory = RedisRoomDirectory.Connect(new DirectorySettings
                {
                    RedisEndPoint = redis.EndPoint, Region = region, NodeName = $"node{index}", PublicAddress = $"127.0.0.1:{port}", Capacity = 2000,
                }, NullServerLog.Instance);
            // The 50 spare places leave room for the lobby probes beside the load's clients. All
            // nodes get the same ticket key.
            Server = new RoomServer(new ServerSettings
            {
                GameVersion = GameVersion, Region = region, Port = port, BindAddress = IPAddress.Loopback,
                MaxClients = clients + 50, MaxRooms = clients, TicketKey = "the bench region's ticket key"u8.ToArray(),
            }, directory: Directory);
            Server.Start();
            thread = new Thread(Run) { IsBackground = true, Name = $"node {index}" };
            thread.Start();
        }

        public int Index { get; }
        public RoomServer Server { get; }
        public RedisRoomDirectory? Directory { get; }
        public double Cpu { get; private set; }

        public void BeginMeasure() => measure = 1;

        public void EndMeasure()
        {
            // Returns only while Run is looping, so it must not be called after Dispose.
            measure = 3;
            while (measure != 4) Thread.Sleep(1);
        }

        private void Run()
        {
            while (running)
            {
                if (measure == 1) { cpuStart = ThreadCpu.Current() ?? TimeSpan.Zero; measure = 2; }
                // Cpu is stored before the volatile write of 4, so whoever sees 4 also sees the
                // value.
                if (measure == 3) { Cpu = ((ThreadCpu.Current() ?? TimeSpan.Zero) - cpuStart).TotalSeconds; measure = 4; }
                Server.Pump();
                Thread.Sleep(1); // the rhythm of the server host
            }
        }

        public void Dispose()
        {
            // The loop has to end before the server stops, so that Pump and Stop never overlap;
            // the directory goes last because the server was given it.
            running = false;
            thread.Join();
            Server.Stop();
            Directory?.Dispose();
        }
    }

    /// <summary>A redis-server of the bench's own on a free loopback port, off disk.</summary>
    private sealed class RedisProcess : IDisposable
    {
        private readonly Process process;

        private RedisProcess(Process process, int port)
        {
            this.process = process;
            EndPoint = $"127.0.0.1:{port}";
        }

        public string EndPoint { get; }

        /// <summary>
        /// Gives null when the program is missing, exits early or does not accept connections in
        /// time.
        /// </summary>
        public static RedisProcess? Start()
        {
            if (!File.Exists("/usr/bin/redis-server")) return null;
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            var info = new ProcessStartInfo("/usr/bin/redis-server") { RedirectStandardOutput = true };
            foreach (var arg in new[] { "--port", $"{port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            // The redirected output must be drained, or the server could block on a full pipe.
            process.BeginOutputReadLine();
            // A successful connection is the sign of readiness. Refused ones are retried after 10
            // ms, about 5 seconds of waiting in all, and an early exit ends the loop.
            for (int i = 0; i < 500 && !process.HasExited; i++)
            {
                try
                {
                    using var tcp = new TcpClient();
                    tcp.Connect(IPAddress.Loopback, port);
                    return new RedisProcess(process, port);
                }
                catch (SocketException) { Thread.Sleep(10); }
            }
            if (!process.HasExited) process.Kill();
            return null;
        }

        /// <summary>CPU time of the server process so far (utime + stime from /proc).</summary>
        public TimeSpan Cpu()
        {
            string stat = File.ReadAllText($"/proc/{process.Id}/stat");
            // The command name in parentheses may itself hold spaces, so the split starts after
            // the last one. Index 0 is then the third field of stat, which puts utime at 11 and
            // stime at 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Counted at 100 ticks a second: 250 + 50 ticks are 3 seconds.
            return TimeSpan.FromSeconds((long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
