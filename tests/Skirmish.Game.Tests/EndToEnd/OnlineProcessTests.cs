using System.Net;
using System.Text.Json;
using Skirmish.Game.Online;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;
using Skirmish.Rules.Referee;

namespace Skirmish.Game.Tests.EndToEnd;

/// <summary>
/// Whole online matches played by separate game processes through a real room server on loopback: headless games
/// on autopilot join one room, play it to the score limit and report what they saw. The three matches run side by
/// side, each with its own server on its own port, and touch none of this process's game state. Each server referees,
/// as both servers do, and must refuse none of an honest match's claims.
/// </summary>
public class OnlineProcessTests(OnlineProcessTests.Matches matches) : IClassFixture<OnlineProcessTests.Matches>
{
    private const int ScoreLimit = 10;
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(8);

    public sealed record Report(int KillsA, int KillsB, int Errors, bool Online, string[] Players);

    private static Report ReadReport(string output, string who)
    {
        var line = output.Split('\n').LastOrDefault(l => l.TrimStart().StartsWith('{'));
        Assert.True(line != null, $"{who} printed no report:\n{output}");
        using var json = JsonDocument.Parse(line!);
        var root = json.RootElement;
        var players = root.TryGetProperty("players", out var list)
            ? list.EnumerateArray().Select(p => p.GetProperty("name").GetString() ?? "").ToArray()
            : Array.Empty<string>();
        return new Report(root.GetProperty("teamA").GetProperty("kills").GetInt32(), root.GetProperty("teamB").GetProperty("kills").GetInt32(),
            root.GetProperty("errors").GetInt32(), root.TryGetProperty("online", out var online) && online.GetBoolean(), players);
    }

    // A profile that names the player, so reports can be told apart.
    private static void WriteProfile(GameProcess game, string name) =>
        File.WriteAllText(Path.Combine(game.Folder, "profile.json"),
            "{\"format\":1,\"values\":{\"player_name\":{\"text\":\"" + name + "\"},\"region\":{\"text\":\"US\"}}}");

    // Four autopilot games join one room a little apart (so the first opens it and the others find it listed).
    // With bots in the free seats a match ends sooner; a match about its players alone has none.
    private static List<(string Name, GameProcess Game, GameProcess.Running Run)> StartMatch(int port, string room, bool bots = true)
    {
        var games = new List<(string, GameProcess, GameProcess.Running)>();
        for (int i = 1; i <= 4; i++)
        {
            string name = "Bot" + i;
            var game = new GameProcess { TimeLimit = MatchLimit };
            WriteProfile(game, name);
            var run = game.Start(new[] { "--headless", "--room", room, "--server", "127.0.0.1:" + port, "--autopilot",
                "--score-limit", ScoreLimit.ToString(), "--report", "--seed", (40 + i).ToString(), "--bots", bots ? "on" : "off" },
                withDisplay: false, environment: new Dictionary<string, string> { ["SKIRMISH_AD_FAIL"] = "1" });
            games.Add((name, game, run));
            Thread.Sleep(2500);
        }
        return games;
    }

    private static List<Report> Finish(IEnumerable<(string Name, GameProcess Game, GameProcess.Running Run)> games)
    {
        var reports = new List<Report>();
        var all = games.ToList();
        foreach (var (name, game, run) in all)
        {
            int code; string output, errors;
            try { (code, output, errors) = run.WaitForEnd(MatchLimit); }
            catch (TimeoutException e)
            {
                // A hung match is only worth its report with every game's own account of where it stood.
                throw new TimeoutException($"{name}: {e.Message}\n" + string.Join("\n", all.Select(g => $"--- {g.Name}'s log:\n{Tail(g.Game)}")), e);
            }
            Assert.True(code == 0, $"{name} exited with {code}: {errors}\n{Tail(game)}");
            var report = ReadReport(output, name);
            Assert.True(report.Errors == 0, $"{name} logged errors:\n{Tail(game)}");
            reports.Add(report);
        }
        return reports;
    }

    private static string Tail(GameProcess game) =>
        File.Exists(game.LogPath) ? string.Join("\n", File.ReadLines(game.LogPath).TakeLast(40)) : "(no log)";

