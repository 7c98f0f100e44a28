using System.Numerics;
using Skirmish.Engine.Math;

namespace Skirmish.Game.Soldier;

/// <summary>The bots' rules of sight, reaction and aim, by skill (1..10).</summary>
public static class BotRules
{
    /// <summary>True when the bearing to a point lies within 45 degrees of a yaw (a 90-degree field of view).</summary>
    public static bool InFieldOfView(Vector3 from, float yaw, Vector3 point) =>
        MathF.Abs(MathX.DeltaAngle(yaw, MathX.Bearing(point.X - from.X, point.Z - from.Z))) < 45f;

    /// <summary>How long an enemy must stay in view before a bot of that skill fires.</summary>
    public static float ReactionThreshold(int skill) => System.Math.Clamp(5f / skill, 0f, 2.5f);

    /// <summary>
    /// A bot's chance to hit at distance d: 2k / d, raised to the floor k / 10 × (1 − minHipAcc × 0.1), then
    /// lowered to the ceiling 1 − minAcc × 0.1 unless it was raised.
    /// </summary>
    public static float HitChance(int skill, float distance, float minHipAccuracy, float minAccuracy)
    {
        float c = distance > 0f ? 2f * skill / distance : float.PositiveInfinity;
        float floor = skill / 10f * (1f - minHipAccuracy * 0.1f);
        float ceiling = 1f - minAccuracy * 0.1f;
        // Floor first, then ceiling: with a floor above the ceiling, values below the floor still give the floor.
        if (c < floor) return floor;
        return c > ceiling ? ceiling : c;
    }
}
