namespace Skirmish.Engine.Navigation;

// The routes the search found, kept per (start node, goal node). A search depends on nothing but those two nodes and
// the mesh, so a kept route is the one a new search would find; bots ask for the same pair again and again (a bot
// standing its ground re-plans to its target, or switches between a target and its patrol point each frame). The
// store lives in flat arrays that are emptied, not grown, when full, so planning allocates nothing once warm. A new
// bake makes a new mesh, and with it an empty store.
public sealed partial class NavMesh
{
    /// <summary>Route nodes the store holds at most (or the mesh's node count, if more) before it starts again empty.</summary>
    internal const int PlanStoreNodes = 1 << 18;

    /// <summary>Routes the store holds at most before it starts again empty.</summary>
    internal const int PlanStoreRoutes = 4096;

    private readonly Dictionary<long, int> planIndex = new();
    private int[] planStart = Array.Empty<int>();
    private int[] planLength = Array.Empty<int>();
    private int[] planNodes = Array.Empty<int>();
    private int[] planLinks = Array.Empty<int>();
    // For each route node: the farthest node of its section seen in a straight line from its centre, or −1 until asked.
    private int[] planFarthest = Array.Empty<int>();
    private int planCount;
    private int planUsed;

    /// <summary>Searches made since the mesh was baked (a kept route counts as none).</summary>
    internal int SearchCount { get; private set; }

    /// <summary>The kept route from start to goal, searched for first when there is none; −1 when the goal cannot be reached.</summary>
    private int RouteFor(int start, int goal)
    {
        long key = ((long)start << 32) | (uint)goal;
        if (planIndex.TryGetValue(key, out int known)) return known;
        SearchCount++;
        bool found = Search(start, goal);
        int length = 0;
        if (found)
            for (int n = goal; n >= 0; n = cameFrom[n])
            {
                length++;
                if (n == start) break;
            }
        if (planStart.Length == 0)
        {
            planStart = new int[PlanStoreRoutes];
            planLength = new int[PlanStoreRoutes];
            // A route visits a node at most once, so any route fits.
            int nodes = System.Math.Max(PlanStoreNodes, NodeCount);
            planNodes = new int[nodes];
            planLinks = new int[nodes];
            planFarthest = new int[nodes];
            planIndex.EnsureCapacity(PlanStoreRoutes);
        }
        // Counted by the index, which also keeps the pairs that have no route, so it never grows past its capacity.
        if (planIndex.Count == PlanStoreRoutes || planUsed + length > planNodes.Length)
        {
            planIndex.Clear();
            planCount = 0;
            planUsed = 0;
        }
        int plan = found ? Store(start, goal, length) : -1;
        planIndex[key] = plan;
        return plan;
    }

    // Writes the search's route into the store, start first.
    private int Store(int start, int goal, int length)
    {
        int plan = planCount++;
        int at = planUsed;
        planUsed += length;
        planStart[plan] = at;
        planLength[plan] = length;
        int i = at + length - 1;
        for (int n = goal; n >= 0 && i >= at; n = cameFrom[n], i--)
        {
            planNodes[i] = n;
            planLinks[i] = cameByLink[n];
            planFarthest[i] = -1;
            if (n == start) break;
        }
        return plan;
    }
}
