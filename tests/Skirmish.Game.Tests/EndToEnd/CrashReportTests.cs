using System.Diagnostics;

namespace Skirmish.Game.Tests.EndToEnd;

// What a player finds after the game died without closing (a crash in native code, a kill: SIGKILL stands for them, as
// nothing can catch it) is a report that the next start points to, once; a request to stop (SIGTERM) is a clean quit
// and leaves none.
public class CrashReportTests
{
    [Theory]
    [InlineData("KILL", true)]
    [InlineData("TERM", false)]
    public void A_fatal_signal_is_reported_at_the_next_start_and_a_stop_request_is_a_clean_quit(string signal, bool reported)
    {
        using var game = new GameProcess();
        using (var running = game.Start(["--headless", "--offline", "--autopilot", "--score-limit", "50", "--seed", "5"], withDisplay: false))
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!game.ReadLog().Contains("Skirmish starting", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
            Thread.Sleep(500);
            using (var kill = Process.Start("kill", ["-" + signal, running.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            var (code, _, died) = running.WaitForEnd(TimeSpan.FromSeconds(60));
            Assert.True(reported == (code != 0), $"exit {code}: {died}");
        }

        var (_, _, errors) = game.Run(["--headless", "--frames", "1"], withDisplay: false);
        string stateFolder = Path.GetDirectoryName(game.LogPath)!;
        var reports = Directory.GetFiles(stateFolder, "crash-*.txt");
        Assert.Equal(reported ? 1 : 0, reports.Length);
        Assert.Equal(reported, errors.Contains("an earlier run crashed; its report is " + (reported ? reports[0] : ""), StringComparison.Ordinal));
        if (!reported) return;
        string text = File.ReadAllText(reports[0]);
        Assert.Contains("ended without closing", text);
        Assert.Contains("--autopilot --score-limit 50 --seed 5", text);
        Assert.Contains("Skirmish starting: seed 5", text);

        // Told once.
        var (_, _, again) = game.Run(["--headless", "--frames", "1"], withDisplay: false);
        Assert.DoesNotContain("crashed", again, StringComparison.Ordinal);
    }
}
