/*
 * Checks that transforms, which refresh their world pose when read, give the right pose and a
 * version that tells whether it changed. A random run compares a small tree with a simple model:
 * one flag per node for a change on its chain, plus the version and pose last seen. Two short
 * tests then cover changes that pile up unread and a move to a parent with a shorter history.
 * Reads matter as much as writes here, since a read sets the point from which the next change is
 * counted.
 */
using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Core;

public class TransformTests
{
    // A random run of moves, turns, re-parentings and reads over a small tree. After each step every read must see
    // the world pose its chain of local poses makes, and a version that changed if and only if something on that
    // chain was changed since the transform was last read (physics moves a body only when its version changed).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WorldPosesAndVersionsFollowEveryChangeAboveAndNothingElse(int seed)
    {
        var world = new World();
        var rng = new Random(seed);
        var nodes = new List<Transform> { world.CreateObject("root").Transform };
        // The parent is picked from the nodes made so far, so the tree has a random shape but no
        // loops, with all nodes under the root.
        for (int i = 1; i < 24; i++)
            nodes.Add(new SceneObject(world, "n" + i, nodes[rng.Next(nodes.Count)].Object).Transform);
        var touched = new bool[nodes.Count];
        var seenVersion = new int[nodes.Count];
        var seenPose = new Matrix4x4[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) { seenVersion[i] = nodes[i].Version; seenPose[i] = nodes[i].LocalToWorld; }

        // A change to a transform moves everything below it, so the flag goes down the whole
        // subtree.
        void Touch(Transform t)
        {
            touched[nodes.IndexOf(t)] = true;
            for (int c = 0; c < t.ChildCount; c++) Touch(t.GetChild(c));
        }

        for (int step = 0; step < 4000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(6))
            {
                case 0:
                    t.LocalPosition = new Vector3(rng.Next(-4, 5), rng.Next(-4, 5), rng.Next(-4, 5)) * 0.5f;
                    Touch(t);
                    break;
                case 1:
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle(), 0f);
                    Touch(t);
                    break;
                case 2:
                    var to = nodes[rng.Next(nodes.Count)];
                    // Moving under a descendant would make a loop. Moving to the present parent
                    // changes nothing, so it must not set flags.
                    if (to.IsChildOf(t) || to == t.Parent) break;
                    t.SetParent(to, keepWorld: rng.Next(2) == 0);
                    Touch(t);
                    break;
                // Half of the steps read, so changes are sometimes read singly and sometimes after
                // several have piled up.
                default:
                    int i = nodes.IndexOf(t);
                    var pose = t.LocalToWorld;
                    Assert.Equal(Expected(t), pose);
                    // An untouched node must keep its version, and a changed pose must bring a new
                    // one. A node that was touched but came out with an equal pose is held to
                    // neither check.
                    if (!touched[i]) Assert.Equal(seenVersion[i], t.Version);
                    if (pose != seenPose[i]) Assert.NotEqual(seenVersion[i], t.Version);
                    seenVersion[i] = t.Version;
                    seenPose[i] = pose;
                    touched[i] = false;
                    break;
            }
        }
    }

    [Fact]
    public void AChildFollowsItsParentAfterItsFirstChangeWasNeverRead()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        var child = new SceneObject(world, "c", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 0);
        // This read brings the child up to date, so the two moves below are both unread changes.
        _ = child.Position;
        int seen = child.Version;

        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalPosition = new Vector3(7, 0, 0);

        // The second move comes while the first is still unread. The child must end at 7 + 0 and 0
        // + 1, not at the 5 of the first move.
        Assert.NotEqual(seen, child.Version);
        Assert.Equal(new Vector3(7, 1, 0), child.Position);
    }

    [Fact]
    public void MovingUnderAParentThatChangedLessOftenStillChangesTheVersion()
    {
        var world = new World();
        var a = world.CreateObject("a").Transform;
        var b = world.CreateObject("b").Transform;
        var child = new SceneObject(world, "c", a.Object).Transform;
        // Reading before each write keeps the writes from merging into one unread change. The old
        // parent thus gets five separate changes and the new one four.
        for (int i = 0; i < 5; i++) { _ = child.Position; a.LocalPosition = new Vector3(i, 0, 0); }
        for (int i = 0; i < 4; i++) { _ = b.Position; b.LocalPosition = new Vector3(0, i, 0); }
        int seen = child.Version;

        child.SetParent(b, keepWorld: false);

        // If a version were only a sum of changes along the chain, four changes plus one for the
        // move could equal the earlier five and hide the move. The version has to differ all the
        // same.
        Assert.NotEqual(seen, child.Version);
    }

    // The world pose made afresh from the local poses, in the order a refresh multiplies them.
    private static Matrix4x4 Expected(Transform t)
    {
        // System.Numerics applies the left factor first: scale, then rotation, then translation,
        // then the parent. The comparison is exact and float products depend on grouping, so
        // another order or grouping here could fail on rounding alone.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * Expected(t.Parent);
    }
}
