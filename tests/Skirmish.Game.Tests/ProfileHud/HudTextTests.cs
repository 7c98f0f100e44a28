/*
 * Checks the static HUD code in Setting: number texts and bar widths, kill and join lines, the
 * kill confirmation timer, the fader and the crosshair. Each test sets the static inputs it
 * depends on, such as isDemo, dt or fadeDir, calls the update method directly and reads the result
 * back from Setting's fields. No frame loop runs, so time passes only as calls multiplied by dt.
 * One test attaches a real text widget, and another passes a finished line through the rich text
 * parser.
 */
using Skirmish.Game;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.ProfileHud;

public class HudTextTests : GameStateTest
{
    /// <summary>
    /// Only the opening tag: each expected string closes it itself after the padding zeros.
    /// </summary>
    private const string Dim = "<color=#ffffff30>";

    /// <summary>
    /// The bar grows 3.8 units per health point, so 42 gives 159.6 and 100 gives 380. Text and bar
    /// have different limits: at 130 the text stops at +100 while the bar goes on to 494. Below
    /// zero both show nothing, with three dimmed zeros and width 0.
    /// </summary>
    [Theory]
    [InlineData(0, "+" + Dim + "000</color>", 0f)]
    [InlineData(5, "+" + Dim + "00</color>5", 19f)]
    [InlineData(42, "+" + Dim + "0</color>42", 159.6f)]
    [InlineData(100, "+100", 380f)]
    [InlineData(130, "+100", 494f)]
    [InlineData(-3, "+" + Dim + "000</color>", 0f)]
    public void Health_text_and_bar(int hp, string text, float width)
    {
        Setting.UpdateHpText(hp);
        Assert.Equal(text, Setting.hpText);
        Assert.Equal(width, Setting.hpBarWidth, 3);
    }

    /// <summary>
    /// The bar is 380 * mag / cap, so a full 31 of 31 gives 380. Both numbers are padded to three
    /// places, and a zero is drawn wholly as dimmed padding, with no bright digit.
    /// </summary>
    [Theory]
    [InlineData(31, 31f, 124, Dim + "0</color>31/124", 380f)]
    [InlineData(0, 6f, 0, Dim + "000</color>/" + Dim + "000</color>", 0f)]
    public void Ammunition_text_and_bar(int mag, float cap, int amo, string text, float width)
    {
        Setting.UpdateAmoText(mag, cap, amo);
        Assert.Equal(text, Setting.amoText);
        Assert.Equal(width, Setting.amoBarWidth, 3);
    }

    [Fact]
    public void Ammunition_text_follows_every_change_in_the_widget_and_the_field()
    {
        var world = new Skirmish.Engine.Core.World();
        var widget = new Skirmish.Engine.Core.SceneObject(world, "amo").AddComponent<Skirmish.Engine.UI.TextWidget>();
        HudWidgets.amoTxt = widget;
        try
        {
            Setting.UpdateAmoText(31, 31f, 124);
            Assert.Equal(Dim + "0</color>31/124", widget.Text);
            Setting.UpdateAmoText(30, 31f, 124);
            // Going from two digits to one must lengthen the dimmed part from 0 to 00 in both the
            // field and the widget.
            Setting.UpdateAmoText(5, 31f, 124);
            Assert.Equal(Dim + "00</color>5/124", Setting.amoText);
            Assert.Equal(Dim + "00</color>5/124", widget.Text);
            // Back to a text shown before, and a longer one: neither keeps a stale string.
            Setting.UpdateAmoText(31, 31f, 124);
            Assert.Equal(Dim + "0</color>31/124", Setting.amoText);
            Setting.UpdateAmoText(120, 150f, 1200);
            Assert.Equal("120/1200", widget.Text);
            Assert.Equal("120/1200", Setting.amoText);
            // The widget is overwritten from outside, then the same numbers are sent again. An
            // update that skipped its work because mag and amo had not changed would leave the
            // foreign text on screen.
            widget.Text = "set as a string";
            Setting.UpdateAmoText(120, 150f, 1200);
            Assert.Equal("120/1200", widget.Text);
        }
        finally { HudWidgets.amoTxt = null; }
    }

    [Theory]
    [InlineData(0, Dim + "00</color>")]
    [InlineData(3, Dim + "0</color>3")]
    public void Grenade_count(int qty, string text)
    {
        Setting.UpdateGrenadeTxt(qty);
        Assert.Equal(text, Setting.grenadeText);
    }

