namespace Skirmish.Engine.Animation;

/// <summary>What a clip does when its time runs past either end.</summary>
public enum WrapMode
{
    /// <summary>Starts again from the other end, for ever.</summary>
    Loop,

    /// <summary>Plays one pass, shows its last pose for that frame, then stops (the state stops playing and rewinds).</summary>
    Once,

    /// <summary>Holds the pose at the end it reached and keeps playing until stopped.</summary>
    Clamp,
}
