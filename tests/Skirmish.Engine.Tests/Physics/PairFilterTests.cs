using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

// Shapes that can never touch make no broad-phase pairs; when what decides that changes, the shapes are paired again.
// The crates here float still (no gravity) so nothing moves them out of their tree boxes, which would pair them anyway.
public class PairFilterTests
{
    private static RigidBody FloatingCrate(PhysicsTestScene s, Vector3 at)
    {
        var o = s.World.CreateObject("Crate", at);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_made_solid_pushes_out_what_it_overlaps(bool solid)
    {
        var s = new PhysicsTestScene();
        var shelf = s.Box("Shelf", new Vector3(0f, 1f, 0f), new Vector3(3f, 0.2f, 3f));
        shelf.IsTrigger = true;
        var crate = FloatingCrate(s, new Vector3(0f, 1.3f, 0f));
        for (int i = 0; i < 3; i++) s.Host.Step();
        Assert.Equal(1.3f, crate.Transform.Position.Y, 4);
        if (solid) shelf.IsTrigger = false;
        for (int i = 0; i < 30; i++) s.Host.Step();
        if (solid) Assert.True(crate.Transform.Position.Y > 1.33f, $"y={crate.Transform.Position.Y}");
        else Assert.Equal(1.3f, crate.Transform.Position.Y, 4);
    }

    [Fact]
    public void Bodies_leaving_a_shared_group_push_each_other_apart()
    {
        var s = new PhysicsTestScene();
        // Built as a ragdoll is, so the group is set before the bodies join the world and they never pair.
        s.World.BeginBuild();
        var a = FloatingCrate(s, new Vector3(0f, 1f, 0f));
        var b = FloatingCrate(s, new Vector3(0.3f, 1f, 0f));
        a.CollisionGroup = b.CollisionGroup = 7;
        s.World.EndBuild();
        for (int i = 0; i < 3; i++) s.Host.Step();
        Assert.Equal(0.3f, b.Transform.Position.X - a.Transform.Position.X, 4);
        b.CollisionGroup = 0;
        for (int i = 0; i < 30; i++) s.Host.Step();
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.35f, $"apart by {b.Transform.Position.X - a.Transform.Position.X}");
    }

    [Fact]
    public void A_body_whose_detection_comes_on_pushes_out_what_it_overlaps()
    {
        var s = new PhysicsTestScene();
        // Detection is off before the body joins the world, so the two crates never pair until it comes on.
        s.World.BeginBuild();
        var still = FloatingCrate(s, new Vector3(0f, 1f, 0f));
        var ghost = FloatingCrate(s, new Vector3(0.3f, 1f, 0f));
        ghost.DetectCollisions = false;
        s.World.EndBuild();
        for (int i = 0; i < 3; i++) s.Host.Step();
        Assert.Equal(0.3f, ghost.Transform.Position.X - still.Transform.Position.X, 4);
        ghost.DetectCollisions = true;
        for (int i = 0; i < 30; i++) s.Host.Step();
        Assert.True(ghost.Transform.Position.X - still.Transform.Position.X > 0.35f, $"apart by {ghost.Transform.Position.X - still.Transform.Position.X}");
    }

    // A soldier's fallen bones that stand up again (kinematic, detection off) leave the tree, and the pairs they were
    // listed in must go with them as when the bones leave the world altogether, not stay until the library's slow
    // sweep of its pairs comes by: a big battle's pair list was mostly pairs of shapes long gone.
    [Fact]
    public void Bones_that_stand_up_take_their_pairs_with_them_as_bones_that_leave_the_world_do()
    {
        (PhysicsTestScene Scene, List<Ragdoll> Dolls) Fallen()
        {
            var s = new PhysicsTestScene(seed: 2);
            s.Floor();
            var dolls = Enumerable.Range(0, 3)
                .Select(k => RagdollKit.Build(s.World, new Vector3(0.2f * k, 1.5f * k, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f * k), layer: 9))
                .ToList();
            s.Host.Frames(90);
            return (s, dolls);
        }
        var standing = Fallen();
        var leaving = Fallen();
        int fallen = standing.Scene.Physics.ListedPairCount;
        Assert.Equal(fallen, leaving.Scene.Physics.ListedPairCount);

        foreach (var bone in standing.Dolls.SelectMany(d => d.Bones))
        {
            bone.IsKinematic = true;
            bone.DetectCollisions = false;
        }
        foreach (var doll in leaving.Dolls) doll.Root.SetActive(false);

        Assert.Equal(0, standing.Scene.Physics.TreeShapeCount - leaving.Scene.Physics.TreeShapeCount);
        Assert.True(leaving.Scene.Physics.ListedPairCount < fallen / 2, $"{leaving.Scene.Physics.ListedPairCount} of {fallen} pairs left");
        Assert.Equal(leaving.Scene.Physics.ListedPairCount, standing.Scene.Physics.ListedPairCount);
    }
}
