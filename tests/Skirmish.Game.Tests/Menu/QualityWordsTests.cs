/*
 * Compares the wording of the help output and of README.md with the names the settings screen
 * shows for quality levels. The expected sentence is built from a live menu on a fresh profile, so
 * a changed default level or a renamed level fails here until both texts follow.
 */
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

/// <summary>The help and the README speak of quality levels as the settings screen does.</summary>
public class QualityWordsTests : GameStateTest
{
    [Fact]
    public void The_help_and_the_readme_name_the_level_a_fresh_profile_plays_at_in_the_settings_words()
    {
        var menu = new MenuFixture();
        int level = menu.World.App.QualityLevel;
        string shown = menu.Setting.qualityText!.Text;
        Assert.Equal(Setting.QualityNames[level], shown);
        string said = $"a fresh profile plays at {level}, {shown}";

        var output = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["--help"], output, new StringWriter()));
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Both texts go through the same checks, and the failure message names the one that is out
        // of step.
        foreach (var (where, text) in new[] { ("--help", output.ToString()), ("README.md", readme) })
        {
            Assert.True(text.Contains(said, StringComparison.Ordinal), $"{where} does not say \"{said}\"");
            for (int q = 0; q < Setting.QualityNames.Length; q++)
                Assert.True(text.Contains($"{q} {Setting.QualityNames[q]}", StringComparison.Ordinal), $"{where} does not call level {q} {Setting.QualityNames[q]}");
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Skirmish.slnx, so the
    /// result does not depend on the working directory; reaching the drive's root without a match
    /// throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Skirmish.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Skirmish.slnx above " + AppContext.BaseDirectory);
    }
}
