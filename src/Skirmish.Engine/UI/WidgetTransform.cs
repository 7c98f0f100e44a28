using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// The placement of a widget inside its parent widget's rectangle. Units are the canvas's (screen pixels divided by
/// the canvas scale), +Y up. The anchors (fractions of the parent's rectangle) give the reference area; the pivot
/// is the point of the widget that its position refers to; the anchored position is the pivot's offset from the
/// anchor point; the size delta is added to the anchors' span. Scale and rotation are the object's transform's.
/// The object's transform is kept in step, so its world space is screen pixels from the bottom left.
/// </summary>
public sealed class WidgetTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100f, 100f);
    private Vector2 lastWritten;
    private bool written;
    private Transform? lastParent;

    /// <summary>Lower-left anchor as fractions (0..1) of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }

    /// <summary>Upper-right anchor as fractions (0..1) of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    /// <summary>The widget's own reference point as fractions of its size ((0.5, 0.5) is the centre).</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>Size beyond the anchors' span; with both anchors equal it is the size itself.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>Sets the anchors together.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>The pivot's position in the parent's space (the parent's pivot at the origin); z is the transform's.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var p = AnchorPoint(ParentRect()) + anchoredPosition;
            return new Vector3(p, Transform.LocalPosition.Z);
        }
        set
        {
            var parent = ParentRect();
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorPoint(parent);
            var t = Transform.LocalPosition;
            if (t.Z != value.Z) Transform.LocalPosition = t with { Z = value.Z };
            if (RootCanvasOfThis is { } canvas) canvas.PlaceOnScreen();
            else SyncInside(parent);
        }
    }

    /// <summary>The object's local scale (a vertical scale of 0 folds the widget and everything below it).</summary>
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>The object's local rotation.</summary>
    public Quaternion LocalRotation { get => Transform.LocalRotation; set => Transform.LocalRotation = value; }

    /// <summary>The widget's rectangle in its own space, relative to the pivot, +Y up: (X, Y) is the lower-left corner.</summary>
    public Rect Rect
    {
        get
        {
            return RectOfSize(Size);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = RootCanvasOfThis;
            if (canvas != null) return canvas.Size;
            return SizeIn(ParentRect());
        }
    }

    /// <summary>The active flag of the object in its hierarchy.</summary>
    public bool IsActive => Object.ActiveInHierarchy;

    /// <summary>The widget transform of the parent object, or null.</summary>
    public WidgetTransform? ParentWidget => Transform.Parent?.Object.GetComponent<WidgetTransform>();

    /// <summary>The nearest canvas at or above this widget, or null.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>
    /// The four corners in world space (screen pixels from the bottom left for screen canvases): lower left,
    /// upper left, upper right, lower right.
    /// </summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Writes the four world corners (lower left, upper left, upper right, lower right) into a span of four.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        EnsureSynced();
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>
    /// Converts a screen point (pixels from the bottom left) into a point of this widget's space (relative to its
    /// pivot), on the widget's plane. Returns false, with the point zero, when it cannot: the widget is edge-on to
    /// the screen or folded to zero scale.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        EnsureSynced();
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        // The screen's ray runs along +Z through the point; meet the widget's plane (local z = 0).
        var origin = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        var dir = Vector3.TransformNormal(Vector3.UnitZ, inv);
        if (MathF.Abs(dir.Z) < 1e-6f) return false;
        float t = -origin.Z / dir.Z;
        var hit = origin + dir * t;
        if (!float.IsFinite(hit.X) || !float.IsFinite(hit.Y)) return false;
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the widget's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var p) && Rect.Contains(p);

    /// <summary>Brings the transforms of this widget and every widget above it in step with their layout.</summary>
    public void EnsureSynced()
    {
        ParentWidget?.EnsureSynced();
        SyncLocal();
    }

    // The parent's rectangle in the parent's space; a widget with no parent widget has an empty one at the origin.
    private Rect ParentRect() => ParentWidget?.Rect ?? default;

    private Vector2 AnchorPoint(Rect parent) =>
        parent.Position + Vector2.Lerp(anchorMin, anchorMax, pivot) * parent.Size;

    private Canvas? RootCanvasOfThis
    {
        get
        {
            var c = Object.GetComponent<Canvas>();
            return c != null && c.IsRoot ? c : null;
        }
    }

    private Vector2 SizeIn(Rect parent) => (anchorMax - anchorMin) * parent.Size + sizeDelta;

    private Rect RectOfSize(Vector2 size) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Writes the layout into the object's transform (assumes the parent is in step).</summary>
    internal void SyncLocal()
    {
        var canvas = RootCanvasOfThis;
        if (canvas != null) canvas.PlaceOnScreen();
        else SyncInside(ParentRect());
    }

    // A walk down from a root canvas knows each parent's rectangle, so a widget below it need not climb to the
    // canvas again to learn it; nothing below a root canvas is one itself. The parent rectangle is the parent
    // widget's (empty when the parent object has none), as ParentRect would give.
    internal void SyncInTree(Rect parentRect, bool isTreeRoot)
    {
        if (isTreeRoot) SyncLocal();
        else SyncInside(parentRect);
    }

    /// <summary>The rectangle <see cref="Rect"/> gives, for a widget whose parent's rectangle the caller knows.</summary>
    internal Rect RectInTree(Rect parentRect, bool isTreeRoot) => isTreeRoot ? Rect : RectOfSize(SizeIn(parentRect));

    private void SyncInside(Rect parentRect)
    {
        var current = Transform.LocalPosition;
        if (written && Transform.Parent != lastParent)
        {
            // Moved to another parent (keeping its place on screen): the anchored position follows the new parent.
            anchoredPosition = new Vector2(current.X, current.Y) - AnchorPoint(parentRect);
        }
        else if (written && (current.X != lastWritten.X || current.Y != lastWritten.Y))
        {
            // Someone moved the object's transform directly: take the move into the anchored position.
            anchoredPosition += new Vector2(current.X, current.Y) - lastWritten;
        }
        lastParent = Transform.Parent;
        var want = AnchorPoint(parentRect) + anchoredPosition;
        if (current.X != want.X || current.Y != want.Y) Transform.LocalPosition = new Vector3(want, current.Z);
        lastWritten = want;
        written = true;
    }
}
