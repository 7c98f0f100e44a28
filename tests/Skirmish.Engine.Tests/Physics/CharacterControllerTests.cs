/*
 * Drives a CharacterController through small scenes and checks where it ends up: on floors, steps,
 * ledges and ramps, against walls, inside a crate and against another soldier. Walker creates the
 * controller with its default shape and limits, and Walk alternates a host step with a SimpleMove
 * at a fixed velocity. The expected positions depend on those defaults, notably a radius of 0.4,
 * so changing a default can break several tests at once.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static CharacterController Walker(PhysicsTestScene s, Vector3 feet)
    {
        var o = s.World.CreateObject("Player", feet);
        o.Layer = 8;
        return o.AddComponent<CharacterController>();
    }

    // Simple-moves every frame with a fixed velocity for a number of frames.
    private static void Walk(PhysicsTestScene s, CharacterController cc, Vector3 velocity, int frames)
    {
        // The world steps before each move, so the position and flags a test reads afterwards come
        // from a move that no later step has followed.
        for (int i = 0; i < frames; i++)
        {
            s.Host.Step();
            cc.SimpleMove(velocity);
        }
    }

    [Fact]
    public void Settles_on_the_floor_grounded()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        // Starts half a unit up, so it has to fall: zero velocity here still leaves gravity to
        // SimpleMove.
        var cc = Walker(s, new Vector3(0, 0.5f, 0));
        Walk(s, cc, Vector3.Zero, 60);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.38f, true)]
    [InlineData(0.6f, false)]
    public void Walks_up_a_step_no_higher_than_the_step_offset(float stepHeight, bool climbs)
    {
        var s = new PhysicsTestScene();
        s.Floor();
        // Centred at half its height, the step rests on y = 0 and its front face is at z = 3.
        s.Box("Step", new Vector3(0, stepHeight / 2f, 6f), new Vector3(6, stepHeight, 6));
        var cc = Walker(s, new Vector3(0, 0.02f, 0));
        Walk(s, cc, new Vector3(0, 0, 3), 120);

        var p = cc.Transform.Position;
        Assert.True(cc.IsGrounded);
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(p.Z > 4f, $"z={p.Z}");
        }
        else
        {
            Assert.InRange(p.Y, -0.01f, 0.05f);
            // A blocked walker's centre stops one radius before the face, at 3 - 0.4 = 2.6, with a
            // little room for a contact gap.
            Assert.InRange(p.Z, 2.5f, 2.62f);
        }
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        s.Box("Wall", new Vector3(0, 1.5f, 3f), new Vector3(20, 3, 0.5f));
        var cc = Walker(s, new Vector3(0, 0.02f, 0));

        Walk(s, cc, new Vector3(0, 0, 3), 90);
        var stopped = cc.Transform.Position;
        // The wall's near face is at 3 - 0.25 = 2.75, so the centre should stop at about 2.35. The
        // range allows a gap of up to 0.03 but almost no overlap.
        Assert.InRange(stopped.Z, 2.75f - 0.4f - 0.03f, 2.75f - 0.4f + 0.001f);
        Assert.True((cc.LastFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.IsGrounded);

        var diagonal = Vector3.Normalize(new Vector3(1, 0, 1)) * 3f;
        Walk(s, cc, diagonal, 60);
        var slid = cc.Transform.Position;
        // Each part of the diagonal velocity is 3 / √2, about 2.12 units a second. The wall takes
        // the Z part, and 60 frames, or one second, of the X part give about 2.12.
        Assert.InRange(slid.X - stopped.X, 1.8f, 2.2f);
        Assert.InRange(slid.Z, stopped.Z - 0.02f, stopped.Z + 0.02f);
    }

    [Fact]
    public void Falls_off_a_ledge_and_lands_grounded()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        s.Box("Platform", new Vector3(0, 1f, 0), new Vector3(4, 2, 4));
        var cc = Walker(s, new Vector3(0, 2.02f, 0));
        Walk(s, cc, Vector3.Zero, 10);
        Assert.True(cc.IsGrounded);

        bool wasAirborne = false;
        float lowestAirborne = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            s.Host.Step();
            cc.SimpleMove(new Vector3(3, 0, 0));
            // The lowest airborne height is kept because losing the ground for a single frame at
            // the edge would set the flag too; below 1.9 it has really fallen from the top at y =
            // 2.
            if (!cc.IsGrounded) { wasAirborne = true; lowestAirborne = MathF.Min(lowestAirborne, cc.Transform.Position.Y); }
        }
        Assert.True(wasAirborne);
        Assert.True(lowestAirborne < 1.9f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
        // The platform ends at x = 2, so beyond 2.4 the walker's whole radius is clear of it.
        Assert.True(cc.Transform.Position.X > 2.4f);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Climbs_only_slopes_within_the_limit(float degrees, bool climbs)
    {
        var s = new PhysicsTestScene();
        s.Floor();
        // A long slab turned about X so it rises towards +Z, its lower edge sunk under the floor near z = 2.
        float rad = degrees * MathX.Deg2Rad;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rad);
        // The offsets cancel the slab's half length and half thickness after turning, so the lower
        // edge of its top face lies exactly at y = 0, z = 2 for any angle. At 30 degrees the
        // centre is at about y = 2.28, z = 6.46.
        var ramp = s.World.CreateObject("Ramp", new Vector3(0, MathF.Sin(rad) * 5f - MathF.Cos(rad) * 0.25f, 2f + MathF.Cos(rad) * 5f + MathF.Sin(rad) * 0.25f));
        ramp.Transform.Rotation = rot;
        ramp.AddComponent<BoxCollider>().Size = new Vector3(6, 0.5f, 10);
        var cc = Walker(s, new Vector3(0, 0.02f, 0));

        Walk(s, cc, new Vector3(0, 0, 3), 120);
        float y = cc.Transform.Position.Y;
        if (climbs) Assert.True(y > 1.5f, $"y={y}");
        else Assert.True(y < 0.6f, $"y={y}");
    }

    [Fact]
    public void Is_pushed_out_of_a_box_it_starts_inside()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        s.Box("Crate", new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 1));
        var cc = Walker(s, new Vector3(-0.2f, 0.02f, 0));
        Walk(s, cc, Vector3.Zero, 5);
        // The crate spans x from 0 to 1, so a walker at -0.2 overlaps it by 0.2. Clear of it means
        // x = -0.4, less 0.01 of slack, and with zero velocity the walker asks for no sideways
        // move itself.
        Assert.True(cc.Transform.Position.X <= -0.39f, $"x={cc.Transform.Position.X}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Bumps_into_other_soldiers_unless_their_collider_is_a_trigger(bool trigger, bool blocked)
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var bot = s.World.CreateObject("Bot", new Vector3(0, 0, 3));
        bot.Layer = 8;
        var capsule = bot.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.IsTrigger = trigger;
        var cc = Walker(s, new Vector3(0, 0.02f, 0));

        Walk(s, cc, new Vector3(0, 0, 3), 90);
        float z = cc.Transform.Position.Z;
        // Two radii of 0.4 keep the centres 0.8 apart, so the walker stops near 3 - 0.8 = 2.2.
        // Past a trigger it covers about 4.5 units in 90 frames.
        if (blocked) Assert.InRange(z, 2.1f, 2.21f);
        else Assert.True(z > 4f);
    }
}
