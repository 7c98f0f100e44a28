/*
 * Runs the game in a virtual X screen, has it save a screenshot at a chosen frame and judges the
 * picture. Exit code and log are checked first, so a failed run is reported with its log before
 * PngReader opens the image. Pictures are judged by colour counts and a few pixels, not against a
 * stored image, so ordinary changes to a scene need not break the tests.
 */
namespace Skirmish.Game.Tests.EndToEnd;

public class WindowScreenshotTests
{
    /// <summary>
    /// The first entry is the program to start and the rest are its arguments. -a picks a free
    /// display number, and the screen size must match the 1280 by 720 expected of the screenshot.
    /// </summary>
    private static readonly string[] Xvfb = { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24" };

    [XvfbFact]
    public void The_game_draws_its_scene_in_a_virtual_screen()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.Folder, "shots", "frame.png");
        // About two seconds at 60 frames a second, the picture taken three quarters of the way in.
        var (code, _, errors) = game.Run(new[] { "--scene", "placeholder", "--screenshot", shot, "--at-frame", "90", "--frames", "120" }, Xvfb);
        // Read before the assertions so that their messages can include it, even if the game died
        // before logging.
        string log = File.Exists(game.LogPath) ? File.ReadAllText(game.LogPath) : "(no log)";
        Assert.True(code == 0, $"exit code {code}\n{errors}\n{log}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + log);
        Assert.DoesNotContain("scene shader did not compile", log);

        var png = PngReader.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A drawn frame, not one flat colour: many colours, none covering nearly everything.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            // Packs red, green and blue into one integer and leaves alpha out: (255, 128, 0)
            // becomes 0xFF8000.
            int key = png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count > 200, $"only {counts.Count} colours");
        // The bound is 60 percent of 921,600 pixels, so a single colour must stay under 552,960.
        Assert.True(counts.Values.Max() < png.Width * png.Height * 0.6, "one colour covers most of the picture");

        // Right side up: sky (blue above red) at the top, the floor (not blue) at the bottom.
        var sky = png.Pixel(1100, 150);
        // Row 0 is the top, so y = 700 of 720 lies near the lower edge.
        var floor = png.Pixel(640, 700);
        // An upside-down picture would put the floor here and fail. The margin of 30 keeps a
        // nearly grey pixel from passing as sky.
        Assert.True(sky.b > sky.r + 30, $"top of the picture is {sky}, not sky");
        Assert.True(floor.b < floor.r + 30, $"bottom of the picture is {floor}, not floor");
    }

    [XvfbTheory]
    [InlineData("menu")]
    [InlineData("match")]
    public void The_menu_over_its_battle_and_an_offline_match_draw_without_errors(string what)
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.Folder, "shots", what + ".png");
        // The picture is due 20 frames before the run ends; --at-frame has to fall within --frames
        // or the game refuses the command line.
        var args = new List<string> { "--seed", "3", "--screenshot", shot, "--at-frame", "240", "--frames", "260" };
        // The menu case adds nothing, because the game opens on the menu by default.
        if (what == "match") args.AddRange(new[] { "--offline", "--map", "2" });
        // No advert over the picture: every advert load fails.
        var (code, _, errors) = game.Run(args, Xvfb, environment: new Dictionary<string, string> { ["SKIRMISH_AD_FAIL"] = "1" });
        string log = File.Exists(game.LogPath) ? File.ReadAllText(game.LogPath) : "(no log)";
        Assert.True(code == 0, $"exit code {code}\n{errors}\n{log}");
        Assert.DoesNotContain(" ERROR ", log);
        // Ties the picture to the intended scene: --map 2 must load scene 2, and a plain start
        // scene 0.
        Assert.Contains(what == "match" ? "Scene 2 (town) loaded" : "Scene 0 (menu) loaded", log);

        var png = PngReader.Read(File.ReadAllBytes(shot));
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            int key = png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // A blank or barely drawn frame has few colours, so it fails here even when the exit code
        // and log look fine.
        Assert.True(counts.Count > 200, $"only {counts.Count} colours");
        Assert.True(counts.Values.Max() < png.Width * png.Height * 0.6, "one colour covers most of the picture");
    }
}
