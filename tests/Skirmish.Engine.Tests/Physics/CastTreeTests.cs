using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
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

    // The yes-or-no casts stop at the first shape struck; they must agree with the nearest-hit casts everywhere,
    // in the level's own tree and in the full one with bones moving, with triggers about and rays starting inside.
    [Theory]
    [InlineData(Level)]
    [InlineData(Level | (1 << 8))]
    [InlineData(1 << 8)]
    public void Yes_or_no_casts_agree_with_nearest_hit_casts(int mask)
    {
        var s = new PhysicsTestScene(seed: 4);
        var rng = new Random(11);
        for (int i = 0; i < 30; i++)
        {
            var c = new Vector3(rng.Next(-15, 16), rng.Next(0, 4), rng.Next(-15, 16));
            var box = s.Box("Wall" + i, c, new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f), layer: 10);
            if (i % 7 == 0) box.IsTrigger = true;
        }
        var ragdoll = RagdollKit.Build(s.World, Vector3.Zero, Quaternion.Identity, layer: 8);
        foreach (var bone in ragdoll.Bones)
        {
            bone.IsKinematic = true;
            bone.DetectCollisions = false;
        }
        int struck = 0, missed = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            ragdoll.Root.Transform.Position = new Vector3(MathF.Sin(frame * 0.3f) * 6f, 0f, frame * 0.4f - 6f);
            s.Host.Step();
            for (int r = 0; r < 60; r++)
            {
                var from = new Vector3(rng.NextSingle() * 30f - 15f, rng.NextSingle() * 3f, rng.NextSingle() * 30f - 15f);
                var to = r % 3 == 0
                    ? ragdoll.Root.Transform.Position + new Vector3(0f, 0.3f + rng.NextSingle() * 1.4f, 0f)
                    : new Vector3(rng.NextSingle() * 30f - 15f, rng.NextSingle() * 3f, rng.NextSingle() * 30f - 15f);
                bool nearest = s.Physics.Linecast(from, to, mask, out _);
                Assert.Equal(nearest, s.Physics.Linecast(from, to, mask));
                var dir = to - from;
                float reach = rng.NextSingle() * 20f;
                Assert.Equal(s.Physics.Raycast(from, dir, reach, mask, out _), s.Physics.Raycast(from, dir, reach, mask));
                if (nearest) struck++;
                else missed++;
            }
        }
        Assert.True(struck > 100 && missed > 100, $"{struck} struck, {missed} missed");
    }

    // A grid of segments and a batch of rays cast at once (on the worker threads while the level's own tree answers,
    // one at a time when something on the level's layer moves) give each the answer a cast of its own gives, in its
    // own place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Casts_by_the_batch_answer_one_by_one_as_single_casts_do(bool levelMoves)
    {
        var s = new PhysicsTestScene(seed: 6);
        var rng = new Random(13);
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector3(rng.Next(-20, 21), rng.Next(0, 4), rng.Next(-20, 21));
            var box = s.Box("Wall" + i, c, new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f), layer: 10);
            if (i % 9 == 0) box.IsTrigger = true;
        }
        s.Host.Step();
        if (levelMoves) s.World.Find("Wall3")!.Transform.Position = new Vector3(0f, 1.5f, 0f);
        Assert.Equal(!levelMoves, s.Physics.RestingVersion(Level) >= 0);
        // Enough pairs for many chunks, with a start repeated and a segment of no length among them.
        var from = Enumerable.Range(0, 37).Select(_ => new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 3f, rng.NextSingle() * 40f - 20f)).ToArray();
        var to = Enumerable.Range(0, 29).Select(_ => new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 3f, rng.NextSingle() * 40f - 20f)).ToArray();
        from[5] = from[4];
        to[7] = from[2];
        var blocked = new bool[from.Length * to.Length + 3];
        blocked[^1] = true;

        s.Physics.LinecastGrid(from, to, Level, blocked);

        int clear = 0;
        for (int i = 0; i < from.Length; i++)
            for (int j = 0; j < to.Length; j++)
            {
                Assert.True(s.Physics.Linecast(from[i], to[j], Level) == blocked[i * to.Length + j], $"from {i} to {j}");
                if (!blocked[i * to.Length + j]) clear++;
            }
        Assert.True(clear > 50 && clear < from.Length * to.Length - 50, $"{clear} clear");
        // Places past the grid are left as they were.
        Assert.True(blocked[^1]);
        Assert.Throws<ArgumentException>(() => s.Physics.LinecastGrid(from, to, Level, new bool[from.Length * to.Length - 1]));

        // Rays: the grid's pairs as directions, one of no length, and the reach cutting some short.
        var origins = new Vector3[from.Length * to.Length];
        var directions = new Vector3[origins.Length];
        for (int k = 0; k < origins.Length; k++)
        {
            origins[k] = from[k / to.Length];
            directions[k] = to[k % to.Length] - origins[k];
        }
        directions[3] = Vector3.Zero;
        var struck = new bool[origins.Length];
        var points = new Vector3[origins.Length];
        s.Physics.RaycastEach(origins, directions, 25f, Level, struck, points);
        int hits = 0;
        for (int k = 0; k < origins.Length; k++)
        {
            bool single = s.Physics.Raycast(origins[k], directions[k], 25f, Level, out var hit);
            Assert.True(single == struck[k], $"ray {k}");
            Assert.Equal(single ? hit.Point : Vector3.Zero, points[k]);
            if (single) hits++;
        }
        Assert.True(hits > 50 && hits < origins.Length - 50, $"{hits} struck");
        Assert.Throws<ArgumentException>(() => s.Physics.RaycastEach(origins, directions.AsSpan(1), 25f, Level, struck, points));
    }

    // Bodies with detection off make no broad-phase pairs. One that turns it on must be paired with what it overlaps
    // at once: a pusher creeping within its own tree box would otherwise never meet a box at rest beside it.
    [Fact]
    public void A_body_that_turns_detection_on_is_paired_with_what_it_meets_at_once()
    {
        var s = new PhysicsTestScene();
        s.Floor();
        var crate = s.Box("Crate", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Object.AddComponent<RigidBody>();
        var pusher = s.World.CreateObject("Pusher", new Vector3(-0.5f, 0.25f, 0));
        pusher.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var body = pusher.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.DetectCollisions = false;
        // Moved a little every frame, so it stays awake: waking would make the tree look at it afresh anyway.
        for (int i = 0; i < 30; i++)
        {
            pusher.Transform.Position = new Vector3(-0.5f - (i % 2) * 0.002f, 0.25f, 0);
            s.Host.Step();
        }
        float rest = crate.Transform.Position.X;

        body.DetectCollisions = true;
        for (int i = 1; i <= 40; i++)
        {
            pusher.Transform.Position = new Vector3(-0.5f + i * 0.004f, 0.25f, 0);
            s.Host.Step();
        }
        Assert.True(crate.Transform.Position.X > rest + 0.05f, $"the crate stayed at {crate.Transform.Position.X}");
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

    [Fact]
    public void Exact_box_and_sphere_ray_tests_agree_with_the_general_support_map_cast()
    {
        var s = new PhysicsTestScene();
        var rng = new Random(11);
        var shapes = new List<ColliderShape>();
        for (int i = 0; i < 12; i++)
        {
            var o = s.World.CreateObject("Part" + i, new Vector3(rng.Next(-5, 6), rng.Next(0, 3), rng.Next(-5, 6)));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle() * 6f, rng.NextSingle() * 6f);
            if (i % 3 == 2) o.AddComponent<SphereCollider>().Radius = 0.3f + rng.NextSingle();
            else
            {
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.2f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle() * 2f);
                box.Center = new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f);
            }
            shapes.AddRange(o.GetComponent<Collider>()!.shapes.Cast<ColliderShape>());
        }

        int hits = 0;
        for (int r = 0; r < 3000; r++)
        {
            var shape = shapes[r % shapes.Count];
            JVector origin = new Vector3(rng.NextSingle() * 8f - 4f, rng.NextSingle() * 8f - 4f, rng.NextSingle() * 8f - 4f);
            // Aimed near the part, so many rays strike it and many graze past its edges.
            var aim = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 2.5f;
            JVector direction = Vector3.Normalize(aim - (Vector3)origin);
            bool exact = shape.LocalRayCast(origin, direction, out JVector exactNormal, out float exactLambda);
            // The general cast can report a touch far beyond a shape its ray misses (hundreds of units off for these
            // unit-sized parts): near the shape the two must agree.
            bool general = NarrowPhase.RayCast(shape, origin, direction, out float lambda, out JVector normal) && lambda < 20f;
            Assert.True(general == exact, $"general {general} {lambda} exact {exact} {exactLambda} shape {shape.OriginalShape.GetType().Name} o {origin} d {direction} t {shape.Translation}");
            if (!exact) continue;
            hits++;
            Assert.True(MathF.Abs(lambda - exactLambda) < 1e-3f, $"lambda {lambda} exact {exactLambda} origin {origin} {shape.OriginalShape.GetType().Name}");
            if (lambda > 0f) Assert.True(JVector.Dot(JVector.Normalize(normal), JVector.Normalize(exactNormal)) > 0.99f, $"normals {normal} {exactNormal} at {lambda} {shape.OriginalShape.GetType().Name}");
        }
        Assert.True(hits > 1000, $"{hits} hits");
    }

    // A caller may keep a level cast's answer for as long as the number stays the same: anything that could change an
    // answer must change it, by the next frame step, and nothing else may.
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a soldier moves", false)]
    [InlineData("a wall moves", true)]
    [InlineData("a wall is switched off", true)]
    [InlineData("a wall is switched back on", true)]
    [InlineData("a wall is added", true)]
    [InlineData("a wall changes layer", true)]
    [InlineData("a wall becomes a trigger", true)]
    [InlineData("a wall is made larger", true)]
    public void The_level_cast_number_changes_exactly_when_a_level_answer_can(string change, bool changes)
    {
        var s = new PhysicsTestScene(seed: 6);
        var wall = s.Box("Wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.3f), layer: 10);
        s.Box("Other", new Vector3(5f, 1f, 0f), Vector3.One, layer: 10);
        var soldier = s.Box("Soldier", new Vector3(-3f, 1f, 0f), Vector3.One, layer: 8);
        soldier.Object.AddComponent<RigidBody>().IsKinematic = true;
        if (change == "a wall is switched back on") wall.Enabled = false;
        s.Host.Step();
        long before = s.Physics.RestingVersion(Level);
        Assert.True(before >= 0);
        Assert.Equal(-1, s.Physics.RestingVersion(Level | (1 << 8)));
        Assert.Equal(before, s.Physics.RestingVersion(Level));
        switch (change)
        {
            case "a soldier moves": soldier.Transform.Position += Vector3.UnitX; break;
            case "a wall moves": wall.Transform.Position += Vector3.UnitX * 0.01f; break;
            case "a wall is switched off": wall.Enabled = false; break;
            case "a wall is switched back on": wall.Enabled = true; break;
            case "a wall is added": s.Box("New", new Vector3(0f, 1f, -3f), Vector3.One, layer: 10); break;
            case "a wall changes layer": wall.Object.Layer = 11; break;
            case "a wall becomes a trigger": wall.IsTrigger = true; break;
            case "a wall is made larger": wall.Size = new Vector3(6f, 2f, 0.3f); break;
        }
        s.Host.Step();
        s.Host.Step();
        long after = s.Physics.RestingVersion(Level);
        Assert.Equal(changes, after != before);
        // Whatever the number says, the cast it vouches for answers as the full tree does.
        Assert.Equal(s.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, Level, out var a),
            s.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, Level | Spare, out var b));
        Assert.Equal(b.Distance, a.Distance);
    }

    // Level casts take the small tree only while nothing that moves is on a level layer: a moving collider that comes
    // onto one (or a wall that moves) must be struck as the full tree strikes it, and once it is gone the small tree serves again.
    [Theory]
    [InlineData("a soldier takes the level's layer", 2.5f, false)]
    [InlineData("a soldier takes the level's layer and gives it back", 5.85f, true)]
    [InlineData("a soldier on the level's layer is destroyed", 5.85f, true)]
    [InlineData("a soldier on the level's layer is switched off", 5.85f, true)]
    [InlineData("a soldier on the level's layer is switched off and on", 2.5f, false)]
    [InlineData("a wall moves", 5.85f, false)]
    public void Level_casts_strike_what_moves_on_a_level_layer(string change, float distance, bool smallTree)
    {
        var s = new PhysicsTestScene(seed: 8);
        var wall = s.Box("Wall", new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.3f), layer: 10);
        var soldier = s.Box("Soldier", new Vector3(0f, 1f, 3f), Vector3.One, layer: 8);
        soldier.Object.AddComponent<RigidBody>().IsKinematic = true;
        s.Host.Step();
        Assert.True(s.Physics.RestingVersion(Level) >= 0);
        switch (change)
        {
            case "a soldier takes the level's layer": soldier.Object.Layer = 10; break;
            case "a soldier takes the level's layer and gives it back": soldier.Object.Layer = 10; s.Host.Step(); soldier.Object.Layer = 8; break;
            case "a soldier on the level's layer is destroyed": soldier.Object.Layer = 10; s.Host.Step(); s.World.Destroy(soldier.Object); break;
            case "a soldier on the level's layer is switched off": soldier.Object.Layer = 10; s.Host.Step(); soldier.Object.SetActive(false); break;
            case "a soldier on the level's layer is switched off and on":
                soldier.Object.Layer = 10; soldier.Object.SetActive(false); s.Host.Step(); soldier.Object.SetActive(true); break;
            case "a wall moves": wall.Transform.Position += Vector3.UnitX * 0.01f; break;
        }
        s.Host.Step();
        s.Host.Step();

        Assert.Equal(smallTree, s.Physics.RestingVersion(Level) >= 0);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, Level, out var a));
        Assert.True(s.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 10f, Level | Spare, out var b));
        Assert.Equal(distance, a.Distance, 3);
        Assert.Equal(b.Distance, a.Distance);
    }
}
