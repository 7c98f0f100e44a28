/*
 * Runs three scenarios at once, each pairing its own room server with game processes wrapped by
 * Player and, in two of them, a RoomWatcher that joins the room from inside the test. While games
 * run, the room's state is read through WaitFor and Read; once a game ends, Report parses the JSON
 * line it printed. Order carries meaning: who joins first decides who is master, and scores to
 * compare are read before their process is killed. The using declarations dispose in reverse, so
 * processes end before their scratch folders and server go.
 */
using System.Net;
using System.Text.Json;
using Skirmish.Game.Online;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;

namespace Skirmish.Game.Tests.EndToEnd;

/// <summary>
/// Online rooms with bots in their free seats, played by separate headless game processes on autopilot through real
/// room servers on loopback: a lone player's match against bots, a second player taking a bot's seat and the bots
/// playing on after their master's process is killed, and a killed player's new process back in its place. The three
/// run side by side, each with its own server, so together they take about as long as the longest.
/// </summary>
[Collection(GameStateCollection.Name)]
public class OnlineBotProcessTests
{
    /// <summary>
    /// Counted from the moment Report starts waiting, not from the process's start; past it the
    /// game is killed and the wait throws.
    /// </summary>
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task Rooms_fill_free_seats_with_bots_that_outlive_their_master_and_a_dropped_player_comes_back_to_its_place()
    {
        // The scenarios block their thread with sleeps and waits, so without Task.Run they would
        // run one after another. WhenAll lets the other two finish even when one has failed.
        await Task.WhenAll(Task.Run(ALonePlayerPlaysAWholeMatchAgainstBots), Task.Run(TheBotsPlayOnUnderTheNextMaster), Task.Run(AKilledPlayerComesBackWithItsScores));
    }

    private static void ALonePlayerPlaysAWholeMatchAgainstBots()
    {
        using var server = Server();
        using var solo = new Player("Solo");
        using var run = solo.Start(server.Port, "--online", "--score-limit", "5");
        var report = Report(run, solo);
        // Either side may reach the limit: 5:3 passes, 4:3 fails.
        Assert.True(Math.Max(report.KillsA, report.KillsB) >= 5, $"the lone player's match stopped short: {report.KillsA}:{report.KillsB}");
        Assert.Equal(9, report.Players.Count(p => p.Name.StartsWith("[BOT] ", StringComparison.Ordinal)));
        // A bot with a kill or a death shows that the bots really played and did not just hold
        // seats.
        Assert.Contains(report.Players, p => p.Name.StartsWith("[BOT] ", StringComparison.Ordinal) && p.Kills + p.Deaths > 0);
        Assert.Equal(0, report.Errors);
    }

    private static void TheBotsPlayOnUnderTheNextMaster()
    {
        using var server = Server();
        using var ada = new Player("Ada");
        using var bo = new Player("Bo");
        // Ada gets a head start so that she opens the room and is its master when Bo arrives.
        using var adaRun = ada.Start(server.Port, "--room", "keep", "--score-limit", "20");
        Thread.Sleep(TimeSpan.FromSeconds(6));
        using var boRun = bo.Start(server.Port, "--room", "keep", "--score-limit", "20");
        // The watcher comes after Bo: the room's next master is the player who has been in it longest.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        using var watcher = new RoomWatcher(server.Port, "keep");
        // Bo takes the smaller side, and a bot of that side gives up its seat (a lone master runs nine).
        Assert.True(watcher.WaitFor(c => Bots(c).Count == 8 && c.Players.Any(p => p.Name == "Bo" && p.Properties.ContainsKey(PlayerProps.Team)), TimeSpan.FromSeconds(60)),
            "no bot left when Bo joined");
        // Taken while Ada still runs. She may score on until the kill lands, so the later
        // comparison asks for at least these numbers, not equal ones.
        var seatsBefore = Bots(watcher.Read(c => c));
        adaRun.Kill();
        // The server notices the drop after its timeout; then Bo runs the bots, with the scores they had.
        Assert.True(watcher.WaitFor(c => c.MasterClient?.Name == "Bo" && Bots(c).Count >= 8, TimeSpan.FromSeconds(30)),
            $"Bo never took the bots over: master {watcher.Read(c => c.MasterClient?.Name)}, {watcher.Read(c => Bots(c).Count)} bots\n{Tail(bo.Log())}");
        var seatsAfter = Bots(watcher.Read(c => c));
        // Seats are matched by number: one at 2 kills and 1 death may come back as 3 and 1, but 0
        // and 0 would mean the new master started it afresh.
        foreach (var seat in seatsBefore)
            Assert.Contains(seatsAfter, s => s.Number == seat.Number && s.Kills >= seat.Kills && s.Deaths >= seat.Deaths);
        // Leaves the room before the long wait for Bo's game; the second Dispose at the end of the
        // scope returns at once.
        watcher.Dispose();

        var report = Report(boRun, bo);
        Assert.True(Math.Max(report.KillsA, report.KillsB) >= 20, $"after its master was killed the match stopped short: {report.KillsA}:{report.KillsB}");
        Assert.DoesNotContain(report.Players, p => p.Name == "Ada");
        Assert.Contains("Took over 8 bots", bo.Log());
    }

