using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

// Focus for a gamepad or the keyboard: one button at a time is chosen, moved among the buttons on screen by direction,
// framed so the player sees it, and pressed as if tapped. A button counts while it is active, interactable and not
// covered at its middle (a dialog over a screen leaves only its own buttons); the mouse or a finger clears the focus.
public sealed partial class UiSystem
{
    private readonly List<ButtonWidget> focusable = new();

    /// <summary>The button chosen for a gamepad or the keyboard, or null (the pointer is in use).</summary>
    public ButtonWidget? FocusedButton { get; private set; }

    /// <summary>The frame's colour around the focused button.</summary>
    public Color FocusColour { get; set; } = new(1f, 0.85f, 0.2f);

    /// <summary>
    /// Moves the focus to the nearest button on screen in a direction (+Y up); with none focused, the top left one is
    /// chosen. Returns false when there is no button to go to (the focus stays).
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        if (!IsFocusable(FocusedButton)) return FocusFirst();
        if (direction == Vector2.Zero) return false;
        direction = Vector2.Normalize(direction);
        var from = Middle(FocusedButton!);
        ButtonWidget? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Focusable())
        {
            if (b == FocusedButton) continue;
            var d = Middle(b) - from;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Within 45 degrees of the way asked, and straight on counts more than off to the side.
            if (along <= 1f || across > along) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return false;
        FocusedButton = best;
        return true;
    }

    /// <summary>Chooses the top left button on screen; false when there is none.</summary>
    public bool FocusFirst()
    {
        // The nearest to the screen's top left corner, by the way across plus the way down.
        ButtonWidget? first = null;
        float nearest = float.MaxValue;
        foreach (var b in Focusable())
        {
            var m = Middle(b);
            float way = m.X + (World.Screen.Height - m.Y);
            if (way < nearest) { nearest = way; first = b; }
        }
        FocusedButton = first;
        return first != null;
    }

    /// <summary>Clicks the focused button; with none, chooses one first. Returns true when a button was clicked.</summary>
    public bool PressFocused()
    {
        if (!IsFocusable(FocusedButton)) { FocusFirst(); return false; }
        FocusedButton!.Click();
        return true;
    }

    /// <summary>Lets go of the focus (the pointer took over).</summary>
    public void ClearFocus() => FocusedButton = null;

    // A focus the screen took away (a button hidden or covered) goes; the mouse moving or a finger down clears it.
    private void CheckFocus()
    {
        if (FocusedButton == null) return;
        var input = World.Input;
        if (input.MouseDelta != Vector2.Zero || input.TouchCount > 0 || !IsFocusable(FocusedButton)) FocusedButton = null;
    }

    private void DrawFocus(UiPainter painter)
    {
        if (FocusedButton?.Object.GetComponent<WidgetTransform>() is not { } wt) return;
        var box = painter.DrawBox(wt, out _);
        const float margin = 4f;
        painter.Graphics.DrawRectLines(new Rect(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin), 4f, FocusColour);
    }

    private List<ButtonWidget> Focusable()
    {
        focusable.Clear();
        var roots = VisibleRootCanvases();
        for (int i = 0; i < roots.Count; i++) CollectButtons(roots[i].Transform);
        focusable.RemoveAll(b => !IsFocusable(b));
        return focusable;
    }

    private void CollectButtons(Transform t)
    {
        var obj = t.Object;
        if (!obj.ActiveSelf || IsHiddenCanvas(obj)) return;
        if (obj.GetComponent<ButtonWidget>() is { } b) focusable.Add(b);
        for (int i = 0; i < t.ChildCount; i++) CollectButtons(t.GetChild(i));
    }

    private bool IsFocusable(ButtonWidget? b)
    {
        if (b == null || b.IsDestroyed || !b.IsActiveAndEnabled || !b.Interactable) return false;
        if (b.Object.GetComponent<WidgetTransform>() is not { } wt) return false;
        var size = wt.Rect;
        if (size.Width <= 0f || size.Height <= 0f) return false;
        // What a tap at its middle would reach must be the button or a part of it.
        for (var hit = Raycast(Middle(b)); hit != null; hit = hit.Transform.Parent?.Object)
            if (hit == b.Object) return true;
        return false;
    }

    private static Vector2 Middle(ButtonWidget b)
    {
        var wt = b.Object.GetComponent<WidgetTransform>()!;
        Span<Vector3> c = stackalloc Vector3[4];
        wt.GetWorldCorners(c);
        return new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y) / 2f;
    }
}
