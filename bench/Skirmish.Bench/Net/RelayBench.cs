using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using Skirmish.Net.Client;

namespace Skirmish.Bench.Net;

/// <summary>
/// Relay latency and load on loopback: rooms of players whose soldiers stream at 20 Hz, once through the room server
/// (run by its host, in a process of its own) and once through a raw relay (<see cref="RawRelay"/>) carrying the same
/// load. Every state carries the time it was written, so the receiving client measures send → receive; what the room
/// server adds is its p99 minus the raw relay's. Clients run in this process in manual mode (no library threads), split
/// over a few pump threads; rounds alternate the relays so that the machine's load falls on all alike.
/// Options: --rooms, --players, --seconds (a run), --rounds, --threads, --flush-ms, --in-step (every client ticks at
/// once), --compare-build DIR (the room server of another build's bench, for before and after in the same rounds).
/// </summary>
public static class RelayBench
{
    // What a client of a 10-player team match may receive in state streams: a 1999-generation engine's snapshots.
    private const double StreamGoalKbPerSecond = 1.8;
    // What the room server may add to a raw relay's p99 at 1,000 clients.
    private const double AddedP99GoalMs = 3;

    private sealed record Figures(LatencyLog Latencies, long StatesDelivered, double Delivered, double RelayCpu, double RelayGcPauseMs, int RelayCollections, long RelayAllocated,
        double ClientGcPauseMs, int ClientCollections, double ClientRoundMs, double DownKbPerClient, double DatagramsPerClient, double StatesPerClient, double Seconds);

