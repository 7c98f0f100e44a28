using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Content;

/// <summary>Builds level geometry from boxes (a map's plan, or blocks one by one): every block is drawn, collides and blocks sight (layer 10).</summary>
public sealed class MapKit
{
    private readonly Dictionary<Color, Material> materials = new();

    public MapKit(World world, SceneObject root)
    {
        World = world;
        Root = root;
    }

    public World World { get; }

    /// <summary>The map's root object; every block is its child.</summary>
    public SceneObject Root { get; }

    /// <summary>A solid block centred at a point, turned by yaw (degrees) and tilted by pitch (ramps).</summary>
    public SceneObject Block(string name, Vector3 center, Vector3 size, Color color, bool concrete = false, float yaw = 0f, float pitch = 0f)
    {
        var o = new SceneObject(World, name, Root) { Layer = GameLayers.Level };
        if (concrete) o.Tag = Tags.Concrete;
        o.Transform.LocalPosition = center;
        o.Transform.LocalRotation = Rotation.FromEuler(pitch, yaw, 0f);
        MeshRenderer.Add(o, Mesh.Box(size), MaterialOf(color));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Ground: a flat slab whose top is at height top.</summary>
    public SceneObject Ground(string name, Vector3 centerTop, Vector2 size, Color color, bool concrete = true) =>
        Block(name, centerTop - new Vector3(0, 0.25f, 0), new Vector3(size.X, 0.5f, size.Y), color, concrete);

    /// <summary>A block of a map's plan, coloured by its surface.</summary>
    public SceneObject Block(MapBlock block) =>
        Block(block.Name, block.Center, block.Size, Palette.Of(block.Surface), block.Concrete, block.Yaw, block.Pitch);

    /// <summary>Lays down a map's plan under the root, element by element in the plan's order.</summary>
    public void Lay(MapPlan plan)
    {
        foreach (var element in plan.Elements)
        {
            if (element is MapPoint point) Point(point.Name, TagOf(point.Kind), point.Position, point.Yaw);
            else foreach (var block in element.Blocks()) Block(block);
        }
    }

    private static string TagOf(MapPointKind kind) => kind switch
    {
        MapPointKind.SpawnA => Tags.SpawnA,
        MapPointKind.SpawnB => Tags.SpawnB,
        MapPointKind.Waypoint => Tags.Waypoint,
        MapPointKind.AmmoBox => Tags.AmmoBox,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no tag for this kind of point"),
    };

    /// <summary>A marker object (spawn point, waypoint) with a tag.</summary>
    public SceneObject Point(string name, string tag, Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject(World, name, Root) { Tag = tag };
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    /// <summary>Several points of a tag at once.</summary>
    public void Points(string prefix, string tag, params Vector3[] positions)
    {
        for (int i = 0; i < positions.Length; i++) Point($"{prefix}{i + 1}", tag, positions[i]);
    }

    /// <summary>A shared material per colour, so blocks of one colour draw with one material.</summary>
    public Material MaterialOf(Color color)
    {
        if (!materials.TryGetValue(color, out var m)) materials[color] = m = new Material(color);
        return m;
    }
}
