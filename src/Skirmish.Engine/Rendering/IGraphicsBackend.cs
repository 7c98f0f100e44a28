using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// What the engine draws with. 2D coordinates are pixels with the origin at the TOP left of the window
/// (the UI converts from the bottom-left screen points that touches use). The raylib backend draws;
/// the null backend of the headless host draws nothing and measures text approximately.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>True for the headless backend that draws nothing (canvases are not painted to it at all).</summary>
    bool IsNull { get; }

    /// <summary>Fills a rectangle.</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>Fills a convex quad given clockwise on screen (rotated widgets).</summary>
    void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color);

    /// <summary>Outlines a rectangle.</summary>
    void DrawRectLines(Rect rect, float thickness, Color color);

    /// <summary>Draws a line.</summary>
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Fills a circle.</summary>
    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws the part source (in texture pixels) of a texture into dest, tinted.</summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint);

    /// <summary>Draws one line of text with its top left at a point, in the UI font at a pixel size.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>The size in pixels a line of text takes at a pixel size.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/>; nested clips intersect.</summary>
    void PushClip(Rect rect);

    /// <summary>Ends the innermost clip.</summary>
    void PopClip();
}
