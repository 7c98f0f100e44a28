/*
 * Checks the JSON that MatchReport builds at the end of a match. The tests fill static state
 * first, either MainMenu's rosters and offline scores or the onlineScores hook, then Report
 * creates a world, produces the text and parses it. Rows reduces the player list to short strings,
 * so names, teams, counts and order are compared at once.
 */
using System.Text.Json;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Match;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Tools;

public class MatchReportTests : GameStateTest
{
    /// <summary>
    /// The world is created after the test has set the scores, so CreateWorld must leave those
    /// static values alone. Clone detaches the element from its JsonDocument, so it can be returned
    /// by itself.
    /// </summary>
    private static JsonElement Report()
    {
        var world = Program.CreateWorld(1, ProfileStore.InMemory());
        return JsonDocument.Parse(MatchReport.Json(world, frames: 42)).RootElement.Clone();
    }

    private static string[] Rows(JsonElement r) =>
        r.GetProperty("players").EnumerateArray()
            .Select(p => $"{p.GetProperty("name").GetString()} {p.GetProperty("team").GetString()} {p.GetProperty("kills").GetInt32()}/{p.GetProperty("deaths").GetInt32()}")
            .ToArray();

    [Fact]
    public void An_offline_report_lists_every_soldier_with_kills_and_deaths_and_says_offline()
    {
        // The roster sizes decide who is listed: FOE_1 has no score entries and still appears with
        // 0/0, while FOE_4 lies beyond foesNum and is left out. Team B's kills are therefore 0 + 2
        // + 1 = 3, not 12, and team A's deaths are 1 + 2 = 3.
        MainMenu.alliesNum = 2;
        MainMenu.foesNum = 3;
        MainMenu.offlineScore["ALY_1_kill"] = 3;
        MainMenu.offlineScore["ALY_1_death"] = 1;
        MainMenu.offlineScore["ALY_2_death"] = 2;
        MainMenu.offlineScore["FOE_2_kill"] = 2;
        MainMenu.offlineScore["FOE_3_kill"] = 1;
        MainMenu.offlineScore["FOE_3_death"] = 3;
        // A soldier beyond the rosters is no one's.
        MainMenu.offlineScore["FOE_4_kill"] = 9;

        var r = Report();

        Assert.False(r.GetProperty("online").GetBoolean());
        Assert.Equal(new[] { "ALY_1 A 3/1", "ALY_2 A 0/2", "FOE_1 B 0/0", "FOE_2 B 2/0", "FOE_3 B 1/3" }, Rows(r));
        Assert.Equal(3, r.GetProperty("teamA").GetProperty("kills").GetInt32());
        Assert.Equal(3, r.GetProperty("teamA").GetProperty("deaths").GetInt32());
        Assert.Equal(3, r.GetProperty("teamB").GetProperty("kills").GetInt32());
        Assert.Equal(3, r.GetProperty("teamB").GetProperty("deaths").GetInt32());
        Assert.Equal(42, r.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void An_online_report_takes_the_players_the_match_hands_in()
    {
        MainMenu.alliesNum = 5;
        MainMenu.offlineScore["ALY_1_kill"] = 7;
        // Setting this hook turns the report into an online one. The offline roster of 5 and
        // ALY_1's 7 kills are there to show that they are ignored. Team totals follow each score's
        // team letter, so A has 4 + 0 kills and 1 + 2 deaths.
        MatchReport.onlineScores = () => new[]
        {
            new MatchReport.PlayerScore("Ann", "A", 4, 1),
            new MatchReport.PlayerScore("Bob", "B", 1, 2),
            new MatchReport.PlayerScore("Cy", "A", 0, 2),
        };

        var r = Report();

        Assert.True(r.GetProperty("online").GetBoolean());
        Assert.Equal(new[] { "Ann A 4/1", "Bob B 1/2", "Cy A 0/2" }, Rows(r));
        Assert.Equal(4, r.GetProperty("teamA").GetProperty("kills").GetInt32());
        Assert.Equal(3, r.GetProperty("teamA").GetProperty("deaths").GetInt32());
        Assert.Equal(1, r.GetProperty("teamB").GetProperty("kills").GetInt32());
    }
}
