/*
 * Measures where menu and HUD widgets land in a 1280 x 720 window and fails when texts collide,
 * become too small or lose their backing. Widgets are reduced to the world corners of their
 * rectangles, which Rect reads and Overlap compares. The HUD widgets are reached through the
 * statics of HudWidgets, so a MenuFixture has to be built first in each test.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

/// <summary>Texts that must stay readable: where they sit, what they sit on, how large they are at 720 lines.</summary>
public class ReadabilityTests : GameStateTest
{
    private static (float left, float right, float bottom, float top) Rect(SceneObject o)
    {
        // Corner 0 is the lower left and corner 2 the upper right, which is enough for an upright
        // rectangle.
        var c = o.GetComponent<WidgetTransform>()!.GetWorldCorners();
        return (c[0].X, c[2].X, c[0].Y, c[2].Y);
    }

    private static bool Overlap(SceneObject a, SceneObject b)
    {
        var (l1, r1, b1, t1) = Rect(a);
        var (l2, r2, b2, t2) = Rect(b);
        // The comparisons are strict, so rectangles that merely share an edge do not overlap: 0 to
        // 10 beside 10 to 20 fails on 10 < 10.
        return l1 < r2 && l2 < r1 && b1 < t2 && b2 < t1;
    }

    [Fact]
    public void The_developer_statistics_keep_clear_of_the_title_and_the_menus_panels()
    {
        var menu = new MenuFixture(width: 1280, height: 720);
        // Debug mode goes on before the frames run, so that the statistics text is up to date when
        // it is measured.
        Setting.isDebug = true;
        menu.Host.Frames(3);
        var debug = menu.Menu.debugText!.FindChild("text")!;
        var main = menu.World.Find(Content.Menu.MenuScreens.MainScreenName)!;
        foreach (var name in new[] { "Title", "Subtitle", "Options", "Play" })
            Assert.False(Overlap(debug, main.FindChild(name)!), "the developer text lies over " + name);
    }

    // Pixel heights of the texts at 1280 x 720, the smallest window the game opens.
    [Theory]
    [InlineData("greIcon")]
    [InlineData("killLogTxt")]
    public void Hud_labels_are_at_least_eighteen_pixels_high_at_720_lines(string name)
    {
        var menu = new MenuFixture(width: 1280, height: 720);
        var hud = HudWidgets.hudBase!.Object;
        var text = (name == "killLogTxt" ? HudWidgets.killLogTxt! : hud.FindChild(name)!.GetComponent<TextWidget>()!);
        // Font sizes are in canvas units and the canvas scale turns them into pixels: at a scale
        // of 2/3 a size of 27 gives exactly 18.
        float scale = hud.GetComponentInParent<Canvas>()!.Scale;
        Assert.True(text.FontSize * scale >= 18f, $"{name} is {text.FontSize * scale:F1} pixels high");
    }

    [Fact]
    public void The_grenade_count_keeps_clear_of_the_weapon_switches()
    {
        var menu = new MenuFixture(width: 1280, height: 720);
        var hud = HudWidgets.hudBase!.Object;
        foreach (var label in new[] { hud.FindChild("greIcon")!, HudWidgets.greTxt!.Object })
            foreach (var button in new[] { HudWidgets.btnSwitchPlus!.Object, HudWidgets.btnSwitchMinus!.Object })
                Assert.False(Overlap(label, button), $"{label.Name} lies over {button.Name}");
    }

    [Fact]
    public void The_score_line_sits_on_a_panel_of_its_own()
    {
        var menu = new MenuFixture(width: 1280, height: 720);
        var score = HudWidgets.scoreTxt!.Object;
        var back = HudWidgets.hudBase!.Object.FindChild("scoreLineBack")!;
        var (l, r, b, t) = Rect(score);
        var (bl, br, bb, bt) = Rect(back);
        // The panel may end up to 20 pixels short of the text box at either side, but in height it
        // must cover the box fully.
        Assert.True(bl <= l + 20 && br >= r - 20 && bb <= b && bt >= t, "the panel is behind the whole score line");
        Assert.True(back.GetComponent<ImageWidget>()!.Color.A >= 0.5f);
    }
}
