using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Physics;

// Casts by the thousand: segment tests between every start of one set and every end of another (who sees whom in a
// big battle: tens of thousands a frame), and many rays at once (how far each bot can look). Against the level's
// resting tree, which nothing changes while they run, they are shared out over the worker pool; each answer lands in
// its own place, so the answers are the same on any number of threads.
public sealed partial class PhysicsWorld
{
    private SegmentGrid? segmentGrid;
    private RayBatch? rayBatch;

    /// <summary>
    /// For every ray i, what <see cref="Raycast(Vector3, Vector3, float, int, out RaycastHit)"/> from origins[i] along
    /// directions[i] answers: struck[i], and the hit point in points[i] (zero when nothing was struck). Throws when the
    /// spans differ in length.
    /// </summary>
    public void RaycastEach(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, float maxDistance, int layerMask,
        Span<bool> struck, Span<Vector3> points)
    {
        int rays = origins.Length;
        if (directions.Length != rays || struck.Length != rays || points.Length != rays)
            throw new ArgumentException($"{rays} origins need as many directions, answers and points.", nameof(directions));
        if (rays == 0) return;
        if (!RestingAnswers(layerMask))
        {
            for (int i = 0; i < rays; i++)
            {
                struck[i] = Raycast(origins[i], directions[i], maxDistance, layerMask, out RaycastHit hit);
                points[i] = struck[i] ? hit.Point : default;
            }
            return;
        }
        rayBatch ??= new RayBatch(restingTree);
        rayBatch.Run(origins, directions, maxDistance, layerMask, struck, points);
    }

    /// <summary>
    /// For every start in from and end in to, whether a non-trigger collider in layerMask lies on the segment between
    /// them, as <see cref="Linecast(Vector3, Vector3, int)"/> from that start to that end answers: blocked[i × to.Length
    /// + j] for from[i] and to[j]. Throws when blocked has fewer places than there are pairs.
    /// </summary>
    public void LinecastGrid(ReadOnlySpan<Vector3> from, ReadOnlySpan<Vector3> to, int layerMask, Span<bool> blocked)
    {
        int pairs = from.Length * to.Length;
        if (blocked.Length < pairs) throw new ArgumentException($"Room for {pairs} answers is needed, not {blocked.Length}.", nameof(blocked));
        if (pairs == 0) return;
        if (!RestingAnswers(layerMask))
        {
            // The full tree may be brought up to date by a cast, and its hit boxes are walked too: one at a time.
            for (int i = 0; i < from.Length; i++)
                for (int j = 0; j < to.Length; j++) blocked[i * to.Length + j] = Linecast(from[i], to[j], layerMask);
            return;
        }
        segmentGrid ??= new SegmentGrid(restingTree);
        segmentGrid.Run(from, to, layerMask, blocked[..pairs]);
    }

    // Casts against the resting tree on the worker pool: each worker walks it with a stack of its own.
    private abstract class LevelCastJob : IParallelJob
    {
        protected readonly Jitter2.Collision.DynamicTree tree;
        protected readonly int[][] stacks = new int[WorkerPool.Slots][];

        protected LevelCastJob(Jitter2.Collision.DynamicTree tree)
        {
            this.tree = tree;
            for (int i = 0; i < stacks.Length; i++) stacks[i] = new int[256];
        }

        public abstract void Run(int start, int end, int worker);
    }

    private sealed class SegmentGrid(Jitter2.Collision.DynamicTree tree) : LevelCastJob(tree)
    {
        // Pairs to a chunk: a few hundred tree walks, small enough to share a big grid out evenly.
        private const int PairsPerChunk = 128;

        private Vector3[] starts = [], ends = [];
        private bool[] answers = [];
        private int endCount, mask;

        public void Run(ReadOnlySpan<Vector3> from, ReadOnlySpan<Vector3> to, int layerMask, Span<bool> blocked)
        {
            if (starts.Length < from.Length) starts = new Vector3[from.Length];
            if (ends.Length < to.Length) ends = new Vector3[to.Length];
            if (answers.Length < blocked.Length) answers = new bool[blocked.Length];
            from.CopyTo(starts);
            to.CopyTo(ends);
            endCount = to.Length;
            mask = layerMask;
            WorkerPool.Run(this, blocked.Length, PairsPerChunk);
            answers.AsSpan(0, blocked.Length).CopyTo(blocked);
        }

        public override void Run(int start, int end, int worker)
        {
            ref int[] stack = ref stacks[worker];
            for (int k = start; k < end; k++)
            {
                int i = k / endCount;
                answers[k] = Blocked(starts[i], ends[k - i * endCount], ref stack);
            }
        }

        // Linecast and its ray cast, step for step, with the resting tree as the one to walk.
        private bool Blocked(Vector3 from, Vector3 to, ref int[] stack) =>
            SegmentRay(from, to, out Vector3 direction, out float length)
            && PrepareRay(from, ref direction, length)
            && AnyHit(tree, from, direction, length, mask, ref stack);
    }

    private sealed class RayBatch(Jitter2.Collision.DynamicTree tree) : LevelCastJob(tree)
    {
        // Rays to a chunk: fewer than pairs, as a nearest hit walks further than a yes or no.
        private const int RaysPerChunk = 32;

        private Vector3[] origins = [], directions = [], points = [];
        private bool[] struck = [];
        private float reach;
        private int mask;

        public void Run(ReadOnlySpan<Vector3> from, ReadOnlySpan<Vector3> along, float maxDistance, int layerMask, Span<bool> hits, Span<Vector3> at)
        {
            int rays = from.Length;
            if (origins.Length < rays)
            {
                origins = new Vector3[rays];
                directions = new Vector3[rays];
                points = new Vector3[rays];
                struck = new bool[rays];
            }
            from.CopyTo(origins);
            along.CopyTo(directions);
            reach = maxDistance;
            mask = layerMask;
            WorkerPool.Run(this, rays, RaysPerChunk);
            struck.AsSpan(0, rays).CopyTo(hits);
            points.AsSpan(0, rays).CopyTo(at);
        }

        // Raycast and its nearest hit, step for step, with the resting tree as the one to walk.
        public override void Run(int start, int end, int worker)
        {
            ref int[] stack = ref stacks[worker];
            for (int i = start; i < end; i++)
            {
                Vector3 origin = origins[i], direction = directions[i];
                float lambda = 0f;
                bool hit = PrepareRay(origin, ref direction, reach)
                    && NearestHit(tree, origin, direction, reach, mask, out var proxy, out _, out lambda, ref stack)
                    && ShapeOwner.Of(proxy) != null;
                struck[i] = hit;
                points[i] = hit ? origin + direction * lambda : default;
            }
        }
    }
}
