using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Skirmish.Engine.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Soldier;

// The local player's scoreboard: the score line and scoreboard rebuilt one soldier a frame, the match end at the
// score limit, the result screen and the statistics saved to the profile.
public sealed partial class PlayerController
{
    public static string VictoryText => "<color=" + Setting.AllyColour + ">VICTORY</color>";
    public static string DefeatText => "<color=" + Setting.EnemyColour + ">DEFEAT</color>";
    public const string ExitText = "Exit";

    /// <summary>Object name of the advert manager that shows an advert at the match end.</summary>
    public const string AdvertManagerName = "AdvertManager(Clone)";

    /// <summary>Seconds the result screen counts down from before the exit button shows.</summary>
    public const float ResultCountdown = 4f;

    /// <summary>The countdown in whole tenths of a second.</summary>
    public const int ResultCountdownTenths = 40;

    // The columns of the pass being built, and those of the last finished pass with their strings, made only when read:
    // a pass after a kill changes them, and most of those passes show no scoreboard.
    private StringBuilder myRows = new(), enRows = new(), myShown = new(), enShown = new();
    private string? myStrMade = "", enStrMade = "";

    private void StartOfflineScoreboard() => StartRoutine(UpdateOfflineScoreboard());

    /// <summary>The offline scoreboard: one row a frame, then the score line, the scoreboard and the match end.</summary>
    internal IEnumerator UpdateOfflineScoreboard()
    {
        // Row names and score keys are made once: a pass then builds only the texts it shows.
        var allyRows = Roster(ObjectNames.AllyPrefix, MainMenu.alliesNum);
        var foeRows = Roster(ObjectNames.FoePrefix, MainMenu.foesNum);
        while (true)
        {
            if (Setting.isGameEnded) yield break;
            myRows.Clear();
            enRows.Clear();
            myTeamScore = enTeamScore = 0;
            for (int n = 0; n < allyRows.Length; n++)
            {
                if (n == 0) myRows.Append("> ");
                myTeamScore += AppendRow(myRows, allyRows[n]);
                yield return null;
            }
            for (int n = 0; n < foeRows.Length; n++)
            {
                enTeamScore += AppendRow(enRows, foeRows[n]);
                yield return null;
            }
            FinishScoreboardPass(online: false);
            yield return null;
        }
    }

    /// <summary>The close of a pass: the rows shown, the score line, and at the limit the result and the save.</summary>
    private void FinishScoreboardPass(bool online)
    {
        // Most passes find the rows as they were: the texts made last time serve again.
        if (!myRows.Equals(myShown))
        {
            (myRows, myShown) = (myShown, myRows);
            myStrMade = null;
        }
        if (!enRows.Equals(enShown))
        {
            (enRows, enShown) = (enShown, enRows);
            enStrMade = null;
        }
        if (isShowScore) Setting.ShowScoreboard(true, myStr, enStr);
        else Setting.ShowScoreboard(false, "", "");
        Setting.UpdateScoreLine(myTeamScore, enTeamScore, Setting.scoreLimit);
        if (myTeamScore >= Setting.scoreLimit || enTeamScore >= Setting.scoreLimit)
        {
            StartRoutine(GameEnd(myTeamScore, enTeamScore, myStr, enStr));
            bool won = enTeamScore < myTeamScore;
            if (online) OnlineScoreSave(won);
            else OfflineScoreSave(won);
        }
    }

    private readonly record struct RosterRow(string Name, string KillKey, string DeathKey);

    private static RosterRow[] Roster(string prefix, int count)
    {
        var rows = new RosterRow[System.Math.Max(0, count)];
        for (int n = 1; n <= count; n++)
        {
            string name = RegistryKeys.Name(prefix, n);
            rows[n - 1] = new RosterRow(name, RegistryKeys.Kill(name), RegistryKeys.Death(name));
        }
        return rows;
    }

    // "name : kills / deaths\n"; returns the kills.
    private static int AppendRow(StringBuilder into, RosterRow row)
    {
        int kill = MainMenu.offlineScore.GetValueOrDefault(row.KillKey);
        int death = MainMenu.offlineScore.GetValueOrDefault(row.DeathKey);
        into.Append(row.Name).Append(" : ").Append(kill).Append(" / ").Append(death).Append('\n');
        return kill;
    }

