using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>
/// A map as plain data: its elements in the order they are laid down. The game builds its scene from a plan; a
/// server reads the same plan for the map's solid boxes and points.
/// </summary>
public sealed class MapPlan
{
    private readonly List<MapElement> elements = new();

    public MapPlan(string name)
    {
        Name = name;
    }

    /// <summary>The name of the map's root object.</summary>
    public string Name { get; }

    /// <summary>Every element in order.</summary>
    public IReadOnlyList<MapElement> Elements => elements;

    /// <summary>A solid block centred at a point, turned by yaw (degrees) and tilted by pitch (ramps).</summary>
    public MapBlock Block(string name, Vector3 center, Vector3 size, MapSurface surface, bool concrete = false, float yaw = 0f, float pitch = 0f) =>
        Add(new MapBlock(name, center, size, surface, concrete, yaw, pitch));

    /// <summary>Ground: a flat slab 0.5 thick whose top is at centerTop.</summary>
    public MapBlock Ground(string name, Vector3 centerTop, Vector2 size, MapSurface surface, bool concrete = true) =>
        Block(name, centerTop - new Vector3(0, 0.25f, 0), new Vector3(size.X, 0.5f, size.Y), surface, concrete);

    /// <summary>A ramp from a low edge to a high edge along +Z of its yaw, of a width.</summary>
    public MapRamp Ramp(string name, Vector3 lowEdge, float yaw, float length, float rise, float width, MapSurface surface) =>
        Add(new MapRamp(name, lowEdge, yaw, length, rise, width, surface));

    /// <summary>A wall from a to b (on the ground) of a height and thickness, with door gaps along it.</summary>
    public MapWall Wall(string name, Vector3 a, Vector3 b, float height, float thickness, MapSurface surface, params MapDoor[] doors) =>
        Add(new MapWall(name, a, b, height, thickness, surface, doors));

    /// <summary>Four boundary walls (boundN, boundS, boundE, boundW) around a rectangle of half sizes hx, hz.</summary>
    public void Perimeter(float hx, float hz, float height, MapSurface surface)
    {
        Block("boundN", new Vector3(0, height / 2f, hz), new Vector3(hx * 2, height, 0.6f), surface);
        Block("boundS", new Vector3(0, height / 2f, -hz), new Vector3(hx * 2, height, 0.6f), surface);
        Block("boundE", new Vector3(hx, height / 2f, 0), new Vector3(0.6f, height, hz * 2), surface);
        Block("boundW", new Vector3(-hx, height / 2f, 0), new Vector3(0.6f, height, hz * 2), surface);
    }

    /// <summary>Points of one kind, named prefix1, prefix2, … in order.</summary>
    public void Points(string prefix, MapPointKind kind, params Vector3[] positions)
    {
        for (int i = 0; i < positions.Length; i++) Add(new MapPoint($"{prefix}{i + 1}", kind, positions[i]));
    }

    /// <summary>Spawn points of one side, named prefix1, prefix2, … in order, each facing its yaw (degrees).</summary>
    public void Spawns(string prefix, MapPointKind kind, params (Vector3 position, float yaw)[] points)
    {
        for (int i = 0; i < points.Length; i++) Add(new MapPoint($"{prefix}{i + 1}", kind, points[i].position, points[i].yaw));
    }

    /// <summary>Every solid box of the map in build order: blocks as they are, ramps as their slabs, walls as their pieces.</summary>
    public IReadOnlyList<MapBlock> SolidBoxes() => elements.SelectMany(e => e.Blocks()).ToList();

    /// <summary>The points of one kind, in order.</summary>
    public IReadOnlyList<MapPoint> PointsOf(MapPointKind kind) => elements.OfType<MapPoint>().Where(p => p.Kind == kind).ToList();

    private T Add<T>(T element) where T : MapElement
    {
        elements.Add(element);
        return element;
    }
}
