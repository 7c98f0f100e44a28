using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

// Casts against a level alone take a smaller tree, and bodies that follow animated objects are placed without a
// broad-phase update while they fit their tree boxes. These tests hold both to the answers of the full tree.
public class CastTreeTests
{
    private const int Level = 1 << 10;
    // A layer nobody else uses: adding it to a mask sends the cast through the full tree without changing what it strikes.
    private const int Spare = 1 << 20;

    [Fact]
    public void Level_casts_answer_as_the_full_tree_does_while_bones_move_through_the_level()
    {
        var s = new PhysicsTestScene(seed: 3);
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector3(rng.Next(-20, 21), rng.Next(0, 4), rng.Next(-20, 21));
            s.Box("Wall" + i, c, new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f), layer: 10);
        }
        var spare = s.Box("Spare", new Vector3(500, 500, 500), Vector3.One, layer: 20);
        var ragdoll = RagdollKit.Build(s.World, Vector3.Zero, Quaternion.Identity, layer: 8);
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = true;
            bone.DetectCollisions = false;
        }

        int compared = 0, struck = 0;
        var from = new Vector3[40];
        var to = new Vector3[40];
        var level = new RaycastHit[40];
        var levelHit = new bool[40];
        for (int frame = 0; frame < 60; frame++)
        {
            ragdoll.Root.Transform.Position = new Vector3(MathF.Sin(frame * 0.2f) * 8f, 0f, frame * 0.3f - 9f);
            spare.Transform.Position = new Vector3(500, 500 + frame, 500);
            s.Host.Step();
            // A wall moved by code within a frame is struck at its new place at once, by both kinds of cast.
            if (frame == 30) s.World.Find("Wall7")!.Transform.Position = new Vector3(0f, 1.5f, 0f);
            // Every level cast of the frame first, then the full tree's answers to the same segments.
            for (int r = 0; r < 40; r++)
            {
                from[r] = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 3f, rng.NextSingle() * 40f - 20f);
                to[r] = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 3f, rng.NextSingle() * 40f - 20f);
                levelHit[r] = s.Physics.Linecast(from[r], to[r], Level, out level[r]);
            }
            for (int r = 0; r < 40; r++)
            {
                bool b = s.Physics.Linecast(from[r], to[r], Level | Spare, out var hb);
                Assert.Equal(b, levelHit[r]);
                compared++;
                if (!b) continue;
                struck++;
                Assert.Same(hb.Collider, level[r].Collider);
                Assert.Equal(hb.Distance, level[r].Distance, 4);
                Assert.Equal(hb.Normal, level[r].Normal, new Vec3Comparer(1e-4f));
            }
        }
        Assert.True(struck > compared / 10, $"only {struck} of {compared} segments struck the level");
    }

    [Fact]
    public void A_kinematic_body_is_struck_where_its_object_is_after_every_kind_of_move()
    {
        var s = new PhysicsTestScene();
        // Other shapes far off, so the tree has inner boxes to test a ray against.
        for (int i = 0; i < 6; i++) s.Box("Far" + i, new Vector3(40 + i * 3, 0, 40), Vector3.One, layer: 8);
        var o = s.World.CreateObject("Bone", new Vector3(0, 1, 5));
        o.Layer = 8;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.DetectCollisions = false;

        // Small steps stay inside the tree box, long ones leave it; both must cast true to the pose.
        float[] moves = { 0.01f, 0.05f, 0.2f, 0.6f, 3f, -7f, 0.02f };
        float x = 0f;
        foreach (float dx in moves)
        {
            float old = x;
            x += dx;
            o.Transform.Position = new Vector3(x, 1, 5);
            // First within the frame (as a cast after the animation sees it), then after a physics step.
            s.Physics.SyncTransforms();
            StruckAt(x, old, dx);
            s.Host.Step();
            StruckAt(x, old, dx);
        }

        void StruckAt(float at, float old, float dx)
        {
            Assert.True(s.Physics.Raycast(new Vector3(at, 1, 0), Vector3.UnitZ, 20f, 1 << 8, out var h), $"missed at x={at}");
            Assert.Equal(4.8f, h.Distance, 3);
            if (MathF.Abs(dx) > 0.5f) Assert.False(s.Physics.Raycast(new Vector3(old, 1, 0), Vector3.UnitZ, 20f, 1 << 8));
        }

        // Turned by code within a frame step: SyncTransforms makes the new pose visible at once.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        s.Physics.SyncTransforms();
        Assert.True(s.Physics.Raycast(new Vector3(x, 1, 0), Vector3.UnitZ, 20f, 1 << 8, out var turned));
        Assert.Equal(5f - 0.2f * MathF.Sqrt(2f), turned.Distance, 3);
    }

    [Fact]
    public void A_ragdoll_let_go_after_being_moved_quietly_still_falls_onto_the_floor()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var ragdoll = RagdollKit.Build(s.World, new Vector3(0, 0.5f, 0), Quaternion.Identity, layer: 8);
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = true;
            bone.DetectCollisions = false;
        }
        for (int i = 0; i < 30; i++)
        {
            ragdoll.Root.Transform.Position = new Vector3(i * 0.1f, 0.5f, 0f);
            s.Host.Step();
        }
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = false;
            bone.DetectCollisions = true;
        }
        s.Host.Frames(240);
        Assert.InRange(ragdoll.LowestBoneHeight, 0f, 0.4f);
    }
}
