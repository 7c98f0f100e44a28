using System.Buffers;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;

namespace Skirmish.Engine.UI;

// Routing touches and the mouse to widgets: press, release, click, drag begin, drag, drag end.
public sealed partial class UiSystem
{
    private readonly Dictionary<int, PointerRecord> pointers = new();
    private readonly List<int> finished = new();
    // Records of pointers that have lifted, for the next presses: a press, a drag and a release make nothing.
    private readonly Stack<PointerRecord> spareRecords = new();

    /// <summary>Pixels a pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    private sealed class PointerRecord
    {
        public readonly PointerEvent Event = new();
        public SceneObject? PressTarget, ClickTarget, DragTarget;
        public Vector2 LastDragPosition;
        public bool ClickCancelled, Ended;

        public void Clear()
        {
            PressTarget = ClickTarget = DragTarget = null;
            ClickCancelled = Ended = false;
            Event.PressedObject = null;
        }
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
        foreach (int id in finished)
        {
            if (pointers.Remove(id, out var record)) spareRecords.Push(record);
        }

        var input = World.Input;
        // By index: the list is read through its interface, whose enumerator would be garbage on every frame a finger is down.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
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
        if (pointers.Remove(id, out var old)) spareRecords.Push(old);
        var p = spareRecords.Count > 0 ? spareRecords.Pop() : new PointerRecord();
        p.Clear();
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
        if (p.PressTarget != null) Send<IPointerPressHandler>(p.PressTarget, e, static (h, ev) => h.OnPointerPress(ev));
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
            Send<IDragBeginHandler>(p.DragTarget, e, static (h, ev) => h.OnDragBegin(ev));
        }
        if (position == p.LastDragPosition) return;
        e.Delta = position - p.LastDragPosition;
        p.LastDragPosition = position;
        Send<IDragHandler>(p.DragTarget, e, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(int id, Vector2 position, bool cancelled)
    {
        if (!pointers.TryGetValue(id, out var p) || p.Ended) return;
        p.Ended = true;
        var e = p.Event;
        e.Position = position;
        if (p.PressTarget != null) Send<IPointerReleaseHandler>(p.PressTarget, e, static (h, ev) => h.OnPointerRelease(ev));
        if (!cancelled && !p.ClickCancelled && p.ClickTarget != null)
        {
            var over = Raycast(position);
            if (over != null && FindHandlerObject<IPointerClickHandler>(over) == p.ClickTarget)
                Send<IPointerClickHandler>(p.ClickTarget, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.IsDragging && p.DragTarget != null) Send<IDragEndHandler>(p.DragTarget, e, static (h, ev) => h.OnDragEnd(ev));
    }

    // The nearest object at or above start with an enabled behaviour implementing T.
    private static SceneObject? FindHandlerObject<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            // By index: the list is read through its interface, whose enumerator would be garbage.
            var parts = t.Object.Components;
            for (int i = 0; i < parts.Count; i++)
                if (parts[i] is T && parts[i] is Behaviour b && b.IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    // Calls every enabled handler on the target, from a copy of its components (a handler may add or remove some).
    // The call takes the event as an argument, so that no closure is made for it: a drag calls this every frame.
    private static void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target.IsDestroyed) return;
        var parts = target.Components;
        int n = parts.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = parts[i];
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is not T h || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try { call(h, e); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{target.Name}' failed handling a pointer: {ex}"); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
