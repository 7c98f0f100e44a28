/*
 * Tests the game's command line from its arguments to the exit code, the printed text, the log and
 * the JSON report. Help and most usage errors run inside the test process through Program.Run with
 * captured writers. Runs that play frames, need their own files or depend on the display go
 * through GameProcess, whose folder and log are read before it is disposed. Tests expecting
 * success check the exit code first and pass the error text as the failure message, so a failed
 * run explains itself.
 */
namespace Skirmish.Game.Tests.EndToEnd;

public class CommandLineTests
{
    /// <summary>
    /// Starts no process: Program.Run returns its exit code, and only what it writes to these two
    /// writers is seen.
    /// </summary>
    private static (int code, string output, string errors) RunInProcess(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Help_lists_every_flag_and_where_files_live()
    {
        var (code, output, _) = RunInProcess("--help");
        Assert.Equal(Program.ExitOk, code);
        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--screenshot", "--at-frame", "--verbose", "--profile", "--scene", "--help" })
            Assert.Contains(flag, output);
        Assert.Contains("profile.json", output);
        Assert.Contains("skirmish.log", output);
    }

    /// <summary>
    /// The first value is a piece of the expected error text, the rest is the command line. Some
    /// rows test options against each other: a screenshot at frame 90 can't be taken in a run of 30
    /// frames. An empty --profile value must give the same message in both spellings, as a separate
    /// argument and after an equals sign.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("--bots is on or off, not 'maybe'", "--online", "--bots", "maybe")]
    [InlineData("--bots goes with --online or --room.", "--bots", "off")]
    [InlineData("--map does not go with --online", "--online", "--map", "2")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--headless", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--seed expects a whole number", "--seed", "x1")]
    [InlineData("ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("--at-frame goes with --screenshot", "--at-frame", "5")]
    [InlineData("ends the run before the screenshot", "--screenshot", "a.png", "--at-frame", "90", "--frames", "30")]
    [InlineData("no scene named 'nowhere'", "--scene", "nowhere")]
    [InlineData("--quality is 0, 1 or 2", "--quality", "7")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--profile needs a value, not an empty text", "--profile", "")]
    [InlineData("--profile needs a value, not an empty text", "--profile=")]
    [InlineData("--profile needs a value, not the option '--offline'", "--headless", "--profile", "--offline")]
    [InlineData("the profile path /dev/null is a device, FIFO or socket", "--headless", "--profile", "/dev/null")]
    [InlineData("is a folder", "--headless", "--profile", "/tmp")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var (code, _, errors) = RunInProcess(args);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, errors);
        // Whatever the mistake, the error text must also point to the help.
        Assert.Contains("--help", errors);
    }

    [Fact]
    public void Headless_run_of_600_frames_ends_cleanly_and_logs()
    {
        using var game = new GameProcess();
        var (code, _, errors) = game.Run(new[] { "--headless", "--frames", "600", "--seed", "4" });
        Assert.True(code == 0, errors);
        string log = File.ReadAllText(game.LogPath);
        // The seed given on the command line must show up in the log.
        Assert.Contains("seed 4", log);
        Assert.Contains("Headless run ended after 600 frames", log);
        Assert.DoesNotContain("ERROR", log);
    }

    // The result stage plays a match to its end; a staged view shows the player's profile but never writes it.
    [Fact]
    public void A_staged_result_leaves_the_profile_file_as_it_was()
    {
        using var game = new GameProcess();
        string profile = Path.Combine(game.Folder, "profile.json");
        var stored = Engine.Prefs.ProfileStore.Open(profile);
        stored.SetInt("experience", 1200);
        stored.SetInt("kills_offline", 6);
        // Written to disk before the game starts, so that the text read next is what the game
        // finds and what it is compared with afterwards.
        stored.FlushIfDirty();
        string before = File.ReadAllText(profile);
        var (code, output, errors) = game.Run(new[] { "--headless", "--offline", "--stage", "result", "--frames", "900", "--seed", "3", "--report" });
        Assert.True(code == 0, errors);
        // Shows that a kill was scored in the run; without it, an unchanged profile could just
        // mean that nothing had happened.
        Assert.Contains("\"kills\":1", output);
        Assert.Equal(before, File.ReadAllText(profile));
        // The trailing star also catches files named after the profile, such as profile.json.tmp,
        // so none may be left beside it.
        Assert.Single(Directory.GetFiles(game.Folder, "profile.json*"));
    }

    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":987", "DISPLAY=:987 does not answer")]
    public void Asking_for_a_window_without_a_display_explains_instead_of_crashing(string? display, string reason)
    {
        using var game = new GameProcess();
        // Both variables are always set, to empty text where there is no value, so that a display
        // of the machine running the test does not change the outcome.
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display ?? "", ["WAYLAND_DISPLAY"] = "" };
        var (code, _, errors) = game.Run(new[] { "--frames", "5" }, withDisplay: display != null, environment: environment);
        Assert.Equal(Program.ExitNoDisplay, code);
        Assert.Contains(reason, errors);
        // The message must also name the way to run without a window.
        Assert.Contains("--headless", errors);
    }

    [Fact]
    public void A_headless_offline_battle_reports_kills_on_both_sides_and_no_errors()
    {
        using var game = new GameProcess();
        var (code, output, errors) = game.Run(new[] { "--headless", "--frames", "3600", "--seed", "11", "--offline", "--map", "2", "--report" });
        Assert.True(code == 0, errors);
        // The report is the last line that is not empty; anything printed before it is skipped.
        string line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        using var report = System.Text.Json.JsonDocument.Parse(line);
        var r = report.RootElement;
        Assert.Equal(3600, r.GetProperty("frames").GetInt32());
        Assert.Equal(2, r.GetProperty("scene").GetInt32());
        // The whole report line is the failure message, so the other figures can be read when a
        // side has no kills.
        Assert.True(r.GetProperty("teamA").GetProperty("kills").GetInt32() > 0, line);
        Assert.True(r.GetProperty("teamB").GetProperty("kills").GetInt32() > 0, line);
        // Every kill is someone's death.
        Assert.Equal(r.GetProperty("teamA").GetProperty("kills").GetInt32(), r.GetProperty("teamB").GetProperty("deaths").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void A_headless_autopilot_match_plays_to_its_end_quits_by_itself_and_reports_every_soldier()
    {
        using var game = new GameProcess();
        // No --frames here: the run has to end through the match itself, once a side reaches 5
        // kills and the autopilot leaves.
        var (code, output, errors) = game.Run(new[] { "--headless", "--seed", "5", "--offline", "--autopilot", "--score-limit", "5", "--report" });
        Assert.True(code == 0, errors);
        string line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        using var report = System.Text.Json.JsonDocument.Parse(line);
        var r = report.RootElement;
        Assert.False(r.GetProperty("online").GetBoolean());
        var players = r.GetProperty("players").EnumerateArray().ToList();
        // The order counts too: the five ALY soldiers come first, then the five FOE ones, each by
        // number.
        Assert.Equal(new[] { "ALY_1", "ALY_2", "ALY_3", "ALY_4", "ALY_5", "FOE_1", "FOE_2", "FOE_3", "FOE_4", "FOE_5" },
            players.Select(p => p.GetProperty("name").GetString()));
        int killsA = r.GetProperty("teamA").GetProperty("kills").GetInt32(), killsB = r.GetProperty("teamB").GetProperty("kills").GetInt32();
        // Either side may win, and a score past the limit is accepted.
        Assert.True(killsA >= 5 || killsB >= 5, line);
        // Team A's total must equal the sum over its own soldiers, and the next check matches it
        // with team B's deaths. With a total of 5, the soldiers' kills must add up to 5 and team B
        // must have died 5 times.
        Assert.Equal(killsA, players.Where(p => p.GetProperty("team").GetString() == "A").Sum(p => p.GetProperty("kills").GetInt32()));
        Assert.Equal(killsA, r.GetProperty("teamB").GetProperty("deaths").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        Assert.Contains("the autopilot leaves the game", File.ReadAllText(game.LogPath));
    }

    [Theory]
    [InlineData("--map needs a whole number from 1 to 3, not '4'", "--offline", "--map", "4")]
    [InlineData("--skill goes with --offline", "--skill", "3")]
    public void Offline_match_options_are_checked(string message, params string[] args)
    {
        using var game = new GameProcess();
        // The arguments lack --headless, so the refusal has to come before a display is looked
        // for; otherwise a machine without one would end with ExitNoDisplay instead of ExitUsage.
        var (code, _, errors) = game.Run(args);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, errors);
    }
}
