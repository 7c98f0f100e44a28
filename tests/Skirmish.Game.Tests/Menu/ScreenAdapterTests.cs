/*
 * Pins down the components that fit panels, texts and dragged widgets to the screen. One test
 * calls the placing formula directly; the others build a small world with a canvas and step a
 * headless host, because the components do their work during a step. Expected positions are
 * anchored offsets, where a more negative x lies further left of the right edge.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;

namespace Skirmish.Game.Tests.Menu;

public class ScreenAdapterTests
{
    [Theory]
    [InlineData(1, -25.397f)]
    [InlineData(2, -317.46f)]
    public void Six_panels_line_up_from_the_right_with_equal_gaps(int queue, float x)
    {
        // Panel 2 lies 292.063 left of panel 1. Less the width of 266.667 that leaves a gap of
        // about 25.397, the same as between panel 1 and the right edge.
        var (px, width) = MyUIResizer.Place(1920, 1080, 150f, queue);
        Assert.Equal(266.667f, width, 2);
        Assert.Equal(x, px, 2);
    }

    [Fact]
    public void Three_panels_fill_the_width_less_the_margin_with_the_screen_read_once()
    {
        var world = new World();
        var host = new HeadlessHost(world, width: 1920, height: 1080);
        var canvas = UiFactory.Canvas(world, "c", referenceResolution: new Vector2(1920, 1080));
        var panels = new MyUIResizer2[3];
        for (int i = 0; i < 3; i++)
        {
            var rt = UiFactory.Rect(canvas.Object, "p" + i, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(100, 200));
            panels[i] = rt.Object.AddComponent<MyUIResizer2>();
            // The queue number counts from 1 and must be set before the first step, in which the
            // panels are placed.
            panels[i].myQueue = i + 1;
        }
        host.Step();
        // Each panel starts one width after the last: -20 - 579 = -599, and -599 - 579 = -1178.
        Assert.Equal(new[] { -20f, -599f, -1178f }, panels.Select(p => p.rt!.AnchoredPosition.X));
        Assert.All(panels, p => Assert.Equal(579f, p.rt!.SizeDelta.X));
        world.Screen.Resize(1000, 1000);
        host.Step();
        Assert.Equal(579f, panels[0].panelWidth);
    }

    [Fact]
    public void A_text_takes_the_height_of_its_box_as_font_size()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var canvas = UiFactory.Canvas(world, "c", referenceResolution: new Vector2(1920, 1080));
        var text = UiFactory.Text(canvas.Object, "t", "x", 10f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 37.9f));
        text.Object.AddComponent<MyUITextFontResizer>();
        host.Step();
        // The height of 37.9 is cut to 37, not rounded to 38.
        Assert.Equal(37f, text.FontSize);
    }

    [Fact]
    public void A_dragged_panel_stays_inside_its_canvas()
    {
        var world = new World();
        var host = new HeadlessHost(world, width: 1280, height: 720);
        var canvas = UiFactory.Canvas(world, "c", referenceResolution: new Vector2(1920, 1080));
        var panel = UiFactory.Image(canvas.Object, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Engine.Rendering.Color.White);
        var drag = panel.Object.AddComponent<UITest>();
        drag.canvasRectTransform = canvas.WidgetTransform;
        drag.panelRectTransform = panel.WidgetTransform;
        host.Step();

        // The finger goes down on the panel's centre and gets a step of its own, so that the next
        // position counts as a drag.
        world.Input.SetFinger(0, new Vector2(640, 360));
        host.Step();
        world.Input.SetFinger(0, new Vector2(5000, -300));
        host.Step();
        var corners = panel.WidgetTransform.GetWorldCorners();
        // The limit holds for the centre, the midpoint of two opposite corners. Dragged far to the
        // lower right, it stops on the canvas corner at (1280, 0), with part of the panel beyond
        // the edge.
        Assert.Equal(1280f, (corners[0].X + corners[2].X) / 2f, 1);
        Assert.Equal(0f, (corners[0].Y + corners[2].Y) / 2f, 1);
    }
}
