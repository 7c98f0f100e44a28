/*
 * Holds the weapon data as fixed arrays, one set per slot, where the same index describes the same
 * weapon in every array of its set. RowCount gives the bound for a row, RankNeeded and
 * EquipmentName look one up, and IsUnlocked compares a player's rank with the rank needed. Check a
 * slot with RowCount first, since the two lookups read the grenade arrays for every slot but 0 and
 * 1. A row outside its array throws IndexOutOfRangeException.
 */
using System.Numerics;

namespace Skirmish.Rules.Catalogue;

/// <summary>
/// The weapon catalogue: three slots (0 primary, 1 secondary, 2 grenade) of parallel tables addressed by row, and the
/// rank each row needs. Every device and the room servers read these same tables.
/// </summary>
public static class WeaponCatalogue
{
    /// <summary>Slots of a loadout: primary, secondary, grenade.</summary>
    public const int Slots = 3;

    // ---- slot 0, primary weapons ----
    public static readonly int[] equipmentRank0 = { 0, 5, 10, 15, 20, 25, 30, 50, 80, 100 };
    /// <summary>
    /// RowCount takes the length of this array as the size of slot 0, so a new weapon needs an
    /// entry at the same index in each of the slot's arrays.
    /// </summary>
    public static readonly string[] equipmentName0 = { "AKS-74U", "M4A1", "UMP45", "Mk12 MOD", "G3A3", "AK-12", "AUG A3", "M16A2", "L96", "M1300" };
    /// <summary>
    /// The last row equals DamageRules.PelletWeaponDamage exactly, which splits its shot into 6
    /// pellets of 300 / 6 = 50 at head height; 299 would make it a single bullet. The other rows
    /// fire one bullet scaled by hit height: 160 deals 160 at 1.8 and 80 at 0.9.
    /// </summary>
    public static readonly float[] equipmentDamage0 = { 30, 30, 30, 90, 40, 30, 30, 30, 160, 300 };
    public static readonly float[] equipmentMinHipAccuracy0 = { 2.5f, 2f, 1f, 4f, 3f, 1.75f, 3f, 2.75f, 7f, 2f };
    public static readonly float[] equipmentMinAccuracy0 = { 0.55f, 0.4f, 0.85f, 0.1f, 0.2f, 0.4f, 0.3f, 0.2f, 0f, 2f };
    public static readonly float[] equipmentPerAccuracy0 = { 0.3f, 0.25f, 0.2f, 0f, 0.3f, 0.225f, 0.2f, 0.2f, 0f, 0f };
    public static readonly int[] equipmentMagSize0 = { 30, 30, 25, 20, 20, 30, 30, 30, 5, 8 };
    public static readonly int[] equipmentAmoSize0 = { 124, 124, 104, 84, 84, 124, 124, 124, 44, 36 };
    /// <summary>
    /// Seconds between shots, so a smaller number fires faster: 0.08 is 12.5 shots a second and 2
    /// is one shot every two seconds.
    /// </summary>
    public static readonly float[] equipmentFireRate0 = { 0.095f, 0.08f, 0.1f, 0.45f, 0.11f, 0.09f, 0.088f, 0.08f, 2f, 1f };
    public static readonly float[] equipmentRecCam0 = { 300, 200, 200, 400, 350, 170, 160, 150, 400, 800 };
    public static readonly Vector3[] equipmentRecTime0 =
    {
        new(0.05f, 0, 0.15f), new(0.025f, 0, 0.15f), new(0.05f, 0, 0.15f), new(0.09f, 0, 0.15f), new(0.08f, 0, 0.15f),
        new(0.05f, 0, 0.25f), new(0.05f, 0, 0.1f), new(0.025f, 0, 0.1f), new(0.05f, 0, 0.15f), new(0.025f, 0, 0.1f),
    };
    public static readonly Vector3[] equipmentRecFrc0 =
    {
        new(-0.8f, 0.05f, 0.07f), new(-0.8f, 0.05f, 0.07f), new(-0.8f, 0.05f, 0.07f), new(-1f, 0.01f, 0.05f), new(-1f, 0.05f, 0.02f),
        new(-0.8f, 0.05f, 0.04f), new(-0.8f, 0.05f, 0.01f), new(-0.8f, 0.05f, 0.01f), new(-0.8f, 0.05f, 0.07f), new(-0.8f, 0.05f, 0.1f),
    };
    public static readonly float[] equipmentOffsetAng0 = { -0.085f, -0.035f, -0.085f, -0.085f, -0.085f, -0.085f, -0.085f, -0.085f, -0.085f, -0.085f };

