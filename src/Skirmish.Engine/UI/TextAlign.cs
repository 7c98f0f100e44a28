namespace Skirmish.Engine.UI;

/// <summary>Where text sits in its box: vertical part first (upper, middle, lower), then horizontal.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class TextAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlign a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (in top-down drawing order).</summary>
    public static float Vertical(this TextAlign a) => ((int)a / 3) * 0.5f;
}
