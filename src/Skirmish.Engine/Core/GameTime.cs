namespace Skirmish.Engine.Core;

/// <summary>The clocks of a world, advanced once per frame by its host.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Longest frame time the game sees, in seconds; longer host frames are cut to this.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame (capped like DeltaTime).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 pauses scaled clocks and physics. Negative values read as 0.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled time as a float (for game code that adds seconds to it).</summary>
    public float TimeF => (float)Time;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > MaxDeltaTime) realDelta = MaxDeltaTime;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        UnscaledTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
