/*
 * Calls the program's entry point inside the test process, with string writers in place of its
 * output and error streams, and judges it by the exit code, the text and the file left on disk.
 * The icon tests read the written PNG back pixel by pixel, or give a path where nothing can be
 * written.
 */
namespace Skirmish.Game.Tests.EndToEnd;

// The command-line modes a release build relies on: the version it reports and the icon it draws at build time.
public class ReleaseModesTests
{
    [Fact]
    public void Version_names_the_build_and_the_game_version_it_plays_online()
    {
        var output = new StringWriter();
        int code = Program.Run(["--version"], output, new StringWriter());
        Assert.Equal(Program.ExitOk, code);
        string line = output.ToString().Trim();
        Assert.StartsWith($"skirmish {Net.BuildInfo.Version} (game version {Game.Online.NetworkDriver.GameVersion};", line);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Net.BuildInfo.Version);
        // The line was trimmed first, so the closing newline is allowed and only a second line of
        // output fails.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void The_icon_is_a_square_png_clear_at_the_corners_with_a_light_dot_in_the_middle()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skirmish-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the unique folder nor "nested" exists yet, so the write succeeds only if the
            // program creates the missing folders itself.
            string path = Path.Combine(folder, "nested", "skirmish.png");
            var errors = new StringWriter();
            Assert.Equal(Program.ExitOk, Program.Run(["--write-icon", path], new StringWriter(), errors));
            var png = PngReader.Read(File.ReadAllBytes(path));
            Assert.Equal((256, 256), (png.Width, png.Height));
            Assert.Equal(0, png.Rgba[3]);
            // Four bytes a pixel, row by row, alpha last: (128 * 256 + 128) * 4 + 3 = 131587 is
            // the alpha of the middle pixel, as index 3 is that of the top left one.
            Assert.Equal(255, png.Rgba[(128 * 256 + 128) * 4 + 3]);
            var (r, g, b) = png.Pixel(128, 128);
            Assert.True(r > 200 && g > 200 && b > 200, $"the middle is ({r}, {g}, {b})");
            // The two sides: blue towards the bottom left, orange-red towards the top right.
            var (br, _, bb) = png.Pixel(80, 176);
            var (rr, _, rb) = png.Pixel(176, 80);
            Assert.True(bb > br && rr > rb, $"bottom left ({br}, {bb}), top right ({rr}, {rb})");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void An_icon_that_cannot_be_written_is_an_error_not_a_crash()
    {
        var errors = new StringWriter();
        // On Linux /proc belongs to the kernel and takes no new folders, so the write fails even
        // for a user with full rights.
        Assert.Equal(Program.ExitFailure, Program.Run(["--write-icon", "/proc/no-such-place/icon.png"], new StringWriter(), errors));
        Assert.Contains("could not write the icon", errors.ToString());
    }
}
