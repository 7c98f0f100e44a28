using System.Numerics;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Settings;

// The weapon catalogue as the game reads it (the tables themselves are the shared rules'), the player's loadout, and
// the loadout screen's figures.
public sealed partial class Setting
{
    /// <summary>The chosen row of each slot: primary, secondary, grenade.</summary>
    public static int[] equipment = new int[3];

    public static readonly string[] slotLabels = { "PRIMARY", "SECONDARY", "GRENADE" };

    // The catalogue's tables, shared with the room servers.
    public static readonly int[] equipmentRank0 = WeaponCatalogue.equipmentRank0;
    public static readonly string[] equipmentName0 = WeaponCatalogue.equipmentName0;
    public static readonly float[] equipmentDamage0 = WeaponCatalogue.equipmentDamage0;
    public static readonly float[] equipmentMinHipAccuracy0 = WeaponCatalogue.equipmentMinHipAccuracy0;
    public static readonly float[] equipmentMinAccuracy0 = WeaponCatalogue.equipmentMinAccuracy0;
    public static readonly float[] equipmentPerAccuracy0 = WeaponCatalogue.equipmentPerAccuracy0;
    public static readonly int[] equipmentMagSize0 = WeaponCatalogue.equipmentMagSize0;
    public static readonly int[] equipmentAmoSize0 = WeaponCatalogue.equipmentAmoSize0;
    public static readonly float[] equipmentFireRate0 = WeaponCatalogue.equipmentFireRate0;
    public static readonly float[] equipmentRecCam0 = WeaponCatalogue.equipmentRecCam0;
    public static readonly Vector3[] equipmentRecTime0 = WeaponCatalogue.equipmentRecTime0;
    public static readonly Vector3[] equipmentRecFrc0 = WeaponCatalogue.equipmentRecFrc0;
    public static readonly float[] equipmentOffsetAng0 = WeaponCatalogue.equipmentOffsetAng0;
    public static readonly int[] equipmentRank1 = WeaponCatalogue.equipmentRank1;
    public static readonly string[] equipmentName1 = WeaponCatalogue.equipmentName1;
    public static readonly float[] equipmentDamage1 = WeaponCatalogue.equipmentDamage1;
    public static readonly float[] equipmentMinHipAccuracy1 = WeaponCatalogue.equipmentMinHipAccuracy1;
    public static readonly float[] equipmentMinAccuracy1 = WeaponCatalogue.equipmentMinAccuracy1;
    public static readonly float[] equipmentPerAccuracy1 = WeaponCatalogue.equipmentPerAccuracy1;
    public static readonly int[] equipmentMagSize1 = WeaponCatalogue.equipmentMagSize1;
    public static readonly int[] equipmentAmoSize1 = WeaponCatalogue.equipmentAmoSize1;
    public static readonly float[] equipmentFireRate1 = WeaponCatalogue.equipmentFireRate1;
    public static readonly float[] equipmentRecCam1 = WeaponCatalogue.equipmentRecCam1;
    public static readonly Vector3[] equipmentRecTime1 = WeaponCatalogue.equipmentRecTime1;
    public static readonly Vector3[] equipmentRecFrc1 = WeaponCatalogue.equipmentRecFrc1;
    public static readonly float[] equipmentOffsetAng1 = WeaponCatalogue.equipmentOffsetAng1;
    public static readonly int[] equipmentRank2 = WeaponCatalogue.equipmentRank2;
    public static readonly string[] equipmentName2 = WeaponCatalogue.equipmentName2;
    public static readonly float[] equipmentDamage2 = WeaponCatalogue.equipmentDamage2;
    public static readonly int[] equipmentMagSize2 = WeaponCatalogue.equipmentMagSize2;

    /// <summary>Damage at which a weapon fires a spread of pellets instead of one bullet.</summary>
    public const float PelletWeaponDamage = DamageRules.PelletWeaponDamage;

    /// <summary>Pellets per shot of a pellet weapon.</summary>
    public const int PelletCount = DamageRules.PelletCount;

    /// <summary>Number of rows in a slot.</summary>
    public static int RowCount(int slot) => WeaponCatalogue.RowCount(slot);

    /// <summary>The rank a row of a slot needs.</summary>
    public static int RankNeeded(int slot, int row) => WeaponCatalogue.RankNeeded(slot, row);

    /// <summary>The display name of a row of a slot.</summary>
    public static string EquipmentName(int slot, int row) => WeaponCatalogue.EquipmentName(slot, row);

    /// <summary>Whether a player of a rank may equip a row.</summary>
    public static bool IsUnlocked(int slot, int row, int rank) => WeaponCatalogue.IsUnlocked(slot, row, rank);

    /// <summary>True for a weapon that fires six pellets (damage exactly 300).</summary>
    public static bool IsPelletWeapon(float damage) => DamageRules.IsPelletWeapon(damage);

    /// <summary>The rank of an experience total.</summary>
    public static int RankOf(int experience) => Ranks.RankOf(experience);

    /// <summary>Progress within the current rank and the rank's span, for the experience bar.</summary>
    public static (int progress, int span) RankProgress(int experience) => Ranks.RankProgress(experience);

    /// <summary>Rounds per minute of a fire interval, rounded half to even.</summary>
    public static int RoundsPerMinute(float fireRate) => (int)System.Math.Round(60.0 / fireRate, MidpointRounding.ToEven);

    /// <summary>The loadout screen's accuracy score of a row, rounded half to even.</summary>
    public static int AccuracyScore(float minAccuracy, float perAccuracy) =>
        (int)System.Math.Round((10f - (minAccuracy + perAccuracy * 0.3f * 15f)) * 10f, MidpointRounding.ToEven);
}
