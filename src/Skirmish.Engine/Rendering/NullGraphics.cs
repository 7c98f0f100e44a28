using System.Numerics;

namespace Skirmish.Engine.Rendering;

/// <summary>The headless host's backend: draws nothing, measures text as if every glyph were 0.55 em wide.</summary>
public sealed class NullGraphics : IGraphicsBackend
{
    /// <summary>The one instance.</summary>
    public static readonly NullGraphics Instance = new();

    /// <inheritdoc/>
    public bool IsNull => true;

    /// <inheritdoc/>
    public void FillRect(Rect rect, Color color) { }

    /// <inheritdoc/>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) { }

    /// <inheritdoc/>
    public void DrawRectLines(Rect rect, float thickness, Color color) { }

    /// <inheritdoc/>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }

    /// <inheritdoc/>
    public void FillCircle(Vector2 center, float radius, Color color) { }

    /// <inheritdoc/>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) { }

    /// <inheritdoc/>
    public void DrawText(string text, Vector2 topLeft, float size, Color color) { }

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    /// <inheritdoc/>
    public void PushClip(Rect rect) { }

    /// <inheritdoc/>
    public void PopClip() { }
}
