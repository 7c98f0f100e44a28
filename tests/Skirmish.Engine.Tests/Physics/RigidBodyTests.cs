using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// One size serves all three axes, so the crate is a cube and rests at half its size above the
    /// floor. The world has not stepped yet when the body is returned, so a caller can still change
    /// its settings before it first moves.
    /// </summary>
    private static RigidBody Crate(PhysicsTestScene s, Vector3 at, float mass = 10f, float size = 1f)
    {
        var o = s.World.CreateObject("Crate", at);
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_floor_drives_its_object_and_sleeps()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var rb = Crate(s, new Vector3(0, 3, 0));

        Assert.True(s.Host.RunUntil(() => rb.IsSleeping, 600));
        // The object's transform and the body's own position are checked separately: the simulated
        // pose has to reach the object, not just the body.
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(0.5f, rb.Position.Y, 1);
        Assert.Equal(10f, rb.Mass);
    }

    [Fact]
    public void Impulse_changes_velocity_at_once_and_force_over_a_step()
    {
        var s = new PhysicsTestScene();
        var rb = Crate(s, new Vector3(0, 3, 0));
        // Without gravity the velocities below come from the impulse and the force alone.
        rb.UseGravity = false;
        s.Host.Step();

        // An impulse divides by the mass at once: 50 / 10 = 5, read back with no step in between.
        rb.AddImpulse(new Vector3(0, 0, 50));
        Assert.Equal(5f, rb.Velocity.Z, 2);

        // A force needs time to act: 600 / 10 is 60 units per second squared, which over one
        // sixtieth of a second adds 1. Two frames follow and the answer must still be 1, so a
        // force may count for one step and must not linger into the next.
        rb.AddForce(new Vector3(600, 0, 0));
        s.Host.Frames(2);
        Assert.Equal(1f, rb.Velocity.X, 1);

        rb.AddTorque(new Vector3(0, 50, 0));
        s.Host.Frames(2);
        Assert.True(rb.AngularVelocity.Y > 0.1f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_object_and_pushes_a_crate()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var pusherObj = s.World.CreateObject("Pusher", new Vector3(0, 0.5f, -2));
        pusherObj.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var pusher = pusherObj.AddComponent<RigidBody>();
        pusher.IsKinematic = true;
        var crate = Crate(s, new Vector3(0, 0.5f, 0), mass: 5f);
        s.Host.Frames(30);

        // The pusher is moved through its object, not its body: 120 frames of 2/60 carry it 4
        // units, from z -2 to 2. Both boxes are 1 deep, so touching centres are 1 apart and the
        // crate should end near 3; the limit of 2.8 leaves room for slight overlap.
        for (int i = 0; i < 120; i++)
        {
            pusherObj.Transform.Position += new Vector3(0, 0, 2f / 60f);
            s.Host.Step();
        }
        Assert.Equal(2f, pusher.Position.Z, 1);
        Assert.True(crate.Transform.Position.Z > 2.8f, $"crate z={crate.Transform.Position.Z}");
        // The ray comes from behind the pusher, so it meets the pusher before the crate. A hit on
        // it shows that the collider used for queries moved along with the object.
        Assert.True(s.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, 20f, Layers.All, out var hit));
        Assert.Equal("Pusher", hit.Object.Name);
    }

    /// <summary>
    /// At 300 units a second the pellet covers about 5 units in a sixtieth of a second, fifty times
    /// its own width of 0.1 and of the wall's thickness. The second row expects it to pass through,
    /// which proves that the speed really needs continuous detection; without that row the first
    /// could pass for no reason.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Continuous_detection_stops_a_fast_small_body_at_a_thin_wall(bool continuous, bool tunnels)
    {
        var s = new PhysicsTestScene();
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.1f));
        var o = s.World.CreateObject("Pellet", Vector3.Zero);
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.ContinuousDetection = continuous;
        s.Host.Step();
        rb.Velocity = new Vector3(0, 0, 300);
        s.Host.Frames(10);
        // The wall's far face is at 5.05, so a centre beyond 5.2 is clear of the wall even with
        // the pellet's radius of 0.05 added.
        Assert.Equal(tunnels, o.Transform.Position.Z > 5.2f);
    }

    [Fact]
    public void With_collision_detection_off_a_body_falls_through_but_is_still_struck_by_rays()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var rb = Crate(s, new Vector3(0, 2, 0));
        // Being kinematic holds the crate at height 2 while the ray is cast, so a hit there
        // depends on the query and not on where the crate has fallen to.
        rb.IsKinematic = true;
        rb.DetectCollisions = false;
        s.Host.Frames(5);
        Assert.True(s.Physics.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, 10f, Layers.All, out var h));
        Assert.Same(rb, h.RigidBody);

        rb.IsKinematic = false;
        s.Host.Frames(90);
        // A crate stopped by the floor would read 0.5; anything below -1 has gone through it.
        Assert.True(rb.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Colliders_move_onto_a_body_added_later_and_back_when_it_goes()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var o = s.World.CreateObject("Late", new Vector3(0, 3, 0));
        var box = o.AddComponent<BoxCollider>();
        s.Host.Frames(10);
        // A collider without a body does not fall, so the height is unchanged after ten frames.
        Assert.Equal(3f, o.Transform.Position.Y, 3);

        var rb = o.AddComponent<RigidBody>();
        // The collider must join the new body within AddComponent itself, before any step runs.
        Assert.Same(rb, box.AttachedBody);
        s.Host.Frames(120);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);

        s.World.Destroy(rb);
        // The removal is checked after a step. By then the box must have no body yet still be in
        // the world, where the ray at height 0.5 finds it at the place it came to rest.
        s.Host.Step();
        Assert.Null(box.AttachedBody);
        Assert.True(box.IsInWorld);
        Assert.True(s.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, 10f, Layers.All));
    }

    // A kept object (a grenade thrown again) is switched off and on: it must come back on its body, at its size and
    // scale as they are now, and fall as a fresh body would. Changes made while it was off must not be lost.
    [Theory]
    [InlineData("none", false)]
    [InlineData("none", true)]
    [InlineData("size", false)]
    [InlineData("scale", false)]
    [InlineData("scale", true)]
    public void A_body_switched_off_and_on_again_comes_back_on_its_body_at_its_present_size(string changeWhileOff, bool bodyFirst)
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var o = s.World.CreateObject("Kept", new Vector3(0, 3, 0));
        RigidBody? rb = bodyFirst ? o.AddComponent<RigidBody>() : null;
        var box = o.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        rb ??= o.AddComponent<RigidBody>();
        s.Host.Frames(120);
        int treeShapes = s.Physics.TreeShapeCount;

        o.SetActive(false);
        Assert.False(box.IsInWorld);
        if (changeWhileOff == "size") box.Size = new Vector3(3f);
        if (changeWhileOff == "scale") o.Transform.LocalScale = new Vector3(3f);
        o.Transform.SetPositionAndRotation(new Vector3(0, 4, 0), Quaternion.Identity);
        o.SetActive(true);

        Assert.Same(rb, box.AttachedBody);
        Assert.Equal(treeShapes, s.Physics.TreeShapeCount);
        float half = changeWhileOff == "none" ? 0.5f : 1.5f;
        // Struck just inside its present size and missed just outside it.
        Assert.True(s.Physics.Raycast(new Vector3(half - 0.05f, 4f, -5f), Vector3.UnitZ, 10f, Layers.All, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.False(s.Physics.Raycast(new Vector3(half + 0.05f, 4f, -5f), Vector3.UnitZ, 10f, Layers.All));
        s.Host.Frames(180);
        Assert.Equal(half, o.Transform.Position.Y, 1);
    }
    // A switched-off body keeps its library body and takes it back when switched on: the world must then go on exactly
    // as with a new body, pose for pose and bit for bit, while thrown bodies strike crates, other bodies come and go
    // between throws, and things fall asleep and wake.
    [Fact]
    public void A_body_kept_between_throws_moves_exactly_as_a_new_one_would()
    {
        var kept = new ThrowScene(keep: true);
        var made = new ThrowScene(keep: false);
        PlaySideBySide(kept, "kept", made, "new", 900);
        Assert.True(kept.Throws > 30, $"{kept.Throws} throws");
        Assert.True(kept.CrateHits > 5, $"{kept.CrateHits} frames with a crate moving");
    }

    // A pooled body built switched off may have its library body and shapes made ahead of time; its first throw must
    // then go on exactly as when they are made at that throw (shape ids order pairs and sweeps).
    [Fact]
    public void Bodies_and_shapes_made_ahead_move_exactly_as_ones_made_at_the_first_throw()
    {
        var ahead = new ThrowScene(keep: true, builtOff: true, prepared: true);
        var atThrow = new ThrowScene(keep: true, builtOff: true, prepared: false);
        PlaySideBySide(ahead, "made ahead", atThrow, "at the throw", 300);
        Assert.True(ahead.CrateHits > 5, $"{ahead.CrateHits} frames with a crate moving");
        // Shapes made ahead were numbered as new ones at their first throw: every shape sits in the same id order.
        Assert.Equal(atThrow.ShapeOrder(), ahead.ShapeOrder());
    }

    // Runs two scenes frame by frame and wants every tracked object in the same pose in both, bit for bit.
    private static void PlaySideBySide(ThrowScene first, string firstName, ThrowScene second, string secondName, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            first.Frame(frame);
            second.Frame(frame);
            for (int k = 0; k < first.Tracked.Count; k++)
            {
                var a = first.Tracked[k].Transform;
                var b = second.Tracked[k].Transform;
                if (a.Position != b.Position || a.Rotation != b.Rotation)
                    Assert.Fail($"frame {frame}, {first.Tracked[k].Name}: {a.Position} {a.Rotation} {firstName}, {b.Position} {b.Rotation} {secondName}");
            }
        }
    }

    private sealed class ThrowScene
    {
        public readonly List<SceneObject> Tracked = new();
        public int Throws, CrateHits;
        private readonly PhysicsTestScene s = new();
        private readonly SceneObject[] throwables = new SceneObject[3];
        private SceneObject? visitor;

        public ThrowScene(bool keep, bool builtOff = false, bool prepared = false)
        {
            s.Physics.KeepsRemovedBodies = keep;
            s.Floor();
            s.Box("Wall", new Vector3(0, 1, 6), new Vector3(12, 2, 0.5f));
            if (!builtOff) AddCrates();
            for (int i = 0; i < throwables.Length; i++)
            {
                var g = s.World.CreateObject("Thrown" + i, new Vector3(0, -20 - i, 0));
                // Built switched off (a pool's way), it has never been in the world before its first throw.
                if (builtOff) g.SetActive(false);
                var capsule = g.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.1f;
                capsule.Height = 0.3f;
                var rb = g.AddComponent<RigidBody>();
                rb.ContinuousDetection = true;
                rb.Mass = 0.4f;
                g.SetActive(false);
                if (prepared)
                {
                    capsule.PrepareShapes();
                    rb.PrepareBody();
                }
                throwables[i] = g;
                Tracked.Add(g);
            }
            // Crates made after a pool's bodies: shapes made ahead come before theirs, shapes made at a throw after.
            if (builtOff) AddCrates();
        }

        // The tracked objects by their collider shapes' ids.
        public string ShapeOrder() => string.Join(" ", Tracked
            .Select(o => (o.Name, Id: o.GetComponent<Collider>()!.shapes.Concat(o.GetComponent<Collider>()!.spareShapes).First().ShapeId))
            .OrderBy(x => x.Id).Select(x => x.Name));

        private void AddCrates()
        {
            for (int i = 0; i < 6; i++)
            {
                var crate = s.World.CreateObject("Crate" + i, new Vector3(-5 + 2 * i, 0.5f + 0.2f * i, 4));
                crate.AddComponent<BoxCollider>().Size = Vector3.One;
                crate.AddComponent<RigidBody>().Mass = 2f;
                Tracked.Insert(i, crate);
            }
        }

        public void Frame(int frame)
        {
            // A thrown body every 25 frames, each taken in turn, so each is off for a while and others come and go.
            if (frame % 25 == 0)
            {
                // Frames 0, 25, 50 and 75 pick bodies 0, 1, 2 and 0 again, so each returns after
                // 75 frames. After its first throw a body stays active until that turn and is off
                // just while it is moved here.
                var g = throwables[frame / 25 % throwables.Length];
                g.SetActive(false);
                g.Transform.SetPositionAndRotation(new Vector3(-4 + frame % 9, 1.5f, -2), Quaternion.Identity);
                g.SetActive(true);
                var rb = g.GetComponent<RigidBody>()!;
                // Both velocities are overwritten once the body is back, so nothing of its last
                // flight carries into this throw. The sideways part is 0.5, 0 or -0.5 by the frame
                // number.
                rb.Velocity = new Vector3(0.5f - frame % 3 * 0.5f, 2f, 9f);
                rb.AngularVelocity = new Vector3(3f, frame % 5, 0f);
                Throws++;
            }
            // Another body joins and leaves between throws, so the world's lists shift under the kept ones.
            if (frame % 40 == 10)
            {
                visitor = s.World.CreateObject("Visitor", new Vector3(3, 2, -3));
                visitor.AddComponent<SphereCollider>().Radius = 0.3f;
                visitor.AddComponent<RigidBody>();
            }
            // The visitor made at frame 10 of each 40 goes at frame 35, before that frame's step,
            // so it takes part in 25 steps.
            if (frame % 40 == 35 && visitor != null) s.World.Destroy(visitor);
            s.Host.Step();
            // The break makes this a count of frames in which some crate moves faster than 0.1,
            // not a count of crates or of strikes.
            for (int i = 0; i < 6; i++)
                if (Tracked[i].GetComponent<RigidBody>()!.Velocity.LengthSquared() > 0.01f) { CrateHits++; break; }
        }
    }
}
