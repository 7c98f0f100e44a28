using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skirmish.Engine.Navigation;

// A* over the cells and drop links, then a line-of-sight pass that keeps only the corners a straight walk needs.
public sealed partial class NavMesh
{
    private const float LinkPenalty = 1f;
    // A heuristic a little over the true distance explores far fewer cells; the straightening hides the detours.
    private const float HeuristicWeight = 1.3f;
    private SearchNode[] searchNodes = Array.Empty<SearchNode>();
    // Even, and 2 more each search: a node whose mark is this is open in the current search, one more is closed.
    private int searchMark;
    private (float f, int node)[] heap = new (float, int)[256];
    private readonly Dictionary<int, bool[]> reachableFrom = new();

    /// <summary>
    /// Plans a path from one point to another into path (cleared first). A point off the mesh starts or ends at the
    /// nearest mesh point; an unreachable destination gives a path to the nearest reachable point, with
    /// <see cref="NavPath.IsComplete"/> false. Returns false only when the start has no mesh nearby.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        int start = FindNearest(from, 4f, null);
        if (start < 0) start = FindNearest(from, 1e5f, null);
        if (start < 0) return false;
        return PlanFrom(start, SnapInto(start, from), to, path);
    }

    internal bool PlanFrom(int start, Vector3 startPoint, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!Physics.PhysicsWorld.IsFinite(to)) to = startPoint;
        var reach = Reachable(component[start]);
        int goal = FindNearest(to, 1e5f, null);
        bool reachable = goal >= 0 && reach[component[goal]];
        if (!reachable) goal = FindNearest(to, 1e5f, reach);
        if (goal < 0) goal = start;
        Vector3 endPoint = SnapInto(goal, to);
        // A destination in the air over the mesh counts as reached; one far off it does not.
        bool complete = reachable && Vector3.Distance(endPoint, to) <= Settings.AgentHeight;
        if (goal == start)
        {
            path.Add(startPoint);
            path.Add(endPoint);
            path.IsComplete = complete;
            return true;
        }
        int plan = RouteFor(start, goal);
        if (plan < 0)
        {
            // Cannot happen for a reachable goal, but never leave the caller without a path.
            path.Add(startPoint);
            path.IsComplete = false;
            return true;
        }
        BuildCorners(plan, startPoint, endPoint, path);
        path.IsComplete = complete;
        return true;
    }

    /// <summary>True when an agent can walk straight from one point to the other on the mesh (no drops).</summary>
    public bool IsWalkableLine(Vector3 from, Vector3 to)
    {
        int a = NodeAt(from, Settings.StepHeight + 0.5f), b = NodeAt(to, Settings.StepHeight + 0.5f);
        return a >= 0 && b >= 0 && LineOfSight(a, from, b, to);
    }

    private bool[] Reachable(int comp)
    {
        if (reachableFrom.TryGetValue(comp, out var known)) return known;
        var reach = new bool[System.Math.Max(1, componentCount)];
        var stack = new Stack<int>();
        reach[comp] = true;
        stack.Push(comp);
        // Regions joined by drop links, one way.
        var edges = new List<int>[componentCount];
        foreach (var l in links)
        {
            int a = component[l.StartNode], b = component[l.EndNode];
            (edges[a] ??= new List<int>()).Add(b);
        }
        while (stack.Count > 0)
        {
            int c = stack.Pop();
            if (edges[c] == null) continue;
            foreach (int d in edges[c])
                if (!reach[d]) { reach[d] = true; stack.Push(d); }
        }
        reachableFrom[comp] = reach;
        return reach;
    }

    // What a search knows of a node, in one record of 32 bytes: a step to a neighbour reads one place in memory.
    private struct SearchNode
    {
        public Vector3 Position;
        public float G;
        // Worked out when the search first meets the node and reused when a cheaper way reopens it.
        public float H;
        public int CameFrom;
        public int CameByLink;
        public int Mark;
    }

    // The open list is a binary heap of (cost so far plus heuristic, node), in which a node met again by a cheaper
    // way is pushed again and its older entry skipped when it comes up. The search keeps the list and its other state
    // in locals, and the list is grown before a node's steps rather than inside a push, so the loop works from
    // registers rather than from the mesh's fields.
    private bool Search(int start, int goal)
    {
        int count = nodeY.Length;
        if (searchNodes.Length != count)
        {
            searchNodes = new SearchNode[count];
            for (int n = 0; n < count; n++) searchNodes[n].Position = nodePos[n];
            // The open list as long as the mesh has nodes, so a long search in the middle of a match rarely grows it.
            if (heap.Length < count) heap = new (float, int)[count];
        }
        int mark = searchMark += 2;
        var records = searchNodes;
        var steps = searchSteps;
        var open = heap;
        int openCount = 0;
        float straightStep = cs, cornerStep = diagonalStep;
        Vector3 goalPos = records[goal].Position;
        float f = Open(records, mark, start, 0f, -1, -1, goalPos);
        Push(open, openCount++, f, start);
        int expanded = 0;
        bool found = false;
        while (openCount > 0)
        {
            int n = Pop(open, --openCount);
            ref var here = ref records[n];
            if (here.Mark != mark) continue;
            here.Mark = mark + 1;
            expanded++;
            if (n == goal)
            {
                found = true;
                break;
            }
            int firstLink = linkFirst[n], endLink = linkFirst[n + 1];
            // Room for every push this node can make.
            if (openCount + 8 + endLink - firstLink > open.Length) Array.Resize(ref heap, System.Math.Max(2 * open.Length, openCount + 8 + endLink - firstLink));
            open = heap;
            float g = here.G;
            Vector3 p = here.Position;
            // Each direction's straight step, then its diagonal one (which exists only where the straight one does).
            for (int k = n * 8, end = k + 8; k < end; k++)
            {
                int m = steps[k];
                if (m < 0) continue;
                float step = (k & 1) == 0 ? straightStep : cornerStep;
                f = Open(records, mark, m, g + step + MathF.Abs(records[m].Position.Y - p.Y), n, -1, goalPos);
                if (f >= 0f) Push(open, openCount++, f, m);
            }
            for (int li = firstLink; li < endLink; li++)
            {
                var l = links[li];
                if (!walkable[l.EndNode]) continue;
                float horizontal = new Vector2(l.End.X - p.X, l.End.Z - p.Z).Length();
                f = Open(records, mark, l.EndNode, g + horizontal + (l.Start.Y - l.End.Y) * 0.5f + LinkPenalty, n, li, goalPos);
                if (f >= 0f) Push(open, openCount++, f, l.EndNode);
            }
        }
        ExpandedCount += expanded;
        return found;
    }

    // Records a way to node n of cost g when it is the first or a cheaper one, and gives the node's place in the open
    // list (cost plus heuristic) to push it with; −1 when the node is closed or was reached as cheaply before.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Open(SearchNode[] records, int mark, int n, float g, int parent, int link, Vector3 goalPos)
    {
        ref var node = ref records[n];
        if (node.Mark == mark)
        {
            if (g >= node.G) return -1f;
        }
        else if (node.Mark == mark + 1) return -1f;
        else
        {
            node.Mark = mark;
            node.H = HeuristicWeight * Vector3.Distance(node.Position, goalPos);
        }
        node.G = g;
        node.CameFrom = parent;
        node.CameByLink = link;
        return g + node.H;
    }

    // Adds an entry at the end of a heap of i entries (the array has room) and sifts it up.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push((float f, int node)[] heap, int i, float f, int n)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].f <= f) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = (f, n);
    }

    // Takes the top entry off a heap that keeps heapCount entries after it, moving its last entry down into place.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Pop((float f, int node)[] heap, int heapCount)
    {
        int top = heap[0].node;
        var last = heap[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            // The smaller child, picked without a branch: which one it is looks random to the processor.
            if (c + 1 < heapCount) c += heap[c + 1].f < heap[c].f ? 1 : 0;
            if (heap[c].f >= last.f) break;
            heap[i] = heap[c];
            i = c;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }

    // Emits the corners of a known route section by section (sections are split at drop links).
    private void BuildCorners(int plan, Vector3 startPoint, Vector3 endPoint, NavPath path)
    {
        int first = planStart[plan], count = planLength[plan];
        int sectionStart = first;
        Vector3 sectionPoint = startPoint;
        for (int i = first + 1; i <= first + count; i++)
        {
            bool atEnd = i == first + count;
            int link = atEnd ? -1 : planLinks[i];
            if (!atEnd && link < 0) continue;
            int last = i - 1;
            Vector3 lastPoint = atEnd ? endPoint : links[link].Start;
            Smooth(sectionStart, last, sectionPoint, lastPoint, path);
            if (!atEnd)
            {
                path.linkFromCorner[^1] = link;
                sectionStart = i;
                sectionPoint = links[link].End;
            }
        }
    }

    // Keeps only the corners a straight walk needs: from each anchor, the farthest route node seen without a break.
    // From an anchor at its node's centre that farthest node depends on the route alone, so it is kept with the
    // route and a later plan along the same route skips the scan.
    private void Smooth(int first, int last, Vector3 firstPoint, Vector3 lastPoint, NavPath path)
    {
        var route = planNodes;
        path.Add(firstPoint);
        int anchor = first;
        Vector3 anchorPoint = firstPoint;
        bool atCentre = firstPoint == NodePosition(route[first]);
        while (anchor < last)
        {
            if (LineOfSight(route[anchor], anchorPoint, route[last], lastPoint)) break;
            int best = atCentre ? planFarthest[anchor] : -1;
            if (best < 0)
            {
                best = anchor + 1;
                for (int j = anchor + 2; j < last; j++)
                {
                    if (!LineOfSight(route[anchor], anchorPoint, route[j], NodePosition(route[j]))) break;
                    best = j;
                }
                if (atCentre) planFarthest[anchor] = best;
            }
            anchorPoint = NodePosition(route[best]);
            anchor = best;
            atCentre = true;
            path.Add(anchorPoint);
        }
        path.Add(lastPoint);
    }

    private Vector3 InsideCell(int n, Vector3 p)
    {
        int col = nodeCol[n];
        float x0 = originX + (col % width) * cs, z0 = originZ + (col / width) * cs;
        float e = cs * 1e-3f;
        return new Vector3(System.Math.Clamp(p.X, x0 + e, x0 + cs - e), p.Y, System.Math.Clamp(p.Z, z0 + e, z0 + cs - e));
    }

    // Steps cell by cell along the segment, following walkable connections, and checks it ends on node b.
    private bool LineOfSight(int a, Vector3 pa, int b, Vector3 pb)
    {
        if (a == b) return true;
        // Points on a cell border belong to their node's cell.
        pa = InsideCell(a, pa);
        pb = InsideCell(b, pb);
        float fx = (pa.X - originX) / cs, fz = (pa.Z - originZ) / cs;
        float tx = (pb.X - originX) / cs, tz = (pb.Z - originZ) / cs;
        int cx = nodeCol[a] % width, cz = nodeCol[a] / width;
        int ex = nodeCol[b] % width, ez = nodeCol[b] / width;
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (cx + 1 - fx) * tDeltaX : sx < 0 ? (fx - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (cz + 1 - fz) * tDeltaZ : sz < 0 ? (fz - cz) * tDeltaZ : float.PositiveInfinity;
        int n = a;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int guard = System.Math.Abs(ex - cx) + System.Math.Abs(ez - cz) + 2;
        var step = next;
        var ways = openWays;
        var soles = soleNode;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both ways round it must be open.
                int viaX = Next(n, dirX), viaZ = Next(n, dirZ);
                if (viaX < 0 || viaZ < 0) return false;
                int m = Next(viaX, dirZ);
                if (m < 0 || m != Next(viaZ, dirX)) return false;
                n = m;
                cx += sx; cz += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else
            {
                int dir;
                if (tMaxX < tMaxZ)
                {
                    dir = dirX;
                    cx += sx;
                    tMaxX += tDeltaX;
                }
                else
                {
                    dir = dirZ;
                    cz += sz;
                    tMaxZ += tDeltaZ;
                }
                int sole = soles[cx + cz * width];
                n = sole >= 0 ? ((ways[n] >> dir) & 1) != 0 ? sole : -1 : step[n * 4 + dir];
            }
            if (n < 0) return false;
        }
        return n == b;
    }
}
