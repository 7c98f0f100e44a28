using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Physics;

// Segment tests between every start of one set and every end of another (who sees whom in a big battle: tens of
// thousands a frame). Against the level's resting tree, which nothing changes while they run, they are shared out
// over the worker pool; each answer lands in its own place, so the answers are the same on any number of threads.
public sealed partial class PhysicsWorld
{
    private SegmentGrid? segmentGrid;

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

    private sealed class SegmentGrid : IParallelJob
    {
        // Pairs to a chunk: a few hundred tree walks, small enough to share a big grid out evenly.
        private const int PairsPerChunk = 128;

        private readonly Jitter2.Collision.DynamicTree tree;
        private readonly int[][] stacks = new int[WorkerPool.Slots][];
        private Vector3[] starts = [], ends = [];
        private bool[] answers = [];
        private int endCount, mask;

        public SegmentGrid(Jitter2.Collision.DynamicTree tree)
        {
            this.tree = tree;
            for (int i = 0; i < stacks.Length; i++) stacks[i] = new int[256];
        }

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

        public void Run(int start, int end, int worker)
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
}