    private static void AssertAgree(List<Report> reports)
    {
        var scores = reports.Select(r => (r.KillsA, r.KillsB)).Distinct().ToList();
        Assert.True(scores.Count == 1, "the games disagree on the score: " + string.Join(", ", reports.Select(r => $"{r.KillsA}:{r.KillsB}")));
        Assert.True(Math.Max(scores[0].KillsA, scores[0].KillsB) >= ScoreLimit, $"the match did not reach its limit: {scores[0]}");
        Assert.All(reports, r => Assert.True(r.Online));
        Assert.All(reports, r => Assert.Equal(0, r.Errors));
    }

    /// <summary>The three matches, started together when the class's first test starts; each test waits for its own.</summary>
    public sealed class Matches : IDisposable
    {
        public Matches()
        {
            Plain = Task.Run(PlayPlain);
            Lossy = Task.Run(PlayLossy);
            Killed = Task.Run(PlayKilled);
        }

        public Task<(List<Report> Reports, Judged Judged)> Plain { get; }
        public Task<(List<Report> Reports, long Dropped, Judged Judged)> Lossy { get; }
        public Task<(List<Report> Reports, string Victim)> Killed { get; }

        // The server as both servers run it, with the match's referee judging every claim.
        private static RoomServerHost NewServer() =>
            new(new ServerSettings
            {
                GameVersion = NetworkDriver.GameVersion, BindAddress = IPAddress.Loopback, Region = "us",
                ClaimGuard = MatchClaimGuard.For(WeaponClaimLimits.FromCatalogue()),
            });

        private static (List<Report>, Judged) PlayPlain()
        {
            using var server = NewServer();
            var games = StartMatch(server.Port, "e2e");
            try { return (Finish(games), new Judged(server.Server.JudgedClaimCount, server.Server.RefusedClaimCount)); }
            finally { foreach (var g in games) { g.Run.Dispose(); g.Game.Dispose(); } }
        }

        private static (List<Report>, long, Judged) PlayLossy()
        {
            using var server = NewServer();
            using var proxy = new LossyUdpProxy(new IPEndPoint(IPAddress.Loopback, server.Port), loss: 0.10, delayMs: 150, seed: 7);
            var games = StartMatch(proxy.Port, "lossy");
            try { return (Finish(games), proxy.Dropped, new Judged(server.Server.JudgedClaimCount, server.Server.RefusedClaimCount)); }
            finally { foreach (var g in games) { g.Run.Dispose(); g.Game.Dispose(); } }
        }

        private static (List<Report>, string) PlayKilled()
        {
            using var server = NewServer();
            var games = StartMatch(server.Port, "killed", bots: false);
            try
            {
                // Let the match get going, then pull the plug on one player.
                Thread.Sleep(TimeSpan.FromSeconds(20));
                var victim = games[3];
                Assert.False(victim.Run.Process.HasExited, "the fourth game ended before it could be killed");
                victim.Run.Kill();
                return (Finish(games.Take(3)), victim.Name);
            }
            finally { foreach (var g in games) { g.Run.Dispose(); g.Game.Dispose(); } }
        }

        // Each match disposes its own games and server once it is over: a test left out of a run still waits for it.
        public void Dispose()
        {
            try { Task.WaitAll([Plain, Lossy, Killed], MatchLimit); }
            catch (AggregateException) { }
        }
    }

    /// <summary>What a match's referee judged, and how much of it it refused.</summary>
    public sealed record Judged(long Claims, int Refused);

    private static void AssertNothingRefused(Judged judged)
    {
        Assert.True(judged.Claims > 0, "the referee judged nothing");
        Assert.Equal(0, judged.Refused);
    }

    [Fact]
    public async Task Four_game_processes_play_one_online_match_to_its_end_agree_on_the_score_and_are_refused_nothing()
    {
        var (reports, judged) = await matches.Plain;
        AssertAgree(reports);
        AssertNothingRefused(judged);
    }

    [Fact]
    public async Task The_same_match_through_ten_percent_loss_and_150_ms_each_way_still_agrees_and_is_refused_nothing()
    {
        var (reports, dropped, judged) = await matches.Lossy;
        AssertAgree(reports);
        Assert.True(dropped > 0);
        AssertNothingRefused(judged);
    }

    [Fact]
    public async Task A_game_killed_mid_match_leaves_the_others_to_finish_without_its_soldier()
    {
        var (reports, victim) = await matches.Killed;
        AssertAgree(reports);
        Assert.All(reports, r => Assert.DoesNotContain(victim, r.Players));
        Assert.All(reports, r => Assert.Contains("Bot1", r.Players));
    }
}
