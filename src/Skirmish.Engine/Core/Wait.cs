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
    public static Wait Seconds(float seconds) => Shared(seconds, scaled: true);

    /// <summary>Resume once this many seconds of unscaled time have passed.</summary>
    public static Wait RealSeconds(float seconds) => Shared(seconds, scaled: false);

    // A wait of seconds holds nothing but its duration and is read once when yielded, so one made for a duration
    // serves every later routine that waits as long. A thread's table keeps the first few hundred durations asked.
    private const int MostSharedDurations = 256;

    [ThreadStatic] private static Dictionary<(float, bool), SecondsWait>? sharedSeconds;

    private static SecondsWait Shared(float seconds, bool scaled)
    {
        // Room for all of them at once: a duration first asked in the middle of a match grows nothing.
        var table = sharedSeconds ??= new Dictionary<(float, bool), SecondsWait>(MostSharedDurations);
        if (table.TryGetValue((seconds, scaled), out var wait)) return wait;
        wait = new SecondsWait(seconds, scaled);
        if (table.Count < MostSharedDurations) table[(seconds, scaled)] = wait;
        return wait;
    }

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
