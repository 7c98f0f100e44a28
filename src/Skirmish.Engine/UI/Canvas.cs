using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.UI;

/// <summary>How a canvas turns screen pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps its reference resolution, matched to the screen's width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a tree of widgets drawn over the whole screen. Canvases draw in order of <see cref="SortOrder"/>
/// (higher on top, ties in order of creation) and take pointer presses in the opposite order. A canvas below another
/// canvas is part of that canvas's tree and draws in its place; disabling it hides its widgets and stops their input.
/// </summary>
public sealed class Canvas : Behaviour
{
    private WidgetTransform? widget;

    /// <summary>Drawing order among root canvases; higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>How screen pixels become canvas units.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The screen size in pixels the layout was made for (scale-with-screen mode); non-positive parts read as 1.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 matches the screen width to the reference, 1 the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per canvas unit in constant-pixel-size mode (non-positive reads as 1).</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Created in order, for ties of sort order.</summary>
    internal int CreationIndex { get; set; }

    /// <summary>The screen size in pixels.</summary>
    public Vector2 ScreenSize => new(World.Screen.Width, World.Screen.Height);

    /// <summary>Pixels per canvas unit for the current screen.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0f ? ConstantScale : 1f;
            var screen = ScreenSize;
            float rw = ReferenceResolution.X > 0f ? ReferenceResolution.X : 1f;
            float rh = ReferenceResolution.Y > 0f ? ReferenceResolution.Y : 1f;
            float match = System.Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(screen.X / rw), logH = MathF.Log2(screen.Y / rh);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The canvas's size in its own units (screen size divided by the scale).</summary>
    public Vector2 Size => ScreenSize / Scale;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRoot => Transform.Parent?.Object.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvas's widget transform (added with the canvas).</summary>
    public WidgetTransform WidgetTransform => widget ??= Object.GetComponent<WidgetTransform>() ?? Object.AddComponent<WidgetTransform>();

    /// <summary>Adds the widget transform and registers with the world's UI.</summary>
    protected internal override void OnAttached()
    {
        _ = WidgetTransform;
        UiSystem.Of(World).AddCanvas(this);
    }

    /// <summary>Leaves the world's UI.</summary>
    protected internal override void OnDestroyed() => UiSystem.Of(World).RemoveCanvas(this);

    // A root canvas covers the screen: its centre at the screen's centre, unrotated, scaled to pixels.
    internal void PlaceOnScreen()
    {
        var t = Transform;
        float scale = Scale;
        var centre = new Vector3(World.Screen.Width / 2f, World.Screen.Height / 2f, 0f);
        var parent = t.Parent;
        Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
        if (parentScale.X == 0f || parentScale.Y == 0f || parentScale.Z == 0f) return;
        var wantScale = new Vector3(scale / parentScale.X, scale / parentScale.Y, 1f / parentScale.Z);
        if (t.LocalScale != wantScale) t.LocalScale = wantScale;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        if (Vector3.DistanceSquared(t.Position, centre) > 1e-6f) t.Position = centre;
    }
}
