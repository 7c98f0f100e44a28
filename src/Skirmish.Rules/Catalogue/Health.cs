namespace Skirmish.Rules.Catalogue;

/// <summary>A soldier's health: full, the mark of respawn protection, and regeneration after a quiet spell.</summary>
public static class Health
{
    /// <summary>Health of a soldier at full strength.</summary>
    public const float Full = 100f;

    /// <summary>Health shown while a soldier is protected after respawning: any hit of 101 or more still kills.</summary>
    public const float Protected = 101f;

    /// <summary>Seconds a respawned soldier is protected.</summary>
    public const float ProtectionTime = 3f;

    /// <summary>Seconds without damage before health regenerates, and the points it regenerates per second.</summary>
    public const float RegenDelay = 10f, RegenRate = 5f;

    /// <summary>Health after a frame of regeneration of dt seconds, never above full.</summary>
    public static float Regenerated(float health, float dt) => MathF.Min(health + RegenRate * dt, Full);
}
