/*
 * Checks the immediate-mode GUI, its layout, presses and label drawing, through a small list
 * screen that runs in a real world. Make sets up the screen and runs one frame; tests then change
 * the scroll, touch the screen through the fixture or swap in recording graphics, and read what
 * OnGui left behind. GUI points count down from the top and touches count up from the bottom, so
 * At converts between them. RecordingGraphics keeps fills and texts in lists instead of drawing
 * them.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class GuiTests
{
    // A list like the room browser: a layout area, a vertical space, full-width buttons, and a button outside.
    private sealed class ListScreen : Behaviour
    {
        public float Scroll;
        public int Rooms = 3;
        public readonly List<Rect> Rects = new();
        public readonly List<string> Pressed = new();

        protected internal override void OnGui()
        {
            var gui = UiSystem.Of(World).Gui;
            int w = World.Screen.Width, h = World.Screen.Height;
            // Rects holds the latest pass alone, while Pressed is left to grow, so a test can read
            // presses made in earlier passes.
            Rects.Clear();
            gui.Skin.Label.Alignment = TextAlign.MiddleCenter;
            gui.Skin.Label.FontSize = h / 2;
            gui.Label(new Rect(0, 0, w, h), "EU");
            gui.Skin.Button.FontSize = w / 30;
            gui.Skin.Button.FixedHeight = h / 10;
            // At 1920 by 1080 this is x 480, y 54, 960 wide and 864 high, with rows of 108.
            gui.BeginArea(new Rect(w / 2 - w / 4, h / 20, w / 2, h - h / 10 - h / 10));
            gui.Space(Scroll);
            for (int i = 0; i < Rooms; i++)
            {
                if (gui.LayoutButton($"Room{i} 1/10")) Pressed.Add($"Room{i}");
                // LastRect counts from the corner of the area, so with no scroll the first row is
                // at 0, 0 and not at 480, 54.
                Rects.Add(gui.LastRect);
            }
            gui.EndArea();
            if (gui.Button(new Rect(w / 2 - w / 4, h - h / 10 - h / 20, w / 2, h / 10), "Back")) Pressed.Add("Back");
        }
    }

    private static (UiFixture ui, ListScreen screen) Make()
    {
        var ui = new UiFixture();
        var screen = ui.World.CreateObject("Menu").AddComponent<ListScreen>();
        ui.Host.Step();
        return (ui, screen);
    }

    // A GUI point (top-left origin) as a screen point (bottom-left origin).
    private static Vector2 At(UiFixture ui, float x, float y) => new(x, ui.World.Screen.Height - y);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-50f, -50f)]
    [InlineData(216f, 216f)]
    public void LayoutButtonsStackDownFromTheVerticalSpaceAtFullWidth(float scroll, float firstTop)
    {
        var (ui, screen) = Make();
        screen.Scroll = scroll;
        // Make has already run a frame with no scroll, so another is needed to lay the list out
        // again.
        ui.Host.Step();

        Assert.Equal(3, screen.Rects.Count);
        for (int i = 0; i < 3; i++)
            Assert.Equal(new Rect(0, firstTop + i * 108, 960, 108), screen.Rects[i]);
    }

    [Fact]
    public void ButtonReportsAPressReleasedOnIt()
    {
        var (ui, screen) = Make();
        // The second room's button: area at (480, 54), rows 108 high.
        var onSecond = At(ui, 700, 54 + 108 + 50);
        // 212 from the top lies in the second row, which spans 162 to 270. Touching down does not
        // count yet; lifting does.
        ui.Finger(0, onSecond);
        Assert.Empty(screen.Pressed);
        ui.Lift(0);
        Assert.Equal(new[] { "Room1" }, screen.Pressed);

        ui.Finger(1, At(ui, 700, 1080 - 108 - 54 + 10));
        ui.Lift(1);
        Assert.Equal(new[] { "Room1", "Back" }, screen.Pressed);
    }

    [Fact]
    public void PressThatStartsOnAnotherButtonOrOutsideTheAreaDoesNotCount()
    {
        var (ui, screen) = Make();
        ui.Finger(0, At(ui, 700, 54 + 50));         // down on the first room
        // The same finger number moves the touch that is already down.
        ui.Finger(0, At(ui, 700, 54 + 108 + 50));   // up on the second
        ui.Lift(0);
        Assert.Empty(screen.Pressed);

        // Scrolled up so the first button lies above the area: the part outside the area cannot be pressed.
        screen.Scroll = -100f;
        ui.Host.Step();
        // With a scroll of -100 the first button spans -46 to 62 on the screen, so 20 is on the
        // button but above the area's top at 54.
        ui.Finger(1, At(ui, 700, 20));
        ui.Lift(1);
        Assert.Empty(screen.Pressed);
    }

    [Fact]
    public void LabelDrawsItsTextCentredInItsRectangle()
    {
        var (ui, _) = Make();
        var rec = new RecordingGraphics();
        ui.World.Graphics = rec;
        ui.Host.Step();

        var caption = rec.Texts.First(t => t.text == "EU");
        Assert.Equal(540f, caption.size);
        var width = NullGraphics.Instance.MeasureText("EU", 540f).X;
        // The 8 and the 4 cancel out, so this is the true centre: (1920 - width) / 2 across and,
        // on the next line, 270 down.
        Assert.Equal((1920 - 8 - width) / 2 + 4, caption.at.X, 2);
        Assert.Equal((1080 - 8 - 540) / 2f + 4, caption.at.Y, 2);
        // A clip left on the stack would go on cutting whatever is drawn later.
        Assert.Equal(rec.Pushes, rec.Pops);
    }
}

// Keeps what was drawn; measures like the null backend.
internal sealed class RecordingGraphics : IGraphicsBackend
{
    public readonly List<(string text, Vector2 at, float size, Color color)> Texts = new();
    public readonly List<(Rect rect, Color color)> Fills = new();
    public int Pushes, Pops;

    public bool IsNull => false; // it records what is drawn
    public void FillRect(Rect rect, Color color) => Fills.Add((rect, color));
    /// <summary>
    /// Keeps the rectangle between corners a and c; b and d are dropped, so a turned quad loses its
    /// true shape here.
    /// </summary>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Fills.Add((Rect.FromCorners(a, c), color));
    public void DrawRectLines(Rect rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    /// <summary>
    /// Shares the list with the plain fills, so their order against each other is kept; which
    /// texture it was is not.
    /// </summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) => Fills.Add((dest, tint));
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Texts.Add((text, topLeft, size, color));
    public Vector2 MeasureText(string text, float size) => NullGraphics.Instance.MeasureText(text, size);
    public void PushClip(Rect rect) => Pushes++;
    public void PopClip() => Pops++;
}
