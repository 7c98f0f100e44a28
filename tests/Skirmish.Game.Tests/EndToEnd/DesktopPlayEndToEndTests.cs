using System.Diagnostics;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.EndToEnd;

/// <summary>
/// A desktop player, through real X input sent from outside the game: an offline match paused and resumed, played to
/// its end, the result screen's Exit back to the menu, and QUIT there. Clicks are quick ones (xdotool's press and
/// release at once), so they must count even when both fall within one frame.
/// </summary>
public class DesktopPlayEndToEndTests
{
    // Places on a 1280 × 720 window (the 1920 × 1080 layouts at two thirds).
    private const int ResumeX = 640, ResumeY = 271, ExitX = 640, ExitY = 633, GotItX = 640, GotItY = 563, QuitX = 776, QuitY = 54;

    private static readonly TimeSpan Slow = TimeSpan.FromMinutes(3);

    private static bool Within(TimeSpan limit, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(250);
        }
        return condition();
    }

    private static int Count(string text, string part) => text.Split(part).Length - 1;

    [XInputFact]
    public void A_match_paused_played_to_its_end_left_by_Exit_and_the_game_quit_from_the_menu()
    {
        using var screen = new XScreen();
        using var game = new GameProcess();
        var env = new Dictionary<string, string> { ["DISPLAY"] = screen.Display, ["SKIRMISH_AD_FAIL"] = "1" };
        using var running = game.Start(new[] { "--offline", "--allies", "1", "--foes", "1", "--skill", "10", "--score-limit", "2", "--seed", "5" }, environment: env);
        var p = running.Process;
        try
        {
            string? w = null;
            Assert.True(Within(Slow, () => game.ReadLog().Contains("Scene 1 (yard) loaded") && (w = screen.GameWindow()) != null),
                "the match did not start\n" + game.ReadLog());
            Thread.Sleep(1500);

            // Escape opens the pause menu; a click on RESUME goes back to the match. Each is sent again while the
            // game, slow on a loaded machine, has not answered yet.
            Assert.True(Within(TimeSpan.FromSeconds(60), () =>
            {
                if (game.ReadLog().Contains("Match paused.")) return true;
                screen.Key(w!, "Escape");
                return Within(TimeSpan.FromSeconds(4), () => game.ReadLog().Contains("Match paused."));
            }), "Escape did not pause\n" + game.ReadLog());
            Assert.True(Within(TimeSpan.FromSeconds(60), () =>
            {
                if (game.ReadLog().Contains("Match resumed.")) return true;
                screen.Click(w!, ResumeX, ResumeY);
                return Within(TimeSpan.FromSeconds(4), () => game.ReadLog().Contains("Match resumed."));
            }), "RESUME was not clicked\n" + game.ReadLog());

            // The match runs to its two kills; Exit on the result screen, clicked, brings the menu back.
            Assert.True(Within(Slow, () =>
            {
                if (Count(game.ReadLog(), "Scene 0 (menu) loaded") >= 2) return true;
                screen.Click(w!, ExitX, ExitY);
                return false;
            }), "Exit did not bring the menu back\n" + game.ReadLog());

            // GOT IT on the first-run welcome, then QUIT: the game ends by itself, its profile written.
            Assert.True(Within(TimeSpan.FromSeconds(90), () =>
            {
                screen.Click(w!, GotItX, GotItY);
                Thread.Sleep(700);
                screen.Click(w!, QuitX, QuitY);
                return p.WaitForExit(4000);
            }), "QUIT did not end the game\n" + game.ReadLog());
            Assert.Equal(0, p.ExitCode);
            string log = game.ReadLog();
            Assert.Contains("Quit asked for", log);
            Assert.DoesNotContain(" ERROR ", log);
            var profile = ProfileStore.Open(game.ProfilePath);
            Assert.Equal(1, profile.GetInt(ProfileKeys.Stat(ProfileKeys.WinsPrefix, false)) + profile.GetInt(ProfileKeys.Stat(ProfileKeys.LosesPrefix, false)));
        }
        finally
        {
            if (!p.HasExited) running.Kill();
        }
    }
}