    private static void AKilledPlayerComesBackWithItsScores()
    {
        using var server = Server();
        using var cy = new Player("Cy");
        using var di = new Player("Di");
        using var cyRun = cy.Start(server.Port, "--room", "back", "--score-limit", "50");
        using var watcher = new RoomWatcher(server.Port, "back");
        Assert.True(watcher.WaitFor(c => c.Players.Count >= 2, TimeSpan.FromSeconds(60)), "the room never opened");
        var first = di.Start(server.Port, "--room", "back", "--score-limit", "50");
        // Di needs a score above 0:0 before the kill, or the final comparison would hold for a
        // brand new player too.
        Assert.True(watcher.WaitFor(c => Scores(c, "Di") is { } s && s.Kills + s.Deaths > 0, TimeSpan.FromSeconds(90)), "Di neither killed nor died");
        var before = watcher.Read(c => Scores(c, "Di"))!.Value;
        first.Kill();
        first.Dispose();
        // Started from the same Player, so the new process uses the profile of the killed one.
        using var again = di.Start(server.Port, "--room", "back", "--score-limit", "50");
        Assert.True(watcher.WaitFor(c => c.Players.Count(p => p.Name.StartsWith("Di", StringComparison.Ordinal)) == 1
            && Scores(c, "Di") is { Initialized: true }, TimeSpan.FromSeconds(60)), "Di never came back");
        var after = watcher.Read(c => Scores(c, "Di"))!.Value;
        Assert.Equal(before.Team, after.Team);
        Assert.True(after.Kills >= before.Kills && after.Deaths >= before.Deaths, $"Di came back as a new player: {before} then {after}");
    }

    private static string Tail(string log) => string.Join("\n", log.Split('\n').TakeLast(30));

    /// <summary>
    /// The version and region match what RoomWatcher connects with; callers take the port from the
    /// host.
    /// </summary>
    private static RoomServerHost Server() =>
        new(new ServerSettings { GameVersion = NetworkDriver.GameVersion, BindAddress = IPAddress.Loopback, Region = "us" });

    /// <summary>
    /// The seat list is a property of the current master client, so after a change of master it has
    /// to be read from the new one.
    /// </summary>
    private static List<BotSeats.Seat> Bots(RoomClient client) =>
        BotSeats.Read(client.MasterClient?.Properties.GetValueOrDefault(BotSeats.Key));

    private readonly record struct PlayerScores(string Team, int Kills, int Deaths, bool Initialized);

    /// <summary>
    /// Null when nobody has exactly this name. A property that is missing or of another type reads
    /// as an empty team, 0 or false, so a player with only 2 deaths set gives 0 kills and 2 deaths.
    /// </summary>
    private static PlayerScores? Scores(RoomClient client, string name)
    {
        var player = client.Players.FirstOrDefault(p => p.Name == name);
        if (player == null) return null;
        var h = player.Properties;
        return new PlayerScores(h.GetValueOrDefault(PlayerProps.Team) as string ?? "", h.GetValueOrDefault(PlayerProps.Kill) is int k ? k : 0,
            h.GetValueOrDefault(PlayerProps.Death) is int d ? d : 0, h.GetValueOrDefault(PlayerProps.IsInitialized) is true);
    }

    private sealed record Row(string Name, int Kills, int Deaths);
    private sealed record MatchReport(int KillsA, int KillsB, int Errors, Row[] Players);

