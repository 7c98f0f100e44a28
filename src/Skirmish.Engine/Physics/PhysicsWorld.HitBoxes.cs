using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skirmish.Engine.Physics;

// Hit boxes: the colliders of a kinematic body that detects no collisions (a living soldier's animated bones) take part
// in casts and sweeps only, so they are kept out of Jitter2's tree and off its body. They sit in a group per
// collision group (one soldier), whose bound a cast tests first; a bone is tested only when a cast meets that bound.
// The Jitter2 body stays in the world, with its joints, and gets its shapes back when the body falls as a
// ragdoll or starts detecting collisions again.
public sealed partial class PhysicsWorld
{
    /// <summary>Room, in units on every side, a hit box's bound keeps around its shape, so no cast that strikes the shape misses the bound.</summary>
    internal const float HitBoxMargin = 0.01f;

    private readonly List<HitBoxGroup> hitBoxGroups = new();
    private readonly Dictionary<int, HitBoxGroup> hitBoxGroupOf = new();
    private int hitBoxCount;
    private HitBoxGroup[] liveGroups = Array.Empty<HitBoxGroup>();
    private JBoundingBox[] liveBounds = Array.Empty<JBoundingBox>();
    private int liveCount;
    private bool groupBoundsDirty;

    /// <summary>How many shapes are kept as hit boxes, out of the tree (for tests and benchmarks).</summary>
    internal int HitBoxCount => hitBoxCount;

    /// <summary>How many groups of hit boxes casts run down (for tests).</summary>
    internal int HitBoxGroupCount => hitBoxGroups.Count;

    /// <summary>How many shapes Jitter2's tree holds (for tests and benchmarks).</summary>
    internal int TreeShapeCount => jitter.DynamicTree.Proxies.Count;

    /// <summary>How many shape pairs Jitter2's broad phase lists (for tests).</summary>
    internal int ListedPairCount => jitter.DynamicTree.HashSetInfo.Count;

    // A body is only hit boxes while it is kinematic and detects nothing: nothing can touch it, it moves nothing.
    internal void RefreshHitBoxes(RigidBody rb)
    {
        bool want = rb.body != null && rb.body.IsValid && !rb.removing && rb.IsKinematic && !rb.DetectCollisions;
        if (want == rb.hitBoxOnly) return;
        BodyKindChanged();
        if (want) DetachBody(rb);
        else AttachBody(rb);
    }

