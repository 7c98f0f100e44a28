using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

// A kinematic body that detects nothing (a living soldier's bone) is kept out of the tree as a hit box. Casts must
// strike it exactly as they strike the same shapes in the tree, and it must go back in when it falls as a ragdoll.
public class HitBoxTests
{
    private const int Soldier = 8;
    private const int Level = 10;
    private const int Mask = (1 << Soldier) | (1 << Level);

    // A small soldier of bones: a root with a box, a sphere and a capsule at offsets and turns, with bodies that are
    // hit boxes, or without bodies at all (plain colliders that follow their objects in the tree).
    private static SceneObject Figure(PhysicsTestScene s, string name, bool withBodies)
    {
        var root = s.World.CreateObject(name, Vector3.Zero);
        root.Layer = Soldier;
        int group = s.Physics.NewCollisionGroup();
        SceneObject Part(string part, Vector3 local, float turn)
        {
            var o = new SceneObject(s.World, name + part, root) { Layer = Soldier };
            o.Transform.LocalPosition = local;
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(turn, turn * 0.5f, 0.1f);
            return o;
        }
        void Body(SceneObject o)
        {
            if (!withBodies) return;
            var rb = o.AddComponent<RigidBody>();
            rb.CollisionGroup = group;
            rb.IsKinematic = true;
            rb.DetectCollisions = false;
        }
        var chest = Part("Chest", new Vector3(0f, 1.3f, 0f), 0.3f);
        chest.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 0.25f);
        Body(chest);
        var head = Part("Head", new Vector3(0.02f, 1.75f, 0f), 0f);
        head.AddComponent<SphereCollider>().Radius = 0.13f;
        Body(head);
        var leg = Part("Leg", new Vector3(0.1f, 0.5f, 0f), 0.7f);
        var c = leg.AddComponent<CapsuleCollider>();
        c.Radius = 0.08f;
        c.Height = 0.8f;
        c.Center = new Vector3(0f, 0.05f, 0f);
        Body(leg);
        return root;
    }

    private static PhysicsTestScene Scene(bool withBodies)
    {
        var s = new PhysicsTestScene(seed: 2);
        s.Box("Wall", new Vector3(3f, 1f, 0f), new Vector3(0.3f, 2f, 4f), layer: Level);
        s.Floor().Object.Layer = Level;
        Figure(s, "A", withBodies);
        Figure(s, "B", withBodies);
        return s;
    }

    [Fact]
    public void Living_bones_out_of_the_tree_are_struck_exactly_as_in_it()
    {
        var boxes = Scene(withBodies: true);
        var tree = Scene(withBodies: false);
        Assert.Equal(6, boxes.Physics.HitBoxCount);
        Assert.Equal(0, tree.Physics.HitBoxCount);
        Assert.Equal(tree.Physics.TreeShapeCount - 6, boxes.Physics.TreeShapeCount);

        var rng = new Random(9);
        var all = new[] { new RaycastHit[8], new RaycastHit[8] };
        int bonesStruck = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            foreach (var s in new[] { boxes, tree })
            {
                // The figures walk and turn; one passes through the wall. They move after the step, as animation does,
                // so the casts see the poses just placed.
                s.Host.Step();
                s.World.Find("A")!.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(frame * 0.15f), 0f, frame * 0.05f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.2f));
                s.World.Find("B")!.Transform.Position = new Vector3(1.5f + frame * 0.05f, 0f, 0.3f);
            }
            for (int r = 0; r < 60; r++)
            {
                var from = new Vector3(rng.NextSingle() * 8f - 4f, rng.NextSingle() * 2.2f, rng.NextSingle() * 8f - 4f);
                var at = new Vector3(rng.NextSingle() * 4f - 1f, rng.NextSingle() * 2f, rng.NextSingle() * 3f - 1f);
                var dir = Vector3.Normalize(at - from);
                bool a = boxes.Physics.Raycast(from, dir, 20f, Mask, out var ha);
                bool b = tree.Physics.Raycast(from, dir, 20f, Mask, out var hb);
                Assert.Equal(b, a);
                Assert.Equal(b, boxes.Physics.Raycast(from, dir, 20f, Mask));
                Assert.Equal(tree.Physics.Linecast(from, at, 1 << Soldier), boxes.Physics.Linecast(from, at, 1 << Soldier));
                if (a)
                {
                    Assert.Equal(hb.Collider.Object.Name, ha.Collider.Object.Name);
                    Assert.Equal(hb.Distance, ha.Distance);
                    Assert.Equal(hb.Point, ha.Point);
                    Assert.Equal(hb.Normal, ha.Normal);
                    if (ha.Collider.Layer == Soldier) bonesStruck++;
                }
                int na = boxes.Physics.RaycastAll(from, dir, 20f, Mask, all[0]);
                int nb = tree.Physics.RaycastAll(from, dir, 20f, Mask, all[1]);
                Assert.Equal(nb, na);
                for (int i = 0; i < na; i++)
                {
                    Assert.Equal(all[1][i].Collider.Object.Name, all[0][i].Collider.Object.Name);
                    Assert.Equal(all[1][i].Distance, all[0][i].Distance);
                }
            }
        }
        Assert.True(bonesStruck > 200, $"only {bonesStruck} casts struck a bone");
    }

    [Fact]
    public void A_soldier_that_falls_collides_with_the_level_and_is_hit_boxes_again_once_respawned()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var ragdoll = RagdollKit.Build(s.World, Vector3.Zero, Quaternion.Identity, layer: Soldier);
        int levelShapes = s.Physics.TreeShapeCount - 11;
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = true;
            bone.DetectCollisions = false;
        }
        s.Host.Step();
        Assert.Equal(11, s.Physics.HitBoxCount);
        Assert.Equal(levelShapes, s.Physics.TreeShapeCount);

        // Death: the bones fall in the order the game lets them go, kinematic off first.
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = false;
            bone.DetectCollisions = true;
        }
        ragdoll.Bones[1].AddForce(new Vector3(0f, 0f, 3000f));
        Assert.Equal(0, s.Physics.HitBoxCount);
        Assert.Equal(levelShapes + 11, s.Physics.TreeShapeCount);
        for (int i = 0; i < 240; i++) s.Host.Step();
        Assert.InRange(ragdoll.LowestBoneHeight, 0f, 0.3f);
        Assert.True(ragdoll.Bones[2].Transform.Position.Y < 0.6f, "the head came down");
        var lying = ragdoll.Bones[1].Transform.Position;

        // Respawn: back to the pose, somewhere else, as hit boxes that casts find at the new place only.
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = true;
            bone.DetectCollisions = false;
        }
        ragdoll.Root.Transform.Position = new Vector3(10f, 0f, 0f);
        for (int i = 0; i < ragdoll.Bones.Count; i++)
            ragdoll.Bones[i].Transform.Position = new Vector3(10f, ragdoll.Bones[i].Transform.Position.Y, 0f);
        ragdoll.Bones[1].Transform.Position = new Vector3(10f, 1.35f, 0f);
        s.Host.Step();
        Assert.Equal(11, s.Physics.HitBoxCount);
        Assert.Equal(levelShapes, s.Physics.TreeShapeCount);
        Assert.True(s.Physics.Raycast(new Vector3(10f, 1.35f, -3f), Vector3.UnitZ, 10f, 1 << Soldier, out var hit));
        Assert.Same(ragdoll.Bones[1].Object, hit.Collider.Object);
        Assert.False(s.Physics.Raycast(lying + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f, 1 << Soldier));
    }

    // Every soldier built has a collision group of its own: those that fell or are gone must not pile up for casts.
    [Fact]
    public void Groups_of_fallen_or_destroyed_soldiers_leave_the_casts()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        Ragdoll Living(float x)
        {
            var r = RagdollKit.Build(s.World, new Vector3(x, 0f, 0f), Quaternion.Identity, layer: Soldier);
            foreach (var bone in r.Bones)
            {
                bone.IsKinematic = true;
                bone.DetectCollisions = false;
            }
            return r;
        }
        var soldiers = Enumerable.Range(0, 4).Select(i => Living(i * 3f)).ToList();
        s.Host.Step();
        Assert.Equal(4, s.Physics.HitBoxGroupCount);

        foreach (var bone in soldiers[0].Bones) { bone.IsKinematic = false; bone.DetectCollisions = true; }
        s.World.Destroy(soldiers[1].Root);
        s.Host.Step();
        Assert.Equal(2, s.Physics.HitBoxGroupCount);
        Assert.Equal(22, s.Physics.HitBoxCount);

        // The fallen one stands again in its own group, and a new soldier adds one.
        foreach (var bone in soldiers[0].Bones) { bone.IsKinematic = true; bone.DetectCollisions = false; }
        Living(20f);
        s.Host.Step();
        Assert.Equal(4, s.Physics.HitBoxGroupCount);
        Assert.True(s.Physics.Raycast(new Vector3(20f, 1.35f, -3f), Vector3.UnitZ, 10f, 1 << Soldier));
        Assert.False(s.Physics.Raycast(new Vector3(3f, 1.35f, -3f), Vector3.UnitZ, 10f, 1 << Soldier));
    }

    [Fact]
    public void A_collider_rebuilt_on_a_hit_box_body_stays_a_hit_box()
    {
        var s = new PhysicsTestScene();
        var o = s.World.CreateObject("Bone", new Vector3(0f, 1f, 0f));
        var box = o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.DetectCollisions = false;
        box.Size = new Vector3(2f, 2f, 2f);
        Assert.Equal(1, s.Physics.HitBoxCount);
        Assert.Equal(0, s.Physics.TreeShapeCount);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 10f, Layers.All, out var hit));
        Assert.Equal(4f, hit.Distance, 4);
        box.Enabled = false;
        Assert.Equal(0, s.Physics.HitBoxCount);
        Assert.False(s.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 10f, Layers.All));
        box.Enabled = true;
        Assert.Equal(1, s.Physics.HitBoxCount);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, 10f, Layers.All, out hit));
        Assert.Equal(4f, hit.Distance, 4);
        s.World.Destroy(rb);
        s.Host.Step();
        // Without its body the collider follows its object in the tree.
        Assert.Equal(0, s.Physics.HitBoxCount);
        Assert.Equal(1, s.Physics.TreeShapeCount);
    }

    // A capsule pushed out of two boxes at once ends in the same place however the tree happens to be laid out.
    [Fact]
    public void Depenetration_does_not_hang_on_the_trees_layout()
    {
        Vector3? first = null;
        foreach (int others in new[] { 0, 1, 3, 7, 20, 45 })
        {
            var s = new PhysicsTestScene();
            var rng = new Random(others);
            for (int i = 0; i < others; i++)
                s.Box("Far" + i, new Vector3(rng.Next(-40, 40), rng.Next(0, 5), 30f + rng.Next(0, 40)), Vector3.One);
            var left = s.Box("Left", new Vector3(-0.55f, 1f, 0f), new Vector3(0.6f, 2f, 2f));
            left.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            var front = s.Box("Front", new Vector3(0f, 1f, 0.5f), new Vector3(2f, 2f, 0.6f));
            front.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f);
            for (int i = 0; i < others; i++)
                s.Box("Late" + i, new Vector3(rng.Next(-40, 40), rng.Next(0, 5), -30f - rng.Next(0, 40)), Vector3.One);
            s.Host.Step();
            var self = s.World.CreateObject("Player", new Vector3(0f, 0f, 0f)).AddComponent<CharacterController>();
            var freed = s.Physics.Depenetrate(self, new Vector3(0f, 1f, 0f), 0.4f, 0.5f, 0.01f);
            first ??= freed;
            Assert.Equal(first.Value, freed);
        }
    }
}
