namespace Skirmish.Rules.Calls;

/// <summary>
/// The six floats of a hit, as the message "ApplyDamage" and the remote call "ApplyDamageRPC" carry it: damage, the
/// attacker (an index offline, a view online), the direction of the hit, and the weapon kind (−1 a bullet, above 0 a
/// grenade).
/// </summary>
public static class DamageRecord
{
    public const int Damage = 0, Attacker = 1, DirectionX = 2, DirectionY = 3, DirectionZ = 4, WeaponKind = 5;

    /// <summary>Floats in a record.</summary>
    public const int Length = 6;

    /// <summary>The weapon kind of a bullet hit.</summary>
    public const float Bullet = -1f;

    /// <summary>True for a record of the right length whose every value is a finite number.</summary>
    public static bool IsWellFormed(float[] record)
    {
        if (record.Length != Length) return false;
        foreach (float f in record) if (!float.IsFinite(f)) return false;
        return true;
    }

    /// <summary>True when the record's weapon kind is a grenade.</summary>
    public static bool IsGrenade(float[] record) => record[WeaponKind] > 0f;
}
