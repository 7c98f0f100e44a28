/*
 * Checks the rules and tables behind ranks, unlocks and weapons in Setting. Most tests call a
 * small function with fixed numbers; the others read the equipment tables themselves, so a change
 * to the weapon data can fail them. The tables are parallel arrays, one set per slot, in which the
 * row number identifies the weapon.
 */
using Skirmish.Game;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Weapons;

public class CatalogueTests
{
    /// <summary>
    /// Rank n takes 100 * n experience up to rank 15, and 1500 from there on. Rank n up to 16 thus
    /// starts at 50 * n * (n - 1): rank 15 at 10500, so 11999 is 1499 into it, and rank 16 at
    /// 12000. Rank 100 starts at 12000 + 84 * 1500 = 138000.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 100)]
    [InlineData(99, 1, 99, 100)]
    [InlineData(100, 2, 0, 200)]
    [InlineData(299, 2, 199, 200)]
    [InlineData(300, 3, 0, 300)]
    [InlineData(11999, 15, 1499, 1500)]
    [InlineData(12000, 16, 0, 1500)]
    [InlineData(13500, 17, 0, 1500)]
    [InlineData(138000, 100, 0, 1500)]
    public void Rank_follows_experience(int experience, int rank, int progress, int span)
    {
        Assert.Equal(rank, Setting.RankOf(experience));
        Assert.Equal((progress, span), Setting.RankProgress(experience));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1000, 5)]
    [InlineData(4500, 10)]
    [InlineData(10500, 15)]
    [InlineData(18000, 20)]
    [InlineData(25500, 25)]
    [InlineData(33000, 30)]
    [InlineData(63000, 50)]
    [InlineData(108000, 80)]
    public void The_unlock_thresholds_give_their_ranks(int experience, int rank)
    {
        Assert.Equal(rank, Setting.RankOf(experience));
        // One point less must give the rank below, which proves the threshold exact. Zero is left
        // out because there is no lower rank to fall to.
        if (experience > 0) Assert.Equal(rank - 1, Setting.RankOf(experience - 1));
    }

    [Fact]
    public void A_new_player_can_equip_exactly_the_rank_zero_rows()
    {
        // No experience gives rank 1, not 0. Exactly one row in each slot must be open at that
        // rank, so a new player has something in all three; the expected names come in slot order.
        int rank = Setting.RankOf(0);
        var unlocked = new List<string>();
        for (int slot = 0; slot < 3; slot++)
            for (int row = 0; row < Setting.RowCount(slot); row++)
                if (Setting.IsUnlocked(slot, row, rank)) unlocked.Add(Setting.EquipmentName(slot, row));
        Assert.Equal(new[] { "AKS-74U", "G17", "Frag" }, unlocked);
    }

    /// <summary>
    /// Damage 300 is a marker compared for equality, not a threshold: 301 is an ordinary weapon.
    /// Giving another weapon exactly 300 would turn it into a pellet weapon.
    /// </summary>
    [Theory]
    [InlineData(300f, true)]
    [InlineData(299f, false)]
    [InlineData(301f, false)]
    public void Only_damage_300_fires_pellets(float damage, bool pellets) => Assert.Equal(pellets, Setting.IsPelletWeapon(damage));

    [Fact]
    public void Only_the_last_primary_fires_pellets()
    {
        // The index is paired with the damage before filtering, since afterwards the position no
        // longer matches the row in the name table.
        var pellets = Setting.equipmentDamage0.Select((d, i) => (d, i)).Where(x => Setting.IsPelletWeapon(x.d)).Select(x => Setting.equipmentName0[x.i]);
        Assert.Equal(new[] { "M1300" }, pellets);
    }

    /// <summary>
    /// Both arguments come from the same row of two parallel tables, so these scores change when
    /// either value of that weapon does.
    /// </summary>
    [Theory]
    [InlineData(0, 81)]
    [InlineData(8, 100)]
    [InlineData(9, 80)]
    public void Accuracy_scores_of_the_loadout_screen(int row, int score) =>
        Assert.Equal(score, Setting.AccuracyScore(Setting.equipmentMinAccuracy0[row], Setting.equipmentPerAccuracy0[row]));

    /// <summary>
    /// The rate is the time between shots in seconds, so the result is 60 / fireRate, rounded: 60 /
    /// 0.095 = 631.58 gives 632, where cutting off would give 631.
    /// </summary>
    [Theory]
    [InlineData(0.095f, 632)]
    [InlineData(2f, 30)]
    [InlineData(0.05f, 1200)]
    public void Rounds_per_minute(float fireRate, int rpm) => Assert.Equal(rpm, Setting.RoundsPerMinute(fireRate));

    [Fact]
    public void Every_slot_table_has_one_entry_per_row()
    {
        // The name table sets the row count. A weapon added to one table but not another would
        // shift later rows or make a lookup run past the end.
        int n0 = Setting.equipmentName0.Length;
        foreach (var len in new[] { Setting.equipmentRank0.Length, Setting.equipmentDamage0.Length, Setting.equipmentMinHipAccuracy0.Length,
                     Setting.equipmentMinAccuracy0.Length, Setting.equipmentPerAccuracy0.Length, Setting.equipmentMagSize0.Length,
                     Setting.equipmentAmoSize0.Length, Setting.equipmentFireRate0.Length, Setting.equipmentRecCam0.Length,
                     Setting.equipmentRecTime0.Length, Setting.equipmentRecFrc0.Length, Setting.equipmentOffsetAng0.Length })
            Assert.Equal(n0, len);
        int n1 = Setting.equipmentName1.Length;
        foreach (var len in new[] { Setting.equipmentRank1.Length, Setting.equipmentDamage1.Length, Setting.equipmentMinHipAccuracy1.Length,
                     Setting.equipmentMinAccuracy1.Length, Setting.equipmentPerAccuracy1.Length, Setting.equipmentMagSize1.Length,
                     Setting.equipmentAmoSize1.Length, Setting.equipmentFireRate1.Length, Setting.equipmentRecCam1.Length,
                     Setting.equipmentRecTime1.Length, Setting.equipmentRecFrc1.Length, Setting.equipmentOffsetAng1.Length })
            Assert.Equal(n1, len);
        // For slot 2 the damage and magazine tables are compared with the names.
        Assert.Equal(Setting.equipmentName2.Length, Setting.equipmentDamage2.Length);
        Assert.Equal(Setting.equipmentName2.Length, Setting.equipmentMagSize2.Length);
    }
}