    public static int Run(string[] args)
    {
        if (Text(args, "--serve") is { } kind) return RelayProcess.Serve(kind, Option(args, "--clients", 1000), Option(args, "--flush-ms", 0.0) / 1000);
        int rooms = Option(args, "--rooms", 100);
        int players = Option(args, "--players", 10);
        int seconds = Option(args, "--seconds", 10);
        if (Text(args, "--load") is { } loadPort) return Load(int.Parse(loadPort, CultureInfo.InvariantCulture), rooms, players, seconds);
        int rounds = Option(args, "--rounds", 2);
        int threads = Option(args, "--threads", Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        double flush = Option(args, "--flush-ms", 0.0) / 1000;
        bool inStep = args.Contains("--in-step");
        Console.WriteLine($"net relay bench: {Environment.ProcessorCount} cores, {rooms} rooms × {players} players = {rooms * players} clients streaming at 20 Hz, " +
                          $"{seconds} s a run, {rounds} rounds, client pump threads {threads}, streams flushed {(flush > 0 ? $"every {flush * 1000:0.#} ms" : "every pump")}, " +
                          (inStep ? "every client ticking in step" : "clients' ticks spread over the 50 ms"));
        // The relays measured each round, in turn: each --compare-build names another build's room server to add.
        var relays = new List<(string Title, string Kind, string? Build)> { ("raw relay", "raw", null), ("room server", "room", null) };
        bool referee = args.Contains("--referee");
        if (referee) relays.Add(("room server with the referee", "referee", null));
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--compare-build") relays.Add(($"room server of {args[i + 1]}", "room", args[i + 1]));
        var pooled = relays.Select(_ => new LatencyLog()).ToArray();
        var added = relays.Select(_ => new List<double>()).ToArray();
        var cpuPerState = relays.Select(_ => new List<double>()).ToArray();
        for (int round = 1; round <= rounds; round++)
        {
            double rawP99 = double.NaN;
            for (int r = 0; r < relays.Count; r++)
            {
                var run = Measure(relays[r].Kind, relays[r].Build, rooms, players, seconds, threads, flush, inStep, referee);
                Print($"{relays[r].Title}, round {round}", run);
                double p99 = run.Latencies.Percentile(0.99);
                if (r == 0) rawP99 = p99;
                else added[r].Add(p99 - rawP99);
                pooled[r].Add(run.Latencies);
                cpuPerState[r].Add(run.RelayCpu / Math.Max(1, run.StatesDelivered) * 1e6);
            }
        }
        Console.WriteLine($"-- all {rounds} rounds, {rooms * players} clients:");
        for (int r = 0; r < relays.Count; r++)
        {
            Console.Write($"   {relays[r].Title}: p50 {pooled[r].Percentile(0.5):0.00} ms, p99 {pooled[r].Percentile(0.99):0.00} ms, " +
                          $"CPU per delivered state {cpuPerState[r].Average():0.00} µs ({cpuPerState[r].Average() / cpuPerState[0].Average():0.00}× the raw relay's)");
            if (r == 0) { Console.WriteLine(); continue; }
            double extra = pooled[r].Percentile(0.99) - pooled[0].Percentile(0.99);
            Console.WriteLine($"; relay-added p99 (minus the raw relay's) {extra:+0.00;-0.00} ms, {extra / AddedP99GoalMs:0.00} of the {AddedP99GoalMs} ms goal " +
                              $"(rounds {string.Join(", ", added[r].Select(d => d.ToString("+0.00;-0.00", CultureInfo.InvariantCulture)))})");
        }
        return 0;
    }

    // Holds rooms × players clients streaming on a room server started elsewhere (with --game-version bench), so that
    // server can be measured from outside under a full load (its memory, say). Prints a line once all are in rooms.
    private static int Load(int port, int roomCount, int playersPerRoom, int seconds)
    {
        var clock = Stopwatch.StartNew();
        var clients = EnterRooms(port, roomCount, playersPerRoom, clock, new LatencyLog(), gameLayout: true);
        Console.WriteLine($"{clients.Length} clients in {roomCount} rooms, streaming for {seconds} s");
        double end = clock.Elapsed.TotalSeconds + seconds;
        Pump(clients, clock, () => clock.Elapsed.TotalSeconds >= end, int.MaxValue);
        return 0;
    }

    private static void Print(string title, Figures run)
    {
        var (median, p99) = run.Latencies.Percentiles();
        Console.WriteLine($"-- {title}, {run.Seconds:0.0} s");
        Console.WriteLine($"   send → receive: p50 {median:0.00} ms, p99 {p99:0.00} ms, p99.9 {run.Latencies.Percentile(0.999):0.00} ms ({run.Latencies.Count:N0} samples, {run.Delivered:P1} of the states sent for)");
        Console.WriteLine($"   relay process CPU: {run.RelayCpu:0.00} s = {run.RelayCpu / run.Seconds * 100:0.0} % of a core, {run.RelayCpu / Math.Max(1, run.StatesDelivered) * 1e6:0.00} µs a delivered state; allocated {run.RelayAllocated / run.Seconds / 1024:0} kB/s, collections {run.RelayCollections}, paused {run.RelayGcPauseMs:0.0} ms");
        Console.WriteLine($"   clients: a pump round (poll and tick of a thread's share, then 1 ms of sleep) {run.ClientRoundMs:0.00} ms; {run.ClientCollections} collections, paused {run.ClientGcPauseMs:0.0} ms");
        Console.WriteLine($"   received per client: {run.DownKbPerClient:0.00} kB/s ({run.DownKbPerClient / StreamGoalKbPerSecond:0.00} of the {StreamGoalKbPerSecond} kB/s goal), " +
                          $"{run.DatagramsPerClient:0.0} datagrams/s for {run.StatesPerClient:0.0} states/s");
    }

    private static string? Text(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Option(string[] args, string name, int fallback) =>
        int.TryParse(Text(args, name), CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static double Option(string[] args, string name, double fallback) =>
        double.TryParse(Text(args, name), CultureInfo.InvariantCulture, out double value) ? value : fallback;

    private static Figures Measure(string kind, string? build, int roomCount, int playersPerRoom, int seconds, int threadCount, double flushInterval, bool inStep, bool gameLayout)
    {
        int clientCount = roomCount * playersPerRoom;
        var clock = Stopwatch.StartNew();
        var latencies = new LatencyLog();
        using var relay = RelayProcess.Start(kind, build, clientCount, flushInterval);
        var clients = kind == "raw" ? ConnectRaw(relay.Port, roomCount, playersPerRoom, clock, latencies) : EnterRooms(relay.Port, roomCount, playersPerRoom, clock, latencies, gameLayout);
        Pump(clients, clock, () => false, 200); // settle
        if (!inStep) Stagger(clients, clock);

        // Measure: pump threads each drive a slice of the clients at full speed.
        var before = clients.Select(c => c.TrafficBytes).ToArray();
        var packetsBefore = clients.Select(c => c.TrafficPackets).ToArray();
        long readBefore = clients.Sum(c => c.StatesRead);
        // The clients' collections stop every pump thread at once and would weigh on whichever relay is measured:
        // none while measuring, room made for 40 MB a second (should the clients need more, a collection ends it).
        GC.TryStartNoGCRegion(Math.Min(seconds * (40L << 20), 1L << 30));
        var pauseBefore = GC.GetTotalPauseDuration();
        int collectionsBefore = GC.CollectionCount(0);

        long rounds = 0;
        bool pumping = true;
        relay.Mark();
        latencies.Recording = true;
        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            var mine = clients.Where((_, i) => i % threadCount == t).ToArray();
            while (Volatile.Read(ref pumping))
            {
                double now = clock.Elapsed.TotalSeconds;
                foreach (var client in mine) { client.Poll(); client.Tick(now); }
                Interlocked.Increment(ref rounds);
                Thread.Sleep(1);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        latencies.Recording = false;
        Volatile.Write(ref pumping, false);
        workers.ForEach(w => w.Join());
        double elapsed = wall.Elapsed.TotalSeconds;
        var (relayCpu, relayPause, relayCollections, relayAllocated) = relay.Report();
        double clientPause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        int clientCollections = GC.CollectionCount(0) - collectionsBefore;
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();

        long bytesDown = 0, packetsDown = 0;
        for (int i = 0; i < clientCount; i++)
        {
            bytesDown += clients[i].TrafficBytes.Received - before[i].Received;
            packetsDown += clients[i].TrafficPackets.Received - packetsBefore[i].Received;
        }
        long statesRead = clients.Sum(c => c.StatesRead) - readBefore;
        double expected = clientCount * (playersPerRoom - 1) * 20.0 * elapsed;
        foreach (var client in clients) client.Dispose();
        return new Figures(latencies, statesRead, statesRead / expected, relayCpu, relayPause, relayCollections, relayAllocated, clientPause, clientCollections, elapsed * threadCount / rounds * 1000,
            bytesDown / elapsed / clientCount / 1024, packetsDown / elapsed / clientCount, statesRead / elapsed / clientCount, elapsed);
    }

    private static ILoadClient[] ConnectRaw(int port, int roomCount, int playersPerRoom, Stopwatch clock, LatencyLog latencies)
    {
        var clients = Enumerable.Range(0, roomCount * playersPerRoom).Select(i => new RawRelayClient(port, i / playersPerRoom, clock, latencies)).ToArray();
        Require(Pump(clients, clock, () => clients.All(c => c.Connected)), "clients did not reach the raw relay");
        return clients;
    }

    private static ILoadClient[] EnterRooms(int port, int roomCount, int playersPerRoom, Stopwatch clock, LatencyLog latencies, bool gameLayout)
    {
        int clientCount = roomCount * playersPerRoom;
        var regions = RegionSettings.AllAt("127.0.0.1", port);
        var rooms = Enumerable.Range(0, clientCount).Select(i => new RoomClient(regions, null, manualMode: true) { PlayerName = $"p{i}" }).ToArray();
        var clients = rooms.Select(c => new RoomLoadClient(c)).ToArray();
        foreach (var client in rooms) client.Connect(RelayProcess.GameVersion, Regions.Europe);
        Require(Pump(clients, clock, () => rooms.All(c => c.InLobby)), "clients did not reach the lobby");
        for (int r = 0; r < roomCount; r++) rooms[r * playersPerRoom].CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = playersPerRoom });
        Require(Pump(clients, clock, () => Enumerable.Range(0, roomCount).All(r => rooms[r * playersPerRoom].InRoom)), "rooms were not created");
        for (int i = 0; i < clientCount; i++)
            if (i % playersPerRoom != 0) rooms[i].JoinRoom($"bench-{i / playersPerRoom}");
        Require(Pump(clients, clock, () => rooms.All(c => c.InRoom && c.Players.Count == playersPerRoom)), "players did not all join");
        foreach (var client in rooms) client.ViewInstantiated += view => view.Observer = new BenchSoldier(clock, latencies, gameLayout);
        foreach (var client in rooms) client.Instantiate(Rules.Calls.ViewTemplates.Soldier, Vector3.Zero, Quaternion.Identity)!.Observer = new BenchSoldier(clock, latencies, gameLayout);
        Require(Pump(clients, clock, () => rooms.All(c => c.Views.Count == playersPerRoom)), "soldiers did not reach every client");
        return clients;
    }

    // Players of a real server tick on clocks of their own: each client is held still past a stall, then resumes at a
    // phase of its own within the 50 ms tick, so the relays see states spread over time instead of one burst a tick.
    private static void Stagger(ILoadClient[] clients, Stopwatch clock)
    {
        // Over two ticks of stall, so the first tick after it sends and restarts the rhythm from there.
        const double Stall = 0.12, Tick = 1.0 / 20;
        double start = clock.Elapsed.TotalSeconds;
        var resume = Enumerable.Range(0, clients.Length).Select(i => start + Stall + Tick * i / clients.Length).ToArray();
        var order = Enumerable.Range(0, clients.Length).OrderBy(i => (i * 7919) % clients.Length).ToArray();
        while (clock.Elapsed.TotalSeconds < start + Stall + Tick)
        {
            double now = clock.Elapsed.TotalSeconds;
            for (int i = 0; i < clients.Length; i++)
            {
                clients[i].Poll();
                if (now >= resume[order[i]]) clients[i].Tick(now);
            }
            Thread.Sleep(1);
        }
    }

    private static bool Pump(ILoadClient[] clients, Stopwatch clock, Func<bool> done, int maxRounds = 20000)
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

    private static void Require(bool condition, string failure)
    {
        if (!condition) throw new InvalidOperationException(failure);
    }
}

/// <summary>What the relay bench drives: one client, polled and ticked by a pump thread.</summary>
internal interface ILoadClient : IDisposable
{
    long StatesRead { get; }
    (long Sent, long Received) TrafficBytes { get; }
    (long Sent, long Received) TrafficPackets { get; }
    void Poll();
    void Tick(double now);
}

/// <summary>A room client as the bench drives it.</summary>
internal sealed class RoomLoadClient(RoomClient client) : ILoadClient
{
    public long StatesRead => client.StatesRead;
    public (long Sent, long Received) TrafficBytes => client.TrafficBytes;
    public (long Sent, long Received) TrafficPackets => client.TrafficPackets;
    public void Poll() => client.Poll();
    public void Tick(double now) => client.Tick(now);
    public void Dispose() => client.Dispose();
}
