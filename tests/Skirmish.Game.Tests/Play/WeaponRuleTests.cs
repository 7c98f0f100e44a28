/*
 * Tests the rules of weapons and damage on hand-built scenes, with no match running. Gun makes a
 * lone weapon for the reload, firing and refill rules. Shooter makes a soldier with a camera, from
 * which PelletRayCast sends its rays at walls, enemies and teammates. The spark and blood counters
 * and the victim's health tell what was hit. The grenade tests call the damage formula and the
 * cover check directly.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Tests.Play;

public class WeaponRuleTests : GameStateTest
{
    /// <summary>
    /// The capacity counts the magazine and the chamber together, so 31 stands for 30 rounds and
    /// one chambered.
    /// </summary>
    private static EquipmentScript Gun(int capacity, int mag, int amo, int defAmo = 124)
    {
        var world = new World(seed: 1);
        var es = new SceneObject(world, "gun").AddComponent<EquipmentScript>();
        es.defMagAndCamber = capacity;
        es.magAndCamber = mag;
        es.amo = amo;
        es.defAmo = defAmo;
        return es;
    }

    /// <summary>
    /// A tactical reload fills up to 31: from 10 it takes 21, leaving 100 - 21 = 79. An empty one
    /// fills only to 30, leaving 70. A short reserve gives all it has, so 10 + 5 = 15, and an empty
    /// reserve changes nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 100, 31, 79)]
    [InlineData(false, 0, 100, 30, 70)]
    [InlineData(true, 10, 5, 15, 0)]
    [InlineData(false, 0, 12, 12, 0)]
    [InlineData(true, 30, 0, 30, 0)]
    public void Cartridges_move_from_the_reserve_and_an_empty_reload_leaves_the_chamber_empty(bool tactical, int mag, int amo, int magAfter, int amoAfter)
    {
        var gun = Gun(31, mag, amo);
        // Set by hand so the test can show that SetBullets itself ends the reload.
        gun.isReloading = true;
        gun.SetBullets(tactical);
        Assert.Equal((magAfter, amoAfter), (gun.magAndCamber, gun.amo));
        Assert.False(gun.isReloading);
    }

    /// <summary>
    /// The flash is counted in frames, 0.03 divided by the frame time: at 0.0167 that is about 1.8
    /// and gives 2, at 0.01 it gives 3. At 0.05 it would be under one frame, so the minimum of 1
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(0.0167f, 2)]
    [InlineData(0.01f, 3)]
    [InlineData(0.03f, 1)]
    [InlineData(0.05f, 1)]
    public void The_muzzle_flash_lasts_about_three_hundredths_and_at_least_a_frame(float dt, int frames)
    {
        var gun = Gun(31, 31, 100);
        gun.dt = dt;
        gun.Fire();
        Assert.Equal(frames, gun.flush);
        Assert.Equal(30, gun.magAndCamber);
    }

    [Fact]
    public void A_full_magazine_or_an_empty_reserve_refuses_the_reload_and_an_empty_magazine_only_refreshes()
    {
        Assert.False(Gun(31, 31, 100).CanReload);
        Assert.False(Gun(31, 3, 0).CanReload);
        Assert.True(Gun(31, 3, 10).CanReload);
        var empty = Gun(31, 0, 0);
        // Firing on empty must neither take the count below 0 nor light the flash.
        empty.Fire();
        Assert.Equal(0, empty.magAndCamber);
        Assert.Equal(0, empty.flush);
    }

    /// <summary>
    /// 114 + 25 would be 139 and stops at the full 124, 90 rises to 115, and a full reserve stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(114, 124)]
    [InlineData(90, 115)]
    [InlineData(124, 124)]
    public void A_refill_adds_25_up_to_the_full_reserve(int amo, int after)
    {
        var gun = Gun(31, 31, amo);
        gun.SupplyAmmo();
        Assert.Equal(after, gun.amo);
    }

    // A bare first-person soldier with its camera looking down +Z from 1.6 up, and a pool of sparks.
    private static (World world, PlayerController pc) Shooter()
    {
        var world = new World(seed: 3);
        var root = new SceneObject(world, "ALY_1") { Tag = Tags.TeamA };
        var pc = root.AddComponent<PlayerController>();
        pc.enemyTag = Tags.TeamB;
        var axis = new SceneObject(world, "camAxis", root);
        // The camera hangs on this axis, so a test changes the height of the shot by moving the
        // axis alone.
        axis.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var cam = new SceneObject(world, "cam", axis);
        pc.camAxis = axis.Transform;
        pc.cam = cam.Transform;
        // Twelve effects are reused in turn, and sparkNum and bloodNum are the places reached in
        // these pools.
        pc.sparkFxTf = Enumerable.Range(0, 12).Select(i => new SceneObject(world, "spark" + i).Transform).ToArray();
        pc.bloodFxTf = Enumerable.Range(0, 12).Select(i => new SceneObject(world, "blood" + i).Transform).ToArray();
        return (world, pc);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(0, 0)]
    public void Each_pellet_is_a_ray_of_its_own(int pellets, int sparks)
    {
        var (world, pc) = Shooter();
        var wall = new SceneObject(world, "wall") { Layer = GameLayers.Level };
        wall.Transform.Position = new Vector3(0f, 1.6f, 10f);
        // The wall is wide enough to catch pellets that scatter: its face, 9.5 units away, reaches
        // 5 units to each side.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        pc.PelletRayCast(pellets);
        Assert.Equal(sparks % 12, pc.sparkNum);
    }

    // A pellet weapon's shot is six rays, each carrying a sixth of the damage by the height it strikes at; the blood
    // left at each hit point tells where each ray struck.
    [Theory]
    [InlineData(0.9f, 30f, 1)]
    [InlineData(1.8f, 30f, 1)]
    [InlineData(0.9f, 300f, 6)]
    public void Damage_follows_the_height_of_the_hit_and_is_shared_by_pellets(float height, float dmg, int rays)
    {
        var (world, pc) = Shooter();
        pc.dmg = dmg;
        // A single ray flies level from the camera, so this height is also the height of the hit.
        pc.camAxis!.LocalPosition = new Vector3(0f, height, 0f);
        var foe = new SceneObject(world, "FOE_1") { Tag = Tags.TeamB, Layer = GameLayers.Soldier };
        foe.Transform.Position = new Vector3(0f, 0f, 4f);
        var victim = foe.AddComponent<PlayerController>();
        victim.isMine = false;
        // Health enough that no ray's hit finds the soldier already dead.
        victim.hp = 1000f;
        // The collider sits on a child, as on a soldier's bones, so the damage has to find its way
        // up to the controller on the parent.
        var bone = new SceneObject(world, "chest", foe) { Layer = GameLayers.Soldier };
        bone.AddComponent<BoxCollider>().Size = new Vector3(3f, 4f, 0.5f);

        int pellets = Setting.IsPelletWeapon(dmg) ? Setting.PelletCount : 1;
        Assert.Equal(rays, pellets);
        pc.PelletRayCast(pellets);

        Assert.Equal(rays, pc.bloodNum);
        // The first mark lies at index 1, because the counter moves on before an effect is placed.
        var hits = pc.bloodFxTf.Skip(1).Take(rays).Select(b => b.Position.Y).ToArray();
        if (rays > 1) Assert.True(hits.Distinct().Count() > 1, "the pellets scatter");
        // A ray takes its share of the damage times its height over 1.8. One ray of 30 takes 15 at
        // 0.9 and the full 30 at 1.8. Six rays of a 300 shot carry 50 each, about 25 at 0.9.
        Assert.Equal(1000f - hits.Sum(y => dmg / rays * y / 1.8f), victim.hp, 2);
    }

    [Fact]
    public void A_teammate_gets_sparks_and_no_damage()
    {
        var (world, pc) = Shooter();
        pc.dmg = 30f;
        var mate = new SceneObject(world, "ALY_2") { Tag = Tags.TeamA, Layer = GameLayers.Soldier };
        mate.Transform.Position = new Vector3(0f, 0f, 8f);
        var friend = mate.AddComponent<PlayerController>();
        friend.isMine = false;
        // The box is in the line of fire just as an enemy's would be; only the team's tag differs
        // from the shooter's enemyTag.
        new SceneObject(world, "chest", mate) { Layer = GameLayers.Soldier }.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 0.5f);
        pc.PelletRayCast(1);
        Assert.Equal(100f, friend.hp);
        Assert.Equal(1, pc.sparkNum);
        Assert.Equal(0, pc.bloodNum);
    }

    /// <summary>
    /// Damage is the full value less ten times the distance: 130 - 50 = 80 at 5 units. The formula
    /// does not stop at zero, so 14 units give -10, while from 15 on the result is 0.
    /// </summary>
    [Theory]
    [InlineData(130f, 0f, 130f)]
    [InlineData(130f, 5f, 80f)]
    [InlineData(130f, 13f, 0f)]
    [InlineData(130f, 14f, -10f)]
    [InlineData(130f, 15f, 0f)]
    [InlineData(90f, 9f, 0f)]
    public void Grenade_damage_falls_by_ten_a_unit_and_ends_at_fifteen(float full, float r, float damage) =>
        Assert.Equal(damage, DamageRules.GrenadeDamage(full, r), 3);

    [Fact]
    public void Only_level_geometry_between_blast_and_soldier_gives_cover()
    {
        var world = new World(seed: 1);
        var floor = new SceneObject(world, "floor") { Layer = GameLayers.Level };
        floor.Transform.Position = new Vector3(0f, -0.25f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.5f, 40f);
        // The floor's top is at height 0 and the blast just above it, so the floor, though level
        // geometry, does not cover the soldier.
        var blast = new Vector3(0f, 0.06f, 0f);
        Assert.False(PlayerController.GrenadeCovered(world, blast, new Vector3(5f, 0f, 0f)));
        var wall = new SceneObject(world, "wall") { Layer = GameLayers.Level };
        wall.Transform.Position = new Vector3(2.5f, 1.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 4f);
        Assert.True(PlayerController.GrenadeCovered(world, blast, new Vector3(5f, 0f, 0f)));
        // This box blocks the line on the other side much as the wall does, but it is not on the
        // Level layer and so gives no cover.
        var crate = new SceneObject(world, "crate") { Layer = 0 };
        crate.Transform.Position = new Vector3(-2.5f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 4f);
        Assert.False(PlayerController.GrenadeCovered(world, blast, new Vector3(-5f, 0f, 0f)));
    }
}
