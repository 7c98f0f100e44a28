/*
 * Drives an agent through whole walks on small baked scenes and checks where it goes, how it turns
 * and where it stops. A test builds a scene, adds boxes and an agent, sets a destination and then
 * steps the host, which is what moves the agent. RunUntil steps until its condition holds or the
 * frame limit is used up, and tells which. Boxes are given by centre and full size, so a box of
 * height 3 centred at 1.5 stands on the floor with its top at 3.
 */
using System.Numerics;
using Skirmish.Engine.Navigation;

namespace Skirmish.Engine.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void Walks_around_a_wall_to_its_destination_with_the_remaining_distance_shrinking()
    {
        var s = new NavTestScene();
        s.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(12, 3, 1));
        var agent = s.Agent(new Vector3(0, 0, -5));
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(agent.IsPathComplete);
        // Two corners would be a straight line through the wall, so going round needs at least one
        // more.
        Assert.True(agent.Corners.Count > 2);
        float last = agent.RemainingDistance;
        Assert.True(last > 12f, $"remaining {last}");

        for (int i = 0; i < 600 && agent.RemainingDistance > 0.01f; i++)
        {
            s.Host.Step();
            var p = agent.Position;
            // The wall reaches 6 in x and 0.5 in z from its centre. The check adds 0.2 to each, so
            // the agent must also keep some distance from it.
            Assert.False(MathF.Abs(p.X) < 6.2f && MathF.Abs(p.Z) < 0.7f, $"walked through the wall at {p}");
            // The small allowance covers rounding. Beyond that, the distance left may not grow
            // from one frame to the next.
            Assert.True(agent.RemainingDistance <= last + 1e-3f);
            last = agent.RemainingDistance;
        }
        Assert.True(Vector3.Distance(agent.Position, new Vector3(0, 0, 5)) < 0.05f, $"ended at {agent.Position}");
        s.Host.Frames(3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Turns_its_object_towards_travel_at_its_angular_speed()
    {
        var s = new NavTestScene();
        var agent = s.Agent(new Vector3(-5, 0, 0));
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Host.Step();
        // The object starts at yaw 0 and +X is yaw 90. One frame may turn it only by its share of
        // 90 degrees a second, not all the way.
        Assert.InRange(agent.Transform.EulerAngles.Y, 1f, 2f);
        s.Host.Frames(70);
        // At about 1.5 degrees a frame, 70 more frames could turn it some 105 degrees, so the turn
        // has to stop at 90 and not run past it.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
        Assert.InRange(agent.Velocity.Length(), 2.9f, 3.1f);
    }

    /// <summary>
    /// With automatic crossing off, the agent only walks to the start of the link. The caller then
    /// has to move it across and call CompleteOffMeshLink, after which it goes on to the
    /// destination it already had.
    /// </summary>
    [Fact]
    public void Reaches_a_drop_link_waits_on_it_and_walks_on_after_the_game_moves_it_across()
    {
        var s = new NavTestScene();
        s.Box("Ledge", new Vector3(-8, 1.5f, 0), new Vector3(6, 3, 6));
        var agent = s.Agent(new Vector3(-9, 3, 0));
        agent.AutoTraverseOffMeshLink = false;
        Assert.Equal(3f, agent.Position.Y, 2);
        agent.SetDestination(new Vector3(6, 0, 0));

        Assert.True(s.Host.RunUntil(() => agent.IsOnOffMeshLink, 300));
        var l = agent.CurrentOffMeshLink;
        Assert.Equal(3f, l.Start.Y, 2);
        Assert.Equal(0f, l.End.Y, 2);
        // The ledge ends at x = -5 and the goal lies at x = 6, so the link taken must lead towards
        // +X.
        Assert.True(l.End.X > l.Start.X);
        Assert.True(Vector3.Distance(agent.Position, l.Start) < 0.05f);

        // The agent waits on the link for the game.
        s.Host.Frames(10);
        Assert.True(agent.IsOnOffMeshLink);
        Assert.True(Vector3.Distance(agent.Position, l.Start) < 0.05f);

        // The game moves it across in steps, as a bot's drop does, then completes the link.
        for (int i = 1; i <= 10; i++)
        {
            agent.Position = Vector3.Lerp(l.Start, l.End, i / 10f);
            s.Host.Step();
            Assert.True(agent.IsOnOffMeshLink);
            // Halfway across, the agent hangs at height 1.5 with no ground near. A position set on
            // a link must survive the step exactly, without being pulled to the mesh.
            Assert.Equal(Vector3.Lerp(l.Start, l.End, i / 10f), agent.Position);
        }
        agent.CompleteOffMeshLink();
        Assert.False(agent.IsOnOffMeshLink);

        Assert.True(s.Host.RunUntil(() => agent.RemainingDistance < 0.01f, 600));
        Assert.True(Vector3.Distance(agent.Position, new Vector3(6, 0, 0)) < 0.05f, $"ended at {agent.Position}");
    }

    /// <summary>
    /// Leaves the crossing setting at its default. The agent has to get down the ledge and also
    /// clear its link state without any call from the test.
    /// </summary>
    [Fact]
    public void Crosses_a_drop_link_by_itself_when_allowed()
    {
        var s = new NavTestScene();
        s.Box("Ledge", new Vector3(-8, 1.5f, 0), new Vector3(6, 3, 6));
        var agent = s.Agent(new Vector3(-9, 3, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        Assert.True(s.Host.RunUntil(() => Vector3.Distance(agent.Position, new Vector3(6, 0, 0)) < 0.05f, 900));
        Assert.False(agent.IsOnOffMeshLink);
    }

    /// <summary>
    /// The first goal is on top of a tower 4 high with no way up, the second is beyond the map.
    /// Both are accepted, but the path counts as incomplete and Destination becomes the point that
    /// can be reached, not the one asked for.
    /// </summary>
    [Theory]
    [InlineData(8f, 4.1f, 0f)]
    [InlineData(60f, 0f, 0f)]
    public void An_unreachable_destination_leaves_the_agent_at_the_nearest_reachable_point(float x, float y, float z)
    {
        var s = new NavTestScene();
        s.Box("Tower", new Vector3(8, 2, 0), new Vector3(4, 4, 4));
        var agent = s.Agent(new Vector3(-8, 0, 0));

        Assert.True(agent.SetDestination(new Vector3(x, y, z)));
        Assert.False(agent.IsPathComplete);
        Assert.True(s.Host.RunUntil(() => agent.RemainingDistance < 0.01f, 900));
        var p = agent.Position;
        Assert.Equal(0f, p.Y, 2);
        Assert.True(Vector3.Distance(agent.Destination, p) < 0.05f);
        // Just outside the tower's foot, or at the edge of the map.
        if (x < 20f) Assert.InRange(MathF.Max(MathF.Abs(p.X - 8f), MathF.Abs(p.Z)), 2.2f, 2.7f);
        else Assert.True(p.X > 14f);
    }

    [Fact]
    public void Warp_snaps_to_the_mesh_and_stop_and_resume_hold_and_free_the_agent()
    {
        var s = new NavTestScene();
        s.Box("Crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var agent = s.Agent(new Vector3(-8, 0, 0));

        Assert.True(agent.Warp(new Vector3(0, 0.5f, 0.2f)));
        var p = agent.Position;
        // The target lies inside the crate, so the agent may land beside it, clear of its side by
        // 0.3, or on its top at height 2.
        Assert.True(MathF.Abs(p.Z) > 1.3f || MathF.Abs(p.X) > 1.3f || p.Y > 1.9f, $"warped into the crate at {p}");
        Assert.True(agent.Warp(new Vector3(100, 7, 100)));
        Assert.InRange(agent.Position.X, 14f, 15f);
        Assert.InRange(agent.Position.Z, 14f, 15f);
        // A position that is not a number is refused with false.
        Assert.False(agent.Warp(new Vector3(float.NaN, 0, 0)));

        agent.Warp(new Vector3(-8, 0, -8));
        agent.SetDestination(new Vector3(8, 0, -8));
        agent.Stop();
        s.Host.Frames(30);
        Assert.Equal(-8f, agent.Position.X, 3);
        Assert.True(agent.IsStopped);
        agent.Resume();
        s.Host.Frames(30);
        Assert.True(agent.Position.X > -7f, $"x={agent.Position.X}");

        agent.Stop();
        Assert.True(agent.Warp(new Vector3(-8, 0, 8)));
        // Warp lifts the stop but keeps the destination, so the agent walks on towards +X with no
        // new SetDestination or Resume.
        Assert.False(agent.IsStopped);
        s.Host.Frames(10);
        Assert.True(agent.Position.X > -8f);
    }

    [Fact]
    public void Stopping_distance_halts_the_agent_short_of_the_destination()
    {
        var s = new NavTestScene();
        var agent = s.Agent(new Vector3(-8, 0, 0));
        agent.StoppingDistance = 3f;
        agent.SetDestination(new Vector3(8, 0, 0));
        s.Host.Frames(400);
        // The halt comes 3 short of x = 8, so near 5. The remaining distance then stays near 3 and
        // does not go to 0, so a wait for arrival has to compare it with StoppingDistance.
        Assert.InRange(agent.Position.X, 4.9f, 5.01f);
        Assert.InRange(agent.RemainingDistance, 2.99f, 3.1f);
        Assert.Equal(new Vector3(8, 0, 0), agent.Destination);
    }

    /// <summary>
    /// The target moves 0.1 a frame for 120 frames, from x = -10 to x = 2, behind a wall that spans
    /// -6 to 6. The better way round can change sides meanwhile, and planning anew in each frame
    /// must not keep the agent from arriving.
    /// </summary>
    [Fact]
    public void A_destination_moved_every_frame_is_followed_to_where_it_stops()
    {
        var s = new NavTestScene();
        s.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(12, 3, 1));
        var agent = s.Agent(new Vector3(0, 0, -5));
        var target = new Vector3(-10, 0, 5);
        for (int i = 0; i < 120; i++)
        {
            target.X += 0.1f;
            agent.SetDestination(target);
            s.Host.Step();
        }
        Assert.True(s.Host.RunUntil(() => agent.RemainingDistance < 0.01f, 600));
        Assert.True(Vector3.Distance(agent.Position, target) < 0.05f, $"ended at {agent.Position}, target {target}");
    }
}
