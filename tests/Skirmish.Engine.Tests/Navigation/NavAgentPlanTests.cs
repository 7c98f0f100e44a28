using System.Numerics;
using Skirmish.Engine.Navigation;

namespace Skirmish.Engine.Tests.Navigation;

// An agent settles a plan at once but works out its corners only when something reads them: what it reads must be
// what planning there and then would have given.
public class NavAgentPlanTests
{
    private static NavTestScene WallScene()
    {
        var s = new NavTestScene();
        s.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(12, 3, 1));
        s.Nav.Bake();
        return s;
    }

    [Fact]
    public void A_destination_replaced_before_any_read_leaves_the_second_plan()
    {
        var s = WallScene();
        var agent = s.Agent(new Vector3(-3.1f, 0, -6.1f));
        agent.SetDestination(new Vector3(9.1f, 0, 8.1f));
        agent.SetDestination(new Vector3(-4.1f, 0, 7.1f));

        var expected = new NavPath();
        s.Nav.Mesh!.CalculatePath(agent.Position, new Vector3(-4.1f, 0, 7.1f), expected);
        Assert.True(agent.HasPath);
        Assert.Equal(expected.Corners, agent.Corners);
        Assert.Equal(expected.Length, agent.RemainingDistance, 4);
        Assert.Equal(expected.End, agent.Destination);
        Assert.Equal(expected.IsComplete, agent.IsPathComplete);
    }

    [Fact]
    public void A_plan_read_after_a_new_bake_is_the_one_made_on_the_mesh_it_was_planned_on()
    {
        var s = WallScene();
        var oldMesh = s.Nav.Mesh!;
        var agent = s.Agent(new Vector3(-3.1f, 0, -6.1f));
        agent.SetDestination(new Vector3(-3.1f, 0, 6.1f));

        // A second wall that the old plan walks through.
        s.Box("Wall2", new Vector3(-6, 1.5f, 3), new Vector3(12, 3, 1));
        s.Nav.Bake();
        var onOld = new NavPath();
        oldMesh.CalculatePath(agent.Position, new Vector3(-3.1f, 0, 6.1f), onOld);
        Assert.Equal(onOld.Corners, agent.Corners);

        // The next frame plans again on the new mesh, from where the agent stood before it moved on.
        var before = agent.Position;
        s.Host.Frames(1);
        var onNew = new NavPath();
        s.Nav.Mesh!.CalculatePath(before, new Vector3(-3.1f, 0, 6.1f), onNew);
        Assert.Equal(onNew.Corners, agent.Corners);
        Assert.NotEqual(onOld.Corners.Count, onNew.Corners.Count);
    }
}
