using System.Numerics;
using Skirmish.Engine.Navigation;

namespace Skirmish.Engine.Tests.Navigation;

public class NavMeshTests
{
    [Fact]
    public void Walkable_cells_keep_the_agent_radius_from_walls()
    {
        var s = new NavTestScene();
        s.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 1));
        var mesh = s.Nav.Bake();

        Assert.True(mesh.WalkableCellCount > 1000);
        Assert.True(mesh.SamplePosition(new Vector3(0, 0, 0.6f), 2f, out var p));
        // The wall's face is at z = 0.5 and the agent's radius adds 0.3, so ground starts at 0.8
        // at the earliest. The room up to 1.3 allows for the size of the cells.
        Assert.InRange(p.Z, 0.5f + 0.3f, 1.3f);
        Assert.Equal(0f, p.Y, 3);
        // The wall's top is walkable ground too, but far from the floor.
        Assert.True(mesh.SamplePosition(new Vector3(3, 3.1f, 0), 0.5f, out var top));
        Assert.Equal(3f, top.Y, 3);
    }

    [Fact]
    public void A_bridge_gives_walkable_ground_on_it_and_under_it()
    {
        var s = new NavTestScene();
        s.Box("Bridge", new Vector3(0, 2.6f, 0), new Vector3(3, 0.2f, 12));
        var mesh = s.Nav.Bake();

        // The bridge is centred at 2.6 and 0.2 thick, so its top is at 2.7. Both queries have the
        // same x and z, and only their y tells the two floors apart.
        Assert.Equal(2.7f, mesh.HeightAt(new Vector3(0, 2.7f, 0), 0.5f)!.Value, 3);
        Assert.Equal(0f, mesh.HeightAt(new Vector3(0, 0, 0), 0.5f)!.Value, 3);
    }

    // A deck over the floor (ground on it and under it), and a wall on the floor.
    private static readonly Lazy<NavMesh> DeckAndWall = new(() =>
    {
        // Baked on first use and then shared by all the line cases, which only query it. The deck
        // covers x -4 to 4 and z -2 to 2 with its top at 2.7. The wall covers x -0.5 to 0.5 and z
        // -12 to -4.
        var s = new NavTestScene();
        s.Box("Deck", new Vector3(0, 2.6f, 0), new Vector3(8, 0.2f, 4));
        s.Box("Wall", new Vector3(0, 1.5f, -8), new Vector3(1, 3, 8));
        return s.Nav.Bake();
    });

    [Theory]
    [InlineData(-8f, 0f, 0f, 8f, 0f, 0f, true)] // under the deck from side to side
    [InlineData(-6f, 0f, -1.5f, 6f, 0f, 1.3f, true)] // under it, slanting
    [InlineData(-1.3f, 0f, -6f, 1.1f, 0f, 6f, true)] // under it lengthwise
    [InlineData(-3f, 2.7f, -0.5f, 3f, 2.7f, 0.9f, true)] // along the deck
    [InlineData(-2.9f, 2.7f, 0.8f, 2.7f, 2.7f, -0.6f, true)] // along the deck, slanting
    [InlineData(-8f, 0f, 0f, 0f, 2.7f, 0f, false)] // from the floor onto the deck: no step up there
    [InlineData(0f, 2.7f, 0.3f, 9f, 0f, 0.3f, false)] // off the deck's edge down to the floor
    [InlineData(-6f, 0f, -8f, 6f, 0f, -8f, false)] // through the wall
    [InlineData(-6f, 0f, -11f, 6f, 0f, -6f, false)] // through the wall, slanting
    [InlineData(-6f, 0f, -13f, 6f, 0f, -13f, true)] // past the wall's end
    public void A_walkable_line_keeps_to_its_own_floor(float ax, float ay, float az, float bx, float by, float bz, bool walkable)
    {
        // The shift takes both ends off round coordinates such as x = 0 and z = 0. It is small
        // enough to leave each case on the same side of the deck and the wall.
        var a = new Vector3(ax, ay, az) + new Vector3(0.07f, 0f, 0.03f);
        var b = new Vector3(bx, by, bz) + new Vector3(0.07f, 0f, 0.03f);
        Assert.Equal(walkable, DeckAndWall.Value.IsWalkableLine(a, b));
        // The answer must not depend on which end the line is walked from, so a drop is refused
        // just as a climb is.
        Assert.Equal(walkable, DeckAndWall.Value.IsWalkableLine(b, a));
    }

    [Theory]
    [InlineData(0.3f, 0f, -3f)] // on the floor
    [InlineData(0.2f, 3.5f, 0.4f)] // over the deck
    [InlineData(0.5f, 1f, -8f)] // in the wall
    [InlineData(400f, 0f, 400f)] // far off the grid, across a corner
    [InlineData(-300f, 2.7f, 1f)] // far off the grid on one side, at the deck's height
    public void The_nearest_node_is_the_one_a_scan_of_every_node_finds(float x, float y, float z)
    {
        var mesh = DeckAndWall.Value;
        var p = new Vector3(x, y, z);
        float best = float.MaxValue;
        for (int n = 0; n < mesh.NodeCount; n++)
            if (mesh.IsWalkable(n)) best = MathF.Min(best, Vector3.DistanceSquared(mesh.SnapInto(n, p), p));
        int found = mesh.FindNearest(p, 1e5f, null);
        Assert.Equal(best, Vector3.DistanceSquared(mesh.SnapInto(found, p), p));
        // Nothing nearer was passed over: a shorter reach finds nothing.
        if (best > 0.01f) Assert.Equal(-1, mesh.FindNearest(p, MathF.Sqrt(best) * 0.99f, null));
    }

    [Fact]
    public void Open_ground_gives_a_straight_path()
    {
        var s = new NavTestScene();
        var mesh = s.Nav.Bake();
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(-8, 0, -7), new Vector3(9, 0, 6), path));
        Assert.True(path.IsComplete);
        // Only the start and the goal remain: no corners are left over from the cells crossed on
        // the way. The end must also be the exact point asked for, not the middle of its cell.
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(new Vector2(9, 6), new Vector2(path.End.X, path.End.Z));
    }

    [Fact]
    public void A_ledge_gets_drop_links_only_downwards_and_only_for_drops_the_agent_survives()
    {
        var s = new NavTestScene();
        s.Box("Low", new Vector3(-8, 1.5f, 0), new Vector3(6, 3, 6));
        s.Box("High", new Vector3(8, 3f, 0), new Vector3(6, 6, 6));
        var mesh = s.Nav.Bake();

        // Without this check the loop below would pass on a mesh that has no links at all.
        Assert.NotEmpty(mesh.Links);
        foreach (var l in mesh.Links)
        {
            // Each link must start on the low box, whose top is at 3, and end on the floor. That
            // rules out links going up and links from the high box, where the drop would be 6.
            Assert.Equal(3f, l.Start.Y, 2);
            Assert.Equal(0f, l.End.Y, 2);
            // The low box ends at x = -5, so a start may lie only slightly past that edge. The
            // length check below is on the flat and leaves out the drop itself.
            Assert.True(l.Start.X < -4.4f);
            Assert.InRange(new Vector2(l.End.X - l.Start.X, l.End.Z - l.Start.Z).Length(), 0.5f, 2.5f);
        }
    }

    /// <summary>
    /// A bake without colliders still returns a mesh, not null. Queries on it answer false or null
    /// and do not throw, so callers must check the result before they use it.
    /// </summary>
    [Fact]
    public void Baking_with_no_colliders_gives_an_empty_mesh_and_queries_fail_softly()
    {
        var world = new Skirmish.Engine.Core.World();
        var nav = NavigationSystem.Of(world);
        var mesh = nav.Bake();
        Assert.True(mesh.IsEmpty);
        Assert.False(mesh.SamplePosition(Vector3.Zero, 10f, out _));
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, new NavPath()));
        Assert.Null(mesh.HeightAt(Vector3.Zero, 1f));
    }
}
