/*
 * Compares what one player receives from a full room when soldiers stream as plain values and as
 * packed fields. Run calls Measure three times, changing the soldier's encoding and then the
 * server's flush interval, and prints each rate against the goal. Measure builds a fresh server,
 * proxy and set of clients, takes them through lobby, room and soldiers with Pump, and reads the
 * proxy's byte counter around a timed stretch. Both soldier classes inherit the same scripted
 * motion, so the encodings carry comparable movement.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Skirmish.Game;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Soldier;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;
using Skirmish.Rules.Streams;

namespace Skirmish.Bench.Net;

/// <summary>
/// The soldier stream a player receives in a full room: ten players in one room, each streaming a soldier that runs,
/// turns, fires now and then and takes hits, once as plain values and once as the game writes it (quantised, against
/// a prediction between key states). One receiver sits behind a counting relay on loopback: the figure is the UDP payload it gets.
/// </summary>
public static class StreamBench
{
    private const double GoalKbPerSecond = 0.9;
    private const int Players = 10;

    public static int Run(string[] args)
    {
        // Seconds to measure per run; a missing or unreadable argument gives 15.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 15;
        Console.WriteLine($"stream: {Players} players in one room, 20 ticks a second, {seconds:0} s, received by one player through a counting relay");
        double plain = Measure(seconds, compact: false, flush: 0);
        double compact = Measure(seconds, compact: true, flush: 0);
        // Flush is in seconds: 0.05 is one tick at 20 a second.
        double perTick = Measure(seconds, compact: true, flush: 0.05);
        Console.WriteLine($"   plain values: {plain:0.00} kB/s ({plain / GoalKbPerSecond:0.00} of the {GoalKbPerSecond} kB/s goal)");
        Console.WriteLine($"   as the game streams it, the server sending at every pump: {compact:0.00} kB/s ({compact / GoalKbPerSecond:0.00} of the goal, {compact / plain:0.00} of plain)");
        Console.WriteLine($"   the same, the server sending one datagram a tick (50 ms, its default): {perTick:0.00} kB/s ({perTick / GoalKbPerSecond:0.00} of the goal)");
        return 0;
    }

    private static double Measure(double seconds, bool compact, double flush)
    {
        using var host = new RoomServerHost(new ServerSettings { GameVersion = NetworkDriver.GameVersion, BindAddress = IPAddress.Loopback, Region = "us", StreamFlushInterval = flush });
        using var proxy = new LossyUdpProxy(new IPEndPoint(IPAddress.Loopback, host.Port), 0, 0, 1);
        var clock = Stopwatch.StartNew();
        var clients = new List<RoomClient>();
        for (int i = 0; i < Players; i++)
        {
            // Only client 0 goes through the proxy, so the other nine clients' downloads stay out
            // of its counter.
            int port = i == 0 ? proxy.Port : host.Port;
            var client = new RoomClient(RegionSettings.AllAt("127.0.0.1", port), () => clock.Elapsed.TotalSeconds) { PlayerName = "P" + i };
            client.ViewInstantiated += v => v.Observer = compact ? new CompactSoldier(i) : new PlainSoldier(i);
            client.Connect(NetworkDriver.GameVersion, "us");
            clients.Add(client);
        }
        Pump(clients, clock, () => clients.All(c => c.InLobby), 10);
        foreach (var c in clients) c.JoinRandomOrCreateRoom("TDM,bench", MainMenu.roomOptions);
        Pump(clients, clock, () => clients.All(c => c.InRoom), 10);
        for (int i = 0; i < clients.Count; i++)
        {
            var view = clients[i].Instantiate(NetworkDriver.SoldierTemplate, Vector3.Zero, Quaternion.Identity)!;
            view.Observer = compact ? new CompactSoldier(i) : new PlainSoldier(i);
        }
        // Ten views on every client means each one sees all the soldiers, which needs them all in
        // the same room.
        Pump(clients, clock, () => clients.All(c => c.Views.Count == Players), 10);
        // A condition that is never true makes Pump run its full limit: two seconds to settle, so
        // that joining and spawning fall before the first counter reading.
        Pump(clients, clock, () => false, 2);
        long before = proxy.BytesToClients;
        double start = clock.Elapsed.TotalSeconds;
        Pump(clients, clock, () => false, seconds);
        // Divides by the time really elapsed, since the last pump round can overrun the limit.
        double kb = (proxy.BytesToClients - before) / (clock.Elapsed.TotalSeconds - start) / 1024.0;
        foreach (var c in clients) c.Dispose();
        return kb;
    }

    /// <summary>
    /// Polls and ticks every client until done holds or the limit runs out, without telling the
    /// caller which.
    /// </summary>
    private static void Pump(List<RoomClient> clients, Stopwatch clock, Func<bool> done, double limitSeconds)
    {
        double end = clock.Elapsed.TotalSeconds + limitSeconds;
        while (!done() && clock.Elapsed.TotalSeconds < end)
        {
            foreach (var c in clients)
            {
                c.Poll();
                c.Tick(clock.Elapsed.TotalSeconds);
            }
            Thread.Sleep(5);
        }
    }

    // A soldier running round a yard: it turns as it goes, fires in bursts and is hit now and then.
    private abstract class MovingSoldier(int seed) : IObservedState
    {
        private int tick;
        protected Vector3 Position;
        protected float Yaw, Pitch, Hp = 100f;
        protected bool Firing;

        public void WriteState(StateWriter stream)
        {
            tick++;
            // Time advances by 1/20 s a call, not by the clock; the seed sets soldiers a second
            // apart, about 6 units along the circle.
            float t = tick / 20f + seed;
            Position = new Vector3(400f + 20f * MathF.Cos(t * 0.3f), 0.5f + 0.2f * MathF.Sin(t), 400f + 20f * MathF.Sin(t * 0.3f));
            Yaw = t * 17f % 360f;
            Pitch = 10f * MathF.Sin(t * 0.7f);
            // Fires for 10 ticks of every 40: half a second in two.
            Firing = tick % 40 < 10;
            // Seed 3 is hit at ticks 3, 63, 123 and so on: 100, 72.5, 45, 17.5, then held at 1
            // until the refill at a multiple of 400.
            if (tick % 60 == seed) Hp = MathF.Max(1f, Hp - 27.5f);
            if (tick % 400 == 0) Hp = 100f;
            Write(stream);
        }

        /// <summary>
        /// Received states are dropped, as only their size on the wire counts here.
        /// </summary>
        public void ReadState(StateReader stream) { }

        protected abstract void Write(StateWriter stream);
    }

    private sealed class PlainSoldier(int seed) : MovingSoldier(seed)
    {
        protected override void Write(StateWriter stream)
        {
            // Ten floats and a flag a state; yaw goes out twice, in the rotation and in the view
            // angles.
            stream.Write(Position);
            stream.Write(Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f));
            stream.Write(new Vector2(Yaw, Pitch));
            stream.Write(Firing);
            stream.Write(Hp);
        }
    }

    private sealed class CompactSoldier(int seed) : MovingSoldier(seed)
    {
        /// <summary>
        /// One codec per soldier, because prediction follows that soldier's own run of states.
        /// </summary>
        private readonly StreamCodec codec = new(SoldierState.Fields);
        /// <summary>
        /// Reused for every state; Pack fills it before the codec reads it.
        /// </summary>
        private readonly uint[] fields = new uint[SoldierState.Fields.Length];

        protected override void Write(StateWriter stream)
        {
            SoldierState.Pack(fields, Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f), new Vector2(Yaw, Pitch), Firing, Hp);
            codec.Write(stream, fields);
        }
    }
}