    /// <summary>The team score line: blue score, limit, red score between bars, scores below 10 with a dimmed leading zero.</summary>
    public static string ScoreLine(int myScore, int enScore, int limit) => WriteScoreLine(new HudText(), myScore, enScore, limit).Text;

    /// <summary>Writes the team score line (see <see cref="ScoreLine"/>) into a HUD text.</summary>
    public static HudText WriteScoreLine(HudText into, int myScore, int enScore, int limit)
    {
        Score(into, myScore, Setting.AllyColour).Append("|").Append(limit).Append("|");
        return Score(into, enScore, Setting.EnemyColour);

        static HudText Score(HudText into, int score, string colour)
        {
            if (score < 10) into.Append("<color=").Append(colour).Append("30>0</color>");
            return into.Append("<color=").Append(colour).Append(">").Append(score).Append("</color>");
        }
    }

    /// <summary>The countdown label of the result screen for the tenths of a second left: "4", "3.9", … "0.1", "0".</summary>
    public static string CountdownLabel(int tenthsLeft) =>
        tenthsLeft % 10 == 0
            ? (tenthsLeft / 10).ToString(CultureInfo.InvariantCulture)
            : (tenthsLeft / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenthsLeft % 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>The result sequence: the match stops, the result screen shows, an advert, the countdown, the exit button.</summary>
    private IEnumerator GameEnd(int myScore, int enScore, string myPlayerScore, string enPlayerScore)
    {
        Setting.isGameEnded = true;
        Setting.sprintFlag = false;
        Setting.fireFlag = false;
        if (equipmentScript != null && equipmentScript.isAds) equipmentScript.ADS(false);
        sprintValue = moveFpsSpd = 0f;
        movement = Vector3.Zero;
        smoothMovement = Vector2.Zero;

        string wl = myScore < enScore ? DefeatText : VictoryText;
        Setting.ShowResult(wl, myScore.ToString(CultureInfo.InvariantCulture) + " || " + enScore.ToString(CultureInfo.InvariantCulture), myPlayerScore, enPlayerScore);
        cam?.SetParent(null, keepWorld: true);
        Log.Info("<color=red>here</color>");
        World.Find(AdvertManagerName)?.SendMessage("Show");

        // Whole tenths: a sum of 0.1f drifts and would skip one label and show another twice.
        for (int tenths = ResultCountdownTenths; tenths >= 0; tenths--)
        {
            Setting.UpdateExitButton(CountdownLabel(tenths), false);
            canSway = false;
            yield return Wait.Seconds(0.1f);
        }
        Setting.UpdateExitButton(ExitText, true);
        LeaveFinishedOnlineMatch();
    }

    /// <summary>Online the room is left here, without a second advert; offline there is nothing to leave.</summary>
    partial void LeaveFinishedOnlineMatch();

    /// <summary>Saves the offline match: best streak, kills, experience by the bots' skill, deaths, and the win or loss.</summary>
    internal void OfflineScoreSave(bool isWon)
    {
        var prefs = World.Prefs;
        string best = ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, online: false);
        if (prefs.GetInt(best) < Setting.killstreak) prefs.SetInt(best, Setting.killstreak);
        Setting.killstreak = 0;

        int k = MainMenu.offlineScore.GetValueOrDefault(RegistryKeys.Kill(ObjectNames.LocalPlayer));
        int d = MainMenu.offlineScore.GetValueOrDefault(RegistryKeys.Death(ObjectNames.LocalPlayer));
        int x = MainMenu.botExp[System.Math.Clamp(MainMenu.aiSkill - 1, 0, MainMenu.botExp.Length - 1)];
        AddTo(ProfileKeys.Stat(ProfileKeys.KillsPrefix, false), k);
        AddTo(ProfileKeys.Experience, k * x);
        Setting.UpdateExpLabel("EXP +" + (k * x).ToString(CultureInfo.InvariantCulture));
        AddTo(ProfileKeys.Stat(ProfileKeys.DeathsPrefix, false), d);
        AddTo(ProfileKeys.Stat(isWon ? ProfileKeys.WinsPrefix : ProfileKeys.LosesPrefix, false), 1);
    }

    private void AddTo(string key, int amount) => World.Prefs.SetInt(key, World.Prefs.GetInt(key) + amount);
}
