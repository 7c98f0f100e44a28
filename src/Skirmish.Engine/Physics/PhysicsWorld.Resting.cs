using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

// A second tree for casts, holding only colliders that have never moved since they joined the world (a level's
// walls, floors and props). A cast whose mask names no layer with anything movable on it (a sight line against the
// level) walks this small tree alone and needs no sync first; any other cast walks the full tree as before. So the
// two give the same answers: a collider leaves this tree the first time its object moves.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree restingTree = new((_, _) => false);
    private long movableStamp = -1;
    private int movableLayers;

    /// <summary>How many shapes the resting tree holds (for tests and benchmarks).</summary>
    internal int RestingShapeCount => restingTree.Proxies.Count;

    private void AddResting(Collider c)
    {
        if (c.everMoved || c is CharacterController || c.ownBody == null) return;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var proxy = new RestingProxy(c, c.shapes[i]);
            c.resting.Add(proxy);
            restingTree.AddProxy(proxy, active: false);
        }
        movableStamp = -1;
    }

    private void RemoveResting(Collider c)
    {
        for (int i = 0; i < c.resting.Count; i++) restingTree.RemoveProxy(c.resting[i]);
        c.resting.Clear();
        movableStamp = -1;
    }

    // Called when a collider's object moved: from now on it is cast against in the full tree only.
    private void LeaveResting(Collider c)
    {
        c.everMoved = true;
        if (c.resting.Count > 0) RemoveResting(c);
    }

    /// <summary>True when a cast with this mask can be answered by the resting tree alone.</summary>
    private bool RestingAnswers(int layerMask)
    {
        long stamp = CurrentStamp();
        if (movableStamp != stamp)
        {
            movableStamp = stamp;
            movableLayers = MovableLayers();
        }
        return (layerMask & movableLayers) == 0;
    }

    // Layers of every collider in the world that is not (or no longer) in the resting tree.
    private int MovableLayers()
    {
        int layers = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shapes.Count == 0) continue;
            // A resting collider moved by code since the last sync counts as moved now, as the sync would see it.
            if (c.resting.Count > 0 && c.Transform.Version != c.syncedVersion) LeaveResting(c);
            if (c.resting.Count == 0) layers |= 1 << c.Object.Layer;
        }
        return layers;
    }

    // One shape of a resting collider, placed in the resting tree at the bound it had when it came in.
    internal sealed class RestingProxy : IDynamicTreeProxy, IRayCastable
    {
        private readonly RigidBodyShape shape;

        public RestingProxy(Collider owner, RigidBodyShape shape)
        {
            Owner = owner;
            this.shape = shape;
            WorldBoundingBox = shape.WorldBoundingBox;
        }

        public Collider Owner { get; }

        public ulong ShapeId => shape.ShapeId;

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox { get; }

        // The shape still sits on its own static body, so its cast runs in world space against the body's pose.
        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
            shape.RayCast(origin, direction, out normal, out lambda);
    }
}