    private static MatchReport Report(GameProcess.Running run, Player who)
    {
        var (code, output, errors) = run.WaitForEnd(MatchLimit);
        Assert.True(code == 0, $"{who.Name} exited with {code}: {errors}");
        // Other output may come before the report, so the last line that opens a JSON object is
        // taken.
        var line = output.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        Assert.True(line != null, $"{who.Name} printed no report:\n{output}");
        using var json = JsonDocument.Parse(line!);
        var root = json.RootElement;
        // Copied into an array here, because the JSON document is disposed on return.
        var rows = root.GetProperty("players").EnumerateArray()
            .Select(p => new Row(p.GetProperty("name").GetString() ?? "", p.GetProperty("kills").GetInt32(), p.GetProperty("deaths").GetInt32())).ToArray();
        return new MatchReport(root.GetProperty("teamA").GetProperty("kills").GetInt32(), root.GetProperty("teamB").GetProperty("kills").GetInt32(),
            root.GetProperty("errors").GetInt32(), rows);
    }

    /// <summary>One player's game: its own profile (the same for every process of that player) and log.</summary>
    private sealed class Player : IDisposable
    {
        private readonly GameProcess game = new() { TimeLimit = MatchLimit };

        public Player(string name)
        {
            Name = name;
            // Must be in place before the first Start. The name goes into the JSON unescaped, so
            // it may hold no quote or backslash.
            File.WriteAllText(game.ProfilePath, "{\"format\":1,\"values\":{\"player_name\":{\"text\":\"" + name + "\"}}}");
        }

        public string Name { get; }

        public GameProcess.Running Start(int port, params string[] args) =>
            game.Start(["--headless", "--server", "127.0.0.1:" + port, "--autopilot", "--report", "--verbose", .. args],
                withDisplay: false, environment: new Dictionary<string, string> { ["SKIRMISH_AD_FAIL"] = "1" });

        public string Log() => game.ReadLog();

        public void Dispose() => game.Dispose();
    }

    /// <summary>A silent player that joins the room of a display name and lets the test read the room as it goes.</summary>
    private sealed class RoomWatcher : IDisposable
    {
        private readonly RoomClient client;
        private readonly Thread pump;
        /// <summary>
        /// Guards the client, which the pump thread drives and the test thread reads.
        /// </summary>
        private readonly Lock gate = new();
        private volatile bool running = true;
        private bool asked;

        public RoomWatcher(int port, string display)
        {
            client = new RoomClient(RegionSettings.AllAt("127.0.0.1", port)) { PreferredRegion = "us", PlayerName = "watcher" };
            // Subscribed before Connect, so that no room list is missed.
            client.RoomListUpdated += () =>
            {
                // The comma ends the display name: "keep" matches "keep,..." but not "keeper,...".
                var room = client.RoomList.FirstOrDefault(r => r.Name.StartsWith(display + ",", StringComparison.Ordinal));
                // Returning before asked is set lets a later list try again; once it is set, no
                // second join is sent.
                if (asked || room == null || !client.InLobby) return;
                asked = true;
                client.JoinRoom(room.Name);
            };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            client.Connect(NetworkDriver.GameVersion);
            pump = new Thread(() =>
            {
                while (running)
                {
                    lock (gate)
                    {
                        client.Poll();
                        client.Tick(clock.Elapsed.TotalSeconds);
                    }
                    // Sleeps outside the lock, which gives Read its chance to enter.
                    Thread.Sleep(5);
                }
            })
            { IsBackground = true };
            pump.Start();
        }

        /// <summary>
        /// Holds up the pump while it runs, so the callback should be short and return values
        /// rather than live client objects.
        /// </summary>
        public T Read<T>(Func<RoomClient, T> read)
        {
            lock (gate) return read(client);
        }

        /// <summary>
        /// The condition is tried only once the watcher is in the room, about every 100 ms, so a
        /// briefer state can be missed. Running out of time gives false, not an exception.
        /// </summary>
        public bool WaitFor(Func<RoomClient, bool> condition, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
            {
                if (Read(c => c.InRoom && condition(c))) return true;
                Thread.Sleep(100);
            }
            return false;
        }

        public void Dispose()
        {
            if (!running) return;
            running = false;
            // The pump must have stopped before the client is disposed, or it could still poll it.
            pump.Join();
            client.Dispose();
        }
    }
}
