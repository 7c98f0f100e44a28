/*
 * Checks how an offline match is counted, ended and saved, without playing one. Kills and deaths
 * are written straight into MainMenu.offlineScore, and then either the scoreboard routine is
 * started and run frame by frame, or OfflineScoreSave is called directly. The routine reads one
 * row a frame and judges the score limit only when a pass closes, so the frame counts in these
 * tests are exact where they check that timing. Scores, limit and results are static, while each
 * test gets its own world and profile from Local.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Play;

public class ScoreRuleTests : GameStateTest
{
    // The local player's soldier on its own, switched off so only its scoreboard routine runs.
    private static (World world, PlayerController pc, ProfileStore profile) Local(int allies, int foes)
    {
        var profile = ProfileStore.InMemory();
        var world = new World(seed: 8, profile);
        var pc = new SceneObject(world, ObjectNames.LocalPlayer) { Tag = Tags.TeamA }.AddComponent<PlayerController>();
        pc.Enabled = false;
        pc.enemyTag = Tags.TeamB;
        // These set how many rows a pass has. The player is one of the allies, so 1 and 1 give the
        // rows ALY_1 and FOE_1.
        MainMenu.alliesNum = allies;
        MainMenu.foesNum = foes;
        Setting.isDemo = false;
        return (world, pc, profile);
    }

    [Fact]
    public void Fifteen_to_fifteen_shows_victory_but_is_saved_as_a_loss_once()
    {
        var (world, pc, profile) = Local(1, 1);
        MainMenu.offlineScore["ALY_1_kill"] = 15;
        MainMenu.offlineScore["FOE_1_kill"] = 15;
        Setting.scoreLimit = 15;
        pc.StartRoutine(pc.UpdateOfflineScoreboard());
        // Two rows need only a few frames, so 30 leave room for many passes. A total of exactly
        // one loss then shows that the result was not saved again.
        for (int i = 0; i < 30; i++) world.RunFrame(1f / 60f);
        Assert.True(Setting.isGameEnded);
        Assert.Equal(PlayerController.VictoryText, Setting.wlText);
        Assert.Equal("15 || 15", Setting.teamScoreText);
        Assert.Equal(1, profile.GetInt("loses_offline"));
        Assert.Equal(0, profile.GetInt("wins_offline"));
        Assert.Equal(15, profile.GetInt("kills_offline"));
    }

    // One label a tenth of a second, each once, from "4" to "0", then the exit button about 4.1 s after the end.
    [Fact]
    public void The_result_countdown_shows_every_tenth_once_then_the_exit_button()
    {
        var (world, pc, _) = Local(1, 1);
        MainMenu.offlineScore["ALY_1_kill"] = 15;
        Setting.scoreLimit = 15;
        pc.StartRoutine(pc.UpdateOfflineScoreboard());
        var labels = new List<string>();
        // -1 means not yet seen. The loop keeps the first frame of each event and stops at the
        // exit button, or after six seconds if it fails to come.
        double endedAt = -1, exitAt = -1;
        for (int i = 0; i < 60 * 6 && exitAt < 0; i++)
        {
            world.RunFrame(1f / 60f);
            if (Setting.isGameEnded && endedAt < 0) endedAt = world.Time.Time;
            if (Setting.exitShown) exitAt = world.Time.Time;
            else if (Setting.isGameEnded && (labels.Count == 0 || labels[^1] != Setting.exitLabelText)) labels.Add(Setting.exitLabelText);
        }
        // Counts 4, 3.9, 3.8 down to 0.1 and 0, which makes 41 labels. Decimal arithmetic keeps
        // the tenths exact, and the format drops the zero of whole numbers, so 4.0 reads "4".
        var expected = Enumerable.Range(0, 41).Select(k => ((40 - k) / 10m).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, labels);
        Assert.Equal(PlayerController.ExitText, Setting.exitLabelText);
        // 41 labels of a tenth each make 4.1 seconds; the margin takes up the rounding to whole
        // frames.
        Assert.InRange(exitAt - endedAt, 4.05, 4.2);
    }

    // The match ends on the sums of a whole pass of rows, one row a frame: a kill on a row already read waits for the
    // next pass, so two quick kills can end a match one past its limit. That is how the match is meant to end.
    [Fact]
    public void Two_kills_within_one_pass_end_the_match_one_past_the_limit()
    {
        var (world, pc, _) = Local(5, 5);
        Setting.scoreLimit = 15;
        MainMenu.offlineScore["FOE_1_kill"] = 14;
        pc.StartRoutine(pc.UpdateOfflineScoreboard());
        // Row 1 is read at the start and one more in each frame, so after five frames row 6,
        // FOE_1, has been read with its 14.
        for (int i = 0; i < 5; i++) world.RunFrame(1f / 60f);
        MainMenu.offlineScore["FOE_1_kill"] = 15;
        // The first pass closes on its tenth frame, still with the old 14, although the table
        // already says 15.
        for (int i = 0; i < 6; i++) world.RunFrame(1f / 60f);
        Assert.False(Setting.isGameEnded);
        Assert.Equal(PlayerController.ScoreLine(0, 14, 15), Setting.scoreLineText);

        // The second pass now finds both kills, 15 + 1 = 16, and ends the match at its close.
        MainMenu.offlineScore["FOE_2_kill"] = 1;
        for (int i = 0; i < 11; i++) world.RunFrame(1f / 60f);
        Assert.True(Setting.isGameEnded);
        Assert.Equal("0 || 16", Setting.teamScoreText);
        Assert.Equal(PlayerController.DefeatText, Setting.wlText);
    }

    [Fact]
    public void A_pass_takes_a_frame_a_row_and_marks_the_own_row()
    {
        var (world, pc, _) = Local(5, 5);
        MainMenu.offlineScore["ALY_2_kill"] = 7;
        MainMenu.offlineScore["FOE_4_kill"] = 12;
        pc.StartRoutine(pc.UpdateOfflineScoreboard());
        // The first row comes as the routine starts; the ten rows and the closing step take ten frames in all.
        for (int i = 0; i < 9; i++) world.RunFrame(1f / 60f);
        // All ten rows have been read by now, but the line is written only in the closing step.
        Assert.Equal("", Setting.scoreLineText);
        world.RunFrame(1f / 60f);
        Assert.Equal(PlayerController.ScoreLine(7, 12, 15), Setting.scoreLineText);
        Assert.StartsWith("> ALY_1 : 0 / 0\nALY_2 : 7 / 0\n", pc.myStr);
        // The text is built even while the board is hidden.
        Assert.False(Setting.scoreboardShown);
    }

    /// <summary>
    /// The skill picks the experience for a kill: 200 at skill 4, 80 at skill 1 and 650 at skill
    /// 10, times the kills. The first case is 6 * 200 = 1200, added to the 100 already stored.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 1200)]
    [InlineData(1, 3, 240)]
    [InlineData(10, 1, 650)]
    public void Offline_experience_follows_the_bots_skill(int skill, int kills, int exp)
    {
        var (_, pc, profile) = Local(1, 1);
        MainMenu.aiSkill = skill;
        MainMenu.offlineScore["ALY_1_kill"] = kills;
        MainMenu.offlineScore["ALY_1_death"] = 2;
        profile.SetInt("experience", 100);
        pc.OfflineScoreSave(isWon: true);
        Assert.Equal(100 + exp, profile.GetInt("experience"));
        Assert.Equal("EXP +" + exp, Setting.expText);
        Assert.Equal(2, profile.GetInt("deaths_offline"));
        Assert.Equal(1, profile.GetInt("wins_offline"));
    }

    /// <summary>
    /// The stored best becomes the larger of the two: 9 beats 7, while 5 leaves the 7 in place.
    /// </summary>
    [Theory]
    [InlineData(7, 9, 9)]
    [InlineData(7, 5, 7)]
    public void The_best_streak_only_rises_and_the_streak_restarts(int stored, int streak, int after)
    {
        var (_, pc, profile) = Local(1, 1);
        profile.SetInt("highestKillstreak_offline", stored);
        Setting.killstreak = streak;
        pc.OfflineScoreSave(isWon: false);
        Assert.Equal(after, profile.GetInt("highestKillstreak_offline"));
        Assert.Equal(0, Setting.killstreak);
        // An offline result must leave the online record alone.
        Assert.Equal(0, profile.GetInt("highestKillstreak_online"));
    }
}
