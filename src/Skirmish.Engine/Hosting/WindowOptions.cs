namespace Skirmish.Engine.Hosting;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed class WindowOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; set; } = "Skirmish";

    /// <summary>Initial width of the drawing area in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Initial height of the drawing area in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; set; }

    /// <summary>A PNG path to write a screenshot to, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame (1 = the first) after whose drawing the screenshot is taken.</summary>
    public int ScreenshotFrame { get; set; } = 60;

    /// <summary>Stop right after the screenshot (when no frame limit says otherwise).</summary>
    public bool QuitAfterScreenshot { get; set; }

    /// <summary>
    /// Advance the world by this many seconds each frame instead of the real time a frame took, so a run shows the
    /// same frames however fast it draws (benchmarks); null runs in real time.
    /// </summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>The window's icon (the title bar, the task bar), or null for the system's default.</summary>
    public Rendering.Texture? Icon { get; set; }

    /// <summary>Open the window hidden (drawing still happens; for tests).</summary>
    public bool Hidden { get; set; }
}
