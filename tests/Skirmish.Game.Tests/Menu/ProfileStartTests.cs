/*
 * Checks what the menu does with the profile it starts on. An empty profile gets its first values
 * and the tutorial, while one that is already in use keeps what it has, even if keys are missing.
 * The tests then compare the stored numbers with the derived ones on screen, such as rank,
 * experience bar, quality and region. The two-run test reopens the same file after
 * GameStatics.ResetAll, so the second menu depends on the file and not on leftover static state.
 */
using Skirmish.Engine.Prefs;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

public class ProfileStartTests : GameStateTest
{
    /// <summary>
    /// Relative to the Setting object. The same path must be found on the first run and be missing
    /// on the second.
    /// </summary>
    private const string TutorialPath = "Menu/MenuCanvas/Tutorial";

    /// <summary>
    /// Counters that the first run has to store as zero.
    /// </summary>
    private static readonly string[] ZeroKeys =
    {
        "kills_online", "kills_offline", "deaths_online", "deaths_offline", "wins_online", "wins_offline",
        "loses_online", "loses_offline", "highestKillstreak_offline", "highestKillstreak_online", "experience",
    };

    [Fact]
    public void First_run_writes_the_first_values_shows_US_and_the_tutorial_and_a_second_run_keeps_them_without_it()
    {
        string path = MenuFixture.TempProfilePath();
        var first = new MenuFixture(ProfileStore.Open(path));
        var p = first.World.Prefs;
        Assert.Equal(5, p.GetInt("aimSensitivity"));
        Assert.Equal(2, p.GetInt("quality"));
        // HasKey is needed beside the value, because a missing number also reads as 0.
        foreach (var key in ZeroKeys) Assert.True(p.HasKey(key) && p.GetInt(key) == 0, key);
        Assert.Equal("US", p.GetString("region"));
        Assert.False(p.HasKey("player_name"));
        Assert.Equal(0, p.GetInt("equipment0"));
        Assert.Equal(new[] { 0, 0, 0 }, Setting.equipment);
        Assert.Equal("US", first.Menu.regionTxt!.Text);
        Assert.Equal("us", first.Menu.cloudRegion);
        Assert.True(first.Menu.tutorialObj!.ActiveInHierarchy);
        Assert.NotNull(first.World.Find("Setting")!.FindChild(TutorialPath));
        // The stored quality counts from 1 and the engine's level from 0, so 2 becomes 1.
        Assert.Equal(1, first.World.App.QualityLevel);

        // The player changes a few things; the store writes them at the end of the frame.
        first.Setting.SetAimSensitivity(3);
        first.Menu.ChangePlayerRegion("JP");
        // ChangePlayerName takes the name from this text, so the text has to be set first.
        first.Menu.nameTxt!.Text = "Rook";
        first.Menu.ChangePlayerName();
        first.Host.Step();

        GameStatics.ResetAll();
        var second = new MenuFixture(ProfileStore.Open(path));
        Assert.Null(second.Menu.tutorialObj);
        Assert.Null(second.World.Find("Setting")!.FindChild(TutorialPath));
        Assert.Equal(8, second.World.Prefs.GetInt("aimSensitivity"));
        Assert.Equal("8", second.Setting.sensiText!.Text);
        // The sensitivity used in play is the stored step divided by 3.
        Assert.Equal(8f / 3f, Setting.sensitivity, 5);
        Assert.Equal("JP", second.Menu.regionTxt!.Text);
        Assert.Equal("Rook", second.Menu.nameTxt!.Text);
        Assert.Equal("Rook", second.Menu.playerName);
    }

    [Fact]
    public void A_started_profile_is_never_reset_even_with_keys_missing()
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetInt("aimSensitivity", 9);
        prefs.SetInt("kills_offline", 12);
        var m = new MenuFixture(prefs);
        Assert.Equal(9, prefs.GetInt("aimSensitivity"));
        Assert.Equal(12, prefs.GetInt("kills_offline"));
        // The start does not fill the gap: missing experience is read as 0, which gives rank 1,
        // and the key stays absent.
        Assert.False(prefs.HasKey("experience"));
        Assert.Equal(1, m.Setting.rank);
        Assert.Equal("1", m.Setting.rankTxt!.Text);
        // No stored quality reads 0, kept within 1..3: "low".
        Assert.Equal("low", m.Setting.qualityText!.Text);
        // The missing quality is raised to 1 for display, and 1 is engine level 0.
        Assert.Equal(0, m.World.App.QualityLevel);
    }

    [Fact]
    public void Rank_and_experience_bar_follow_the_stored_experience()
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetInt("aimSensitivity", 5);
        prefs.SetInt("experience", 750); // rank 4 starts at 600 and spans 400
        var m = new MenuFixture(prefs);
        Assert.Equal(4, m.Setting.rank);
        Assert.Equal("EXP 150/400", m.Setting.remExpTxt!.Text);
        // 750 - 600 leaves 150 of the 400 this rank spans, and 150 / 400 is 0.375 of the bar's
        // width.
        Assert.Equal(0.375f, m.Setting.expBar!.LocalScale.X, 4);
    }

    /// <summary>
    /// The cases cover a text with markup, a plain name that is not in the list, an empty text and
    /// a very long one. All must end up the same way.
    /// </summary>
    [Theory]
    [InlineData("<size=120>Z")]
    [InlineData("Mars")]
    [InlineData("")]
    [InlineData("EUROPE-WEST-AND-A-VERY-LONG-REGION-NAME-THAT-RUNS-ACROSS-THE-SCREEN-EUROPE-WEST-AND-A-VERY-LONG-REGION-NAME")]
    public void A_stored_region_outside_the_list_falls_back_to_the_default_and_the_region_is_never_markup(string stored)
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetString("region", stored);
        var m = new MenuFixture(prefs);
        Assert.Equal("US", m.Menu.regionTxt!.Text);
        Assert.Equal("us", m.Menu.cloudRegion);
        // The profile entry must hold the default as well, not just the text on screen.
        Assert.Equal("US", prefs.GetString("region"));
        Assert.False(m.Menu.regionTxt.Markup);
    }
}
