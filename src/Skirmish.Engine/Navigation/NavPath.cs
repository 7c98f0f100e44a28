using System.Numerics;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// A planned route: corner points on the mesh from the start to the end. A corner marked as a link start is followed
/// by the link's end; the stretch between them is a drop, not a walk. Reused between plans to avoid garbage.
/// </summary>
public sealed class NavPath
{
    // Room for the corners of a long route from the start, so a first long plan in the middle of a match grows nothing.
    private const int ReservedCorners = 64;
    internal readonly List<Vector3> corners = new(ReservedCorners);
    internal readonly List<int> linkFromCorner = new(ReservedCorners);

    /// <summary>The corners in order, the last being the end of the path.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>False when the destination could not be reached and the path ends at the nearest reachable point.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>The point the path ends at.</summary>
    public Vector3 End => corners.Count > 0 ? corners[^1] : Vector3.Zero;

    /// <summary>The index of the link that starts at corner i, or −1 when a walk starts there.</summary>
    public int LinkAt(int corner) => corner >= 0 && corner < linkFromCorner.Count ? linkFromCorner[corner] : -1;

    /// <summary>Total length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    internal void Clear()
    {
        corners.Clear();
        linkFromCorner.Clear();
        IsComplete = false;
    }

    internal void Add(Vector3 p, int link = -1)
    {
        if (corners.Count > 0 && linkFromCorner[^1] < 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-8f) return;
        corners.Add(p);
        linkFromCorner.Add(link);
    }
}
