/*
 * Puts one crate under an ammunition point and one on its own, and checks that CrateBob moves only
 * the first. Heights are measured from the crate's resting 0.3: highest after half a period, back
 * after a whole one.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Game;

namespace Skirmish.Game.Tests.Weapons;

public class CrateBobTests : GameStateTest
{
    [Fact]
    public void Crates_on_ammunition_points_rise_and_come_back_to_rest_once_a_period()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var point = new SceneObject(world, "box1") { Tag = Tags.AmmoBox };
        var crate = new SceneObject(world, ObjectNames.AmmoCrate, point);
        crate.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var loose = new SceneObject(world, ObjectNames.AmmoCrate);
        var bob = new SceneObject(world, "CrateBob").AddComponent<CrateBob>();

        host.RunSeconds(bob.period / 2f);
        Assert.Equal(0.3f + bob.height, crate.Transform.LocalPosition.Y, 2);
        // Checked at half a period, when a bobbing crate would be at its highest.
        Assert.Equal(0f, loose.Transform.LocalPosition.Y);

        host.RunSeconds(bob.period / 2f);
        Assert.Equal(0.3f, crate.Transform.LocalPosition.Y, 2);
    }
}
