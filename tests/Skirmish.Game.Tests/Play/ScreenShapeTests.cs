using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Play;

/// <summary>The screens that lay themselves out for the window's shape: the result screen and the layout editor.</summary>
public class ScreenShapeTests : GameStateTest
{
    private static (float left, float right, float bottom, float top) ScreenRect(SceneObject o)
    {
        var c = o.GetComponent<WidgetTransform>()!.GetWorldCorners();
        return (c[0].X, c[2].X, c[0].Y, c[2].Y);
    }

    // Three equal columns fill the width less a margin on each side, on a 4:3, a 16:9 and a 21:9 screen, and the
    // title's font follows its box.
    [Theory]
    [InlineData(1280, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_result_screen_fills_the_width_of_any_screen_with_three_columns(int width, int height)
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 1, width, height);
        rig.StartInYard();
        MainMenu.offlineScore["ALY_1_kill"] = 1;
        rig.StepUntil(() => Setting.isGameEnded, 60, "the match end");
        rig.Step(3);

        float unit = height / HudScreens.ResultCanvasHeight;
        var columns = new[] { "resultAllies", "resultMiddle", "resultEnemies" }.Select(n => ScreenRect(rig.World.Find(n)!)).ToArray();
        float columnWidth = (width - 2f * HudScreens.ResultMargin * unit) / 3f;
        // The row's width is reckoned in whole canvas units: within a unit of the screen's edges.
        void Near(float expected, float actual) => Assert.InRange(actual, expected - 1.5f * unit, expected + 1.5f * unit);
        Near(HudScreens.ResultMargin * unit, columns[0].left);
        Near(width - HudScreens.ResultMargin * unit, columns[2].right);
        foreach (var c in columns) Near(columnWidth, c.right - c.left);
        Near(columns[0].right, columns[1].left);
        Near(columns[1].right, columns[2].left);
        Assert.Equal(100f, HudWidgets.wlLabel!.FontSize);
        Assert.Contains("VICTORY", HudWidgets.wlLabel.Text);
        var exit = ScreenRect(HudWidgets.exitButtonLabel!.Object);
        Assert.InRange(width / 2f, exit.left, exit.right);
    }

    // The editor's panel of hint, close and reset can be dragged aside, never off the screen.
    [Fact]
    public void The_layout_editors_panel_is_dragged_aside_and_stays_on_the_screen()
    {
        var world = new World(seed: 2, ProfileStore.InMemory());
        var host = new HeadlessHost(world, width: 1280, height: 720);
        var editor = LayoutEditorScreen.Build(world);
        host.Step();
        var panel = editor.FindChild("editorPanel")!;
        var start = ScreenRect(panel);
        world.Input.SetFinger(3, new Vector2((start.left + start.right) / 2f, start.top - 10f));
        host.Step();
        world.Input.SetFinger(3, new Vector2(3000f, 5000f));
        host.Step();
        var moved = ScreenRect(panel);
        Assert.Equal(1280f, (moved.left + moved.right) / 2f, 1);
        Assert.Equal(720f, (moved.bottom + moved.top) / 2f, 1);
        world.Input.LiftFinger(3);
        host.Step();
    }
}
