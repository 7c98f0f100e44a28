using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>Draws widgets through the graphics backend, turning world points (pixels, bottom-left origin) into drawing pixels (top left).</summary>
public sealed class UiPainter
{
    internal UiPainter(IGraphicsBackend graphics, float screenHeight)
    {
        Graphics = graphics;
        ScreenHeight = screenHeight;
    }

    /// <summary>The backend drawn to.</summary>
    public IGraphicsBackend Graphics { get; }

    /// <summary>Screen height in pixels.</summary>
    public float ScreenHeight { get; }

    /// <summary>A world point as a drawing point.</summary>
    public Vector2 ToDraw(Vector3 world) => new(world.X, ScreenHeight - world.Y);

    /// <summary>The widget's box in drawing pixels (the bounds of its corners) and whether it is unrotated.</summary>
    public Rect DrawBox(WidgetTransform w, out bool axisAligned)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        var a = ToDraw(c[0]);
        var b = ToDraw(c[2]);
        axisAligned = MathF.Abs(c[0].X - c[1].X) < 0.01f && MathF.Abs(c[0].Y - c[3].Y) < 0.01f;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(ToDraw(c[1]).X, ToDraw(c[3]).X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(ToDraw(c[1]).X, ToDraw(c[3]).X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(ToDraw(c[1]).Y, ToDraw(c[3]).Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(ToDraw(c[1]).Y, ToDraw(c[3]).Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Fills the widget's rectangle (a quad when rotated).</summary>
    public void Fill(WidgetTransform w, Color color)
    {
        if (color.A <= 0f) return;
        var box = DrawBox(w, out bool aligned);
        if (box.Width <= 0f || box.Height <= 0f) return;
        if (aligned) { Graphics.FillRect(box, color); return; }
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        Vector2 p0 = ToDraw(c[1]), p1 = ToDraw(c[2]), p2 = ToDraw(c[3]), p3 = ToDraw(c[0]);
        // Clockwise on screen (y down) has a positive signed area; a mirrored widget comes out reversed.
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (area >= 0f) Graphics.FillQuad(p0, p1, p2, p3, color);
        else Graphics.FillQuad(p0, p3, p2, p1, color);
    }
}
