/*
 * Checks the match options on the main menu, along with its alert banner, room list scrolling and
 * battle log. The options are static fields that outlive a single menu: starting one resets the
 * team sizes but keeps skill, map and score limit. Tests of the start therefore set the fields
 * before building the fixture, while tests of the steps set them afterwards. Each setter takes a
 * step, keeps the result within its range and rewrites the text or picture, so the tests compare
 * both the field and what is shown.
 */
using System.Globalization;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

public class OptionTests : GameStateTest
{
    /// <summary>
    /// Names the option a theory case works on; the switch below turns it into the matching field,
    /// setter and display.
    /// </summary>
    public enum Option { Allies, Foes, Skill, Map }

    /// <summary>
    /// The cases sit at the ends of each range. Allies may still go from 1000 to 1001 and stop at
    /// 10000, while foes already stop at 1000, so the two limits must not be merged.
    /// </summary>
    [Theory]
    [InlineData(Option.Allies, 1000, 1, 1001)]
    [InlineData(Option.Allies, 10000, 1, 10000)]
    [InlineData(Option.Allies, 1, -1, 1)]
    [InlineData(Option.Foes, 1000, 1, 1000)]
    [InlineData(Option.Foes, 1, -1, 1)]
    [InlineData(Option.Foes, 3, 1, 4)]
    [InlineData(Option.Skill, 10, 1, 10)]
    [InlineData(Option.Skill, 1, -1, 1)]
    [InlineData(Option.Map, 3, 1, 3)]
    [InlineData(Option.Map, 1, -1, 1)]
    [InlineData(Option.Map, 1, 1, 2)]
    public void Options_stop_at_the_ends_of_their_ranges_and_show_the_value(Option option, int start, int step, int expected)
    {
        // Built before the start value is set, because starting the menu puts both team sizes back
        // to 5.
        var m = new MenuFixture();
        switch (option)
        {
            case Option.Allies: MainMenu.alliesNum = start; m.Menu.SetAllesNum(step); Assert.Equal(expected, MainMenu.alliesNum); Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), m.Menu.allesNumText!.Text); break;
            case Option.Foes: MainMenu.foesNum = start; m.Menu.SetFoesNum(step); Assert.Equal(expected, MainMenu.foesNum); Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), m.Menu.foesNumText!.Text); break;
            // Only the beginning is compared, since the experience follows the skill in smaller
            // type.
            case Option.Skill: MainMenu.aiSkill = start; m.Menu.SetAiSkill(step); Assert.Equal(expected, MainMenu.aiSkill); Assert.StartsWith(expected + "<size=", m.Menu.aiSkillText!.Text); break;
            case Option.Map:
                Setting.mapNum = start;
                m.Menu.SetMapNum(step);
                Assert.Equal(expected, Setting.mapNum);
                // Maps count from 1 and the textures from 0, so map 2 shows texture 1. All the map
                // icons must change together.
                Assert.All(m.Menu.mapIcon, icon => Assert.Same(m.Menu.mapIconTextures[expected - 1], icon!.Texture));
                break;
        }
    }

    [Fact]
    public void The_score_limit_walks_1_5_10_to_50_and_back_to_1()
    {
        var m = new MenuFixture();
        Setting.scoreLimit = 1;
        var up = new List<int>();
        // The first step goes from 1 to 5, not to 6, and the rest go by fives. Ten steps reach 50,
        // and the last two show that it stays there.
        for (int i = 0; i < 12; i++) { m.Menu.SetScoreLimit(1); up.Add(Setting.scoreLimit); }
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30, 35, 40, 45, 50, 50, 50 }, up);
        var down = new List<int>();
        // The way down mirrors this: 5 drops to 1 instead of 0, and the last two steps stay at 1.
        for (int i = 0; i < 12; i++) { m.Menu.SetScoreLimit(-1); down.Add(Setting.scoreLimit); }
        Assert.Equal(new[] { 45, 40, 35, 30, 25, 20, 15, 10, 5, 1, 1, 1 }, down);
        Assert.All(m.Menu.scoreLimitText, t => Assert.Equal("1", t!.Text));
    }

    [Fact]
    public void The_score_limit_text_shows_the_kept_value_when_the_menu_comes_back()
    {
        Setting.scoreLimit = 30;
        var m = new MenuFixture();
        Assert.All(m.Menu.scoreLimitText, t => Assert.Equal("30", t!.Text));
    }

    [Theory]
    [InlineData(1080, "4<size=27> exp:200</size>")]
    [InlineData(1068, "4<size=26.7> exp:200</size>")]
    [InlineData(1920, "4<size=48> exp:200</size>")]
    public void The_skill_text_carries_the_experience_sized_to_the_screen_width(int width, string text)
    {
        var m = new MenuFixture(width: width, height: 720);
        MainMenu.aiSkill = 4;
        // A step of 0 changes nothing but rewrites the text. Its size is the screen width divided
        // by 40: 1080 gives 27, 1068 gives 26.7 and 1920 gives 48.
        m.Menu.SetAiSkill(0);
        Assert.Equal(text, m.Menu.aiSkillText!.Text);
    }

    [Fact]
    public void The_menu_start_resets_the_team_sizes_but_keeps_skill_map_and_score_limit()
    {
        MainMenu.alliesNum = 40; MainMenu.foesNum = 2; MainMenu.aiSkill = 9; Setting.mapNum = 3; Setting.scoreLimit = 25;
        var m = new MenuFixture();
        Assert.Equal((5, 5, 9, 3, 25), (MainMenu.alliesNum, MainMenu.foesNum, MainMenu.aiSkill, Setting.mapNum, Setting.scoreLimit));
        Assert.Equal("5", m.Menu.allesNumText!.Text);
        Assert.Equal("Building Site", m.Screens.mapName!.Text);
    }

    [Fact]
    public void The_alert_banner_stays_open_for_its_time_then_folds_and_reopens_at_once()
    {
        MainMenu.showUpdateAlert = true;
        var m = new MenuFixture();
        // The start uses up the request, so the next menu does not show the alert again.
        Assert.False(MainMenu.showUpdateAlert);
        Assert.Equal("Please update the application", m.Menu.alertTxt!.Text);
        m.Host.RunSeconds(5.5f);
        Assert.Equal(1f, m.Menu.alertTf!.LocalScale.Y);
        m.Host.RunSeconds(1f);
        float folding = m.Menu.alertTf.LocalScale.Y;
        // 6.5 seconds after the start the banner must be caught partway through folding, so that
        // the new alert below has to bring it back to full height in one frame.
        Assert.InRange(folding, 0.01f, 0.99f);
        m.Menu.ShowAlert(MainMenu.ConnectionAlertText, 3f);
        m.Host.Step();
        Assert.Equal(1f, m.Menu.alertTf.LocalScale.Y);
        m.Host.RunSeconds(6f);
        Assert.True(m.Menu.alertTf.LocalScale.Y < 0.01f);
    }

    [Fact]
    public void Swipes_scroll_the_room_list_and_count_their_travel_only_while_browsing()
    {
        var m = new MenuFixture();
        var input = m.World.Input;
        input.SetFinger(1, new(500, 500));
        m.Host.Step();
        input.SetFinger(1, new(500, 540));
        m.Host.Step();
        // The finger moved 40 while the list was not being browsed, and none of that may count.
        Assert.Equal(0f, m.Menu.scrollPos);

        m.Menu.isBrowsing = true;
        input.SetFinger(1, new(500, 600));
        m.Host.Step();
        input.SetFinger(1, new(500, 580));
        m.Host.Step();
        // From 540 the finger goes up 60 and back 20. The scroll position takes the net 40 with
        // its sign turned, while the travel adds both parts to 80.
        Assert.Equal(-40f, m.Menu.scrollPos);
        Assert.Equal(80f, m.Menu.swipeDist);
        input.LiftFinger(1);
        m.Host.Step();
        // Lifting the finger keeps the travel; only the next touch clears it.
        Assert.Equal(80f, m.Menu.swipeDist);
        m.Host.RunSeconds(1f);
        Assert.Equal(-40f, m.Menu.smoothScrollPos, 1);

        // A new touch starts its travel at zero.
        input.SetFinger(2, new(10, 10));
        m.Host.Step();
        Assert.Equal(0f, m.Menu.swipeDist);
    }

    [Fact]
    public void The_battle_log_switches_on_and_off()
    {
        var m = new MenuFixture();
        m.Menu.SwitchBattleLog();
        Assert.Equal("battleLog", m.Menu.uiState);
        // The state name changes at once, but the panel is only checked after some frames have
        // run.
        m.Host.Frames(20);
        Assert.True(m.Screens.battleLog!.ActiveSelf);
        m.Menu.SwitchBattleLog();
        Assert.Equal("", m.Menu.uiState);
        m.Host.Step();
        Assert.False(m.Screens.battleLog.ActiveSelf);
    }
}
