using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Tests.Maps;

/// <summary>The scene the game builds for a map holds exactly the boxes and points its plan gives a server.</summary>
public class MapSceneTests : GameStateTest
{
    public static TheoryData<int> AllMaps => new() { MapPlans.Yard, MapPlans.Town, MapPlans.Site };

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void The_level_colliders_of_a_map_scene_are_its_plan_s_solid_boxes(int map)
    {
        var (plan, world) = Built(map);

        var colliders = world.Find(plan.Name)!.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Where(c => c.Object.Layer == GameLayers.Level).ToList();
        var boxes = plan.SolidBoxes();

        Assert.Equal(boxes.Count, colliders.Count);
        for (int i = 0; i < boxes.Count; i++)
        {
            var (box, collider) = (boxes[i], colliders[i]);
            var t = collider.Object.Transform;
            Assert.Equal(box.Name, collider.Object.Name);
            // Bit for bit: a server judging sight and positions against the plan sees the walls the players see.
            Assert.Equal(box.Center, t.Position);
            Assert.Equal(box.Rotation, t.Rotation);
            Assert.Equal(box.Size, collider.Size * t.LossyScale);
            Assert.Equal(Vector3.Zero, collider.Center);
            Assert.Equal(box.Concrete, collider.Object.Tag == Tags.Concrete);
        }
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void The_points_of_a_map_scene_are_its_plan_s_points(int map)
    {
        var (plan, world) = Built(map);

        foreach (var (kind, tag) in new[] { (MapPointKind.SpawnA, Tags.SpawnA), (MapPointKind.SpawnB, Tags.SpawnB), (MapPointKind.Waypoint, Tags.Waypoint), (MapPointKind.AmmoBox, Tags.AmmoBox) })
        {
            var expected = plan.PointsOf(kind).Select(p => (p.Name, p.Position));
            var actual = world.FindAllWithTag(tag).Select(o => (o.Name, o.Transform.Position));
            Assert.Equal(expected.OrderBy(p => p.Name), actual.OrderBy(p => p.Name));
        }
    }

    // The map's plan, and a world that has loaded the map's scene as the game does.
    private static (MapPlan plan, World world) Built(int map)
    {
        var world = Program.CreateWorld(seed: 1, ProfileStore.InMemory());
        world.LoadSceneNow(map);
        return (MapPlans.Of(map), world);
    }
}
