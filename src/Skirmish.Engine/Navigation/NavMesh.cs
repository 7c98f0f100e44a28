using System.Numerics;
using Skirmish.Engine.Physics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// Walkable ground baked from static level colliders: a grid of cells, several levels deep where floors overlap,
/// each cell a node joined to its neighbours when an agent can step between them, plus drop links from ledges.
/// Queries never throw; points off the mesh snap to the nearest walkable cell.
/// </summary>
public sealed partial class NavMesh
{
    private static readonly (int dx, int dz)[] Dirs = { (1, 0), (0, 1), (-1, 0), (0, -1) };

    private readonly float originX, originZ, cs;
    private readonly int width, depth;
    private int[] colStart = new int[1];
    private float[] nodeY = Array.Empty<float>();
    private Vector3[] nodePos = Array.Empty<Vector3>();
    private float[] nodeCeil = Array.Empty<float>();
    private int[] nodeCol = Array.Empty<int>();
    private int[] spanStart = new int[1];
    private float[] spanMin = Array.Empty<float>();
    private float[] spanMax = Array.Empty<float>();
    private int[] nbr = Array.Empty<int>();
    private int[] next = Array.Empty<int>();
    // For the search, per node and direction: the straight step, then the diagonal step to the next direction.
    private int[] searchSteps = Array.Empty<int>();
    private byte[] openWays = Array.Empty<byte>();
    private int[] soleNode = Array.Empty<int>();
    private float diagonalStep;
    private bool[] walkable = Array.Empty<bool>();
    private int[] component = Array.Empty<int>();
    private int componentCount;
    private OffMeshLink[] links = Array.Empty<OffMeshLink>();
    private int[] linkFirst = new int[1];

    internal NavMesh(NavMeshSettings settings, float originX, float originZ, int width, int depth)
    {
        Settings = settings;
        this.originX = originX;
        this.originZ = originZ;
        this.width = width;
        this.depth = depth;
        cs = settings.CellSize;
        colStart = new int[width * depth + 1];
        spanStart = new int[width * depth + 1];
    }

    /// <summary>Bakes a mesh from colliders: enabled, non-trigger colliders without a rigid body on layers in the settings' mask.</summary>
    public static NavMesh Bake(IEnumerable<Collider> colliders, NavMeshSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        return NavMeshBaker.Build(colliders, settings ?? new NavMeshSettings());
    }

    internal static NavMesh Empty(NavMeshSettings s) => new(s, 0f, 0f, 0, 0);

    /// <summary>The settings the mesh was baked with.</summary>
    public NavMeshSettings Settings { get; }

    /// <summary>Number of cells an agent may stand on.</summary>
    public int WalkableCellCount { get; private set; }

    /// <summary>The drop links from ledges to the floors below.</summary>
    public IReadOnlyList<OffMeshLink> Links => links;

    /// <summary>Number of separate walkable regions (drop links not counted as joining them).</summary>
    public int RegionCount => componentCount;

    /// <summary>True when the mesh has no walkable cell at all.</summary>
    public bool IsEmpty => WalkableCellCount == 0;

