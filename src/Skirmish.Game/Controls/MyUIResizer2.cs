using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Controls;

/// <summary>
/// Lays out one of three equal panels that fill the canvas width less the margin the first panel was placed at in
/// the scene, numbered from the right. The screen size is read once, on the first frame.
/// </summary>
public sealed class MyUIResizer2 : Behaviour
{
    /// <summary>Position of this panel in its row, counted from 1 (from the right).</summary>
    public int myQueue = 1;

    public WidgetTransform? rt;

    /// <summary>Screen size in pixels, read on the first frame.</summary>
    public int w, h;

    /// <summary>The widget's anchored x as placed in the scene (a negative margin from the right edge).</summary>
    public float offsetFromRight;

    /// <summary>The panel width, computed once.</summary>
    public float panelWidth;

    protected override void OnFirstFrame()
    {
        rt = Object.GetComponent<WidgetTransform>();
        if (rt == null) return;
        w = World.Screen.Width;
        h = World.Screen.Height;
        offsetFromRight = rt.AnchoredPosition.X;
        Log.Info(offsetFromRight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        panelWidth = PanelWidth(offsetFromRight, w, h);
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (rt == null) return;
        rt.AnchoredPosition = new System.Numerics.Vector2(offsetFromRight - panelWidth * (myQueue - 1), rt.AnchoredPosition.Y);
        rt.SizeDelta = new System.Numerics.Vector2(panelWidth, rt.SizeDelta.Y);
    }

    /// <summary>(2 × offset + width × 1000 ÷ height, in whole units) ÷ 3.</summary>
    public static float PanelWidth(float offsetFromRight, int screenWidth, int screenHeight) =>
        (2f * offsetFromRight + screenWidth * 1000 / screenHeight) / 3f;
}
