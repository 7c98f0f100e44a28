using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// The screen-space UI of a world. At the start of each frame (after input) it routes touches and the mouse to the
/// topmost widget that takes the pointer and feeds the focused input field; in the drawing step it lays out and
/// draws the canvases by sort order; the immediate-mode GUI pass (<see cref="Gui"/>) follows in the behaviours'
/// GUI calls. Layout is computed from the widget transforms and the screen size alone, so it works headless.
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    /// <summary>The pointer id of the mouse (touches use their finger ids, 0 and up).</summary>
    public const int MousePointerId = -1;

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<Canvas> drawing = new();
    private UiPainter? painter;
    private int canvasCount;
    private Gui? gui;

    /// <summary>The UI of a world, added the first time it is asked for.</summary>
    public static UiSystem Of(World world) => world.GetOrAddSystem(() => new UiSystem());

    /// <inheritdoc/>
    public override int Order => 100;

    /// <summary>The canvases of the world in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The immediate-mode GUI of this world, used from behaviours' GUI calls.</summary>
    public Gui Gui => gui ??= new Gui(this);

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputFieldWidget? FocusedField { get; internal set; }

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.CreationIndex = canvasCount++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Root canvases that are active and enabled, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> VisibleRootCanvases()
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRoot) sorted.Add(c);
        sorted.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        return sorted;
    }

    /// <summary>Brings every canvas's widget transforms in step with their layout (the UI does this before routing and drawing).</summary>
    public void Layout()
    {
        var visible = VisibleRootCanvases();
        for (int i = 0; i < visible.Count; i++) SyncTree(visible[i].Transform, default, isTreeRoot: true);
    }

    /// <inheritdoc/>
    protected internal override void OnPoll()
    {
        Layout();
        RoutePointers();
        CheckFocus();
        if (FocusedField is { } field)
        {
            if (field.IsDestroyed || !field.IsActiveAndEnabled) FocusedField = null;
            else field.TakeKeyboard(World.Input, World.Time.UnscaledTime);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDrawCanvases()
    {
        // Painting to the headless backend shows nothing; the widgets lay out when they are asked (routing, sizes).
        if (World.Graphics.IsNull)
        {
            Gui.BeginPass();
            return;
        }
        if (painter == null || painter.Graphics != World.Graphics || painter.ScreenHeight != World.Screen.Height)
            painter = new UiPainter(World.Graphics, World.Screen.Height);
        // Drawn from a copy: a widget's draw may add or remove canvases.
        drawing.Clear();
        drawing.AddRange(VisibleRootCanvases());
        for (int i = 0; i < drawing.Count; i++) DrawTree(drawing[i].Transform, default, isTreeRoot: true, painter);
        drawing.Clear();
        DrawFocus(painter);
        Gui.BeginPass();
    }

    /// <inheritdoc/>
    protected internal override void OnDrawEnd() => Gui.EndPass();

    // The walks below start at a root canvas and hand each widget's rectangle down to its children.
    private static void SyncTree(Transform t, Rect parentRect, bool isTreeRoot)
    {
        if (!t.Object.ActiveSelf) return;
        var wt = t.Object.GetComponent<WidgetTransform>();
        wt?.SyncInTree(parentRect, isTreeRoot);
        var rect = wt?.RectInTree(parentRect, isTreeRoot) ?? default;
        for (int i = 0; i < t.ChildCount; i++) SyncTree(t.GetChild(i), rect, isTreeRoot: false);
    }

    private static void DrawTree(Transform t, Rect parentRect, bool isTreeRoot, UiPainter painter)
    {
        var obj = t.Object;
        if (!obj.ActiveSelf || IsHiddenCanvas(obj)) return;
        var wt = obj.GetComponent<WidgetTransform>();
        wt?.SyncInTree(parentRect, isTreeRoot);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            try { w.Draw(painter); }
            catch (Exception e) { Log.Error($"Drawing {w.GetType().Name} on '{obj.Name}' failed: {e}"); }
        }
        // Taken after the draws, in case one of them changed this widget's layout.
        var rect = wt?.RectInTree(parentRect, isTreeRoot) ?? default;
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), rect, isTreeRoot: false, painter);
    }

    // A disabled canvas below another hides its part of the tree.
    private static bool IsHiddenCanvas(SceneObject obj)
    {
        var c = obj.GetComponent<Canvas>();
        return c != null && !c.Enabled;
    }

    /// <summary>The topmost object under a screen point (pixels, bottom-left origin) with a widget that takes the pointer, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        var roots = VisibleRootCanvases();
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(roots[i].Transform, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>True when a widget that takes the pointer lies under the screen point.</summary>
    public bool IsScreenPointOverWidget(Vector2 screenPoint) => Raycast(screenPoint) != null;

    private static SceneObject? RaycastTree(Transform t, Vector2 point)
    {
        var obj = t.Object;
        if (!obj.ActiveSelf || IsHiddenCanvas(obj)) return null;
        var wt = obj.GetComponent<WidgetTransform>();
        wt?.SyncLocal();
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), point);
            if (hit != null) return hit;
        }
        if (wt == null) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget w && w.TakesPointer && w.IsActiveAndEnabled && wt.ContainsScreenPoint(point))
                return obj;
        }
        return null;
    }
}