    /// <summary>The nearest point on the mesh within maxDistance of point; false (and the point itself) when none.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        int n = FindNearest(point, maxDistance, null);
        onMesh = n < 0 ? point : SnapInto(n, point);
        return n >= 0;
    }

    /// <summary>The walkable height under or nearest to a point within reach of its height; null when none.</summary>
    public float? HeightAt(Vector3 point, float reach)
    {
        int n = NodeAt(point, reach);
        return n < 0 ? null : nodeY[n];
    }

    internal int NodeCount => nodeY.Length;

    internal Vector3 NodePosition(int n) => nodePos[n];

    internal bool IsWalkable(int n) => (uint)n < (uint)walkable.Length && walkable[n];

    internal int ComponentOf(int n) => component[n];

    // The point itself, at the node's height, when it lies over node n's cell; otherwise the cell's centre.
    internal Vector3 SnapInto(int n, Vector3 p)
    {
        int col = nodeCol[n];
        float x0 = originX + (col % width) * cs, z0 = originZ + (col / width) * cs;
        bool inside = p.X >= x0 && p.X <= x0 + cs && p.Z >= z0 && p.Z <= z0 + cs;
        return inside ? new Vector3(p.X, nodeY[n], p.Z) : NodePosition(n);
    }

    internal bool CellOf(Vector3 p, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((p.X - originX) / cs);
        cz = (int)MathF.Floor((p.Z - originZ) / cs);
        return float.IsFinite(p.X) && float.IsFinite(p.Z) && cx >= 0 && cz >= 0 && cx < width && cz < depth;
    }

    /// <summary>The walkable node in the point's own column nearest its height, within reach; −1 when none.</summary>
    internal int NodeAt(Vector3 p, float reach)
    {
        if (!CellOf(p, out int cx, out int cz)) return -1;
        int col = cx + cz * width, best = -1;
        float bestDy = reach;
        for (int n = colStart[col]; n < colStart[col + 1]; n++)
        {
            if (!walkable[n]) continue;
            float dy = MathF.Abs(nodeY[n] - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = n; }
        }
        return best;
    }

    /// <summary>The nearest walkable node within maxDistance (optionally only in allowed regions); −1 when none.</summary>
    internal int FindNearest(Vector3 p, float maxDistance, bool[]? allowedComponents)
    {
        if (IsEmpty || !PhysicsWorld.IsFinite(p)) return -1;
        if (!(maxDistance >= 0f)) maxDistance = 0f;
        maxDistance = MathF.Min(maxDistance, 1e5f);
        int cx = (int)MathF.Floor((p.X - originX) / cs);
        int cz = (int)MathF.Floor((p.Z - originZ) / cs);
        // Start the rings at the grid when the point lies outside it.
        int nearX = System.Math.Clamp(cx, 0, width - 1), nearZ = System.Math.Clamp(cz, 0, depth - 1);
        int ringStart = System.Math.Max(System.Math.Abs(nearX - cx), System.Math.Abs(nearZ - cz));
        int maxRing = (int)MathF.Ceiling(maxDistance / cs) + 1;
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        int limit = System.Math.Max(width, depth) + ringStart;
        for (int r = ringStart; r <= System.Math.Min(maxRing, limit); r++)
        {
            float ringDist = (r - 1) * cs;
            if (r > 0 && ringDist > 0f && ringDist * ringDist > bestD2) break;
            // Only the ring's cells on the grid are visited, in the same order as the whole ring's: a point far off
            // the grid would otherwise walk long stretches of empty ring.
            int zFrom = System.Math.Max(cz - r, 0), zTo = System.Math.Min(cz + r, depth - 1);
            for (int z = zFrom; z <= zTo; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                int step = edgeRow || r == 0 ? 1 : 2 * r;
                int xFrom = cx - r, xTo = System.Math.Min(cx + r, width - 1);
                if (step == 1) xFrom = System.Math.Max(xFrom, 0);
                for (int x = xFrom; x <= xTo; x += step)
                {
                    if (x < 0) continue;
                    int col = x + z * width;
                    if (colStart[col] == colStart[col + 1] || CellDistanceSquared(x, z, p) > bestD2) continue;
                    for (int n = colStart[col]; n < colStart[col + 1]; n++)
                    {
                        if (!walkable[n] || (allowedComponents != null && !allowedComponents[component[n]])) continue;
                        float d2 = Vector3.DistanceSquared(SnapInto(n, p), p);
                        if (d2 <= bestD2) { bestD2 = d2; best = n; }
                    }
                }
            }
        }
        return best;
    }

    // The horizontal distance from a point to a cell, squared: no node of the cell is nearer.
    private float CellDistanceSquared(int x, int z, Vector3 p)
    {
        float x0 = originX + x * cs, z0 = originZ + z * cs;
        float dx = MathF.Max(MathF.Max(x0 - p.X, p.X - (x0 + cs)), 0f);
        float dz = MathF.Max(MathF.Max(z0 - p.Z, p.Z - (z0 + cs)), 0f);
        return dx * dx + dz * dz;
    }

    internal void SetGrid(int[] colStart, float[] nodeY, float[] nodeCeil, int[] nodeCol, int[] spanStart, float[] spanMin, float[] spanMax)
    {
        this.colStart = colStart;
        this.nodeY = nodeY;
        this.nodeCeil = nodeCeil;
        this.nodeCol = nodeCol;
        this.spanStart = spanStart;
        this.spanMin = spanMin;
        this.spanMax = spanMax;
        // Node centres are asked for on every step of a search: worked out once here.
        nodePos = new Vector3[nodeY.Length];
        for (int n = 0; n < nodePos.Length; n++)
        {
            int col = nodeCol[n];
            nodePos[n] = new Vector3(originX + (col % width + 0.5f) * cs, nodeY[n], originZ + (col / width + 0.5f) * cs);
        }
    }

    // Joins each node to the node in each of the four neighbouring columns that an agent can step to.
    internal void Connect()
    {
        int count = nodeY.Length;
        nbr = new int[count * 4];
        float step = Settings.StepHeight, height = Settings.AgentHeight;
        for (int n = 0; n < count; n++)
        {
            int col = nodeCol[n], cx = col % width, cz = col / width;
            for (int d = 0; d < 4; d++)
            {
                nbr[n * 4 + d] = -1;
                int x = cx + Dirs[d].dx, z = cz + Dirs[d].dz;
                if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                int c2 = x + z * width, best = -1;
                float bestDy = float.MaxValue;
                for (int m = colStart[c2]; m < colStart[c2 + 1]; m++)
                {
                    float dy = MathF.Abs(nodeY[m] - nodeY[n]);
                    if (dy > step || MathF.Min(nodeCeil[m], nodeCeil[n]) - MathF.Max(nodeY[m], nodeY[n]) < height) continue;
                    if (dy < bestDy) { bestDy = dy; best = m; }
                }
                nbr[n * 4 + d] = best;
            }
        }
    }

    // Keeps agents a radius away from walls and edges: a distance field from the border nodes (2 per straight step,
    // 3 per diagonal, the usual chamfer), then nodes too close are dropped.
    internal void Erode()
    {
        int count = nodeY.Length;
        var dist = new int[count];
        for (int n = 0; n < count; n++)
        {
            bool border = nbr[n * 4] < 0 || nbr[n * 4 + 1] < 0 || nbr[n * 4 + 2] < 0 || nbr[n * 4 + 3] < 0;
            dist[n] = border ? 0 : int.MaxValue / 2;
        }
        for (int n = 0; n < count; n++)
        {
            Relax(dist, n, 2, 3);
            Relax(dist, n, 3, 0);
        }
        for (int n = count - 1; n >= 0; n--)
        {
            Relax(dist, n, 0, 1);
            Relax(dist, n, 1, 2);
        }
        int need = (int)MathF.Ceiling(2f * (Settings.AgentRadius / cs - 1f) - 1e-3f);
        walkable = new bool[count];
        int walk = 0;
        for (int n = 0; n < count; n++)
        {
            walkable[n] = dist[n] >= need;
            if (walkable[n]) walk++;
        }
        WalkableCellCount = walk;
        // Searches and sight lines step to walkable neighbours only: looked up once here, not checked at each step.
        next = new int[count * 4];
        for (int i = 0; i < next.Length; i++)
        {
            int m = nbr[i];
            next[i] = m >= 0 && walkable[m] ? m : -1;
        }
        // For sight lines over the mesh: which ways each node can step, and each column's node when it has just one.
        // A step into a column of one node reaches that node or nothing, so a walk over such columns finds its next
        // node from where it is on the grid, not by following the link out of the node before.
        openWays = new byte[count];
        for (int n = 0; n < count; n++)
            for (int d = 0; d < 4; d++)
                if (next[n * 4 + d] >= 0) openWays[n] |= (byte)(1 << d);
        soleNode = new int[width * depth];
        for (int col = 0; col < soleNode.Length; col++) soleNode[col] = colStart[col + 1] - colStart[col] == 1 ? colStart[col] : -1;
        // The diagonal step a search may take between directions d and d + 1: both straight routes round the corner
        // must exist and meet in the same node.
        searchSteps = new int[count * 8];
        diagonalStep = cs * 1.41421356f;
        for (int n = 0; n < count; n++)
            for (int d = 0; d < 4; d++)
            {
                int d2 = (d + 1) & 3;
                int m = Next(n, d), side = Next(n, d2);
                int viaA = m < 0 || side < 0 ? -1 : Next(m, d2), viaB = side < 0 ? -1 : Next(side, d);
                searchSteps[n * 8 + 2 * d] = m;
                searchSteps[n * 8 + 2 * d + 1] = viaA >= 0 && viaA == viaB ? viaA : -1;
            }
    }

    private void Relax(int[] dist, int n, int dir, int diagDir)
    {
        int m = nbr[n * 4 + dir];
        if (m < 0) return;
        if (dist[m] + 2 < dist[n]) dist[n] = dist[m] + 2;
        int mm = nbr[m * 4 + diagDir];
        if (mm >= 0 && dist[mm] + 3 < dist[n]) dist[n] = dist[mm] + 3;
    }

    /// <summary>The walkable neighbour in direction d (0 +X, 1 +Z, 2 −X, 3 −Z), or −1.</summary>
    internal int Next(int n, int d) => next[n * 4 + d];

    internal void LabelComponents()
    {
        int count = nodeY.Length;
        component = new int[count];
        Array.Fill(component, -1);
        var stack = new Stack<int>();
        componentCount = 0;
        for (int start = 0; start < count; start++)
        {
            if (!walkable[start] || component[start] >= 0) continue;
            int id = componentCount++;
            component[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int n = stack.Pop();
                for (int d = 0; d < 4; d++)
                {
                    int m = Next(n, d);
                    if (m >= 0 && component[m] < 0) { component[m] = id; stack.Push(m); }
                }
            }
        }
    }

    // Links each walkable cell on the edge of a ledge to the first walkable cell straight out and below it, when the
    // drop is more than a step and no more than the greatest drop, with head room all the way out.
    internal void LinkDrops()
    {
        var found = new List<OffMeshLink>();
        float step = Settings.StepHeight, height = Settings.AgentHeight, maxDrop = Settings.MaxDropHeight;
        int reach = (int)MathF.Ceiling((2f * Settings.AgentRadius + cs) / cs) + 2;
        if (maxDrop > step)
        {
            for (int n = 0; n < nodeY.Length; n++)
            {
                if (!walkable[n]) continue;
                int col = nodeCol[n], cx = col % width, cz = col / width;
                float y = nodeY[n];
                for (int d = 0; d < 4; d++)
                {
                    if (Next(n, d) >= 0) continue;
                    for (int k = 1; k <= reach; k++)
                    {
                        int x = cx + Dirs[d].dx * k, z = cz + Dirs[d].dz * k;
                        if (x < 0 || z < 0 || x >= width || z >= depth) break;
                        int c2 = x + z * width;
                        int level = -1;
                        for (int m = colStart[c2]; m < colStart[c2 + 1]; m++)
                            if (MathF.Abs(nodeY[m] - y) <= step) { level = m; break; }
                        if (level >= 0)
                        {
                            // Still on the upper floor (its eroded rim) or on connected ground: no ledge this way.
                            if (walkable[level]) break;
                            continue;
                        }
                        if (Blocked(c2, y + 0.05f, y + height)) break;
                        int landing = -1;
                        bool anyBelow = false;
                        for (int m = colStart[c2]; m < colStart[c2 + 1]; m++)
                        {
                            float drop = y - nodeY[m];
                            if (drop <= step || drop > maxDrop) continue;
                            anyBelow = true;
                            if (walkable[m] && (landing < 0 || nodeY[m] > nodeY[landing])) landing = m;
                        }
                        if (landing >= 0)
                        {
                            found.Add(new OffMeshLink(NodePosition(n), NodePosition(landing)) { StartNode = n, EndNode = landing });
                            break;
                        }
                        if (!anyBelow && SolidBetween(c2, y - maxDrop, y)) break;
                    }
                }
            }
        }
        found.Sort((a, b) => a.StartNode.CompareTo(b.StartNode));
        links = found.ToArray();
        linkFirst = new int[nodeY.Length + 1];
        int li = 0;
        for (int n = 0; n <= nodeY.Length; n++)
        {
            while (li < links.Length && links[li].StartNode < n) li++;
            linkFirst[n] = li;
        }
    }

    // True when a solid span of the column overlaps the height range (lo, hi).
    private bool Blocked(int col, float lo, float hi)
    {
        for (int k = spanStart[col]; k < spanStart[col + 1]; k++)
            if (spanMax[k] > lo && spanMin[k] < hi) return true;
        return false;
    }

    private bool SolidBetween(int col, float lo, float hi) => Blocked(col, lo, hi);
}
