using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;

namespace Skirmish.Engine.UI;

// Routing touches and the mouse to widgets: press, release, click, drag begin, drag, drag end.
public sealed partial class UiSystem
{
    private readonly Dictionary<int, PointerRecord> pointers = new();
    private readonly List<int> finished = new();

    /// <summary>Pixels a pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    private sealed class PointerRecord
    {
        public readonly PointerEvent Event = new();
        public SceneObject? PressTarget, ClickTarget, DragTarget;
        public Vector2 LastDragPosition;
        public bool ClickCancelled, Ended;
    }

    /// <summary>
    /// True when the pointer (a finger id, or <see cref="MousePointerId"/>) went down on a widget that takes the
    /// pointer; it stays true until it lifts, including the frame it is reported as ended. The game asks this to keep
    /// fingers that press controls from also steering the view.
    /// </summary>
    public bool IsPointerOnWidget(int pointerId) => pointers.TryGetValue(pointerId, out var p) && p.Event.PressedObject != null;

    /// <summary>The topmost widget object the pointer went down on, or null.</summary>
    public SceneObject? PressedObject(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p.Event.PressedObject : null;

    private void RoutePointers()
    {
        // Pointers that ended last frame are forgotten now.
        finished.Clear();
        foreach (var (id, p) in pointers) if (p.Ended) finished.Add(id);
        foreach (int id in finished) pointers.Remove(id);

        var input = World.Input;
        foreach (var touch in input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began: Press(touch.FingerId, touch.Position); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Move(touch.FingerId, touch.Position); break;
                case TouchPhase.Ended: Move(touch.FingerId, touch.Position); Release(touch.FingerId, touch.Position, cancelled: false); break;
                case TouchPhase.Cancelled: Release(touch.FingerId, touch.Position, cancelled: true); break;
            }
        }
        // With touch emulation the mouse already arrived as finger 0.
        if (input.MouseActsAsTouch) return;
        var mouse = input.MousePosition;
        if (input.WasButtonPressed(MouseButton.Left)) Press(MousePointerId, mouse);
        else if (input.IsButtonDown(MouseButton.Left)) Move(MousePointerId, mouse);
        if (input.WasButtonReleased(MouseButton.Left)) { Move(MousePointerId, mouse); Release(MousePointerId, mouse, cancelled: false); }
    }

    private void Press(int id, Vector2 position)
    {
        var p = new PointerRecord();
        pointers[id] = p;
        var e = p.Event;
        e.PointerId = id;
        e.Position = e.PressPosition = position;
        e.Delta = Vector2.Zero;
        e.IsDragging = false;
        var hit = Raycast(position);
        e.PressedObject = hit;
        p.LastDragPosition = position;

        if (FocusedField != null && (hit == null || FindHandlerObject<InputFieldWidget>(hit) != FocusedField.Object))
            FocusedField.EndEdit();
        if (hit == null) return;

        p.PressTarget = FindHandlerObject<IPointerPressHandler>(hit);
        p.ClickTarget = FindHandlerObject<IPointerClickHandler>(hit);
        p.DragTarget = FindHandlerObject<IDragHandler>(hit);
        if (p.PressTarget != null) Send<IPointerPressHandler>(p.PressTarget, h => h.OnPointerPress(e));
    }

    private void Move(int id, Vector2 position)
    {
        if (!pointers.TryGetValue(id, out var p) || p.Ended) return;
        var e = p.Event;
        e.Delta = position - e.Position;
        e.Position = position;
        if (p.DragTarget == null) return;
        if (!e.IsDragging)
        {
            if (Vector2.Distance(position, e.PressPosition) < DragThreshold) return;
            e.IsDragging = true;
            p.ClickCancelled = true; // a swipe is not a tap
            Send<IDragBeginHandler>(p.DragTarget, h => h.OnDragBegin(e));
        }
        if (position == p.LastDragPosition) return;
        e.Delta = position - p.LastDragPosition;
        p.LastDragPosition = position;
        Send<IDragHandler>(p.DragTarget, h => h.OnDrag(e));
    }

    private void Release(int id, Vector2 position, bool cancelled)
    {
        if (!pointers.TryGetValue(id, out var p) || p.Ended) return;
        p.Ended = true;
        var e = p.Event;
        e.Position = position;
        if (p.PressTarget != null) Send<IPointerReleaseHandler>(p.PressTarget, h => h.OnPointerRelease(e));
        if (!cancelled && !p.ClickCancelled && p.ClickTarget != null)
        {
            var over = Raycast(position);
            if (over != null && FindHandlerObject<IPointerClickHandler>(over) == p.ClickTarget)
                Send<IPointerClickHandler>(p.ClickTarget, h => h.OnPointerClick(e));
        }
        if (e.IsDragging && p.DragTarget != null) Send<IDragEndHandler>(p.DragTarget, h => h.OnDragEnd(e));
    }

    // The nearest object at or above start with an enabled behaviour implementing T.
    private static SceneObject? FindHandlerObject<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Object.Components)
                if (c is T && c is Behaviour b && b.IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    private static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target.IsDestroyed) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{target.Name}' failed handling a pointer: {ex}"); }
        }
    }
}
