using System.Numerics;
using Skirmish.Engine.Navigation;

namespace Skirmish.Engine.Tests.Navigation;

// Routes are kept per start and goal node: a plan that reuses one must give the corners a fresh search would.
public class NavPlanStoreTests
{
    // Walls to go round and a block with a ledge to drop from, so routes bend and have drop links.
    private static NavTestScene Maze()
    {
        var s = new NavTestScene();
        s.Box("WallA", new Vector3(-4, 1.5f, -3), new Vector3(12, 3, 1));
        s.Box("WallB", new Vector3(5, 1.5f, 4), new Vector3(12, 3, 1));
        s.Box("Pillar", new Vector3(-6, 1.5f, 6), new Vector3(2, 3, 2));
        s.Box("Block", new Vector3(9, 1f, -9), new Vector3(6, 2, 6));
        s.Box("Ramp", new Vector3(9, 0.6f, -4.5f), new Vector3(2, 0.2f, 3));
        return s;
    }

    // A tenth of a unit into a cell (cells are a quarter unit, from the floor's edge), so the nudges below stay in it.
    private static readonly Vector3[] Points = new Vector3[]
    {
        new(-12, 0, -12), new(-12, 0, 12), new(12, 0, 12), new(0, 0, 0), new(-6, 0, 3), new(8, 0, 0),
        new(9, 2, -9), new(10, 2, -10), new(-2, 0, -8), new(3, 0, 9), new(12, 0, -2), new(-9, 0, 9),
    }.Select(p => p + new Vector3(0.1f, 0f, 0.1f)).ToArray();

    private static List<(Vector3[] Corners, int[] Links, bool Complete)> PlanAll(NavMesh mesh, Vector3 nudge)
    {
        var plans = new List<(Vector3[], int[], bool)>();
        var path = new NavPath();
        foreach (var from in Points)
            foreach (var to in Points)
            {
                Assert.True(mesh.CalculatePath(from + nudge, to - nudge, path));
                plans.Add((path.Corners.ToArray(), Enumerable.Range(0, path.Corners.Count).Select(path.LinkAt).ToArray(), path.IsComplete));
            }
        return plans;
    }

    [Fact]
    public void Plans_along_kept_routes_match_plans_on_a_fresh_mesh()
    {
        var s = Maze();
        var warm = s.Nav.Bake();
        // Starts and ends in the same cells as the second round, at other points in them.
        PlanAll(warm, new Vector3(0.03f, 0, 0.02f));
        int searches = warm.SearchCount;
        var reused = PlanAll(warm, new Vector3(-0.02f, 0, 0.04f));
        Assert.Equal(searches, warm.SearchCount);

        var fresh = PlanAll(s.Nav.Bake(), new Vector3(-0.02f, 0, 0.04f));
        Assert.Contains(fresh, p => p.Links.Any(l => l >= 0));
        Assert.Contains(fresh, p => p.Corners.Length > 3);
        for (int i = 0; i < fresh.Count; i++)
        {
            Assert.Equal(fresh[i].Corners, reused[i].Corners);
            Assert.Equal(fresh[i].Links, reused[i].Links);
            Assert.Equal(fresh[i].Complete, reused[i].Complete);
        }
    }

    [Fact]
    public void A_full_store_starts_again_and_still_gives_the_same_plans()
    {
        var s = Maze();
        var mesh = s.Nav.Bake();
        var before = PlanAll(mesh, Vector3.Zero);
        // More distinct pairs than the store keeps.
        var path = new NavPath();
        for (int i = 0; i < NavMesh.PlanStoreRoutes + 50; i++)
            mesh.CalculatePath(new Vector3(-12 + (i % 90) * 0.25f, 0, -12), new Vector3(-12 + (i / 90) * 0.25f, 0, 11), path);
        int searches = mesh.SearchCount;
        var after = PlanAll(mesh, Vector3.Zero);
        Assert.True(mesh.SearchCount > searches);
        for (int i = 0; i < before.Count; i++) Assert.Equal(before[i].Corners, after[i].Corners);
    }

    // Walls across the floor with a gap at alternate ends: a route from one side to the other winds through every row,
    // so a few routes fill as many nodes as the mesh has.
    private static NavTestScene Winding()
    {
        var s = new NavTestScene();
        for (int row = 0; row < 9; row++)
            s.Box($"Wall{row}", new Vector3(row % 2 == 0 ? -2f : 2f, 1.5f, -12f + 3f * row), new Vector3(26, 3, 1));
        return s;
    }

    // A store with room for few routes (2, 40), or for many routes but no more nodes than the mesh has (1000), so new
    // routes keep dropping the oldest and going back to the start of the store's nodes, on routes short and long.
    [Theory]
    [InlineData(false, 2)]
    [InlineData(false, 40)]
    [InlineData(false, 1000)]
    [InlineData(true, 1000)]
    public void A_store_that_drops_its_oldest_routes_gives_the_plans_of_fresh_searches(bool winding, int routes)
    {
        var s = winding ? Winding() : Maze();
        var reference = s.Nav.Bake();
        var small = s.Nav.Bake();
        small.ResizePlanStore(routes, 0);
        var random = new Random(5);
        // More pairs of ends than the mesh has nodes for their routes, so the store's nodes run out too.
        var ends = Points.Concat(Enumerable.Range(0, 30).Select(_ => new Vector3(random.NextSingle() * 28 - 14, 0, random.NextSingle() * 28 - 14))).ToArray();
        var expected = new Dictionary<(int, int), (Vector3[] Corners, int[] Links)>();
        var path = new NavPath();
        for (int i = 0; i < 1500; i++)
        {
            int a = random.Next(ends.Length), b = random.Next(ends.Length);
            if (!expected.TryGetValue((a, b), out var want))
            {
                reference.CalculatePath(ends[a], ends[b], path);
                want = (path.Corners.ToArray(), Enumerable.Range(0, path.Corners.Count).Select(path.LinkAt).ToArray());
                expected[(a, b)] = want;
            }
            small.CalculatePath(ends[a], ends[b], path);
            Assert.Equal(want.Corners, path.Corners.ToArray());
            Assert.Equal(want.Links, Enumerable.Range(0, path.Corners.Count).Select(path.LinkAt).ToArray());
        }
        // Routes were dropped and searched for again.
        Assert.True(small.SearchCount > reference.SearchCount);
    }

    [Fact]
    public void An_agent_plans_round_a_wall_added_after_its_route_was_kept()
    {
        var s = new NavTestScene();
        s.Nav.Bake();
        var agent = s.Agent(new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        Assert.Equal(2, agent.Corners.Count);

        s.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(1, 3, 12));
        s.Nav.Bake();
        s.Host.Frames(1);
        agent.Warp(new Vector3(-8, 0, 0));
        agent.SetDestination(new Vector3(8, 0, 0));
        Assert.True(agent.Corners.Count > 2);
        Assert.All(agent.Corners, c => Assert.True(MathF.Abs(c.Z) > 6f || MathF.Abs(c.X) > 0.9f));
    }
}
