namespace Skirmish.Engine.Rendering;

/// <summary>
/// A picture made in code: RGBA pixels, top row first. The graphics backend uploads it when first drawn and again
/// after <see cref="MarkChanged"/>; the headless backend never does.
/// </summary>
public sealed class Texture
{
    /// <summary>Creates a texture of a size, filled with a colour.</summary>
    public Texture(int width, int height, Color fill)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
        Array.Fill(Pixels, fill);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels, row by row from the top.</summary>
    public Color[] Pixels { get; }

    /// <summary>Smooth (bilinear) sampling when scaled; false gives crisp pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle for this texture (opaque to everyone else).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads one pixel (x from the left, y from the top).</summary>
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Writes one pixel; call <see cref="MarkChanged"/> when done.</summary>
    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;

    /// <summary>Tells the backend the pixels changed.</summary>
    public void MarkChanged() => Version++;
}
