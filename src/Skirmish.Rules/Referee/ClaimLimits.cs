namespace Skirmish.Rules.Referee;

/// <summary>
/// What one player's hits may claim. The first four come from the game's weapons (the strongest and the fastest);
/// the tolerances after them allow for the network.
/// </summary>
public sealed record ClaimLimits
{
    /// <summary>Most damage one bullet hit may claim: the strongest weapon's per-pellet damage at the highest hit.</summary>
    public required float MaxBulletDamage { get; init; }

    /// <summary>Most damage one grenade hit may claim: the strongest grenade's damage at the centre of its blast.</summary>
    public required float MaxGrenadeDamage { get; init; }

    /// <summary>Most hits per second a player's fastest weapon can make: pellets per shot over seconds between shots.</summary>
    public required float MaxHitsPerSecond { get; init; }

    /// <summary>Most hits one shot makes at once (the pellets of the heaviest shot).</summary>
    public required int MaxPelletsPerShot { get; init; }

    /// <summary>How far above the fastest rate a player's hits may come, as a factor (jitter, clock drift).</summary>
    public float RateSlack { get; init; } = 1.5f;

    /// <summary>Seconds of hits that may arrive bunched together after the network stalled.</summary>
    public float BurstSeconds { get; init; } = 1f;

    /// <summary>A kill must follow damage from the killer to the victim within this many seconds.</summary>
    public float KillWindowSeconds { get; init; } = 10f;
}
