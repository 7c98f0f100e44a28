using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Controls;

/// <summary>
/// Lays out one of six equal panels in a row from the right edge of a 1000-unit-high canvas, every frame: the panel's
/// width follows the screen's aspect ratio times its height, with seven equal gaps around the six panels.
/// </summary>
public sealed class MyUIResizer : Behaviour
{
    /// <summary>Position of this panel in its row, counted from 1 (from the right).</summary>
    public int myQueue = 1;

    public WidgetTransform? rt;

    /// <summary>Screen size in pixels, refreshed every frame.</summary>
    public int w, h;

    /// <summary>The computed panel width in canvas units.</summary>
    public float panelWidth;

    protected override void OnFirstFrame()
    {
        rt = Object.GetComponent<WidgetTransform>();
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (rt == null) return;
        w = World.Screen.Width;
        h = World.Screen.Height;
        var (x, width) = Place(w, h, rt.SizeDelta.Y, myQueue);
        panelWidth = width;
        rt.AnchoredPosition = new System.Numerics.Vector2(x, rt.LocalPosition.Y);
        rt.SizeDelta = new System.Numerics.Vector2(panelWidth, rt.SizeDelta.Y);
    }

    /// <summary>The anchored x and the width of panel number queue for a screen size and a panel height.</summary>
    public static (float x, float width) Place(int screenWidth, int screenHeight, float height, int queue)
    {
        float a = (float)screenWidth / screenHeight;
        float width = a * height;
        float x = queue * ((a * 1000f - 6f * width) / -7f) - width * (queue - 1);
        return (x, width);
    }
}
