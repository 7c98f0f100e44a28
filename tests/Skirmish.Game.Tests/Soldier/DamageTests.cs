/*
 * Exercises PlayerController.ApplyDamage and what a death sets off: scores, the isDead flags, the
 * kill log, the kill confirmation and the killstreak. Rosters builds bare soldiers through Soldier
 * and enters them in MainMenu's static tables, and Record packs one hit into the float array
 * ApplyDamage takes. The array names the attacker by number only, so the victim's side decides
 * whether 3 means ALY_3 or FOE_3.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Game;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Soldier;

public class DamageTests : GameStateTest
{
    // Bare soldiers on rosters, enough for the damage rules (no template, no match routine).
    private static (World world, PlayerController[] allies, PlayerController[] foes) Rosters(int allies, int foes)
    {
        var world = new World(seed: 7);
        MainMenu.alliesNum = allies;
        MainMenu.foesNum = foes;
        MainMenu.alliesTf = new Transform?[allies + 1];
        MainMenu.foesTf = new Transform?[foes + 1];
        var a = new PlayerController[allies + 1];
        var f = new PlayerController[foes + 1];
        for (int n = 1; n <= allies; n++) a[n] = Soldier(world, n == 1 ? "ALY_1" : "ALY_" + n, Tags.TeamA, isMine: n == 1, out MainMenu.alliesTf[n]);
        for (int n = 1; n <= foes; n++) f[n] = Soldier(world, "FOE_" + n, Tags.TeamB, isMine: false, out MainMenu.foesTf[n]);
        return (world, a, f);
    }

    /// <summary>
    /// Enters the score and isDead keys under the soldier's name, so every count starts from a
    /// known 0. The out parameter writes the transform straight into the caller's roster slot.
    /// </summary>
    private static PlayerController Soldier(World world, string name, string tag, bool isMine, out Transform? tf)
    {
        var o = new SceneObject(world, name) { Tag = tag };
        var pc = o.AddComponent<PlayerController>();
        pc.isMine = isMine;
        tf = o.Transform;
        MainMenu.offlineScore[name + "_kill"] = 0;
        MainMenu.offlineScore[name + "_death"] = 0;
        MainMenu.lineOfFire[name + "_isDead"] = false;
        return pc;
    }

    /// <summary>
    /// Index 0 is the damage, 1 the attacker's number and 5 the grenade mark, where a positive
    /// value means a grenade and the default -1 a weapon.
    /// </summary>
    private static float[] Record(float damage, int attacker, float grenade = -1f) => new[] { damage, attacker, 0f, 0f, 1f, grenade };

    [Fact]
    public void A_bot_killed_by_FOE_3_counts_the_kill_and_the_death_and_logs_the_killer()
    {
        var (world, allies, foes) = Rosters(3, 3);
        Setting.isDemo = false;
        // The weapon in the log line comes from the attacker's equipment: primary row 5 is the
        // AK-12. Health starts at 100, so the first hit of 60 scores nothing and the second kills.
        foes[3].equipment[0] = 5;
        allies[2].ApplyDamage(Record(60, 3));
        Assert.Equal(0, MainMenu.offlineScore["FOE_3_kill"]);
        allies[2].ApplyDamage(Record(60, 3));

        Assert.True(allies[2].isDead);
        Assert.True(MainMenu.lineOfFire["ALY_2_isDead"]);
        Assert.Equal(1, MainMenu.offlineScore["FOE_3_kill"]);
        Assert.Equal(1, MainMenu.offlineScore["ALY_2_death"]);
        Assert.Equal("<color=#ff4500>FOE_3</color>[AK-12]<color=#00bfff>ALY_2</color>", Setting.killLogText);
    }

    /// <summary>
    /// The first hit brings health to 0 and kills. The next two still pass the health check, yet
    /// kill and death stay at 1, so dying has to be guarded apart from health. The last hit finds
    /// health below 0 and changes nothing.
    /// </summary>
    [Fact]
    public void A_soldier_dies_once_and_hits_below_zero_health_are_ignored()
    {
        var (world, allies, foes) = Rosters(2, 2);
        foes[1].ApplyDamage(Record(100, 2));
        foes[1].ApplyDamage(Record(0, 2));   // at exactly 0 a hit still lands
        foes[1].ApplyDamage(Record(5, 2));
        float hpAfter = foes[1].hp;
        foes[1].ApplyDamage(Record(5, 2));   // below 0: ignored
        Assert.Equal(hpAfter, foes[1].hp);
        Assert.Equal(1, MainMenu.offlineScore["ALY_2_kill"]);
        Assert.Equal(1, MainMenu.offlineScore["FOE_1_death"]);
    }

    /// <summary>
    /// Ally 1 is the local player, so this kill also raises the streak and writes the confirmation
    /// text. The positive grenade mark puts Grenade in place of a weapon name.
    /// </summary>
    [Fact]
    public void The_local_players_grenade_kill_confirms_and_raises_the_streak()
    {
        var (world, allies, foes) = Rosters(2, 2);
        foes[2].ApplyDamage(Record(130, 1, grenade: 1f));
        Assert.Equal(1, Setting.killstreak);
        Assert.Equal("[Grenade]<color=#ff4500>FOE_2</color>", Setting.killMessageText);
        Assert.Equal(1, MainMenu.offlineScore["ALY_1_kill"]);
    }

    [Fact]
    public void The_local_players_death_keeps_the_best_streak_and_resets_it()
    {
        var (world, allies, foes) = Rosters(2, 2);
        // The best streak is written through ProfileKeys but read back by its literal key, which
        // pins the stored name. The streak of 7 must be compared with the stored 5 before it is
        // reset, or the new best would be lost.
        world.Prefs.SetInt(ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, online: false), 5);
        Setting.killstreak = 7;
        allies[1].ApplyDamage(Record(120, 2));
        Assert.Equal(7, world.Prefs.GetInt("highestKillstreak_offline"));
        Assert.Equal(0, Setting.killstreak);
        Assert.True(Setting.deathMessageShown);
    }

    /// <summary>
    /// The grenade mark is looked at first and overrides the weapon in hand. Otherwise equipId
    /// chooses the table, 0 for primaries and 1 for secondaries, and equipment at that index gives
    /// the row. Id 2 without the mark gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0, "")]
    [InlineData(-1f, 0, 3, "Mk12 MOD")]
    [InlineData(-1f, 1, 2, "MAC-11")]
    [InlineData(-1f, 2, 0, "")]
    public void The_weapon_named_for_a_kill(float isGre, int equipId, int row, string name)
    {
        // Built without a scene object, so GetUsingEquipment must manage with the controller's own
        // fields.
        var pc = new PlayerController { equipId = equipId };
        pc.equipment[0] = row;
        pc.equipment[1] = row;
        Assert.Equal(isGre > 0 ? "Grenade" : name, PlayerController.GetUsingEquipment(pc, isGre));
    }
}
