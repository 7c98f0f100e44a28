namespace Skirmish.Engine.Navigation;

// The routes the search found, kept per (start node, goal node). A search depends on nothing but those two nodes and
// the mesh, so a kept route is the one a new search would find; bots ask for the same pair again and again (a bot
// standing its ground re-plans to its target, or switches between a target and its patrol point each frame). The
// store is a ring of flat arrays: a new route that finds no room drops the oldest routes, so the pairs asked for
// lately stay, and planning allocates nothing once warm. A new bake makes a new mesh, and with it an empty store.
public sealed partial class NavMesh
{
    /// <summary>Route nodes the store holds at most (or the mesh's node count, if more); the oldest routes make room.</summary>
    internal const int PlanStoreNodes = 1 << 18;

    /// <summary>Routes the store holds at most; the oldest makes room for a new one.</summary>
    internal const int PlanStoreRoutes = 4096;

    private int planStoreRoutes = PlanStoreRoutes;
    private int planStoreNodes = PlanStoreNodes;
    private readonly Dictionary<long, int> planIndex = new();
    private long[] planKey = Array.Empty<long>();
    private int[] planStart = Array.Empty<int>();
    private int[] planLength = Array.Empty<int>();
    private int[] planNodes = Array.Empty<int>();
    private int[] planLinks = Array.Empty<int>();
    // For each route node: the farthest node of its section seen in a straight line from its centre, or −1 until asked.
    private int[] planFarthest = Array.Empty<int>();
    // Routes are kept oldest first from this slot of the ring, their nodes one after another from the oldest's start,
    // going back to the first node when the next route does not fit at the end.
    private int planOldest;
    private int planCount;
    private int planUsed;

    /// <summary>Searches made since the mesh was baked (a kept route counts as none).</summary>
    internal int SearchCount { get; private set; }

    /// <summary>Nodes the searches have taken from the open list since the mesh was baked.</summary>
    internal long ExpandedCount { get; private set; }

    /// <summary>Empties the store and gives it room for so many routes and route nodes (at least the mesh's node count).</summary>
    internal void ResizePlanStore(int routes, int nodes)
    {
        planStoreRoutes = System.Math.Max(1, routes);
        planStoreNodes = nodes;
        planIndex.Clear();
        planStart = Array.Empty<int>();
        planOldest = planCount = planUsed = 0;
    }

    /// <summary>The kept route from start to goal, searched for first when there is none; −1 when the goal cannot be reached.</summary>
    private int RouteFor(int start, int goal)
    {
        long key = ((long)start << 32) | (uint)goal;
        if (planIndex.TryGetValue(key, out int known)) return known;
        SearchCount++;
        // A pair with no route is not kept: it cannot happen for a reachable goal, and searching again gives the same.
        if (!Search(start, goal)) return -1;
        int length = 0;
        for (int n = goal; n >= 0; n = searchNodes[n].CameFrom)
        {
            length++;
            if (n == start) break;
        }
        if (planStart.Length == 0)
        {
            planKey = new long[planStoreRoutes];
            planStart = new int[planStoreRoutes];
            planLength = new int[planStoreRoutes];
            // A route visits a node at most once, so any route fits.
            int nodes = System.Math.Max(planStoreNodes, NodeCount);
            planNodes = new int[nodes];
            planLinks = new int[nodes];
            planFarthest = new int[nodes];
            planIndex.EnsureCapacity(planStoreRoutes);
        }
        int plan = Store(key, start, goal, length);
        planIndex[key] = plan;
        return plan;
    }

    // Writes the search's route into the store, start first, dropping the oldest routes until it has room.
    private int Store(long key, int start, int goal, int length)
    {
        bool wraps = planUsed + length > planNodes.Length;
        int at = wraps ? 0 : planUsed;
        while (planCount > 0)
        {
            int oldest = planOldest;
            int from = planStart[oldest];
            // Routes after the newest one's end are older than all before it: going back to the start passes them by.
            bool passed = wraps && from >= planUsed;
            bool overlaps = from < at + length && at < from + planLength[oldest];
            if (planCount < planStoreRoutes && !passed && !overlaps) break;
            planIndex.Remove(planKey[oldest]);
            planOldest = (oldest + 1) % planStoreRoutes;
            planCount--;
        }
        int plan = (planOldest + planCount) % planStoreRoutes;
        planCount++;
        planUsed = at + length;
        planKey[plan] = key;
        planStart[plan] = at;
        planLength[plan] = length;
        int i = at + length - 1;
        for (int n = goal; n >= 0 && i >= at; n = searchNodes[n].CameFrom, i--)
        {
            planNodes[i] = n;
            planLinks[i] = searchNodes[n].CameByLink;
            planFarthest[i] = -1;
            if (n == start) break;
        }
        return plan;
    }
}
