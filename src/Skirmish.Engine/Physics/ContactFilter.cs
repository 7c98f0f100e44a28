using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

// Decides which shape pairs make contacts: triggers, bodies with collision detection off, layer pairs turned off and
// parts of one group (a ragdoll) never do. Flags are read every step, so changing them takes effect at once; the
// narrow-phase check repeats them for contacts Jitter2 finds another way (continuous detection).
internal sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld physics;
    private readonly TriangleEdgeCollisionFilter edges = new();

    public ContactFilter(PhysicsWorld physics) { this.physics = physics; }

    /// <summary>
    /// The broad phase's own test of which overlapping proxies become pairs at all: never two shapes of one body (as
    /// Jitter2's default), and never a shape of a body with detection off. A living soldier's bones overlap one
    /// another and the ground all the time; as pairs they were listed and turned down at every step. A body that
    /// turns detection on is paired again at once (<see cref="PhysicsWorld.PairAgain"/>).
    /// </summary>
    public static bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !NoDetection(proxyA) && !NoDetection(proxyB) && Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);

    // Asked for every leaf a moving shape's box meets, so the cheap exact-type test comes first.
    private static bool NoDetection(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { Owner.attachedBody: { DetectCollisions: false } };

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ShapeOwner.Of(proxyA);
        var b = ShapeOwner.Of(proxyB);
        if (a == null || b == null) return true;
        // Jitter2 asks this of every overlapping pair at every step, before the narrow phase: whatever can never
        // make a contact is dropped here, so no collision test is run for it. A trigger (a bot's trigger capsule
        // standing on the ground was most of it), a body with detection off (a living soldier's bones, which a
        // falling ragdoll next to it overlapped), two layers that do not collide, two parts of one ragdoll.
        if (a.IsTrigger || b.IsTrigger) return false;
        if (a.attachedBody is { DetectCollisions: false } || b.attachedBody is { DetectCollisions: false }) return false;
        if (!physics.LayersCollide(a.Object.Layer, b.Object.Layer)) return false;
        return !SameGroup(a, b);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        var a = ShapeOwner.Of(shapeA);
        var b = ShapeOwner.Of(shapeB);
        if (a != null && b != null)
        {
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.attachedBody is { DetectCollisions: false } || b.attachedBody is { DetectCollisions: false }) return false;
            if (SameGroup(a, b)) return false;
            if (!physics.LayersCollide(a.Object.Layer, b.Object.Layer)) return false;
        }
        return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private static bool SameGroup(Collider a, Collider b)
    {
        int ga = a.attachedBody?.CollisionGroup ?? 0;
        return ga != 0 && ga == (b.attachedBody?.CollisionGroup ?? 0);
    }
}
