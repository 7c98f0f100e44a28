using System.Numerics;
using Skirmish.Engine.Math;
using Skirmish.Game.Hud;

namespace Skirmish.Game.Settings;

// Feedback a desktop shooter gives: a hit marker when the player's shot or grenade hurts an enemy, and an arrow
// towards whoever hurt the player. Both go by match time, so a pause holds them as they were.
public sealed partial class Setting
{
    /// <summary>Seconds the hit marker stays up after a hit.</summary>
    public const float HitMarkerTime = 0.25f;

    /// <summary>Seconds the damage arrow stays up after a hit.</summary>
    public const float DamageArrowTime = 1.2f;

    /// <summary>Remaining seconds of the hit marker and of the damage arrow.</summary>
    public static float hitMarkerTime, damageArrowTime;

    /// <summary>The damage arrow's turn on the screen, degrees clockwise from straight up (ahead).</summary>
    public static float damageArrowAngle;

    /// <summary>The local player's shot or grenade damaged an enemy.</summary>
    public static void ShowHitMarker()
    {
        hitMarkerTime = HitMarkerTime;
        HudWidgets.SetActive(HudWidgets.hitMarker, true);
    }

    /// <summary>
    /// The local player was hit: the arrow points towards the shooter. away is the direction the hit travelled
    /// (from the shooter to the player, world space) and viewYaw the player's yaw, degrees.
    /// </summary>
    public static void ShowDamageDirection(Vector3 away, float viewYaw)
    {
        if (new Vector2(away.X, away.Z).LengthSquared() < 1e-6f) return;
        damageArrowAngle = DamageArrowAngle(away, viewYaw);
        damageArrowTime = DamageArrowTime;
        if (HudWidgets.damageArrow is { } arrow && !arrow.IsDestroyed)
        {
            HudWidgets.SetActive(arrow, true);
            // The screen's roll turns counter-clockwise, so the clockwise angle is negated.
            arrow.LocalRotation = Rotation.FromEuler(0f, 0f, -damageArrowAngle);
        }
    }

    /// <summary>The bearing of the shooter relative to the view, degrees in (-180, 180]: 0 ahead, 90 to the right.</summary>
    public static float DamageArrowAngle(Vector3 away, float viewYaw)
    {
        float towardsShooter = MathF.Atan2(-away.X, -away.Z) * 57.29578f;
        return MathX.DeltaAngle(viewYaw, towardsShooter);
    }

    /// <summary>Counts the marks down by this frame's match time.</summary>
    public static void FeedbackStep(float frameTime)
    {
        if (hitMarkerTime > 0f && (hitMarkerTime -= frameTime) <= 0f) HudWidgets.SetActive(HudWidgets.hitMarker, false);
        if (damageArrowTime > 0f && (damageArrowTime -= frameTime) <= 0f) HudWidgets.SetActive(HudWidgets.damageArrow, false);
    }

    /// <summary>No mark up (tests, a fresh process).</summary>
    public static void ResetFeedback()
    {
        hitMarkerTime = damageArrowTime = damageArrowAngle = 0f;
    }
}
