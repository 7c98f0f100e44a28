using Raylib_cs;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Rendering.RaylibBackend;

namespace Skirmish.Engine.Hosting;

/// <summary>
/// Runs a world in a raylib window: real frame time, the window's input, drawing, sound. Each frame it reads
/// input, sizes the screen, runs <see cref="World.RunFrame"/> between BeginDrawing and EndDrawing and applies the
/// cursor lock. F11 toggles fullscreen. Closing the window or the game's quit ends the loop cleanly: the quit
/// notice, then GPU and audio resources, then the window.
/// </summary>
public sealed class WindowHost
{
    private readonly WindowOptions options;
    private readonly RaylibInput input = new();
    private bool paused;
    private bool fullScreenApplied;
    private int appliedFrameRate = int.MinValue;

    /// <summary>Creates a host for a world; nothing opens until <see cref="Run"/>.</summary>
    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        this.options = options ?? new WindowOptions();
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True when the open window draws with 4× multisampling (quality 2 on a hardware renderer).</summary>
    public bool Multisampling { get; private set; }

    /// <summary>The draw calls and state changes of the last frame shown.</summary>
    public DrawStats LastFrameStats { get; private set; }

    /// <summary>True once the screenshot asked for has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>
    /// True when a window can be opened here. Raylib kills the process when it finds no display, so this is checked
    /// first; reason says what is missing.
    /// </summary>
    public static bool CanOpenWindow(out string reason) =>
        DisplayProbe.Check(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    /// <summary>Opens the window and runs frames until it closes, the game quits or the frame limit; returns the frames run.</summary>
    public int Run()
    {
        if (!CanOpenWindow(out string why)) throw new InvalidOperationException(why);
        RaylibLog.Install();
        if (!OpenWindow(false))
        {
            Log.Error("The window could not be opened.");
            return 0;
        }
        // Multisampling is chosen when a window opens, and only the open window can say what draws it: on Mesa's
        // software rasteriser four samples cost the CPU four times the pixels, so there the picture goes without.
        string renderer = GlInfo.Renderer();
        if (GlInfo.IsSoftware(renderer) && NativeHeap.KeepFreedMemory()) Log.Info("Freed native memory is kept for the software renderer's next frame.");
        Multisampling = false;
        if (QualitySettings.Multisampling(World.App.QualityLevel))
        {
            if (GlInfo.IsSoftware(renderer)) Log.Info($"No multisampling on a software renderer ({renderer}).");
            else
            {
                Raylib.CloseWindow();
                Multisampling = OpenWindow(true);
                if (!Multisampling && !OpenWindow(false))
                {
                    Log.Error("The window could not be opened.");
                    return 0;
                }
            }
        }
        if (options.Icon != null) TextureImages.With(options.Icon, img => { Raylib.SetWindowIcon(img); return true; });
        // Escape belongs to the game (menus), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {World.App.QualityLevel}.");
        input.OpenRawClicks();

        var graphics = new RaylibGraphics();
        var previousGraphics = World.Graphics;
        World.Graphics = graphics;
        var audio = AudioSystem.Of(World);
        var raylibAudio = RaylibAudio.TryOpen();
        if (raylibAudio != null) audio.Backend = raylibAudio;
        try
        {
            Loop(graphics);
        }
        finally
        {
            // Behaviours and the profile hear of the quit even when the loop ended on an error.
            try { World.NotifyQuit(); }
            catch (Exception e) { Log.Error($"The quit notice failed: {e}"); }
            audio.Backend = new NullAudio(() => World.Time.UnscaledTime);
            raylibAudio?.Dispose();
            graphics.Unload();
            World.Graphics = previousGraphics;
            input.CloseRawClicks();
            Raylib.CloseWindow();
        }
        return FramesRun;
    }

    // Multisampling is only asked for; a driver that cannot give it fails the window, and the caller retries without.
    private bool OpenWindow(bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (Raylib.IsWindowReady()) return true;
        if (multisample) Log.Warning("The window could not be opened with multisampling; trying without.");
        return false;
    }

    private void Loop(RaylibGraphics graphics)
    {
        while (!Raylib.WindowShouldClose() && !World.App.QuitRequested)
        {
            if (options.MaxFrames > 0 && FramesRun >= options.MaxFrames) break;
            ApplyWindowState();
            input.Poll(World.Input, World.Screen.Height);
            CheckPause();

            float dt = options.FixedDeltaTime ?? Raylib.GetFrameTime();
            if (dt <= 0f) dt = 1f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            World.RunFrame(dt);
            FramesRun++;
            if (FramesRun == 1) Log.Info($"First frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after the process started.");
            if (options.ScreenshotPath != null && !ScreenshotWritten && FramesRun >= options.ScreenshotFrame)
            {
                ScreenshotWritten = graphics.SaveScreenshot(options.ScreenshotPath);
                if (options.QuitAfterScreenshot && options.MaxFrames <= 0) World.App.Quit();
            }
            input.ApplyCursor(World.Input);
            input.ReadRawClicks();
            Raylib.EndDrawing();
            LastFrameStats = graphics.TakeFrameStats();
        }
    }

    private void ApplyWindowState()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) World.Screen.FullScreen = !World.Screen.FullScreen;
        if (World.Screen.FullScreen != fullScreenApplied)
        {
            Raylib.ToggleBorderlessWindowed();
            fullScreenApplied = World.Screen.FullScreen;
        }
        if (World.Screen.TakeRequestedSize() is { } size && !World.Screen.FullScreen) Raylib.SetWindowSize(size.Width, size.Height);
        World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int fps = World.App.TargetFrameRate;
        if (fps != appliedFrameRate)
        {
            Raylib.SetTargetFPS(System.Math.Max(0, fps));
            appliedFrameRate = fps;
        }
    }

    // Being minimised pauses the game the way a phone's home button would. Losing focus does not: a desktop player
    // clicks into another window (a second game window, a chat) without leaving the match.
    private void CheckPause()
    {
        bool nowPaused = Raylib.IsWindowMinimized();
        if (nowPaused == paused) return;
        paused = nowPaused;
        Log.Info(paused ? "Window minimised: pausing." : "Window restored: resuming.");
        World.NotifyPause(paused);
    }
}
