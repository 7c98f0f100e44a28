using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// The immediate-mode GUI: called from behaviours' GUI calls (after the canvases), it draws at once and reports
/// presses. Coordinates are screen pixels with the origin at the TOP left; inside a layout area they are relative to
/// the area, which also clips drawing and presses. The pointer is the first touch, or the mouse without touches.
/// A button reports true in the frame the pointer is released over it, if it also went down on it.
/// </summary>
public sealed class Gui
{
    private readonly UiSystem ui;
    private readonly Stack<Area> areas = new();
    private int nextId;
    private int hotId;
    private bool passOpen;
    private PointerState pointer;

    private struct Area
    {
        public Rect Rect;    // absolute, screen pixels
        public Rect Clip;    // absolute, intersected with the areas around it
        public float Cursor; // layout position relative to the area's top
    }

    private readonly record struct PointerState(Vector2 Position, bool Down, bool Pressed, bool Released, bool Present);

    internal Gui(UiSystem ui) { this.ui = ui; }

    /// <summary>The skin in use; a behaviour may set its own before drawing.</summary>
    public GuiSkin Skin { get; set; } = GuiSkin.CreateDefault();

    /// <summary>The rectangle (relative to the current area) of the last control drawn or laid out.</summary>
    public Rect LastRect { get; private set; }

    /// <summary>The pointer's position this frame in GUI coordinates (top-left origin).</summary>
    public Vector2 PointerPosition => pointer.Position;

    /// <summary>Draws text in a rectangle with the label style (or another).</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        var abs = ToAbsolute(rect);
        LastRect = rect;
        DrawBackground(abs, style.Background);
        DrawText(abs, text, style);
    }

    /// <summary>Draws a button; true in the frame a press that began on it is released on it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = ++nextId;
        var abs = ToAbsolute(rect);
        LastRect = rect;
        bool over = pointer.Present && Visible(abs).Contains(pointer.Position) && Visible(abs).Width > 0f && Visible(abs).Height > 0f;
        if (pointer.Pressed && over) hotId = id;
        bool clicked = pointer.Released && hotId == id && over;
        bool held = hotId == id && pointer.Down && over;
        DrawBackground(abs, held ? style.ActiveBackground : style.Background);
        DrawText(abs, text, style);
        return clicked;
    }

    /// <summary>Fills a rectangle with a colour (relative to the current area).</summary>
    public void Box(Rect rect, Color color)
    {
        LastRect = rect;
        DrawBackground(ToAbsolute(rect), color);
    }

    /// <summary>Opens a layout area (screen pixels, relative to the current area); layout calls stack downwards in it.</summary>
    public void BeginArea(Rect rect)
    {
        var abs = ToAbsolute(rect);
        var clip = areas.Count > 0 ? Intersect(areas.Peek().Clip, abs) : abs;
        areas.Push(new Area { Rect = abs, Clip = clip, Cursor = 0f });
        ui.World.Graphics.PushClip(clip);
    }

    /// <summary>Closes the innermost layout area; an extra call does nothing.</summary>
    public void EndArea()
    {
        if (areas.Count == 0) return;
        areas.Pop();
        ui.World.Graphics.PopClip();
    }

    /// <summary>Moves the layout cursor down by pixels (up when negative).</summary>
    public void Space(float pixels)
    {
        var a = CurrentArea();
        a.Cursor += pixels;
        ReplaceArea(a);
    }

    /// <summary>A full-width button at the layout cursor, as high as the style's layout height; true when clicked.</summary>
    public bool LayoutButton(string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        var r = NextLayoutRect(style);
        return Button(r, text, style);
    }

    /// <summary>A full-width label at the layout cursor.</summary>
    public void LayoutLabel(string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        Label(NextLayoutRect(style), text, style);
    }

    internal void BeginPass()
    {
        nextId = 0;
        screenCursor = 0f;
        areas.Clear();
        passOpen = true;
        pointer = ReadPointer();
    }

    internal void EndPass()
    {
        if (!passOpen) return;
        passOpen = false;
        // Areas left open by a behaviour are closed so clips do not leak into the next frame.
        while (areas.Count > 0) EndArea();
        if (pointer.Released || !pointer.Down) hotId = 0;
    }

    private PointerState ReadPointer()
    {
        var input = ui.World.Input;
        float h = ui.World.Screen.Height;
        if (input.TouchCount > 0)
        {
            var t = input.Touches[0];
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            return new PointerState(new Vector2(t.Position.X, h - t.Position.Y), !ended, t.Phase == TouchPhase.Began,
                t.Phase == TouchPhase.Ended, true);
        }
        if (input.MouseActsAsTouch) return new PointerState(new Vector2(-1f, -1f), false, false, false, false);
        var m = input.MousePosition;
        return new PointerState(new Vector2(m.X, h - m.Y), input.IsButtonDown(MouseButton.Left),
            input.WasButtonPressed(MouseButton.Left), input.WasButtonReleased(MouseButton.Left), true);
    }

    private Rect NextLayoutRect(GuiStyle style)
    {
        var a = CurrentArea();
        float height = style.LayoutHeight;
        var r = new Rect(0f, a.Cursor, a.Rect.Width, height);
        a.Cursor += height + style.Spacing;
        ReplaceArea(a);
        return r;
    }

    // Outside any area the whole screen is the area.
    private Area CurrentArea()
    {
        if (areas.Count > 0) return areas.Peek();
        var screen = new Rect(0, 0, ui.World.Screen.Width, ui.World.Screen.Height);
        return new Area { Rect = screen, Clip = screen, Cursor = screenCursor };
    }

    private float screenCursor;

    private void ReplaceArea(Area a)
    {
        if (areas.Count == 0) { screenCursor = a.Cursor; return; }
        areas.Pop();
        areas.Push(a);
    }

    private Rect ToAbsolute(Rect r)
    {
        if (areas.Count == 0) return r;
        var o = areas.Peek().Rect;
        return r with { X = r.X + o.X, Y = r.Y + o.Y };
    }

    private Rect Visible(Rect abs) => areas.Count > 0 ? Intersect(areas.Peek().Clip, abs) : abs;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void DrawBackground(Rect abs, Color color)
    {
        if (color.A > 0f && abs.Width > 0f && abs.Height > 0f) ui.World.Graphics.FillRect(abs, color);
    }

    private void DrawText(Rect abs, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text) || style.FontSize < 1f) return;
        var g = ui.World.Graphics;
        var runs = style.RichText ? RichText.Parse(text, style.FontSize, style.TextColor) : new List<TextRun> { new(text, style.FontSize, style.TextColor) };
        var inner = new Rect(abs.X + style.Padding, abs.Y + style.Padding, MathF.Max(0f, abs.Width - 2f * style.Padding), MathF.Max(0f, abs.Height - 2f * style.Padding));
        foreach (var run in TextLayout.Layout(runs, inner, style.Alignment, g.MeasureText, style.WordWrap, 1f, style.FontSize))
            g.DrawText(run.Text, run.TopLeft, run.Size, run.Color);
    }
}
