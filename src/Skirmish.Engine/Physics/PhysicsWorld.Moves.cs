using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skirmish.Engine.Physics;

// Placing bodies that follow their objects (static colliders, animated bones) without a trip through the broad
// phase's tree each time. Jitter2's pose setters take every shape out of the tree and put it back with a tight box,
// twice per move; here a shape whose new bound still fits the box its tree node holds stays where it is, and one that
// outgrew it goes back in with room to move, so the next few moves fit.
public sealed partial class PhysicsWorld
{
    /// <summary>Room, in units on every side, a re-inserted shape's tree box keeps around the shape.</summary>
    internal const float MoveMargin = 0.2f;

    /// <summary>A re-inserted shape's tree box also reaches this many of its last moves ahead, so walking bones fit it for a while.</summary>
    internal const float LeadMoves = 8f;

    /// <summary>
    /// Puts a body at a pose. A kinematic body, or a static one with nothing jointed to it, that touches nothing is
    /// placed directly; anything else goes through Jitter2's setters, which also wake what it touches.
    /// </summary>
    internal void PlaceBody(JBody body, in JVector position, in JQuaternion orientation)
    {
        if (!CanPlaceQuietly(body))
        {
            body.Position = position;
            body.Orientation = orientation;
            return;
        }
        ref var data = ref body.Data;
        // How far it went since the last placement: a shape that has to be re-inserted gets room ahead of it.
        JVector moved = position - data.Position;
        data.Position = position;
        data.Orientation = orientation;
        var tree = jitter.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (shape is not ColliderShape owned) { tree.Update(shape); continue; }
            if (tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            Reinsert(owned, moved);
        }
        if (body.MotionType != Jitter2.Dynamics.MotionType.Static && !body.IsActive) body.SetActivationState(true);
    }

    private static bool CanPlaceQuietly(JBody body)
    {
        var type = body.MotionType;
        if (type == Jitter2.Dynamics.MotionType.Dynamic) return false;
        // Contacts keep cached points, and a moved static body wakes what is jointed to it: those need the full move.
        if (body.Contacts.Count > 0) return false;
        return type != Jitter2.Dynamics.MotionType.Static || body.Constraints.Count == 0;
    }

    // Out of the tree and back in with a box grown by the margin; the shape's own bound is then made exact again so
    // overlap queries and the next step see the true bound.
    private void Reinsert(ColliderShape shape, JVector moved)
    {
        var tree = jitter.DynamicTree;
        bool active = tree.IsActive(shape);
        filter.ShapesLeaving = true;
        try { tree.RemoveProxy(shape); }
        finally { filter.ShapesLeaving = false; }
        shape.GrowBound(MoveMargin, moved * LeadMoves);
        tree.AddProxy(shape, active);
        shape.UpdateWorldBoundingBox();
    }
}
