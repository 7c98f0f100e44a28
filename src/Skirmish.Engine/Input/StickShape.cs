using System.Numerics;

namespace Skirmish.Engine.Input;

/// <summary>Turns a stick's raw deflection into the one a game acts on: a dead zone round the middle, then a response curve.</summary>
public static class StickShape
{
    /// <summary>
    /// Inside the dead zone (a fraction of full deflection, 0..0.9) the stick reads nothing; outside, the rest of the
    /// way is stretched back to 0..1 and raised to the curve's power (1 straight, 2 and more finer near the middle),
    /// keeping the direction. A deflection past 1 (square gates reach 1.41 in the corners) counts as 1.
    /// </summary>
    public static Vector2 Apply(Vector2 raw, float deadZone, float curve)
    {
        float length = raw.Length();
        deadZone = System.Math.Clamp(deadZone, 0f, 0.9f);
        if (!(length > deadZone)) return Vector2.Zero;
        float past = System.Math.Min((length - deadZone) / (1f - deadZone), 1f);
        float shaped = MathF.Pow(past, System.Math.Clamp(curve, 0.2f, 5f));
        return raw / length * shaped;
    }
}
