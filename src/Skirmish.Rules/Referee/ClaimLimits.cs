namespace Skirmish.Rules.Referee;

/// <summary>
/// What one player's claims may say. The first four come from the game's weapons (the strongest and the fastest);
/// the tolerances after them allow for the network: each is set so that a real player on a poor connection stays
/// well inside it.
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

    /// <summary>Most soldiers the room's master runs besides its own: bots in a full room's free seats.</summary>
    public int MaxBotsOfMaster { get; init; } = 31;

    /// <summary>Most grenades a player has in flight at once: a full pouch, and another after a respawn refills it.</summary>
    public int MaxGrenadesInFlight { get; init; } = 6;

    /// <summary>How far above the fastest rate a player's hits may come, as a factor (jitter, clock drift).</summary>
    public float RateSlack { get; init; } = 1.5f;

    /// <summary>Seconds of hits that may arrive bunched together after the network stalled.</summary>
    public float BurstSeconds { get; init; } = 1f;

    /// <summary>A kill must follow damage from the killer to the victim within this many seconds.</summary>
    public float KillWindowSeconds { get; init; } = 10f;

    /// <summary>
    /// How far back a hit is judged against the soldiers' streamed positions, in seconds: the shooter saw the victim
    /// where it was a round trip, the copy's smoothing and a lost state or two ago.
    /// </summary>
    public float SightSeconds { get; init; } = 3f;

    /// <summary>A shooter whose soldier streamed no position for this many seconds may claim no hit.</summary>
    public float ShooterSilenceSeconds { get; init; } = 3f;

    /// <summary>
    /// Seconds a victim's device has to report a death the server's count of its health found, before the server
    /// tells it so, and again after that before the server counts the death itself.
    /// </summary>
    public float DeathReportSeconds { get; init; } = 3f;

    /// <summary>Fastest a soldier moves across the ground, units a second (walking at 3, sprinting at twice that).</summary>
    public float TopSpeed { get; init; } = 6f;

    /// <summary>How far above the top speed streamed positions may move, as a factor, and by how many units at once (jitter).</summary>
    public float SpeedSlack { get; init; } = 1.5f;

    /// <inheritdoc cref="SpeedSlack"/>
    public float MoveMargin { get; init; } = 4f;
}
