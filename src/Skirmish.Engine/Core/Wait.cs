namespace Skirmish.Engine.Core;

/// <summary>
/// What a timed routine yields to wait. Yielding null or <see cref="Frame"/> waits one frame; yielding a
/// <see cref="Routine"/> or an IEnumerator waits for that routine to end.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume in the routine step of the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resume after drawing, at the end of this frame.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of scaled time have passed (at the earliest, next frame).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Resume once this many seconds of unscaled time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Resume in the first routine step in which the condition holds (checked from the next frame on).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }

    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Scaled = scaled;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}
