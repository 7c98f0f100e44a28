using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skirmish.Engine.Physics;

// Decides which shape pairs make contacts: triggers, bodies with collision detection off, layer pairs turned off and
// parts of one group (a ragdoll) never do. Flags are read every step, so changing them takes effect at once; the
// narrow-phase check repeats them for contacts Jitter2 finds another way (continuous detection).
internal sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld physics;
    private readonly TriangleEdgeCollisionFilter edges = new();

    public ContactFilter(PhysicsWorld physics) { this.physics = physics; }

    /// <summary>True while shapes are taken out of the tree (never during a step): every pair may be dropped then.</summary>
    public bool ShapesLeaving;

    /// <summary>
    /// The broad phase's own test of which overlapping proxies become pairs at all: never two shapes of one body (as
    /// Jitter2's default), never a trigger or a shape of a body with detection off, never two parts of one group and
    /// never two colliders that are static for good. Such pairs were listed and turned down at every step. A body or
    /// collider whose flags change is paired again at once (<see cref="PhysicsWorld.PairAgain(JBody)"/>).
    /// </summary>
    public bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // A shape leaving the tree takes every pair it is listed in with it, whatever these rules say of it now: a
        // pair listed before its body stopped detecting collisions (a soldier standing up from its fall) would stay,
        // turned down at every step, until the library's slow sweep of its pairs came by.
        if (ShapesLeaving) return true;
        // Asked of every listed pair at every step: the answer is read off the two shapes, not their colliders. An
        // instance method, as a delegate to a static one passes through a stub at every call.
        var a = TraitsOf(proxyA);
        var b = TraitsOf(proxyB);
        return !a.NeverTouches && !b.NeverTouches && !(a.AlwaysStatic && b.AlwaysStatic) &&
            (a.Group == 0 || a.Group != b.Group) && Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    private static PairTraits TraitsOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape s => s.Pairing,
        ColliderTriangle t => t.Pairing,
        _ => default,
    };

    /// <summary>Sets what a shape tells the broad phase from its collider as it is now.</summary>
    internal static void Refresh(RigidBodyShape shape)
    {
        switch (shape)
        {
            // A trigger (a bot's trigger capsule) or a body with detection off makes no contact. A collider without a
            // rigid body sits on a static body of its own for good: two of them never make a contact (Jitter2 only
            // solves pairs with a dynamic body), yet the level's overlapping boxes and the soldiers' controllers
            // standing on them made thousands of pairs. The parts of one ragdoll overlap at their joints all the time.
            case ColliderShape s:
                var body = s.Owner.attachedBody;
                s.Pairing = new PairTraits(
                    s.Owner.IsTrigger || body is { DetectCollisions: false },
                    s.Owner.ownBody != null,
                    body?.CollisionGroup ?? 0);
                break;
            case ColliderTriangle t:
                t.Pairing = new PairTraits(t.Owner.IsTrigger, true, 0);
                break;
        }
    }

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
