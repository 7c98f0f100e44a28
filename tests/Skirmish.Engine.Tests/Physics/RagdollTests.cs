using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

public class RagdollTests
{
    // Level geometry under the ragdoll: a floor, plus stairs or a ledge. Returns the boxes (centre, size) for the checks.
    private static List<(Vector3 c, Vector3 size)> BuildGround(PhysicsTestScene s, string kind)
    {
        var boxes = new List<(Vector3, Vector3)> { (new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)) };
        if (kind == "stairs")
            for (int i = 0; i < 6; i++)
                boxes.Add((new Vector3(0, 0.15f * (i + 1) - 0.075f * (i + 1), 0.3f * i + 2.5f), new Vector3(4, 0.15f * (i + 1), 3f - 0.3f * i)));
        if (kind == "ledge")
            boxes.Add((new Vector3(0, 0.6f, 1.2f), new Vector3(4, 1.2f, 2f)));
        for (int i = 0; i < boxes.Count; i++) s.Box("Ground" + i, boxes[i].Item1, boxes[i].Item2, layer: 10);
        return boxes;
    }

    [Theory]
    [InlineData("floor")]
    [InlineData("stairs")]
    [InlineData("ledge")]
    public void A_dropped_ragdoll_comes_to_rest_above_the_ground_within_a_few_seconds(string kind)
    {
        var s = new PhysicsTestScene();
        var ground = BuildGround(s, kind);
        var rd = RagdollKit.Build(s.World, new Vector3(0, 2f, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), layer: 9);
        s.Host.Step();
        rd.Bones[1].AddImpulse(new Vector3(0, 0, 40));

        Assert.True(s.Host.RunUntil(() => rd.IsAsleep, 8 * 60), $"still moving at {rd.FastestBoneSpeed} u/s");
        foreach (var b in rd.Bones)
        {
            var p = b.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            Assert.True(p.Y > 0f, $"{b.Name} sank to {p}");
            foreach (var (c, size) in ground)
            {
                var d = Vector3.Abs(p - c) - size / 2f;
                Assert.False(d.X < -0.02f && d.Y < -0.02f && d.Z < -0.02f, $"{b.Name} is inside the ground at {p}");
            }
            Assert.True(Vector3.Distance(p, new Vector3(0, 1, 1.5f)) < 4f, $"{b.Name} flew to {p}");
        }
    }

    [Fact]
    public void Joints_keep_each_pivot_shared_by_both_bones()
    {
        var s = new PhysicsTestScene();
        BuildGround(s, "stairs");
        var rd = RagdollKit.Build(s.World, new Vector3(0, 3f, 1f), Quaternion.Identity);
        var joints = rd.Bones.SelectMany(b => b.Object.GetComponents<Joint>()).ToList();
        Assert.Equal(10, joints.Count);
        // Where each pivot sits in the connected bone, taken in the rest pose.
        var inParent = joints.Select(j => Vector3.Transform(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.WorldToLocal)).ToList();
        s.Host.Step();
        rd.Bones[1].AddImpulse(new Vector3(20, 0, 40));

        float Gap(int i) => Vector3.Distance(joints[i].Transform.TransformPoint(joints[i].Anchor),
            joints[i].ConnectedBody!.Transform.TransformPoint(inParent[i]));
        float worst = 0f;
        for (int f = 0; f < 300; f++)
        {
            s.Host.Step();
            for (int i = 0; i < joints.Count; i++) worst = MathF.Max(worst, Gap(i));
        }
        float atRest = Enumerable.Range(0, joints.Count).Max(Gap);
        // Joints stretch a little under the landing's impact and close again once at rest.
        Assert.True(worst < 0.1f, $"a joint opened by {worst}");
        Assert.True(atRest < 0.01f, $"a joint stays open by {atRest}");
    }

    [Fact]
    public void The_same_drop_twice_ends_the_same()
    {
        Vector3[] Run()
        {
            var s = new PhysicsTestScene(seed: 7);
            BuildGround(s, "stairs");
            var rd = RagdollKit.Build(s.World, new Vector3(0.2f, 2.5f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
            s.Host.Step();
            rd.Bones[1].AddImpulse(new Vector3(10, 0, 30));
            s.Host.Frames(150);
            return rd.Bones.Select(b => b.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    // A step shared out over the physics library's threads finds contacts in any order; the bodies must still move
    // exactly as in a step on one thread, bit for bit, while ragdolls pile onto each other, are struck again and
    // are put to sleep.
    [Fact]
    public void A_pile_stepped_on_many_threads_moves_exactly_as_on_one()
    {
        (PhysicsTestScene Scene, List<RigidBody> Bones) Pile(int parallelFrom)
        {
            var s = new PhysicsTestScene(seed: 5);
            s.Physics.ParallelStepBodies = parallelFrom;
            BuildGround(s, "stairs");
            var bones = new List<RigidBody>();
            for (int k = 0; k < 8; k++)
            {
                var at = new Vector3(0.4f * (k % 3) - 0.4f, 1.2f + 1.1f * k, 2f + 0.3f * (k % 2));
                bones.AddRange(RagdollKit.Build(s.World, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f * k), layer: 9).Bones);
            }
            return (s, bones);
        }
        var one = Pile(int.MaxValue);
        var many = Pile(0);
        int asleep = 0;
        for (int frame = 0; frame < 420; frame++)
        {
            // Now and then a bone of the pile is struck, waking what it touches.
            if (frame % 90 == 45)
                foreach (var (s, bones) in new[] { one, many }) bones[frame % bones.Count].AddImpulse(new Vector3(6f, 9f, -4f));
            one.Scene.Host.Step();
            many.Scene.Host.Step();
            for (int i = 0; i < one.Bones.Count; i++)
            {
                var a = one.Bones[i].Transform;
                var b = many.Bones[i].Transform;
                if (a.Position != b.Position || a.Rotation != b.Rotation)
                    Assert.Fail($"frame {frame}, {one.Bones[i].Name} {i}: {a.Position} {a.Rotation} on one thread, {b.Position} {b.Rotation} on many");
            }
            asleep = System.Math.Max(asleep, one.Bones.Count(b => b.IsSleeping));
        }
        Assert.True(asleep > 40, $"at most {asleep} bones asleep at once");
    }

    [Fact]
    public void Kinematic_bones_follow_their_objects_and_fall_when_made_dynamic()
    {
        var s = new PhysicsTestScene();
        BuildGround(s, "floor");
        var rd = RagdollKit.Build(s.World, new Vector3(0, 0, 0), Quaternion.Identity, layer: 8);
        rd.SetKinematic(true);
        s.Host.Frames(60);
        Assert.Equal(1.72f, rd.Bones[2].Transform.Position.Y, 2);

        rd.Root.Transform.Position = new Vector3(3, 0, 0);
        s.Host.Frames(2);
        Assert.Equal(3f, rd.Bones[0].Position.X, 2);
        Assert.True(s.Physics.Raycast(new Vector3(3, 1.72f, -3), Vector3.UnitZ, 10f, 1 << 8, out var h));
        Assert.Equal("Head", h.Object.Name);

        rd.SetKinematic(false);
        s.Host.Frames(240);
        Assert.True(rd.Bones[2].Transform.Position.Y < 1f);
    }

    // A box hung by a ball joint under a kinematic anchor, then one change to either end: the joint must follow the
    // change at the next step (made, idle or gone) however long it sat unchanged before.
    [Theory]
    [InlineData("bob turns dynamic", true, true)]
    [InlineData("anchor switched off", false, false)]
    [InlineData("anchor destroyed", false, false)]
    [InlineData("anchor switched off and on", true, true)]
    [InlineData("anchor destroyed after the link moved to the world", true, true)]
    public void A_joint_follows_a_change_to_either_end_at_the_next_step(string change, bool created, bool holds)
    {
        var s = new PhysicsTestScene();
        var anchorObj = s.World.CreateObject("Anchor", new Vector3(0, 5, 0));
        anchorObj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var anchor = anchorObj.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        var bobObj = s.World.CreateObject("Bob", new Vector3(0, 4, 0));
        bobObj.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var bob = bobObj.AddComponent<RigidBody>();
        bob.IsKinematic = change == "bob turns dynamic";
        var joint = bobObj.AddComponent<BallSocketJoint>();
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.ConnectedBody = anchor;
        s.Host.Frames(30);
        Assert.True(joint.IsCreated);
        Assert.Equal(4f, bobObj.Transform.Position.Y, 1);

        switch (change)
        {
            case "bob turns dynamic": bob.IsKinematic = false; break;
            case "anchor switched off": anchorObj.SetActive(false); break;
            case "anchor destroyed": s.World.Destroy(anchor); break;
            case "anchor destroyed after the link moved to the world":
                joint.ConnectedBody = null;
                s.Host.Step();
                s.World.Destroy(anchor);
                break;
            case "anchor switched off and on":
                anchorObj.SetActive(false);
                s.Host.Step();
                Assert.False(joint.IsCreated);
                anchorObj.SetActive(true);
                break;
        }
        s.Host.Step();
        Assert.Equal(created, joint.IsCreated);
        s.Host.Frames(60);
        float y = bobObj.Transform.Position.Y;
        Assert.True(holds ? y > 3.6f : y < 2f, $"the bob is at {y}");
    }
    // Soldiers fall as ragdolls onto the level and onto each other, stand up again and fall again, all match long. The
    // physics library's own lists grow now and then as more things touch at once than ever before, inside its steps;
    // everything else of a fall and a rise (the switches, the poses put back, the frames around the steps) makes nothing.
    [Fact]
    public void Ragdolls_falling_onto_each_other_and_rising_again_allocate_nothing_outside_the_steps()
    {
        var s = new PhysicsTestScene();
        BuildGround(s, "stairs");
        var dolls = new List<Ragdoll>();
        for (int k = 0; k < 3; k++)
        {
            var rd = RagdollKit.Build(s.World, new Vector3(0.3f * k, 1.8f * k, 1.5f + 0.2f * k), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f * k), layer: 9);
            rd.SetKinematic(true);
            dolls.Add(rd);
        }
        var rest = dolls.SelectMany(d => d.Bones).Select(b => (b.Transform, b.Transform.LocalPosition, b.Transform.LocalRotation)).ToList();
        var steps = StepBytes.Add(s.World);
        s.Host.Frames(10);

        float lowestHead = float.MaxValue;
        long Fall()
        {
            steps.Bytes = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var d in dolls) d.SetKinematic(false);
            dolls[0].Bones[1].AddImpulse(new Vector3(0, 0, 30));
            s.Host.Frames(200);
            lowestHead = MathF.Min(lowestHead, dolls[2].Bones[2].Transform.Position.Y);
            foreach (var d in dolls) d.SetKinematic(true);
            foreach (var (t, p, r) in rest) { t.LocalPosition = p; t.LocalRotation = r; }
            s.Host.Frames(20);
            return GC.GetAllocatedBytesForCurrentThread() - before - steps.Bytes;
        }
        for (int i = 0; i < 4; i++) Fall();
        var bytes = Enumerable.Range(0, 6).Select(_ => Fall()).ToList();

        // The top one fell from high above the stairs onto the others, and each rose again.
        Assert.True(lowestHead < 1.5f, $"lowest head {lowestHead}");
        Assert.True(dolls[2].Bones[2].Transform.Position.Y > 3f, $"{dolls[2].Bones[2].Transform.Position.Y}");
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    // Bytes this thread allocated in a frame's fixed physics steps: from the last poll of the input step to the first
    // call after the steps.
    private sealed class StepBytes : WorldSystem
    {
        public long Bytes;
        private long start;

        public static StepBytes Add(World world)
        {
            var steps = world.AddSystem(new StepBytes());
            world.AddSystem(new StepsStart(steps));
            return steps;
        }

        public override int Order => int.MinValue;

        protected internal override void OnAfterFixedSteps() => Bytes += GC.GetAllocatedBytesForCurrentThread() - start;

        private sealed class StepsStart(StepBytes steps) : WorldSystem
        {
            public override int Order => int.MaxValue;

            protected internal override void OnPoll() => steps.start = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
