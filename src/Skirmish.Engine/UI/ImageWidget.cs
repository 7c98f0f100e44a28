using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>A filled rectangle in the widget's colour, or a texture tinted by it (rotated widgets draw the texture unrotated).</summary>
public class ImageWidget : Widget
{
    /// <summary>An optional picture made in code; null fills with the colour.</summary>
    public Texture? Texture { get; set; }

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        var color = DrawColor;
        if (color.A <= 0f) return;
        if (Texture == null) { painter.Fill(WidgetTransform, color); return; }
        var box = painter.DrawBox(WidgetTransform, out _);
        if (box.Width <= 0f || box.Height <= 0f) return;
        painter.Graphics.DrawTexture(Texture, SourceRect(Texture), box, color);
    }

    /// <summary>The part of the texture drawn, in texture pixels.</summary>
    protected virtual Rect SourceRect(Texture texture) => new(0, 0, texture.Width, texture.Height);
}

/// <summary>A texture shown through a rectangle of it given in fractions (UV, origin top left), tinted by the colour.</summary>
public sealed class RawImageWidget : ImageWidget
{
    /// <summary>The part of the texture shown, fractions of its size; (0, 0, 1, 1) is all of it.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc/>
    protected override Rect SourceRect(Texture texture) =>
        new(UvRect.X * texture.Width, UvRect.Y * texture.Height, UvRect.Width * texture.Width, UvRect.Height * texture.Height);
}
