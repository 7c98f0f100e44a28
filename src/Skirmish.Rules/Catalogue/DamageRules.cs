namespace Skirmish.Rules.Catalogue;

/// <summary>How much a hit takes: bullets by the height of the hit, pellet weapons by pellet, grenades by distance.</summary>
public static class DamageRules
{
    /// <summary>Height above a soldier's feet at which a bullet deals its full damage (the head); lower hits deal less.</summary>
    public const float HeadHeight = 1.8f;

    /// <summary>Damage at which a weapon fires a spread of pellets instead of one bullet.</summary>
    public const float PelletWeaponDamage = 300f;

    /// <summary>Pellets per shot of a pellet weapon.</summary>
    public const int PelletCount = 6;

    /// <summary>Distance from a grenade's blast beyond which it does no harm.</summary>
    public const float BlastRadius = 15f;

    /// <summary>True for a weapon that fires six pellets (damage exactly 300).</summary>
    public static bool IsPelletWeapon(float damage) => damage == PelletWeaponDamage;

    /// <summary>Rays one shot of a weapon of this damage casts: its pellets, or one bullet.</summary>
    public static int PelletsOf(float damage) => IsPelletWeapon(damage) ? PelletCount : 1;

    /// <summary>
    /// Damage of one bullet (or pellet) of a weapon hitting a soldier at a height above its feet: the weapon's damage
    /// shared among its pellets, in proportion to the height over the head's.
    /// </summary>
    public static float BulletDamage(float weaponDamage, int pellets, float hitHeight) => weaponDamage / pellets * hitHeight / HeadHeight;

    /// <summary>
    /// A grenade's damage at a distance from its blast: full at the centre, 10 less a unit, nothing from 15 units out.
    /// Past D / 10 units the formula turns negative; that is returned as it stands and the thrower sends no hit for it.
    /// </summary>
    public static float GrenadeDamage(float fullDamage, float distance) =>
        distance < BlastRadius && fullDamage > 0f ? fullDamage * (fullDamage - 10f * distance) / fullDamage : 0f;
}
