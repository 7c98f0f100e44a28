/*
 * Exercises the settings screen through the methods its buttons use: statistics, sensitivity,
 * quality, time scale, debug mode and the layout editor. Stepping methods read the stored value,
 * add the step, hold the result within its range and pass it on to the preferences, the label and
 * the engine or a static. Tests therefore write the stored value first, call the method once or
 * more and then compare those places.
 */
using System.Globalization;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Controls;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

public class SettingsTests : GameStateTest
{
    /// <summary>
    /// A divisor of zero counts as one, so 7 to 0 gives 7. Otherwise the quotient goes up to the
    /// next hundredth: 10 / 3 = 3.333 becomes 3.34 and 148 / 61 = 2.426 becomes 2.43. The last row
    /// is already exact and must stay 0.07 instead of climbing to 0.08.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(7, 0, "7")]
    [InlineData(10, 3, "3.34")]
    [InlineData(1, 3, "0.34")]
    [InlineData(5, 5, "1")]
    [InlineData(148, 61, "2.43")]
    [InlineData(7, 100, "0.07")]
    public void Ratios_are_rounded_up_to_hundredths_with_no_losses_counting_as_one(int a, int b, string text) =>
        Assert.Equal(text, Setting.Ratio(a, b));

    [Fact]
    public void The_statistics_panel_shows_offline_then_online_figures_apart()
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetInt("aimSensitivity", 5);
        prefs.SetInt("kills_offline", 10); prefs.SetInt("deaths_offline", 3);
        prefs.SetInt("wins_offline", 7); prefs.SetInt("loses_offline", 0);
        prefs.SetInt("highestKillstreak_offline", 6);
        prefs.SetInt("kills_online", 0); prefs.SetInt("deaths_online", 0);
        var s = new MenuFixture(prefs).Setting;
        // The brackets in the status text mark the set on show, which is the offline one when the
        // menu opens.
        Assert.Equal(("10", "3.34", "7", "7", "6", "ONLINE [OFFLINE]"),
            (s.killsText!.Text, s.kdrText!.Text, s.winsText!.Text, s.wlrText!.Text, s.killstreakText!.Text, s.currentStatusText!.Text));
        // Wins, losses and the killstreak have no online entry in this profile, so they have to
        // read as 0.
        s.GetPlayerStatus(true);
        Assert.Equal(("0", "0", "0", "0", "0", "[ONLINE] OFFLINE"),
            (s.killsText.Text, s.kdrText.Text, s.winsText.Text, s.wlrText.Text, s.killstreakText.Text, s.currentStatusText.Text));
    }

    /// <summary>
    /// The first two rows push against either end of the range; a step of 0 applies the stored
    /// value as it is.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(1, -1, 1)]
    [InlineData(5, 0, 5)]
    public void Sensitivity_stays_within_1_to_10(int stored, int step, int expected)
    {
        var m = new MenuFixture();
        m.World.Prefs.SetInt("aimSensitivity", stored);
        m.Setting.SetAimSensitivity(step);
        Assert.Equal(expected, m.World.Prefs.GetInt("aimSensitivity"));
        // The factor used in play is a third of the stored number, so 5 gives about 1.67.
        Assert.Equal(expected / 3f, Setting.sensitivity);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), m.Setting.sensiText!.Text);
    }

    /// <summary>
    /// The stored number runs from 1 to 3 and the engine level is one lower: 1 and a step of 1 make
    /// 2, which is medium at level 1.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "high", 2)]
    [InlineData(1, -1, "low", 0)]
    [InlineData(1, 1, "medium", 1)]
    public void Quality_stays_within_1_to_3_and_sets_the_engine_level(int stored, int step, string text, int level)
    {
        var m = new MenuFixture();
        m.World.Prefs.SetInt("quality", stored);
        m.Setting.SetQuality(step);
        Assert.Equal(text, m.Setting.qualityText!.Text);
        Assert.Equal(level, m.World.App.QualityLevel);
    }

    [Fact]
    public void The_time_scale_stays_within_half_and_five_and_debug_mode_toggles()
    {
        var m = new MenuFixture();
        for (int i = 0; i < 4; i++) m.Setting.SetTimeScale(-0.5f);
        Assert.Equal(0.5f, m.World.Time.TimeScale);
        // Twelve steps of 0.5 from 0.5 would reach 6.5, so the upper limit has to stop them at 5.
        for (int i = 0; i < 12; i++) m.Setting.SetTimeScale(0.5f);
        Assert.Equal(5f, m.World.Time.TimeScale);
        Assert.Equal("5", m.Setting.timeScaleTxt!.Text);
        m.Setting.DebugMode();
        Assert.True(Setting.isDebug);
        m.Setting.DebugMode();
        Assert.False(Setting.isDebug);
    }

    [Fact]
    public void The_layout_editor_opens_over_a_hidden_menu_and_its_close_brings_the_menu_back()
    {
        var m = new MenuFixture();
        m.Setting.ButtonPositionSetting(true);
        Assert.False(m.Setting.mainMenuUiGo!.ActiveSelf);
        // The editor is an instance made from a template, hence the suffix on the name it is found
        // by.
        Assert.NotNull(m.World.Find(LayoutEditor.TemplateName + "(Clone)"));
        m.Setting.ButtonPositionSetting(false);
        Assert.True(m.Setting.mainMenuUiGo.ActiveSelf);
    }
}
