using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class WidgetLayoutTests
{
    private static (Vector2 min, Vector2 max) ScreenBounds(WidgetTransform w)
    {
        var c = w.GetWorldCorners();
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    [Theory]
    // screen size, then the expected lower-left and upper-right corners in screen pixels (bottom-left origin)
    [InlineData(1920, 1080, 1700f, 960f, 1900f, 1060f)]
    [InlineData(1280, 720, 1060f, 600f, 1260f, 700f)]
    public void TopRightAnchoredWidgetKeepsItsMarginAtEveryScreenSize(int w, int h, float x0, float y0, float x1, float y1)
    {
        var ui = new UiFixture(w, h);
        var panel = UiFactory.Rect(ui.Canvas.Object, "Panel", Vector2.One, new Vector2(-20, -20), new Vector2(200, 100), pivot: Vector2.One);

        var (min, max) = ScreenBounds(panel);

        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Theory]
    // A bottom strip stretched across the width with 20 units of margin each side, 150 high, on a canvas
    // scaled to 1920 x 1080 by height: its width follows the screen's aspect, its pixels follow the scale.
    [InlineData(1920, 1080, 1880f, 150f, 20f)]
    [InlineData(2400, 1080, 2360f, 150f, 20f)]
    [InlineData(960, 540, 940f, 75f, 10f)]
    public void StretchedWidgetFollowsTheCanvasScaler(int w, int h, float pixelWidth, float pixelHeight, float pixelLeft)
    {
        var ui = new UiFixture(w, h);
        ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        ui.Canvas.ReferenceResolution = new Vector2(1920, 1080);
        ui.Canvas.MatchWidthOrHeight = 1f;
        var strip = UiFactory.Rect(ui.Canvas.Object, "Strip", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(-40, 150), pivot: new Vector2(0.5f, 0f));

        var (min, max) = ScreenBounds(strip);

        Assert.Equal(pixelWidth, max.X - min.X, 3);
        Assert.Equal(pixelHeight, max.Y - min.Y, 3);
        Assert.Equal(pixelLeft, min.X, 3);
        Assert.Equal(0f, min.Y, 3);
        Assert.Equal(1080f, ui.Canvas.Size.Y, 2);
    }

    [Fact]
    public void NestedPivotsAndAnchorsCompose()
    {
        var ui = new UiFixture();
        // A 400 x 200 panel whose lower-left corner sits at the canvas centre.
        var panel = UiFactory.Rect(ui.Canvas.Object, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200), pivot: Vector2.Zero);
        // A child filling the panel's right half, pivot at its centre, nudged up by 10.
        var half = UiFactory.Rect(panel.Object, "Half", new Vector2(0.5f, 0f), Vector2.One, new Vector2(0, 10), Vector2.Zero);

        Assert.Equal(new Vector2(200, 200), half.Size);
        Assert.Equal(new Vector3(300, 110, 0), half.LocalPosition);
        var (min, max) = ScreenBounds(half);
        Assert.Equal(new Vector2(960 + 200, 540 + 10), min);
        Assert.Equal(new Vector2(960 + 400, 540 + 210), max);
    }

    [Theory]
    // The layout pass hands each widget's rectangle to its children; where each lands must not depend on whether it
    // was placed by that pass or by climbing to the canvas. Canvas scale, then where the corner widget lands before
    // and after its panel narrows.
    [InlineData(1f, 890f, 470f, 790f)]
    [InlineData(2f, 410f, 200f, 310f)]
    public void LayoutPassPlacesNestedWidgetsAndFollowsAParentsResize(float scale, float cornerX, float cornerY, float cornerXNarrow)
    {
        var ui = new UiFixture();
        ui.Canvas.ConstantScale = scale;
        var panel = UiFactory.Rect(ui.Canvas.Object, "Panel", Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-100, -100));
        var corner = UiFactory.Rect(panel.Object, "Corner", Vector2.One, new Vector2(-20, -20), new Vector2(100, 50), pivot: Vector2.One);
        var fill = UiFactory.Rect(corner.Object, "Fill", Vector2.Zero, Vector2.One, new Vector2(3, 4), Vector2.Zero, pivot: Vector2.Zero);
        // A plain object between widgets: the widget below it has an empty parent rectangle at the origin.
        var plain = new SceneObject(ui.World, "Plain", panel.Object);
        var loose = UiFactory.Rect(plain, "Loose", Vector2.One, new Vector2(5, 6), new Vector2(10, 10));
        WidgetTransform[] all = [panel, corner, fill, loose];

        ui.Ui.Layout();
        Assert.Equal(new Vector2(cornerX, cornerY), Placed(corner));
        Assert.Equal(new Vector2(-100 + 3, -50 + 4), Placed(fill));
        Assert.Equal(new Vector2(5, 6), Placed(loose));
        foreach (var w in all) Assert.Equal(Flat(w.LocalPosition), Placed(w));

        panel.SizeDelta = new Vector2(-300, -100);
        ui.Ui.Layout();
        Assert.Equal(new Vector2(cornerXNarrow, cornerY), Placed(corner));
        foreach (var w in all) Assert.Equal(Flat(w.LocalPosition), Placed(w));

        static Vector2 Placed(WidgetTransform w) => Flat(w.Transform.LocalPosition);
        static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }

    [Fact]
    public void LocalPositionAndAnchoredPositionAreTwoViewsOfOnePlace()
    {
        var ui = new UiFixture();
        var w = UiFactory.Rect(ui.Canvas.Object, "W", new Vector2(1, 0), new Vector2(-50, 30), new Vector2(100, 40));

        // Anchored at the lower right corner of a 1920 x 1080 canvas whose origin is its centre.
        Assert.Equal(new Vector3(960 - 50, -540 + 30, 0), w.LocalPosition);

        w.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(-960, 540), w.AnchoredPosition);

        // Moving the object's transform directly is taken into the anchored position too.
        w.Transform.LocalPosition = new Vector3(10, 20, 0);
        w.EnsureSynced();
        Assert.Equal(new Vector2(-950, 560), w.AnchoredPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWidgetsPlaceOnScreen()
    {
        var ui = new UiFixture();
        var panel = UiFactory.Rect(ui.Canvas.Object, "Panel", Vector2.Zero, new Vector2(300, 200), new Vector2(200, 200));
        var marker = UiFactory.Rect(panel.Object, "Marker", Vector2.One, new Vector2(-10, -10), new Vector2(20, 20));
        var before = marker.GetWorldCorners();

        marker.Transform.SetParent(ui.Canvas.Transform, keepWorld: true);
        var after = marker.GetWorldCorners();

        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[2], after[2]);
        // Its centre stays at (390, 290) on screen; its anchor is now the canvas's upper right corner (1920, 1080).
        Assert.Equal(new Vector2(390 - 1920, 290 - 1080), marker.AnchoredPosition);
    }

    [Fact]
    public void CanvasUnderAMovedParentStillCoversTheScreen()
    {
        var world = new World();
        _ = new HeadlessHost(world, 1f / 60f, 800, 600);
        var root = world.CreateObject("Setting", new Vector3(5, -3, 7));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var canvas = UiFactory.Canvas(world, "Hud", parent: root);

        var c = canvas.WidgetTransform.GetWorldCorners();

        Assert.Equal(0f, c[0].X, 3);
        Assert.Equal(0f, c[0].Y, 3);
        Assert.Equal(800f, c[2].X, 3);
        Assert.Equal(600f, c[2].Y, 3);
    }

    [Fact]
    public void ActiveFlagIsInheritedFromTheObject()
    {
        var ui = new UiFixture();
        var panel = UiFactory.Rect(ui.Canvas.Object, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var child = UiFactory.Rect(panel.Object, "Child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));

        panel.Object.SetActive(false);

        Assert.False(child.IsActive);
        Assert.True(child.Object.ActiveSelf);
    }
}
