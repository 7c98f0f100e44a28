namespace Skirmish.Engine.Core;

/// <summary>The size of the window's drawing area in pixels, set by the host each frame.</summary>
public sealed class Screen
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; internal set; } = 1920;

    /// <summary>Height in pixels.</summary>
    public int Height { get; internal set; } = 1080;

    /// <summary>Dots per inch of the display (96 on a desktop).</summary>
    public float Dpi { get; internal set; } = 96f;

    /// <summary>Whether the window covers the whole display.</summary>
    public bool FullScreen { get; set; }

    /// <summary>A window size the game asked for and the host has not applied yet, or null.</summary>
    public (int Width, int Height)? RequestedSize { get; private set; }

    /// <summary>Asks the host to resize the window's drawing area (pixels, each at least 320 × 240); a headless host ignores it.</summary>
    public void RequestSize(int width, int height) => RequestedSize = (System.Math.Max(320, width), System.Math.Max(240, height));

    /// <summary>Takes the size asked for, once (hosts).</summary>
    public (int Width, int Height)? TakeRequestedSize()
    {
        var s = RequestedSize;
        RequestedSize = null;
        return s;
    }

    /// <summary>Sets the size; hosts call this when the window changes.</summary>
    public void Resize(int width, int height)
    {
        Width = System.Math.Max(1, width);
        Height = System.Math.Max(1, height);
    }
}
