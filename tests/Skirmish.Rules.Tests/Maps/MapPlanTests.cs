using System.Numerics;
using Skirmish.Rules.Maps;

namespace Skirmish.Rules.Tests.Maps;

public class MapPlanTests
{
    public static TheoryData<int> AllMaps => new() { MapPlans.Yard, MapPlans.Town, MapPlans.Site };

    // A 10-long wall 3.2 high along +X, with doors as given: the pieces in order, each as (name, from, to) along the wall.
    [Theory]
    [InlineData(new float[0], "w_0:0-10")]
    [InlineData(new[] { 4.5f, 1.6f }, "w_0:0-3.7 w_lintel1:3.7-5.3 w_2:5.3-10")]
    [InlineData(new[] { 7f, 1.6f, 3f, 1.6f }, "w_0:0-2.2 w_lintel1:2.2-3.8 w_2:3.8-6.2 w_lintel3:6.2-7.8 w_4:7.8-10")]
    [InlineData(new[] { 0.5f, 1f }, "w_lintel0:0-1 w_1:1-10")]
    [InlineData(new[] { 9.5f, 1f }, "w_0:0-9 w_lintel1:9-10")]
    public void A_wall_is_cut_into_segments_between_its_doors_with_a_lintel_over_each(float[] doorPairs, string expected)
    {
        var doors = Enumerable.Range(0, doorPairs.Length / 2).Select(i => new MapDoor(doorPairs[2 * i], doorPairs[2 * i + 1])).ToArray();
        var start = new Vector3(2, 0, 5);
        var wall = new MapWall("w", start, start + new Vector3(10, 0, 0), 3.2f, 0.3f, MapSurface.Brick, doors);

        var pieces = wall.Blocks();

        string Span(MapBlock b)
        {
            // Pieces stand along +X, turned by 90 degrees so that their length (Z) runs along the wall.
            float from = b.Center.X - start.X - b.Size.Z / 2f, to = b.Center.X - start.X + b.Size.Z / 2f;
            return FormattableString.Invariant($"{b.Name}:{MathF.Round(from, 2) + 0f}-{MathF.Round(to, 2) + 0f}");
        }
        Assert.Equal(expected, string.Join(" ", pieces.Select(Span)));
        Assert.All(pieces, b => Assert.Equal(90f, b.Yaw, 4));
        Assert.All(pieces, b => Assert.Equal(5f, b.Center.Z, 4));
        // Segments stand on the ground; lintels hang from the top down to door height.
        Assert.All(pieces.Where(b => !b.Name.Contains("lintel")), b => Assert.Equal((0f, 3.2f), (b.Center.Y - b.Size.Y / 2f, b.Center.Y + b.Size.Y / 2f)));
        Assert.All(pieces.Where(b => b.Name.Contains("lintel")), b => Assert.Equal(2.3f, b.Center.Y - b.Size.Y / 2f, 4));
    }

    [Fact]
    public void A_wall_too_short_to_stand_has_no_pieces()
    {
        var wall = new MapWall("w", Vector3.One, Vector3.One + new Vector3(0.005f, 0, 0), 3f, 0.3f, MapSurface.Brick, []);
        Assert.Empty(wall.Blocks());
    }

    // The ramp's walking surface starts at its low edge and ends rise higher, its run ahead along its yaw (within a
    // few centimetres: the slab is lifted by half its thickness straight up, not along its tilt).
    [Theory]
    [InlineData(0f, 5f, 2.4f)]
    [InlineData(-90f, 12f, 3.5f)]
    [InlineData(180f, 5f, 2.4f)]
    public void A_ramp_s_top_runs_from_its_low_edge_up_to_its_rise(float yaw, float length, float rise)
    {
        var low = new Vector3(3, 0, -4);
        var slab = new MapRamp("r", low, yaw, length, rise, 2.5f, MapSurface.Wood).ToBlock();

        var top = Vector3.Transform(new Vector3(0, slab.Size.Y / 2f, 0), slab.Rotation);
        var along = Vector3.Transform(new Vector3(0, 0, slab.Size.Z / 2f), slab.Rotation);
        Vector3 lowEnd = slab.Center + top - along, highEnd = slab.Center + top + along;
        float run = MathF.Sqrt(length * length - rise * rise);
        var ahead = new Vector3(MathF.Sin(yaw * MapBlock.Deg2Rad), 0, MathF.Cos(yaw * MapBlock.Deg2Rad));

        Assert.True(Vector3.Distance(low, lowEnd) < 0.1f, $"low end {lowEnd}");
        Assert.True(Vector3.Distance(low + ahead * run + new Vector3(0, rise, 0), highEnd) < 0.1f, $"high end {highEnd}");
        Assert.True(slab.Concrete);
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void Every_map_has_four_spawn_points_a_side_and_none_inside_a_solid_box(int map)
    {
        var plan = MapPlans.Of(map);
        var boxes = plan.SolidBoxes();

        Assert.Equal(4, plan.PointsOf(MapPointKind.SpawnA).Count);
        Assert.Equal(4, plan.PointsOf(MapPointKind.SpawnB).Count);
        Assert.NotEmpty(plan.PointsOf(MapPointKind.Waypoint));
        Assert.NotEmpty(plan.PointsOf(MapPointKind.AmmoBox));
        // A soldier stands at a point: half a metre and one and a half above it must be open.
        foreach (var point in plan.Elements.OfType<MapPoint>())
            foreach (float up in new[] { 0.5f, 1.5f })
            {
                var inside = boxes.FirstOrDefault(b => Contains(b, point.Position + new Vector3(0, up, 0)));
                Assert.True(inside == null, $"{point.Name} at {point.Position} is inside {inside?.Name}");
            }
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void Every_solid_box_of_a_map_has_a_name_of_its_own(int map)
    {
        var names = MapPlans.Of(map).SolidBoxes().Select(b => b.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void Unknown_build_numbers_give_the_building_site()
    {
        Assert.Equal("Site", MapPlans.Of(0).Name);
        Assert.Equal("Site", MapPlans.Of(99).Name);
        Assert.Equal(MapPlans.Count + 1, MapPlans.Names.Length);
    }

    // Whether a point lies inside a turned box.
    private static bool Contains(MapBlock box, Vector3 point)
    {
        var local = Vector3.Transform(point - box.Center, Quaternion.Inverse(box.Rotation));
        var half = box.HalfSize;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }
}
