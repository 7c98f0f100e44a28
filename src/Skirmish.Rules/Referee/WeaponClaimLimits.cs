using Skirmish.Rules.Catalogue;

namespace Skirmish.Rules.Referee;

/// <summary>What a player's hits may claim online, worked out from the weapon catalogue, for the room server's checks.</summary>
public static class WeaponClaimLimits
{
    /// <summary>
    /// No part of a soldier stands higher than this above its feet: a bullet's damage grows with the height of the hit
    /// (full at the head height of 1.8), so the strongest hit is at the top of a head.
    /// </summary>
    public const float HighestHit = 2f;

    /// <summary>
    /// The strongest bullet and grenade hits of the catalogue, and the most hits a second its fastest weapon makes
    /// with its pellets (the network tolerances keep their defaults).
    /// </summary>
    public static ClaimLimits FromCatalogue()
    {
        float bullet = 0f, hitsPerSecond = 0f;
        int pellets = 1;
        void Slot(float[] damage, float[] fireRate)
        {
            for (int i = 0; i < damage.Length; i++)
            {
                int n = DamageRules.PelletsOf(damage[i]);
                bullet = MathF.Max(bullet, damage[i] / n * (HighestHit / DamageRules.HeadHeight));
                hitsPerSecond = MathF.Max(hitsPerSecond, n / fireRate[i]);
                pellets = System.Math.Max(pellets, n);
            }
        }
        Slot(WeaponCatalogue.equipmentDamage0, WeaponCatalogue.equipmentFireRate0);
        Slot(WeaponCatalogue.equipmentDamage1, WeaponCatalogue.equipmentFireRate1);
        return new ClaimLimits
        {
            MaxBulletDamage = bullet,
            MaxGrenadeDamage = WeaponCatalogue.equipmentDamage2.Max(),
            MaxHitsPerSecond = hitsPerSecond,
            MaxPelletsPerShot = pellets,
        };
    }
}
