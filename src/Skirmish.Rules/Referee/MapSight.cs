using System.Numerics;
using Skirmish.Rules.Maps;

namespace Skirmish.Rules.Referee;

/// <summary>
/// What the referee needs of a map: whether a line runs clear of its solid boxes, and where its soldiers spawn. Built
/// from the same plan the game builds the map's colliders from.
/// </summary>
public sealed class MapSight
{
    // Lines that only graze a box's skin pass: the game's rays start and end on bodies that touch walls and floors.
    private const float Skin = 0.05f;

    private readonly Box[] boxes;
    private readonly Vector3[] spawns;

    private readonly record struct Box(Vector3 Center, Quaternion Inverse, Vector3 Half, Vector3 Min, Vector3 Max);

    public MapSight(MapPlan plan)
    {
        boxes = plan.SolidBoxes().Select(ToBox).ToArray();
        spawns = plan.PointsOf(MapPointKind.SpawnA).Concat(plan.PointsOf(MapPointKind.SpawnB)).Select(p => p.Position).ToArray();
    }

    /// <summary>The map of a scene's build number, or null for a scene that is no map (the menu, a developer scene).</summary>
    public static MapSight? OfScene(int scene) => scene is >= 1 and <= MapPlans.Count ? Cached[scene - 1].Value : null;

    private static readonly Lazy<MapSight>[] Cached =
        Enumerable.Range(1, MapPlans.Count).Select(n => new Lazy<MapSight>(() => new MapSight(MapPlans.Of(n)))).ToArray();

    /// <summary>The spawn points of both sides.</summary>
    public IReadOnlyList<Vector3> Spawns => spawns;

    /// <summary>True when the segment from a to b crosses no solid box (beyond its skin).</summary>
    public bool IsClear(Vector3 a, Vector3 b)
    {
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        foreach (var box in boxes)
        {
            if (hi.X < box.Min.X || lo.X > box.Max.X || hi.Y < box.Min.Y || lo.Y > box.Max.Y || hi.Z < box.Min.Z || lo.Z > box.Max.Z) continue;
            if (Crosses(box, a, b)) return false;
        }
        return true;
    }

    /// <summary>True when a position is within reach of a spawn point (the soldier stands on it, a little off).</summary>
    public bool IsAtSpawn(Vector3 position, float reach)
    {
        foreach (var s in spawns)
        {
            var d = position - s;
            if (d.X * d.X + d.Z * d.Z <= reach * reach && MathF.Abs(d.Y) <= reach) return true;
        }
        return false;
    }

    private static Box ToBox(MapBlock block)
    {
        var rotation = block.Rotation;
        var half = block.HalfSize;
        // The world-aligned bounds of the turned box, for a quick rejection.
        var extent = Vector3.Zero;
        foreach (var axis in new[] { Vector3.UnitX * half.X, Vector3.UnitY * half.Y, Vector3.UnitZ * half.Z })
            extent += Vector3.Abs(Vector3.Transform(axis, rotation));
        return new Box(block.Center, Quaternion.Inverse(rotation), half, block.Center - extent, block.Center + extent);
    }

    // The slab test in the box's own frame, against the box shrunk by its skin.
    private static bool Crosses(in Box box, Vector3 a, Vector3 b)
    {
        var p = Vector3.Transform(a - box.Center, box.Inverse);
        var d = Vector3.Transform(b - box.Center, box.Inverse) - p;
        var h = Vector3.Max(box.Half - new Vector3(Skin), Vector3.Zero);
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = p[axis], v = d[axis], e = h[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float t0 = (-e - o) / v, t1 = (e - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }
}
