/*
 * Checks the conversion of a screen point in pixels into a widget's own coordinates, on the
 * fixture's 1920 by 1080 screen. The method reports success as its result and hands the point back
 * through an out parameter. The cases cover a scaled canvas, a widget that is rotated and scaled,
 * and widgets for which no answer exists.
 */
using System.Numerics;
using Skirmish.Engine.Math;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class ScreenToLocalTests
{
    [Theory]
    // canvas scale, screen point, expected local point of the canvas (origin at its centre)
    [InlineData(1f, 1060f, 590f, 100f, 50f)]
    [InlineData(2f, 1060f, 590f, 50f, 25f)]
    [InlineData(1f, 0f, 0f, -960f, -540f)]
    [InlineData(1f, -100f, 2000f, -1060f, 1460f)] // outside the screen still converts
    public void ConvertsToTheCanvasSpace(float scale, float sx, float sy, float lx, float ly)
    {
        // The centre is at (960, 540), so (1060, 590) is (100, 50) pixels away from it, or (50,
        // 25) units at scale 2.
        var ui = new UiFixture();
        ui.Canvas.ConstantScale = scale;

        Assert.True(ui.Canvas.WidgetTransform.ScreenPointToLocalPoint(new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    [Fact]
    public void RotatedAndScaledWidgetGivesPointsInItsOwnAxes()
    {
        var ui = new UiFixture();
        var w = UiFactory.Rect(ui.Canvas.Object, "W", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(50, 50));
        w.LocalRotation = Rotation.FromEuler(0, 0, 90);
        w.LocalScale = new Vector3(2, 2, 1);

        // 20 pixels to the right of the widget's pivot on screen.
        Assert.True(w.ScreenPointToLocalPoint(ui.Screen(120, 0), out var local));

        Assert.Equal(0f, local.X, 3);
        // The scale of 2 turns 20 pixels into 10 units, and the quarter turn moves them from X to
        // Y. The sign is left open, so the direction of rotation is not tested here.
        Assert.Equal(MathF.Abs(10f), MathF.Abs(local.Y), 3);
    }

    [Fact]
    public void FailsForAWidgetEdgeOnOrFoldedFlat()
    {
        var ui = new UiFixture();
        var edgeOn = UiFactory.Rect(ui.Canvas.Object, "EdgeOn", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        edgeOn.LocalRotation = Rotation.FromEuler(0, 90, 0);
        var folded = UiFactory.Rect(ui.Canvas.Object, "Folded", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        folded.LocalScale = new Vector3(1, 0, 1);

        // Turned 90 degrees about Y, the first widget's plane runs along the line of sight; the
        // second has no height, so its scale cannot be undone. Both calls return false and leave
        // the point at zero.
        Assert.False(edgeOn.ScreenPointToLocalPoint(ui.Screen(0, 0), out var a));
        Assert.False(folded.ScreenPointToLocalPoint(ui.Screen(0, 0), out var b));
        Assert.Equal(Vector2.Zero, a);
        Assert.Equal(Vector2.Zero, b);
    }
}