    /// <summary>
    /// The last argument goes with the killer's side: with false the killer is #ff4500 and the
    /// victim #00bfff, with true the colours swap. The first call shows that isDemo suppresses the
    /// line altogether; the same call with isDemo off writes it and sets its display time to 4
    /// seconds.
    /// </summary>
    [Fact]
    public void Kill_lines_are_silent_behind_the_menu_and_coloured_by_side_in_a_match()
    {
        Setting.isDemo = true;
        Setting.ShowKillLog("FOE_3", "AK-12", "ALY_2", false);
        Assert.Equal("", Setting.killLogText);

        Setting.isDemo = false;
        Setting.ShowKillLog("FOE_3", "AK-12", "ALY_2", false);
        Assert.Equal("<color=#ff4500>FOE_3</color>[AK-12]<color=#00bfff>ALY_2</color>", Setting.killLogText);
        Assert.Equal(4f, Setting.showKillLogTime);
        Setting.ShowKillLog("ALY_4", "Grenade", "FOE_1", true);
        Assert.Equal("<color=#00bfff>ALY_4</color>[Grenade]<color=#ff4500>FOE_1</color>", Setting.killLogText);
    }

    /// <summary>
    /// Join lines share killLogText with the kill lines but ignore isDemo. Only a joining player
    /// gets a colour and a team; the leaving line is plain even with isOurTeam true.
    /// </summary>
    [Fact]
    public void Join_lines_show_behind_the_menu_too()
    {
        Setting.isDemo = true;
        Setting.ShowJoinAndDisconnectLog("zoe", isOurTeam: false, isJoined: true);
        Assert.Equal("<color=#ff4500>zoe</color> has joined to enemy team", Setting.killLogText);
        Setting.ShowJoinAndDisconnectLog("zoe", isOurTeam: true, isJoined: false);
        Assert.Equal("zoe has left the game", Setting.killLogText);
    }

    /// <summary>
    /// The second kill comes 2 s in and must restart the 3 s, not run on from the first: without a
    /// restart the time would be up 10 steps into the following 29. After those 29 steps about 0.1
    /// s is left, and two more steps pass the end despite float rounding.
    /// </summary>
    [Fact]
    public void Two_kills_keep_the_confirmation_open_until_three_seconds_after_the_second()
    {
        Setting.dt = 0.1f;
        Setting.ShowKillMessage("FOE_1", "M4A1");
        for (int i = 0; i < 20; i++) StepHud();
        Setting.ShowKillMessage("FOE_2", "M4A1");
        for (int i = 0; i < 29; i++) StepHud();
        Assert.True(Setting.showKillMessageTime > 0f);
        Assert.Equal("[M4A1]<color=#ff4500>FOE_2</color>", Setting.killMessageText);
        StepHud(); StepHud();
        Assert.True(Setting.showKillMessageTime <= 0f);
    }

    private static void StepHud() => Setting.HudFrame();

    [Fact]
    public void The_fader_takes_a_second_and_rests_at_its_end()
    {
        Setting.dt = 0.1f;
        Setting.fadeDir = 1f;
        float a = 0f;
        // The cap of 100 steps ends the loop if isFaded never turns true. Ten steps of 0.1 cover
        // the fade; the range up to 12 leaves room for rounding and for a step that only notices
        // the end.
        int steps = 0;
        while (!Setting.isFaded && steps < 100) { a = Setting.FaderStep(a); steps++; }
        Assert.Equal(1f, a);
        Assert.InRange(steps, 10, 12);
        a = Setting.FaderStep(a);
        Assert.True(Setting.isFaded);

        // Pointing at the end it already rests at: faded on the next step, no change of alpha.
        Setting.fadeDir = -1f;
        // The first half left isFaded true, so it is cleared here; otherwise the assertion below
        // would pass without FaderStep doing anything.
        Setting.isFaded = false;
        float b = Setting.FaderStep(0f);
        Assert.True(Setting.isFaded);
        Assert.Equal(0f, b);
    }

    /// <summary>
    /// Sixty calls at 0.05 s give the radius 3 s to approach 30 * 2 = 60 to two decimals. A
    /// negative spread means aiming: that one call both hides the crosshair and already starts to
    /// shrink the radius.
    /// </summary>
    [Fact]
    public void The_crosshair_opens_towards_thirty_times_the_spread_and_hides_while_aiming()
    {
        Setting.dt = 0.05f;
        for (int i = 0; i < 60; i++) Setting.UpdateCrosshairSize(2f);
        Assert.Equal(60f, Setting.actualRadius, 2);
        Assert.True(Setting.crosshairShown);
        Setting.UpdateCrosshairSize(-1f);
        Assert.False(Setting.crosshairShown);
        Assert.True(Setting.actualRadius < 60f);
    }

    [Fact]
    public void A_name_with_markup_in_the_kill_log_is_drawn_as_it_stands()
    {
        Setting.isDemo = false;
        Setting.ShowKillLog("<size=120>Z", "AK-12", "</color><size=200>x", true);
        // Parsing at size 20 shows whether a tag inside a name took effect: a live size tag would
        // yield a run of another size and vanish from the joined text.
        var runs = Engine.UI.RichText.Parse(Setting.killLogText, 20f, Engine.Rendering.Color.White);
        Assert.Equal("<size=120>Z[AK-12]</color><size=200>x", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(20f, r.Size));
    }
}
