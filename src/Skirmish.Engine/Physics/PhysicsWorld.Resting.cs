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
    // Counts every change to what the resting tree can answer: a shape in or out, a collider on another layer or
    // made a trigger or not.
    private long restingVersion;
    // The colliders in the resting tree, in the order they joined the world (the order a walk of all colliders
    // meets them), and how many colliders outside it are in the world on each layer.
    private readonly List<Collider> restingColliders = new();
    private readonly int[] movableCounts = new int[32];
    private long lastJoinedNumber;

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
        if (c.resting.Count > 0) restingColliders.Insert(RestingPlace(c.joinedNumber), c);
        restingVersion++;
        movableStamp = -1;
        CountMovable(c);
    }

    // Where a collider that joined the world at this number goes in the list of resting colliders.
    private int RestingPlace(long joinedNumber)
    {
        int lo = 0, hi = restingColliders.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (restingColliders[mid].joinedNumber < joinedNumber) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void RemoveResting(Collider c)
    {
        for (int i = 0; i < c.resting.Count; i++) restingTree.RemoveProxy(c.resting[i]);
        if (c.resting.Count > 0) restingColliders.Remove(c);
        c.resting.Clear();
        restingVersion++;
        movableStamp = -1;
        CountMovable(c);
    }

    // Keeps the per-layer count of colliders outside the resting tree in step with one collider: called whenever its
    // shapes, its place in the resting tree or its object's layer may have changed.
    internal void CountMovable(Collider c)
    {
        int layer = c.shapes.Count > 0 && c.resting.Count == 0 ? c.Object.Layer : -1;
        if (layer == c.movableLayer) return;
        if (c.movableLayer >= 0) movableCounts[c.movableLayer]--;
        if (layer >= 0) movableCounts[layer]++;
        c.movableLayer = layer;
    }

    // Called when a collider's object moved: from now on it is cast against in the full tree only.
    private void LeaveResting(Collider c)
    {
        c.everMoved = true;
        if (c.resting.Count > 0) RemoveResting(c);
    }

    /// <summary>
    /// A number that stays the same for as long as casts with this mask give the same answers to the same rays: they
    /// are answered by the resting tree alone, and nothing in it came, went, moved, or changed its layer or trigger
    /// flag. -1 when such casts walk the full tree, whose answers can change at any time. Like the choice of tree, it is
    /// brought up to date once per frame step.
    /// </summary>
    public long RestingVersion(int layerMask) => RestingAnswers(layerMask) ? restingVersion : -1;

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
        var list = restingColliders;
        for (int i = 0; i < list.Count;)
        {
            var c = list[i];
            // A resting collider moved by code since the last sync counts as moved now, as the sync would see it.
            if (c.Transform.Version != c.syncedVersion)
            {
                LeaveResting(c);
                continue;
            }
            if (c.resting[0].Layer != c.Object.Layer || c.resting[0].IsTrigger != c.IsTrigger) Relabel(c);
            i++;
        }
        int layers = 0;
        for (int layer = 0; layer < movableCounts.Length; layer++)
            if (movableCounts[layer] > 0) layers |= 1 << layer;
        return layers;
    }

    // A resting collider on another layer, or a trigger now or no longer, is struck by other masks from now on.
    private void Relabel(Collider c)
    {
        for (int i = 0; i < c.resting.Count; i++)
        {
            c.resting[i].Layer = c.Object.Layer;
            c.resting[i].IsTrigger = c.IsTrigger;
        }
        restingVersion++;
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
            Layer = owner.Object.Layer;
            IsTrigger = owner.IsTrigger;
        }

        public Collider Owner { get; }

        /// <summary>The owner's layer and trigger flag as last seen, so a change to either is noticed.</summary>
        public int Layer;

        public bool IsTrigger;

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