    // ---- slot 1, secondary weapons ----
    public static readonly int[] equipmentRank1 = { 0, 10, 20 };
    public static readonly string[] equipmentName1 = { "G17", "M9", "MAC-11" };
    /// <summary>
    /// Four hits at head height add up to the 100 points of Health.Full; a hit at 0.9 deals 12.5.
    /// </summary>
    public static readonly float[] equipmentDamage1 = { 25, 25, 25 };
    public static readonly float[] equipmentMinHipAccuracy1 = { 2f, 1.8f, 4f };
    public static readonly float[] equipmentMinAccuracy1 = { 2f, 1.8f, 6f };
    public static readonly float[] equipmentPerAccuracy1 = { 0f, 0f, 0.6f };
    public static readonly int[] equipmentMagSize1 = { 10, 10, 32 };
    public static readonly int[] equipmentAmoSize1 = { 44, 44, 33 };
    /// <summary>
    /// The 0.05 of the last row is 20 hits a second, the highest rate in the catalogue; the pellet
    /// weapon makes 6 (6 pellets over 1 second).
    /// </summary>
    public static readonly float[] equipmentFireRate1 = { 0.3f, 0.3f, 0.05f };
    public static readonly float[] equipmentRecCam1 = { 300, 300, 300 };
    public static readonly Vector3[] equipmentRecTime1 = { new(0.06f, 0, 0.2f), new(0.06f, 0, 0.2f), new(0.03f, 0, 0.2f) };
    public static readonly Vector3[] equipmentRecFrc1 = { new(-1.25f, 0.03f, 0.03f), new(-1.25f, 0.03f, 0.03f), new(-1.25f, 0.05f, 0.1f) };
    public static readonly float[] equipmentOffsetAng1 = { -0.075f, -0.075f, -0.075f };

    // ---- slot 2, grenades ----
    public static readonly int[] equipmentRank2 = { 0, 10 };
    /// <summary>
    /// This slot has no accuracy, fire rate or recoil arrays, so code that reads those must treat
    /// grenades apart.
    /// </summary>
    public static readonly string[] equipmentName2 = { "Frag", "Frag mini" };
    /// <summary>
    /// Damage at the centre of the blast. GrenadeDamage takes off 10 a unit, so 130 falls to 80 at
    /// 5 units and to 0 at 13, while 90 reaches 0 at 9.
    /// </summary>
    public static readonly float[] equipmentDamage2 = { 130, 90 };
    public static readonly int[] equipmentMagSize2 = { 1, 3 };

    /// <summary>Number of rows in a slot.</summary>
    public static int RowCount(int slot) => slot switch
    {
        0 => equipmentName0.Length,
        1 => equipmentName1.Length,
        2 => equipmentName2.Length,
        _ => 0,
    };

    /// <summary>The rank a row of a slot needs.</summary>
    public static int RankNeeded(int slot, int row) => slot switch
    {
        0 => equipmentRank0[row],
        1 => equipmentRank1[row],
        _ => equipmentRank2[row],
    };

    /// <summary>The display name of a row of a slot.</summary>
    public static string EquipmentName(int slot, int row) => slot switch
    {
        0 => equipmentName0[row],
        1 => equipmentName1[row],
        _ => equipmentName2[row],
    };

    /// <summary>Whether a player of a rank may equip a row.</summary>
    public static bool IsUnlocked(int slot, int row, int rank) => rank >= RankNeeded(slot, row);
}
