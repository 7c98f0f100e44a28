using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skirmish.Engine.Physics;

// Capsule sweeps and depenetration for the character controller. Both look at the tree and the hit boxes, and neither
// depends on where the tree keeps a shape: a sweep's tie goes to the lower shape id, and overlaps are pushed out of in
// shape id order.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> overlapScratch = new();
    private readonly List<OverlapCandidate> candidateScratch = new();
    private int[] sweepStack = new int[256];
    private CharacterController? sweepSelf;

    /// <summary>
    /// Sweeps an upright capsule by motion; on a hit gives the fraction of motion travelled and the surface normal
    /// facing the capsule.
    /// </summary>
    internal bool SweepCapsule(CharacterController self, Vector3 center, float radius, float halfLength, Vector3 motion,
        out float fraction, out Vector3 surfaceNormal, out Vector3 point)
    {
        fraction = 1f;
        surfaceNormal = Vector3.Zero;
        point = Vector3.Zero;
        if (motion.LengthSquared() < 1e-14f) return false;
        sweepSelf = self;
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion q = JQuaternion.Identity;
        JVector pos = center, dir = motion;
        ShapeHelper.CalculateBoundingBox(support, q, pos, out JBoundingBox sweptBox);
        var best = new SweepBest(1f);
        NearestSweep(support, sweptBox, q, pos, dir, ref best);
        if (hitBoxCount > 0) NearestSweepHitBox(support, sweptBox, q, pos, dir, ref best);
        sweepSelf = null;
        if (best.Shape == null || best.Lambda >= 1f) return false;
        fraction = MathF.Max(0f, best.Lambda);
        point = best.PointB;
        // The sweep's normal points from the capsule into what it hit.
        Vector3 n = -(Vector3)best.Normal;
        float l = n.Length();
        surfaceNormal = l > 1e-9f ? n / l : -Vector3.Normalize(motion);
        return true;
    }

    // The tree's own sweep walk (nearer child first, boxes grown by the swept shape's half size), with the filters
    // written in and ties settled by shape id.
    private void NearestSweep<T>(in T support, in JBoundingBox sweptBox, in JQuaternion orientation, in JVector position,
        in JVector direction, ref SweepBest best) where T : ISupportMappable
    {
        var tree = jitter.DynamicTree;
        if (tree.Root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var stack = sweepStack;
        int top = 0;
        stack[top++] = tree.Root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not RigidBodyShape shape || !SweepAccepts(ShapeOwner.Of(shape))) continue;
                if (shape.Sweep(support, orientation, position, direction, out JVector pointA, out JVector pointB, out JVector normal, out float lambda))
                    best.Offer(shape, pointA, pointB, normal, lambda);
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref sweepStack, stack.Length * 2);
            stack = sweepStack;
            bool left = SweepMeets(sweptBox, direction, nodes[node.Left].ExpandedBox.AsJBoundingBox(), out float enterLeft);
            bool right = SweepMeets(sweptBox, direction, nodes[node.Right].ExpandedBox.AsJBoundingBox(), out float enterRight);
            PushChildren(stack, ref top, node.Left, left && !(enterLeft > best.Lambda), enterLeft, node.Right, right && !(enterRight > best.Lambda), enterRight);
        }
    }

    // Whether a box moving by translation meets a target box: a ray from its centre against the target grown by its half size.
    private static bool SweepMeets(in JBoundingBox moving, in JVector translation, in JBoundingBox target, out float enter)
    {
        JVector half = (moving.Max - moving.Min) * 0.5f;
        JVector origin = (moving.Max + moving.Min) * 0.5f;
        return new JBoundingBox(target.Min - half, target.Max + half).RayIntersect(origin, translation, out enter);
    }

    /// <summary>Pushes an upright capsule out of whatever it overlaps (a few passes); returns the freed centre.</summary>
    internal Vector3 Depenetrate(CharacterController self, Vector3 center, float radius, float halfLength, float skin)
    {
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion qa = JQuaternion.Identity;
        var candidates = candidateScratch;
        for (int pass = 0; pass < 4; pass++)
        {
            var ext = new Vector3(radius + skin, halfLength + radius + skin, radius + skin);
            var box = new JBoundingBox(center - ext, center + ext);
            overlapScratch.Clear();
            candidates.Clear();
            jitter.DynamicTree.Query(overlapScratch, box);
            foreach (var proxy in overlapScratch)
                if (proxy is RigidBodyShape shape) candidates.Add(new OverlapCandidate(shape, ShapeOwner.Of(shape), shape.RigidBody));
            if (hitBoxCount > 0) OverlapHitBoxes(box, candidates);
            SortById(candidates);
            bool moved = false;
            sweepSelf = self;
            foreach (var candidate in candidates)
            {
                if (!SweepAccepts(candidate.Owner)) continue;
                var body = candidate.Body;
                JQuaternion qb = body.Orientation;
                JVector pa = center, pb = body.Position;
                if (!NarrowPhase.MprEpa(support, candidate.Shape, qa, qb, pa, pb, out _, out _, out JVector n, out float depth)) continue;
                if (!(depth > 1e-4f) || !float.IsFinite(depth)) continue;
                Vector3 push = -(Vector3)n;
                float l = push.Length();
                if (!(l > 1e-9f)) continue;
                center += push / l * (depth + skin);
                moved = true;
            }
            sweepSelf = null;
            if (!moved) break;
        }
        candidates.Clear();
        return center;
    }

    // Insertion sort: a capsule overlaps a handful of shapes, and this allocates nothing.
    private static void SortById(List<OverlapCandidate> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Shape.ShapeId > item.Shape.ShapeId)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private bool SweepAccepts(Collider? c)
    {
        var self = sweepSelf;
        if (c == null || c.IsTrigger || self == null) return false;
        if ((self.CollisionMask & (1 << c.Object.Layer)) == 0) return false;
        // Never collide with ourselves or with colliders carried below our object (our own bones).
        return c != self && !c.Transform.IsChildOf(self.Transform);
    }

    private readonly record struct OverlapCandidate(RigidBodyShape Shape, Collider? Owner, JBody Body);

    // The best sweep hit so far: the nearest that did not start inside, the lower shape id on a tie.
    private struct SweepBest
    {
        public RigidBodyShape? Shape;
        public JVector PointB;
        public JVector Normal;
        public float Lambda;

        public SweepBest(float maxLambda)
        {
            Shape = null;
            PointB = JVector.Zero;
            Normal = JVector.Zero;
            Lambda = maxLambda;
        }

        public bool Offer(RigidBodyShape shape, in JVector pointA, in JVector pointB, in JVector normal, float lambda)
        {
            if (StartsInside(lambda, normal) || float.IsNaN(lambda) || lambda > Lambda) return false;
            if (lambda == Lambda && Shape != null && shape.ShapeId > Shape.ShapeId) return false;
            Shape = shape;
            PointB = pointB;
            Normal = normal;
            Lambda = lambda;
            return true;
        }
    }
}
