using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

// Capsule sweeps and depenetration for the character controller.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> overlapScratch = new();
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private CharacterController? sweepSelf;

    private void InitSweeps()
    {
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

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
        JQuaternion q = JQuaternion.Identity;
        JVector pos = center, dir = motion;
        bool hit = jitter.DynamicTree.SweepCastCapsule(radius, halfLength, q, pos, dir, 1f, sweepPre, sweepPost,
            out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        sweepSelf = null;
        if (!hit || proxy == null || lambda >= 1f) return false;
        fraction = MathF.Max(0f, lambda);
        point = pointB;
        // The sweep's normal points from the capsule into what it hit.
        Vector3 n = -(Vector3)normal;
        float l = n.Length();
        surfaceNormal = l > 1e-9f ? n / l : -Vector3.Normalize(motion);
        return true;
    }

    /// <summary>Pushes an upright capsule out of whatever it overlaps (a few passes); returns the freed centre.</summary>
    internal Vector3 Depenetrate(CharacterController self, Vector3 center, float radius, float halfLength, float skin)
    {
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion qa = JQuaternion.Identity;
        for (int pass = 0; pass < 4; pass++)
        {
            var ext = new Vector3(radius + skin, halfLength + radius + skin, radius + skin);
            var box = new JBoundingBox(center - ext, center + ext);
            overlapScratch.Clear();
            jitter.DynamicTree.Query(overlapScratch, box);
            bool moved = false;
            sweepSelf = self;
            foreach (var proxy in overlapScratch)
            {
                if (!SweepPre(proxy) || proxy is not RigidBodyShape shape) continue;
                var body = shape.RigidBody;
                JQuaternion qb = body.Orientation;
                JVector pa = center, pb = body.Position;
                if (!NarrowPhase.MprEpa(support, shape, qa, qb, pa, pb, out _, out _, out JVector n, out float depth)) continue;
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
        return center;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        var c = ShapeOwner.Of(proxy);
        var self = sweepSelf;
        if (c == null || c.IsTrigger || self == null) return false;
        if ((self.CollisionMask & (1 << c.Object.Layer)) == 0) return false;
        // Never collide with ourselves or with colliders carried below our object (our own bones).
        return c != self && !c.Transform.IsChildOf(self.Transform);
    }

    private static bool SweepPost(DynamicTree.SweepCastResult result) => !StartsInside(result.Lambda, result.Normal);
}
