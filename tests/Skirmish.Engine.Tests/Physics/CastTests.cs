/*
 * Checks what ray and segment casts report against small scenes of boxes: which collider is
 * struck, how far off, in what order, and when nothing may be struck. Each test builds its own
 * PhysicsTestScene, so no state passes between them, and the expected distances follow from box
 * centres and half sizes. Some tests step the host or call SyncTransforms between a change and the
 * next cast, and others cast straight after it; that difference is part of what they pin down. The
 * last test measures that repeated casts allocate no memory.
 */
using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Tests.Physics;

public class CastTests
{
    /// <summary>
    /// The wall sits on layer 10, so a mask with bit 10 set strikes it, and both 1 &lt;&lt; 8 and
    /// ~(1 &lt;&lt; 10) miss. The last row keeps the full mask but makes the wall a trigger, so
    /// only the trigger rule can cause that miss.
    /// </summary>
    [Theory]
    [InlineData(Layers.All, false, true)]
    [InlineData(1 << 10, false, true)]
    [InlineData(1 << 8, false, false)]
    [InlineData(~(1 << 10), false, false)]
    [InlineData(Layers.All, true, false)]
    public void Ray_respects_the_mask_and_skips_triggers(int mask, bool trigger, bool expectHit)
    {
        var s = new PhysicsTestScene();
        var wall = s.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f), layer: 10);
        wall.IsTrigger = trigger;

        bool hit = s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, mask, out var h);

        Assert.Equal(expectHit, hit);
        if (expectHit)
        {
            Assert.Same(wall, h.Collider);
            Assert.Equal("Wall", h.Object.Name);
            Assert.Equal(10, h.Object.Layer);
            // The wall is 0.5 deep about z = 5, so its near face is at 4.75, and the normal points
            // back towards the ray's origin.
            Assert.Equal(4.75f, h.Distance, 3);
            Assert.Equal(new Vector3(0, 1, 4.75f), h.Point, new Vec3Comparer(1e-3f));
            Assert.Equal(-Vector3.UnitZ, h.Normal, new Vec3Comparer(1e-3f));
        }
    }

    [Fact]
    public void Ray_gives_the_nearest_of_several_hits_and_all_hits_in_order()
    {
        var s = new PhysicsTestScene();
        s.Box("Far", new Vector3(0, 1, 9), new Vector3(1, 1, 1));
        s.Box("Near", new Vector3(0, 1, 3), new Vector3(1, 1, 1), tag: "Target");
        s.Box("Middle", new Vector3(0, 1, 6), new Vector3(1, 1, 1));
        // Spans x from 2.5 to 3.5, off the ray at x = 0. It is nearer in z than the others, so a
        // cast that sorted by depth without a true hit test would report it.
        s.Box("Aside", new Vector3(3, 1, 2), new Vector3(1, 1, 1));

        // The direction has length 10, yet the distance below is 2.5 (centre 3 less half size
        // 0.5): distances are in world units, not multiples of the direction's length.
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), new Vector3(0, 0, 10), 50f, Layers.All, out var h));
        Assert.Equal("Near", h.Object.Name);
        Assert.Equal("Target", h.Object.Tag);
        Assert.Equal(2.5f, h.Distance, 3);

        var all = new RaycastHit[8];
        int n = s.Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, Layers.All, all);
        Assert.Equal(new[] { "Near", "Middle", "Far" }, all.Take(n).Select(x => x.Object.Name));

        // With three boxes on the ray and room for two, the count stops at the buffer's length and
        // the nearest two must be kept, not the first two found.
        var two = new RaycastHit[2];
        Assert.Equal(2, s.Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, Layers.All, two));
        Assert.Equal(new[] { "Near", "Middle" }, two.Select(x => x.Object.Name));

        // The nearest face is at 2.5, so a reach of 2.4 ends just short of it.
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 2.4f, Layers.All, out _));
    }

    [Fact]
    public void Segment_is_blocked_only_by_layer_ten_when_masked_so()
    {
        var s = new PhysicsTestScene();
        s.Box("Soldier", new Vector3(0, 1.6f, 3), new Vector3(0.6f, 1.8f, 0.6f), layer: 8);
        s.Box("Ragdoll", new Vector3(0, 1.6f, 5), new Vector3(0.6f, 0.6f, 0.6f), layer: 9);
        var from = new Vector3(0, 1.6f, 0);
        var to = new Vector3(0, 1.6f, 10);

        Assert.False(s.Physics.Linecast(from, to, 1 << 10));
        // This mask leaves out only the ragdoll's layer 9, so the soldier on layer 8 now blocks
        // the segment.
        Assert.True(s.Physics.Linecast(from, to, ~(1 << 9), out var h));
        Assert.Equal("Soldier", h.Object.Name);

        s.Box("Wall", new Vector3(0, 1.5f, 7), new Vector3(3, 3, 0.3f), layer: 10);
        Assert.True(s.Physics.Linecast(from, to, 1 << 10, out var w));
        Assert.Equal("Wall", w.Object.Name);
        // The wall's near face is at 7 - 0.15 = 6.85, so a segment ending at z = 6.5 stops before
        // it.
        Assert.False(s.Physics.Linecast(from, new Vector3(0, 1.6f, 6.5f), 1 << 10));
    }

    [Fact]
    public void Ray_starting_inside_a_box_skips_that_box()
    {
        var s = new PhysicsTestScene();
        s.Box("Self", new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        s.Box("Other", new Vector3(0, 1, 5), new Vector3(1, 2, 1));

        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, Layers.All, out var h));
        Assert.Equal("Other", h.Object.Name);
    }

    /// <summary>
    /// The rows are a zero direction, a zero reach, a negative reach and a NaN component. The two
    /// middle rows aim straight at the wall, so only their reach can rule out a hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    public void Bad_ray_input_gives_no_hit(float dx, float dy, float dz, float distance)
    {
        var s = new PhysicsTestScene();
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.False(s.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), distance, Layers.All, out _));
    }

    [Fact]
    public void Disabled_or_inactive_or_destroyed_colliders_are_not_struck()
    {
        var s = new PhysicsTestScene();
        var box = s.Box("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All));

        box.Enabled = false;
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All));
        // Enabled again before the object is switched off, so the next miss can come only from the
        // inactive object.
        box.Enabled = true;
        box.Object.SetActive(false);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All));
        box.Object.SetActive(true);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All));

        box.Object.Destroy();
        // The miss is asserted only after a step; the test makes no claim about a cast between
        // Destroy and that step.
        s.Host.Step();
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All));
    }

    [Fact]
    public void Colliders_follow_their_objects_and_layer_changes_apply_at_once()
    {
        var s = new PhysicsTestScene();
        var box = s.Box("Mover", new Vector3(0, 0, 5), new Vector3(1, 1, 1), layer: 8);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, 1 << 8));

        box.Transform.Position = new Vector3(3, 0, 5);
        s.Host.Step();
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All));
        Assert.True(s.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, 20f, 1 << 8));

        box.Object.Layer = 9;
        // No step or sync comes between the layer change and this cast, so the mask test must see
        // the new layer at once.
        Assert.False(s.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, 20f, 1 << 8));

        // A child collider follows when its parent moves; SyncTransforms makes it visible within the same frame step.
        var child = new Skirmish.Engine.Core.SceneObject(s.World, "Child", box.Object);
        child.Transform.LocalPosition = new Vector3(0, 3, 0);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        box.Transform.Position = new Vector3(-4, 0, 5);
        s.Physics.SyncTransforms();
        // The child ends at (-4, 3, 5), its parent's place plus its local offset, so a sphere of
        // radius 0.5 is met at 4.5.
        Assert.True(s.Physics.Raycast(new Vector3(-4, 3, 0), Vector3.UnitZ, 20f, Layers.All, out var h));
        Assert.Equal("Child", h.Object.Name);
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void Casts_allocate_nothing()
    {
        var s = new PhysicsTestScene();
        // A row of boxes centred at x = -10 to 9, each 0.8 wide with gaps of 0.2, their near faces
        // at z = 7.6.
        for (int i = 0; i < 20; i++) s.Box("B" + i, new Vector3(i - 10, 0, 8), new Vector3(0.8f, 2, 0.8f), layer: 10);
        var buffer = new RaycastHit[4];
        s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All, out _);
        s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, Layers.All, buffer);
        s.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 20), 1 << 10, out _);

        int Casts()
        {
            int hits = 0;
            for (int i = 0; i < 1000; i++)
            {
                // i % 21 - 10 runs from -10 to 10, so x sweeps from -0.5 to 0.5. At z = 7.6 that
                // is at most 3.8 to either side, well within the row.
                var dir = new Vector3((i % 21 - 10) * 0.05f, 0, 1);
                if (s.Physics.Raycast(Vector3.Zero, dir, 20f, 1 << 10, out _)) hits++;
                if (s.Physics.Linecast(Vector3.Zero, dir * 20f, Layers.All)) hits++;
                hits += s.Physics.RaycastAll(Vector3.Zero, dir, 20f, Layers.All, buffer);
            }
            return hits;
        }
        // The same casts once first, so the runtime's own first-use work is over before the count starts. On a loaded
        // machine the runtime can still do some of it (recompiling the loop, optimised) inside a later round, so the
        // fewest bytes of three rounds count: an allocation in the casts themselves shows in every round.
        Casts();
        long allocated = long.MaxValue;
        int hits = 0;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers the current thread alone, so allocations made by tests on other
            // threads do not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            hits = Casts();
            allocated = System.Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against an empty success: casts that struck nothing might allocate nothing
        // without exercising the hit path.
        Assert.True(hits > 0);
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Treats vectors as equal when they lie within a tolerance of each other. Such equality is not
/// transitive, so no hash of the coordinates could agree with it; the constant hash keeps the rule
/// that equal values share a hash.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    private readonly float tolerance;
    public Vec3Comparer(float tolerance) { this.tolerance = tolerance; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
