namespace Skirmish.Engine.Rendering;

/// <summary>What each quality level (0 fast .. 2 best) changes in the picture.</summary>
public static class QualitySettings
{
    /// <summary>The farthest distance drawn at a quality level, before the camera's own far plane.</summary>
    public static float DrawDistance(int quality) => quality switch { <= 0 => 70f, 1 => 140f, _ => float.PositiveInfinity };

    /// <summary>How much thicker fog is at a quality level, so the nearer draw distance fades out instead of popping.</summary>
    public static float FogScale(int quality) => quality switch { <= 0 => 1.6f, 1 => 1.2f, _ => 1f };

    /// <summary>Whether the window asks for 4× multisampling at a quality level (chosen when the window opens, and only on a hardware renderer).</summary>
    public static bool Multisampling(int quality) => quality >= 2;

    /// <summary>
    /// The distance past which exponential-squared fog of a density leaves less than 2% of a surface's colour;
    /// nothing beyond it needs drawing. Infinite without fog.
    /// </summary>
    public static float FogCutoff(float density) => density > 0f ? 2f / density : float.PositiveInfinity;
}