    private void DetachBody(RigidBody rb)
    {
        var body = rb.body!;
        rb.hitBoxOnly = true;
        rb.hitGroup = GroupFor(rb);
        // The pose the hit boxes are cast against, written quietly: the body no longer has shapes in the tree.
        PlaceHitBody(rb);
        filter.ShapesLeaving = true;
        try
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.attachedBody != rb) continue;
                foreach (var s in c.shapes)
                {
                    body.RemoveShape(s, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                    AddHitBox(rb, c, s);
                }
            }
        }
        finally { filter.ShapesLeaving = false; }
        // The body stays awake as it was: putting it to sleep and waking it at the fall would change how its
        // ragdoll settles.
    }

    private void AttachBody(RigidBody rb)
    {
        rb.hitBoxOnly = false;
        var body = rb.body;
        var group = rb.hitGroup;
        rb.hitGroup = null;
        if (group == null || body == null || !body.IsValid) return;
        // Back on the body in the order they were taken off, which is the order they were first added in.
        for (int i = 0; i < group.Boxes.Count; i++)
        {
            var box = group.Boxes[i];
            if (box.Body != rb) continue;
            body.AddShape(box.Shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        RemoveHitBoxesOf(group, rb, null);
        body.SetActivationState(true);
    }

    // A hit-box body given another collision group moves its boxes to that group's bound.
    internal void Regroup(RigidBody rb)
    {
        AttachBody(rb);
        DetachBody(rb);
    }

    // The groups that hold any box, with their bounds side by side, so a cast runs down one array to find the few
    // soldiers it passes near.
    private int RefreshGroupBounds()
    {
        if (!groupBoundsDirty) return liveCount;
        groupBoundsDirty = false;
        if (liveGroups.Length < hitBoxGroups.Count)
        {
            liveGroups = new HitBoxGroup[hitBoxGroups.Count * 2];
            liveBounds = new JBoundingBox[hitBoxGroups.Count * 2];
        }
        liveCount = 0;
        for (int g = 0; g < hitBoxGroups.Count; g++)
        {
            var group = hitBoxGroups[g];
            if (group.Boxes.Count == 0) continue;
            liveGroups[liveCount] = group;
            liveBounds[liveCount++] = group.Bound();
        }
        return liveCount;
    }

    private HitBoxGroup GroupFor(RigidBody rb)
    {
        // A body outside any collision group is a group of its own.
        int key = rb.CollisionGroup != 0 ? rb.CollisionGroup : int.MinValue + rb.hitBoxKey;
        if (!hitBoxGroupOf.TryGetValue(key, out var group))
        {
            // A soldier standing again after its fall takes back the group its bones had, so a respawn makes nothing.
            var last = rb.lastHitGroup;
            group = last != null && !last.Listed && last.Key == key ? last : new HitBoxGroup(key);
            List(group);
        }
        rb.lastHitGroup = group;
        return group;
    }

    // Every soldier built makes a collision group, so a group that empties (its soldier fell or is gone) leaves the
    // lists: a long match, or the menu's endless battle, would otherwise run down ever more empty groups.
    private void List(HitBoxGroup group)
    {
        group.Listed = true;
        hitBoxGroups.Add(group);
        hitBoxGroupOf.TryAdd(group.Key, group);
    }

    private void Unlist(HitBoxGroup group)
    {
        group.Listed = false;
        hitBoxGroups.Remove(group);
        if (hitBoxGroupOf.TryGetValue(group.Key, out var listed) && listed == group) hitBoxGroupOf.Remove(group.Key);
    }

    private void AddHitBox(RigidBody rb, Collider c, RigidBodyShape shape)
    {
        var group = rb.hitGroup!;
        // A body that kept its group while its last box went (a collider switched off) brings the group back.
        if (!group.Listed) List(group);
        var box = HitBoxFor(rb, c, shape);
        box.Moved();
        group.Boxes.Add(box);
        group.BoxesChanged();
        groupBoundsDirty = true;
        c.hitBoxes++;
        hitBoxCount++;
    }

    // A soldier's bones go in and out at every death and respawn: each shape keeps its hit box, made once.
    private static HitBox HitBoxFor(RigidBody rb, Collider c, RigidBodyShape shape)
    {
        var made = c.madeHitBoxes;
        for (int i = 0; i < made.Count; i++)
            if (made[i].Shape == shape && made[i].Body == rb) return made[i];
        // Shapes made again (a new size or scale) replace the old ones.
        for (int i = made.Count - 1; i >= 0; i--)
            if (!c.shapes.Contains(made[i].Shape)) made.RemoveAt(i);
        var box = new HitBox(c, shape, rb);
        made.Add(box);
        return box;
    }

    // Takes a body's hit boxes (or only one collider's) out of its group.
    private void RemoveHitBoxesOf(HitBoxGroup group, RigidBody rb, Collider? only)
    {
        var boxes = group.Boxes;
        int kept = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            if (box.Body == rb && (only == null || box.Owner == only))
            {
                box.Owner.hitBoxes--;
                hitBoxCount--;
                continue;
            }
            boxes[kept++] = box;
        }
        boxes.RemoveRange(kept, boxes.Count - kept);
        group.BoxesChanged();
        groupBoundsDirty = true;
        if (boxes.Count == 0 && group.Listed) Unlist(group);
    }

    // A collider built onto a body that is only hit boxes goes straight into its group.
    private void AddHitBoxes(RigidBody rb, Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) AddHitBox(rb, c, c.shapes[i]);
    }

    private void RemoveHitBoxes(Collider c)
    {
        var rb = c.attachedBody;
        if (rb?.hitGroup != null) RemoveHitBoxesOf(rb.hitGroup, rb, c);
    }

    /// <summary>
    /// Writes the object's pose onto a hit-box body, as casts will see it until the next sync. Its boxes' bounds are
    /// made again only when a cast reaches them.
    /// </summary>
    internal void PlaceHitBody(RigidBody rb)
    {
        var t = rb.Transform;
        ref var data = ref rb.body!.Data;
        data.Position = t.Position;
        data.Orientation = t.Rotation;
        rb.hitPoseVersion++;
        rb.hitGroup?.Placed(rb, data.Position);
        groupBoundsDirty = true;
    }

    // The nearest hit box on the ray nearer than (or as near as, with a lower shape id) the best hit so far.
    private void NearestHitBox(JVector o, JVector d, int layerMask, ref IDynamicTreeProxy? proxy, ref JVector normal,
        ref float lambda, ref bool found)
    {
        var walk = new RayBoxes(this, o, d, layerMask);
        while (walk.Next(lambda) is { } box)
        {
            if (!box.RayCast(o, d, out JVector n, out float l) || StartsInside(l, n)) continue;
            if (!Nearer(l, box.Shape, lambda, found ? proxy : null)) continue;
            proxy = box.Shape;
            normal = n;
            lambda = l;
            found = true;
        }
    }

    private bool AnyHitBox(JVector o, JVector d, float maxDistance, int layerMask)
    {
        var walk = new RayBoxes(this, o, d, layerMask);
        while (walk.Next(maxDistance) is { } box)
            if (box.RayCast(o, d, out JVector n, out float l) && l < maxDistance && !StartsInside(l, n)) return true;
        return false;
    }

    private void CollectHitBoxes(JVector o, JVector d, float maxDistance, int layerMask)
    {
        var walk = new RayBoxes(this, o, d, layerMask);
        while (walk.Next(maxDistance) is { } box)
            if (box.RayCast(o, d, out JVector n, out float l) && l <= maxDistance)
                RayCollect(new DynamicTree.RayCastResult { Entity = box.Shape, Lambda = l, Normal = n });
    }

    // The hit boxes a ray may strike within a distance, soldier by soldier: a group whose bound the ray enters, then
    // each box of it the mask takes and whose own bound the ray enters. The distance may shrink between boxes, as the
    // nearest-hit cast finds nearer hits.
    private struct RayBoxes
    {
        private readonly PhysicsWorld physics;
        private readonly RayProbe probe;
        private readonly int layerMask, live;
        private int group, box;
        private List<HitBox>? boxes;

        public RayBoxes(PhysicsWorld physics, JVector o, JVector d, int layerMask)
        {
            this.physics = physics;
            probe = new RayProbe(o, d);
            this.layerMask = layerMask;
            live = physics.RefreshGroupBounds();
            group = -1;
        }

        public HitBox? Next(float within)
        {
            while (true)
            {
                if (boxes != null)
                {
                    while (box < boxes.Count)
                    {
                        var candidate = boxes[box++];
                        if (Accepts(candidate.Owner, layerMask) && probe.Meets(candidate.Bounds(), out float enter) && !(enter > within))
                            return candidate;
                    }
                    boxes = null;
                }
                if (++group >= live) return null;
                if (!probe.Meets(physics.liveBounds[group], out float groupEnter) || groupEnter > within) continue;
                boxes = physics.liveGroups[group].Boxes;
                box = 0;
            }
        }
    }

    // Every hit box whose bound meets box, as overlap candidates.
    private void OverlapHitBoxes(in JBoundingBox box, List<OverlapCandidate> into)
    {
        int live = RefreshGroupBounds();
        for (int g = 0; g < live; g++)
        {
            if (JBoundingBox.Disjoint(liveBounds[g], box)) continue;
            var group = liveGroups[g];
            var boxes = group.Boxes;
            for (int i = 0; i < boxes.Count; i++)
                if (!JBoundingBox.Disjoint(boxes[i].Bounds(), box)) into.Add(new OverlapCandidate(boxes[i].Shape, boxes[i].Owner, boxes[i].Body.body!));
        }
    }

    private bool NearestSweepHitBox<T>(in T support, in JBoundingBox sweptBox, in JQuaternion orientation, in JVector position,
        in JVector direction, ref SweepBest best) where T : ISupportMappable
    {
        bool any = false;
        int live = RefreshGroupBounds();
        for (int g = 0; g < live; g++)
        {
            if (!SweepMeets(sweptBox, direction, liveBounds[g], out float enter) || enter > best.Lambda) continue;
            var group = liveGroups[g];
            var boxes = group.Boxes;
            for (int i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i];
                if (!SweepAccepts(box.Owner)) continue;
                if (!SweepMeets(sweptBox, direction, box.Bounds(), out float boxEnter) || boxEnter > best.Lambda) continue;
                ref var data = ref box.Body.body!.Data;
                var shape = box.Shape;
                if (!NarrowPhase.Sweep(support, shape, orientation, data.Orientation, position, data.Position, direction, JVector.Zero,
                    out JVector pointA, out JVector pointB, out JVector normal, out float lambda)) continue;
                any |= best.Offer(shape, pointA, pointB, normal, lambda);
            }
        }
        return any;
    }

    /// <summary>A lower shape id wins a tie, so which of two equally near shapes a cast reports never hangs on the tree's layout.</summary>
    private static bool Nearer(float lambda, IDynamicTreeProxy shape, float best, IDynamicTreeProxy? bestProxy)
    {
        if (lambda < best) return true;
        if (lambda > best || bestProxy == null) return false;
        return IdOf(shape) < IdOf(bestProxy);
    }

    private static ulong IdOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        RigidBodyShape s => s.ShapeId,
        RestingProxy r => r.ShapeId,
        _ => ulong.MaxValue,
    };

    // One shape of a hit-box body, with its bound in the world at the body's pose, made when first asked for after a move.
    internal sealed class HitBox
    {
        private JBoundingBox bounds;
        private int boundsVersion;

        public HitBox(Collider owner, RigidBodyShape shape, RigidBody body)
        {
            Owner = owner;
            Shape = shape;
            Body = body;
            // The farthest any point of the shape can be from the body's origin, whatever way the body turns.
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var local);
            Reach = JVector.Max(JVector.Abs(local.Min), JVector.Abs(local.Max)).Length() + HitBoxMargin;
        }

        public Collider Owner { get; }

        public RigidBodyShape Shape { get; }

        public RigidBody Body { get; }

        public float Reach { get; }

        public void Moved() => boundsVersion = Body.hitPoseVersion - 1;

        public ref readonly JBoundingBox Bounds()
        {
            if (boundsVersion == Body.hitPoseVersion) return ref bounds;
            boundsVersion = Body.hitPoseVersion;
            ref var data = ref Body.body!.Data;
            Shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
            box.Min -= new JVector(HitBoxMargin);
            box.Max += new JVector(HitBoxMargin);
            bounds = box;
            return ref bounds;
        }

        // The same transform into the shape's frame as a shape on a body makes, so a hit is reported exactly as it was.
        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        {
            ref var data = ref Body.body!.Data;
            JVector localDirection = JVector.ConjugatedTransform(direction, data.Orientation);
            bool hit = Shape.LocalRayCast(JVector.ConjugatedTransform(origin - data.Position, data.Orientation), localDirection,
                out normal, out lambda);
            JVector.Transform(normal, data.Orientation, out normal);
            return hit;
        }
    }

    // The hit boxes of one collision group (one soldier), with the bound of them all, made again when one moved.
    internal sealed class HitBoxGroup
    {
        private JBoundingBox bound;
        // The boxes' bodies, each once, with the farthest reach of its boxes and the origin it was last placed at, side
        // by side: the bound is made from these flat arrays without a visit to every box and its body.
        private RigidBody[] bodies = new RigidBody[16];
        private JVector[] origins = new JVector[16];
        private float[] reaches = new float[16];
        private int bodyCount;
        private bool bodiesDirty = true;
        private bool dirty;

        public HitBoxGroup(int key) { Key = key; }

        /// <summary>The collision group (or lone body) the group stands for.</summary>
        public int Key { get; }

        /// <summary>True while casts see the group: it holds boxes.</summary>
        public bool Listed;

        public List<HitBox> Boxes { get; } = new();

        /// <summary>Boxes came or went: the bodies are listed again when the bound is next asked for.</summary>
        public void BoxesChanged()
        {
            bodiesDirty = true;
            dirty = true;
        }

        /// <summary>A body of the group was placed at an origin.</summary>
        public void Placed(RigidBody rb, in JVector origin)
        {
            dirty = true;
            if (bodiesDirty) return;
            // A soldier has a dozen bones at most: a look along the flat array finds the body's place.
            for (int i = 0; i < bodyCount; i++)
                if (bodies[i] == rb)
                {
                    origins[i] = origin;
                    return;
                }
        }

        public ref readonly JBoundingBox Bound()
        {
            if (!dirty) return ref bound;
            dirty = false;
            if (Boxes.Count == 0) { bound = default; return ref bound; }
            if (bodiesDirty) ListBodies();
            // A sphere of reach about each bone's origin holds the bone however it turns: cheaper than the bones' own
            // bounds, which only the casts that reach the group need. A body's farthest reach stands for all its boxes:
            // the origin less (or plus) the largest reach is the least (or greatest) of the origin less each reach.
            var min = new JVector(float.MaxValue);
            var max = new JVector(float.MinValue);
            for (int i = 0; i < bodyCount; i++)
            {
                JVector p = origins[i];
                var reach = new JVector(reaches[i]);
                min = JVector.Min(min, p - reach);
                max = JVector.Max(max, p + reach);
            }
            bound = new JBoundingBox(min, max);
            return ref bound;
        }

        private void ListBodies()
        {
            bodiesDirty = false;
            bodyCount = 0;
            for (int i = 0; i < Boxes.Count; i++)
            {
                var box = Boxes[i];
                int slot = 0;
                while (slot < bodyCount && bodies[slot] != box.Body) slot++;
                if (slot < bodyCount)
                {
                    reaches[slot] = MathF.Max(reaches[slot], box.Reach);
                    continue;
                }
                if (slot == bodies.Length)
                {
                    Array.Resize(ref bodies, slot * 2);
                    Array.Resize(ref origins, slot * 2);
                    Array.Resize(ref reaches, slot * 2);
                }
                bodies[slot] = box.Body;
                origins[slot] = box.Body.body!.Data.Position;
                reaches[slot] = box.Reach;
                bodyCount++;
            }
            // Bodies no longer in the group are let go.
            Array.Clear(bodies, bodyCount, bodies.Length - bodyCount);
        }
    }
}
