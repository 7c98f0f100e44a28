/*
 * Draws canvas widgets in a headless world and checks the calls that reach the graphics layer.
 * Each test puts a RecordingGraphics in World.Graphics, steps the host once and reads the recorded
 * fills and texts in drawing order. The recorded lists keep growing, so a test that steps again
 * clears the lists it checks first.
 */
using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class CanvasDrawingTests
{
    [Fact]
    public void CanvasesDrawBySortOrderAndWidgetsInTopLeftPixels()
    {
        var ui = new UiFixture();
        var rec = new RecordingGraphics();
        ui.World.Graphics = rec;
        var top = UiFactory.Canvas(ui.World, "Top", sortOrder: 10);
        var red = new Color(1, 0, 0);
        UiFactory.Image(top.Object, "Red", Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50), red);
        var blue = new Color(0, 0, 1);
        UiFactory.Image(ui.Canvas.Object, "Blue", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), blue);

        ui.Host.Step();

        // The expected left edge is 10 - 50 = -40: a rectangle reaching past the screen is passed
        // on whole, not clipped.
        Assert.Equal(new[] { blue, red }, rec.Fills.Select(f => f.color));
        // Its centre sits 10 right of and 20 up from the lower left: its top is 1080 - 45 pixels from the top.
        Assert.Equal(new Rect(-40, 1035, 100, 50), rec.Fills[1].rect);
    }

    [Fact]
    public void MarkupTextDrawsEachRunAtItsSizeScaledByTheWidget()
    {
        var ui = new UiFixture();
        var rec = new RecordingGraphics();
        ui.World.Graphics = rec;
        var text = UiFactory.Text(ui.Canvas.Object, "Hp", "+<color=#ffffff30>00</color>5", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        text.Transform.LocalScale = new Vector3(1, 0.5f, 1);

        ui.Host.Step();

        Assert.Equal(new[] { "+", "00", "5" }, rec.Texts.Select(t => t.text));
        // Only the height is scaled here, and 40 * 0.5 = 20, so the text size follows the vertical
        // scale.
        Assert.All(rec.Texts, t => Assert.Equal(20f, t.size));
        // The last two hex digits of the colour tag are its alpha: 0x30 is 48, about 0.188.
        Assert.Equal(0x30 / 255f, rec.Texts[1].color.A, 3);
        // Runs follow each other along the line.
        Assert.True(rec.Texts[0].at.X < rec.Texts[1].at.X && rec.Texts[1].at.X < rec.Texts[2].at.X);

        text.Transform.LocalScale = new Vector3(1, 0, 1); // folded away
        rec.Texts.Clear();
        ui.Host.Step();
        Assert.Empty(rec.Texts);
    }

    [Fact]
    public void ABackedTextDrawsItsBackingJustAroundItsRunsUnderThemAndFollowsTheTextWhenItMoves()
    {
        var ui = new UiFixture();
        var rec = new RecordingGraphics();
        ui.World.Graphics = rec;
        var text = UiFactory.Text(ui.Canvas.Object, "Name", "ALY_2", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100), TextAlign.MiddleCenter);
        var backing = new Color(0, 0, 0, 0.75f);
        text.Backing = backing;
        text.Tint = new Color(1, 1, 1, 0.5f);

        ui.Host.Step();

        var (box, colour) = Assert.Single(rec.Fills);
        // The text's tint fades its backing too: 0.75 * 0.5 = 0.375.
        Assert.Equal(0.375f, colour.A, 3);
        var run = Assert.Single(rec.Texts);
        var size = NullGraphics.Instance.MeasureText("ALY_2", 20f);
        // A margin of a quarter of the text's size each side, far narrower than the widget's 400.
        Assert.Equal(run.at.X - 5f, box.X, 2);
        // A quarter of size 20 is 5, so both sides together add 10 to the measured width.
        Assert.Equal(size.X + 10f, box.Width, 2);
        Assert.True(box.Y < run.at.Y && box.YMax > run.at.Y + size.Y);

        text.WidgetTransform.AnchoredPosition = new Vector2(30, 0);
        rec.Fills.Clear();
        rec.Texts.Clear();
        ui.Host.Step();
        // The same 5 pixel margin after the move shows that the box was placed anew along with the
        // run.
        Assert.Equal(rec.Texts[0].at.X - 5f, rec.Fills[0].rect.X, 2);

        // A clear backing must record no fill at all, not a fully transparent one.
        text.Backing = Color.Clear;
        rec.Fills.Clear();
        ui.Host.Step();
        Assert.Empty(rec.Fills);
    }
}
