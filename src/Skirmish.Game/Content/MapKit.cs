using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content;

/// <summary>Builds level geometry from boxes: every block is drawn, collides and blocks sight (layer 10).</summary>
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

    /// <summary>A ramp from a low edge to a high edge along +Z of its yaw, width w.</summary>
    public SceneObject Ramp(string name, Vector3 lowEdge, float yaw, float length, float rise, float width, Color color)
    {
        float run = MathF.Sqrt(MathF.Max(0.01f, length * length - rise * rise));
        float pitch = -MathF.Atan2(rise, run) * MathX.Rad2Deg;
        var dir = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(yaw, Vector3.UnitY));
        Vector3 center = lowEdge + dir * (run / 2f) + new Vector3(0, rise / 2f - 0.15f, 0);
        return Block(name, center, new Vector3(width, 0.3f, length), color, concrete: true, yaw: yaw, pitch: pitch);
    }

    /// <summary>A wall from a to b (on the ground) of a height and thickness, with optional door gaps along it.</summary>
    public void Wall(string name, Vector3 a, Vector3 b, float height, float thickness, Color color, params (float at, float width)[] doors)
    {
        Vector3 d = b - a;
        float len = new Vector2(d.X, d.Z).Length();
        if (len < 0.01f) return;
        Vector3 dir = d / len;
        float yaw = MathX.Bearing(dir.X, dir.Z);
        var cuts = doors.OrderBy(x => x.at).ToList();
        float start = 0f;
        int part = 0;
        foreach (var (at, width) in cuts)
        {
            float end = at - width / 2f;
            if (end > start + 0.05f) Segment(start, end);
            // Lintel above the door.
            float lintelBottom = MathF.Min(2.3f, height - 0.2f);
            if (height > lintelBottom + 0.05f)
                Block($"{name}_lintel{part}", a + dir * at + new Vector3(0, (lintelBottom + height) / 2f, 0),
                    new Vector3(thickness, height - lintelBottom, width), color, yaw: yaw);
            start = at + width / 2f;
            part++;
        }
        if (len > start + 0.05f) Segment(start, len);

        void Segment(float s0, float s1)
        {
            float mid = (s0 + s1) / 2f;
            Block($"{name}_{part++}", a + dir * mid + new Vector3(0, height / 2f, 0), new Vector3(thickness, height, s1 - s0), color, yaw: yaw);
        }
    }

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
