using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

// Ray and segment casts. The filters are made once and read the mask from a field, so a cast allocates nothing.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayCollect = null!;
    private int castMask;
    private long castSyncStamp = -1;
    private int[] castStack = new int[256];
    private RaycastHit[]? collectInto;
    private int collectCount;
    private Vector3 collectOrigin;
    private Vector3 collectDirection;

    private void InitCasts()
    {
        rayPre = RayPre;
        rayCollect = RayCollect;
    }

    /// <summary>
    /// Casts a ray from origin along direction (any length but zero) up to maxDistance and gives the nearest non-trigger
    /// collider on a layer in layerMask. A collider the ray starts inside is not struck. Bad input (NaN, a zero
    /// direction, a distance of 0 or less) gives false.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        var tree = TreeFor(layerMask, out bool hitBoxes);
        bool found = NearestHit(tree, origin, direction, maxDistance, layerMask,
            out IDynamicTreeProxy? proxy, out JVector normal, out float lambda, ref castStack);
        if (hitBoxes) NearestHitBox(origin, direction, layerMask, ref proxy, ref normal, ref lambda, ref found);
        var owner = ShapeOwner.Of(proxy);
        if (!found || owner == null) return false;
        hit.Collider = owner;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = SafeNormal(normal, direction);
        return true;
    }

    /// <summary>True when a ray hits anything in layerMask within maxDistance (see the overload with a hit).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        var tree = TreeFor(layerMask, out bool hitBoxes);
        return AnyHit(tree, origin, direction, maxDistance, layerMask, ref castStack) || (hitBoxes && AnyHitBox(origin, direction, maxDistance, layerMask));
    }

    /// <summary>True, with the hit nearest to from, when a non-trigger collider in layerMask lies on the segment from → to.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out RaycastHit hit)
    {
        if (SegmentRay(from, to, out Vector3 direction, out float length)) return Raycast(from, direction, length, layerMask, out hit);
        hit = default;
        return false;
    }

    /// <summary>True when the segment from → to is blocked by a non-trigger collider in layerMask.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask) =>
        SegmentRay(from, to, out Vector3 direction, out float length) && Raycast(from, direction, length, layerMask);

    // A segment as a ray from its start: false for one too short to have a direction.
    private static bool SegmentRay(Vector3 from, Vector3 to, out Vector3 direction, out float length)
    {
        var d = to - from;
        length = d.Length();
        direction = d / length;
        return length > 1e-6f;
    }

    /// <summary>
    /// Every non-trigger collider in layerMask along the ray, nearest first, written into results (as many as fit).
    /// Returns how many were written. Allocates nothing.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !PrepareRay(origin, ref direction, maxDistance)) return 0;
        castMask = layerMask;
        collectInto = results;
        collectCount = 0;
        collectOrigin = origin;
        collectDirection = direction;
        // The collecting filter turns every hit down, so the tree reports them all and keeps none.
        TreeFor(layerMask, out bool hitBoxes).RayCast(origin, direction, maxDistance, rayPre, rayCollect, out _, out _, out _);
        if (hitBoxes) CollectHitBoxes(origin, direction, maxDistance, layerMask);
        collectInto = null;
        return collectCount;
    }

    // The nearest accepted hit, found as the tree's own ray cast finds it (the same walk, nearer child first, and the
    // same tests in the same order), with the filters written in rather than called. Of two equally near shapes the
    // lower shape id wins, wherever the tree keeps them.
    private static bool NearestHit(DynamicTree tree, Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda, ref int[] stack)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = maxDistance;
        if (tree.Root == DynamicTree.NullNode) return false;
        bool found = false;
        JVector o = origin, d = direction;
        var probe = new RayProbe(o, d);
        var nodes = tree.Nodes;
        int top = 0;
        stack[top++] = tree.Root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                if (!LeafRayCast(node.Proxy, layerMask, o, d, out JVector n, out float l)) continue;
                if (Nearer(l, node.Proxy, lambda, found ? proxy : null))
                {
                    if (StartsInside(l, n)) continue;
                    proxy = node.Proxy;
                    normal = n;
                    lambda = l;
                    found = true;
                }
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            probe.MeetsBoth(nodes[node.Left].ExpandedBox, nodes[node.Right].ExpandedBox, out bool left, out float enterLeft, out bool right, out float enterRight);
            PushChildren(stack, ref top, node.Left, left && !(enterLeft > lambda), enterLeft, node.Right, right && !(enterRight > lambda), enterRight);
        }
        return found;
    }

    // A leaf's ray test, when the mask takes its collider. The level's resting tree holds only resting proxies, which
    // are told apart first with a plain type check; other leaves go through the general look-ups.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool LeafRayCast([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IDynamicTreeProxy? proxy, int layerMask, in JVector o, in JVector d, out JVector normal, out float lambda)
    {
        if (proxy is RestingProxy resting)
        {
            if (Accepts(resting.Owner, layerMask)) return resting.RayCast(o, d, out normal, out lambda);
        }
        else if (proxy is IRayCastable shape && Accepts(proxy, layerMask)) return shape.RayCast(o, d, out normal, out lambda);
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    // A tree walk's next nodes: the children the query meets, the nearer one on top so it is searched first.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PushChildren(int[] stack, ref int top, int leftNode, bool left, float enterLeft, int rightNode, bool right, float enterRight)
    {
        if (left && right)
        {
            if (enterLeft < enterRight)
            {
                stack[top++] = rightNode;
                stack[top++] = leftNode;
            }
            else
            {
                stack[top++] = leftNode;
                stack[top++] = rightNode;
            }
        }
        else
        {
            if (left) stack[top++] = leftNode;
            if (right) stack[top++] = rightNode;
        }
    }

    // Whether any shape the nearest-hit cast would accept lies on the ray: the same boxes are walked and the same
    // shapes tested, but the walk ends at the first one struck, as a yes-or-no question needs nothing nearer.
    // The walk keeps its nodes on the stack it is given (grown there when too small): the level's tree can be walked
    // by several threads at once, each with a stack of its own.
    private static bool AnyHit(DynamicTree tree, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref int[] stack)
    {
        if (tree.Root == DynamicTree.NullNode) return false;
        JVector o = origin, d = direction;
        var probe = new RayProbe(o, d);
        var nodes = tree.Nodes;
        int top = 0;
        stack[top++] = tree.Root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                if (LeafRayCast(node.Proxy, layerMask, o, d, out JVector normal, out float lambda) && lambda < maxDistance && !StartsInside(lambda, normal))
                    return true;
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            probe.MeetsBoth(nodes[node.Left].ExpandedBox, nodes[node.Right].ExpandedBox, out bool left, out float enterLeft, out bool right, out float enterRight);
            if (left && !(enterLeft > maxDistance)) stack[top++] = node.Left;
            if (right && !(enterRight > maxDistance)) stack[top++] = node.Right;
        }
        return false;
    }

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0f) || float.IsNaN(maxDistance)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        direction /= len;
        return true;
    }

    // The resting tree when it holds everything the mask can strike; otherwise the full tree, brought up to date
    // once per frame step, and the hit boxes with it.
    private DynamicTree TreeFor(int layerMask, out bool hitBoxes)
    {
        hitBoxes = false;
        if (RestingAnswers(layerMask)) return restingTree;
        if (castSyncStamp != CurrentStamp()) SyncTransforms();
        hitBoxes = hitBoxCount > 0;
        return jitter.DynamicTree;
    }

    private long CurrentStamp() => World == null ? 0 : ((long)World.Time.FrameCount << 8) | (long)World.CurrentStep;

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, castMask);

    private static bool Accepts(IDynamicTreeProxy proxy, int layerMask) => Accepts(ShapeOwner.Of(proxy), layerMask);

    private static bool Accepts(Collider? c, int layerMask) => c != null && !c.IsTrigger && (layerMask & (1 << c.Object.Layer)) != 0;

    private bool RayCollect(DynamicTree.RayCastResult result)
    {
        if (StartsInside(result.Lambda, result.Normal)) return false;
        var into = collectInto!;
        var c = ShapeOwner.Of(result.Entity)!;
        var h = new RaycastHit
        {
            Collider = c,
            Distance = result.Lambda,
            Point = collectOrigin + collectDirection * result.Lambda,
            Normal = SafeNormal(result.Normal, collectDirection),
        };
        // Insertion into the sorted buffer; when full the farthest falls off.
        int n = collectCount;
        if (n == into.Length && into[n - 1].Distance <= h.Distance) return false;
        int i = n < into.Length ? n : n - 1;
        while (i > 0 && into[i - 1].Distance > h.Distance)
        {
            into[i] = into[i - 1];
            i--;
        }
        into[i] = h;
        if (collectCount < into.Length) collectCount++;
        return false;
    }

    // A ray that starts inside a shape reports it at distance 0 with no normal: that shape is skipped.
    private static bool StartsInside(float lambda, JVector normal) => lambda <= 0f && normal.LengthSquared() == 0f;

    private static Vector3 SafeNormal(JVector normal, Vector3 direction)
    {
        Vector3 n = normal;
        float l = n.Length();
        return l > 1e-9f ? n / l : -direction;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
