/*
 * Checks the rules for camera kick, spread, reload and crosshair on a soldier and gun built by
 * hand in a bare world. Most tests call the rule methods directly and run no frames, so nothing
 * eases between shots; the reload test runs frames because its routine needs time to pass. The
 * crosshair rule works on static fields of Setting, so its steps depend on the ones before.
 */
using Skirmish.Engine.Core;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Play;

public class AccuracyRuleTests : GameStateTest
{
    private static PlayerController Soldier(bool ads, int row = 0, int slot = 0)
    {
        var world = new World(seed: 5);
        var pc = new SceneObject(world, "ALY_1").AddComponent<PlayerController>();
        var gun = new SceneObject(world, "gun").AddComponent<EquipmentScript>();
        gun.isAds = ads;
        pc.equipmentScript = gun;
        pc.equipId = slot;
        pc.equipment = new[] { row, 0, 0 };
        return pc;
    }

    /// <summary>
    /// From rest a shot adds 9, or half of that when aiming. At 20 it adds only 0.45, a twentieth,
    /// and at 40 still 0.45, so the kick stops shrinking.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 300f, 9f)]
    [InlineData(true, 0f, 300f, 4.5f)]
    [InlineData(false, 20f, 300f, 20.45f)]
    [InlineData(false, 40f, 300f, 40.45f)]
    public void The_camera_kick_shrinks_as_fire_goes_on(bool ads, float before, float recCam, float after)
    {
        var pc = Soldier(ads, row: 0);
        // The expected numbers hold for this table value; if the table changes, the test stops
        // here first.
        Assert.Equal(recCam, Setting.equipmentRecCam0[0]);
        pc.firingTime = before;
        pc.FireKick();
        Assert.Equal(after, pc.firingTime, 3);
        Assert.Equal(pc.recFrc.Z, pc.camRecFrcZ);
        // Sizes are compared without sign, as the sideways kick may go either way.
        Assert.Equal(System.Math.Abs(Setting.equipmentRecFrc0[0].Z), System.Math.Abs(pc.recFrc.Z), 5);
        Assert.Equal(pc.fireRate, pc.recTime.Y);
    }

    /// <summary>
    /// After n earlier shots the hip spread is n * 0.25 but at least 2, so the tenth shot is the
    /// first to widen: 9 * 0.25 = 2.25. When aiming, a step is 0.3 * 0.25 = 0.075, and the minimum
    /// of 0.4 applies to the first shot alone. Movement is added on top.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 0.4f, 0.25f, 0f, new[] { 2f, 2f, 2f, 2f, 2f, 2f, 2f, 2f, 2f, 2.25f })]
    [InlineData(true, 2f, 0.4f, 0.25f, 0f, new[] { 0.4f, 0.075f, 0.15f, 0.225f })]
    [InlineData(false, 2f, 0.4f, 0.25f, 1f, new[] { 3f, 3f })]
    [InlineData(true, 2f, 0.4f, 0.25f, 1f, new[] { 1.4f, 1.075f })]
    public void Spread_sequences_of_a_held_trigger(bool ads, float minHip, float min, float per, float move, float[] spreads)
    {
        var pc = Soldier(ads);
        pc.minHipAcc = minHip;
        pc.minAcc = min;
        pc.perAcc = per;
        pc.moveAcc = move;
        foreach (float s in spreads)
        {
            // FireSpread counts a shot each time it is called, so it is called once per expected
            // value.
            Assert.Equal(s, pc.FireSpread(), 4);
            Assert.Equal(s, pc.crosshairRadius, 4);
        }
    }

    [Fact]
    public void After_a_reload_the_next_shot_has_the_resting_spread()
    {
        var pc = Soldier(ads: false);
        // Only the weapon's routines run: the soldier itself stays switched off, so nothing else eases the spread.
        pc.Enabled = false;
        pc.minHipAcc = 2f; pc.perAcc = 0.5f;
        var gun = pc.equipmentScript!;
        // The helper links the soldier to the gun; this is the link back.
        gun.pc = pc;
        gun.defMagAndCamber = 31;
        gun.magAndCamber = 10;
        gun.amo = 100;
        for (int i = 0; i < 8; i++) pc.FireSpread();
        float held = pc.currentAcc;
        Assert.True(held > 2f);

        gun.StartRoutine(gun.Reload());
        Assert.True(gun.isReloading);
        var world = pc.World;
        for (int i = 0; i < 30; i++) world.RunFrame(1f / 60f);
        // Half a second in, the spread is still what it was: starting a reload does not reset it.
        // The two seconds that follow are enough to finish.
        Assert.Equal(held, pc.currentAcc);
        for (int i = 0; i < 60 * 2; i++) world.RunFrame(1f / 60f);
        Assert.False(gun.isReloading);
        Assert.Equal(31, gun.magAndCamber);
        // Had the eight earlier shots still counted, this would be 8 * 0.5 = 4.
        Assert.Equal(2f, pc.FireSpread());
    }

    [Fact]
    public void The_crosshair_hides_while_aiming_and_opens_to_thirty_units_per_degree()
    {
        Setting.dt = 1f;
        Setting.UpdateCrosshairSize(2f);
        Assert.True(Setting.crosshairShown);
        Assert.Equal(60f, Setting.actualRadius, 3);
        Setting.dt = 0.05f;
        Setting.UpdateCrosshairSize(-1f);
        Assert.False(Setting.crosshairShown);
        // With a short frame the radius eases down from 60 and does not jump, though the crosshair
        // is hidden at once.
        Assert.Equal(45f, Setting.actualRadius, 3);
        // Negative zero is aiming with no spread. It is not less than zero, so the sign itself has
        // to be examined to hide the crosshair.
        Setting.UpdateCrosshairSize(-0f);
        Assert.False(Setting.crosshairShown);
    }
}
