using Skirmish.Engine.Core;

namespace Skirmish.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a fixed frame time, a virtual screen, no drawing. The same seed and the same
/// input repeat the same run exactly.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Creates a host for a world with a fixed frame time (seconds) and a virtual screen size in pixels.</summary>
    public HeadlessHost(World world, float frameTime = 1f / 60f, int width = 1920, int height = 1080)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be positive.");
        World = world;
        FrameTime = frameTime;
        world.Screen.Resize(width, height);
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Seconds each frame advances the clocks.</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => World.RunFrame(FrameTime);

    /// <summary>Runs frames until count have run or the game asks to quit; returns how many ran.</summary>
    public int Run(int count)
    {
        int ran = 0;
        while (ran < count && !World.App.QuitRequested)
        {
            Step();
            ran++;
        }
        if (World.App.QuitRequested || ran == count) World.NotifyQuit();
        return ran;
    }

    /// <summary>Runs frames without the quit notice at the end (tests that keep going afterwards).</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or maxFrames have run; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs frames for a span of game time in seconds (at the fixed frame time).</summary>
    public void RunSeconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
