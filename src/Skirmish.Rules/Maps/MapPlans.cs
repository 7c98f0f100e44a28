using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content;

/// <summary>The three map scenes, built from boxes: a container yard, a small town and a building site.</summary>
public static class Maps
{
    public const int Yard = 1, Town = 2, Site = 3;

    /// <summary>Display names by build number.</summary>
    public static readonly string[] Names = { "Menu", "Container Yard", "Old Town", "Building Site" };

    /// <summary>Number of maps.</summary>
    public const int Count = 3;

    /// <summary>Builds the map scene of a build number (1..3).</summary>
    public static void BuildScene(World world, int buildNumber)
    {
        switch (buildNumber)
        {
            case Yard: Build(world, "Yard", BuildYard); break;
            case Town: Build(world, "Town", BuildTown); break;
            default: Build(world, "Site", BuildSite); break;
        }
    }

    private static void Build(World world, string name, Action<MapKit> content)
    {
        var root = new SceneObject(world, name);
        var kit = new MapKit(world, root);
        content(kit);
        StaticBatch.Combine(root);
        SceneCommon.AddSceneServices(world, root, sun: new Vector3(50, -35, 0), overviewPosition: new Vector3(0, 38, -62), overviewAngles: new Vector3(38, 0, 0));
    }

    /// <summary>A yard of stacked containers and crates between two walled ends (about 70 × 90).</summary>
    public static void BuildYard(MapKit k)
    {
        k.Ground("ground", Vector3.Zero, new Vector2(72, 92), Palette.Concrete);
        Perimeter(k, 36, 46, 4f, Palette.DarkConcrete);

        // Rows of containers with lanes between them; some stacked two high.
        Color[] colours = { Palette.ContainerRed, Palette.ContainerBlue, Palette.ContainerGreen, Palette.ContainerYellow };
        var container = new Vector3(2.4f, 2.6f, 6f);
        int c = 0;
        foreach (float x in new[] { -24f, -14f, -4f, 6f, 16f, 26f })
            foreach (float z in new[] { -22f, -8f, 8f, 22f })
            {
                // Leave gaps so the lanes connect.
                if ((int)(x + z) % 3 == 0) continue;
                float yaw = ((int)x / 2 + (int)z) % 2 == 0 ? 0f : 90f;
                var col = colours[c++ % colours.Length];
                k.Block($"container{c}", new Vector3(x, container.Y / 2f, z), container, col, yaw: yaw);
                if (c % 4 == 0) k.Block($"container{c}top", new Vector3(x, container.Y * 1.5f, z), container, colours[(c + 1) % 4], yaw: yaw);
            }

        // Crate stacks for low cover.
        var crates = new[] { new Vector3(-30, 0, -30), new Vector3(-10, 0, -30), new Vector3(12, 0, -32), new Vector3(30, 0, -28),
                             new Vector3(-30, 0, 30), new Vector3(-8, 0, 32), new Vector3(12, 0, 30), new Vector3(30, 0, 28),
                             new Vector3(0, 0, 0), new Vector3(-18, 0, 0), new Vector3(20, 0, 0), new Vector3(1, 0, -15), new Vector3(-1, 0, 15) };
        int n = 0;
        foreach (var p in crates)
        {
            k.Block($"crate{n++}", p + new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), Palette.Wood);
            k.Block($"crate{n++}", p + new Vector3(1.25f, 0.6f, 0.2f), new Vector3(1.2f, 1.2f, 1.2f), Palette.Wood, yaw: 15f);
            if (n % 3 == 0) k.Block($"crate{n++}", p + new Vector3(0.6f, 1.8f, 0.1f), new Vector3(1.2f, 1.2f, 1.2f), Palette.Wood, yaw: 40f);
        }

        k.Points("spawnA", Tags.SpawnA, new(-12, 0, -41), new(-4, 0, -42), new(4, 0, -41), new(12, 0, -42));
        k.Points("spawnB", Tags.SpawnB, new(-12, 0, 41), new(-4, 0, 42), new(4, 0, 41), new(12, 0, 42));
        k.Points("waypoint", Tags.Waypoint,
            new(-30, 0, -36), new(-9, 0, -36), new(9, 0, -38), new(30, 0, -36),
            new(-30, 0, -15), new(-9, 0, -15), new(11, 0, -15), new(31, 0, -15),
            new(-30, 0, 0), new(-9, 0, 0), new(11, 0, 0), new(31, 0, 0),
            new(-30, 0, 15), new(-9, 0, 15), new(11, 0, 15), new(31, 0, 15),
            new(-30, 0, 36), new(-9, 0, 36), new(9, 0, 38), new(30, 0, 36));
        k.Points("ammo", Tags.AmmoBox, new(-33, 0, 0), new(33, 0, 0), new(0, 0, -38), new(0, 0, 38));
    }

    /// <summary>A small town: streets around blocks of houses with doors, a square in the middle (about 80 × 90).</summary>
    public static void BuildTown(MapKit k)
    {
        k.Ground("streets", Vector3.Zero, new Vector2(82, 92), Palette.Asphalt);
        k.Block("square", new Vector3(0, 0.05f, 0), new Vector3(18, 0.1f, 18), Palette.Sand, concrete: true);
        Perimeter(k, 41, 46, 5f, Palette.Brick);

        int h = 0;
        foreach (float x in new[] { -27f, -9f, 9f, 27f })
            foreach (float z in new[] { -28f, -9f, 10f, 29f })
            {
                if (MathF.Abs(x) < 10 && MathF.Abs(z) < 11) continue; // the square
                House(k, $"house{h++}", new Vector3(x, 0, z), h % 2 == 0 ? Palette.Plaster : Palette.Brick, doorSouth: z > 0, doorNorth: z < 0);
            }
        k.Block("fountain", new Vector3(0, 0.6f, 0), new Vector3(3, 1.2f, 3), Palette.Concrete);
        k.Block("wallN", new Vector3(-4, 0.6f, 6), new Vector3(5, 1.2f, 0.5f), Palette.Concrete);
        k.Block("wallS", new Vector3(4, 0.6f, -6), new Vector3(5, 1.2f, 0.5f), Palette.Concrete);

        k.Points("spawnA", Tags.SpawnA, new(-20, 0, -43), new(-6, 0, -43), new(6, 0, -43), new(20, 0, -43));
        k.Points("spawnB", Tags.SpawnB, new(-20, 0, 43), new(-6, 0, 43), new(6, 0, 43), new(20, 0, 43));
        k.Points("waypoint", Tags.Waypoint,
            new(-36, 0, -38), new(-18, 0, -38), new(0, 0, -38), new(18, 0, -38), new(36, 0, -38),
            new(-36, 0, -18), new(-18, 0, -19), new(0, 0, -14), new(18, 0, -19), new(36, 0, -18),
            new(-36, 0, 0), new(-18, 0, 0), new(-6, 0, 0), new(6, 0, 2), new(18, 0, 0), new(36, 0, 0),
            new(-36, 0, 20), new(-18, 0, 19), new(0, 0, 16), new(18, 0, 19), new(36, 0, 20),
            new(-36, 0, 38), new(0, 0, 38), new(36, 0, 38), new(-27, 0, -28), new(27, 0, 29));
        k.Points("ammo", Tags.AmmoBox, new(-8, 0, 4), new(8, 0, -4), new(-38, 0, 0), new(38, 0, 0));
    }

    // A house of four walls with door gaps, an inner window opening and a flat roof.
    private static void House(MapKit k, string name, Vector3 c, Color wall, bool doorSouth, bool doorNorth)
    {
        float hx = 5f, hz = 4.5f, height = 3.2f, t = 0.3f;
        var sw = c + new Vector3(-hx, 0, -hz);
        var se = c + new Vector3(hx, 0, -hz);
        var nw = c + new Vector3(-hx, 0, hz);
        var ne = c + new Vector3(hx, 0, hz);
        k.Wall(name + "S", sw, se, height, t, wall, doorNorth ? new[] { (3f, 1.6f) } : Array.Empty<(float, float)>());
        k.Wall(name + "N", nw, ne, height, t, wall, doorSouth ? new[] { (7f, 1.6f) } : Array.Empty<(float, float)>());
        k.Wall(name + "W", sw, nw, height, t, wall, (4.5f, 1.6f));
        k.Wall(name + "E", se, ne, height, t, wall, (4.5f, 1.6f));
        k.Block(name + "roof", c + new Vector3(0, height + 0.15f, 0), new Vector3(hx * 2 + 0.6f, 0.3f, hz * 2 + 0.6f), Palette.Roof);
        k.Block(name + "table", c + new Vector3(1, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.9f), Palette.Wood);
    }

    /// <summary>A building site: a two-storey concrete frame with ramps, open edges to drop from, scaffolds and sand piles.</summary>
    public static void BuildSite(MapKit k)
    {
        k.Ground("ground", Vector3.Zero, new Vector2(80, 90), Palette.Dirt, concrete: false);
        Perimeter(k, 40, 45, 3f, Palette.Steel);

        // The frame: a first floor slab at 3.5 with pillars, open on its long sides.
        const float floor = 3.5f;
        k.Block("slab1", new Vector3(0, floor - 0.2f, 0), new Vector3(24, 0.4f, 16), Palette.Concrete, concrete: true);
        k.Block("slab2", new Vector3(-6, floor * 2 - 0.2f, 0), new Vector3(12, 0.4f, 16), Palette.Concrete, concrete: true);
        foreach (float x in new[] { -11.5f, -0.5f, 11.5f })
            foreach (float z in new[] { -7.5f, 7.5f })
                k.Block($"pillar{x}_{z}", new Vector3(x, floor / 2f - 0.2f, z), new Vector3(0.8f, floor - 0.4f, 0.8f), Palette.DarkConcrete);
        foreach (float x in new[] { -11.5f, -0.5f })
            foreach (float z in new[] { -7.5f, 7.5f })
                k.Block($"pillarB{x}_{z}", new Vector3(x, floor * 1.5f - 0.2f, z), new Vector3(0.8f, floor - 0.4f, 0.8f), Palette.DarkConcrete);
        k.Block("parapet1", new Vector3(6, floor + 0.5f, 7.8f), new Vector3(12, 1f, 0.3f), Palette.DarkConcrete);
        k.Block("parapet2", new Vector3(-6, floor * 2 + 0.5f, -7.8f), new Vector3(12, 1f, 0.3f), Palette.DarkConcrete);
        k.Ramp("rampE", new Vector3(24, 0, -6), yaw: -90f, length: 12f, rise: floor, width: 3f, Palette.Concrete);
        k.Ramp("rampUp", new Vector3(8.5f, floor, -5.5f), yaw: -90f, length: 9f, rise: floor, width: 2.5f, Palette.Concrete);

        // A low shed roof to climb onto and drop from.
        k.Block("shed", new Vector3(-26, 1.2f, -20), new Vector3(8, 2.4f, 6), Palette.Steel);
        k.Ramp("shedRamp", new Vector3(-26, 0, -27.5f), yaw: 0f, length: 5f, rise: 2.4f, width: 2.5f, Palette.Wood);
        k.Block("shed2", new Vector3(26, 1.2f, 20), new Vector3(8, 2.4f, 6), Palette.Steel);
        k.Ramp("shed2Ramp", new Vector3(26, 0, 27.5f), yaw: 180f, length: 5f, rise: 2.4f, width: 2.5f, Palette.Wood);

        // Scaffolding towers and material piles for cover.
        foreach (var (p, i) in new[] { new Vector3(-20, 0, 12), new Vector3(20, 0, -12), new Vector3(-5, 0, 22), new Vector3(5, 0, -22) }.Select((p, i) => (p, i)))
        {
            k.Block($"scaffold{i}", p + new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f), Palette.Scaffold);
            k.Block($"scaffold{i}b", p + new Vector3(2.5f, 2f, 0), new Vector3(0.3f, 4f, 0.3f), Palette.Scaffold);
            k.Block($"scaffold{i}c", p + new Vector3(1.25f, 4f, 0), new Vector3(2.8f, 0.2f, 1.2f), Palette.Wood);
            k.Block($"pile{i}", p + new Vector3(-4, 0.5f, 3), new Vector3(3, 1f, 2), Palette.Sand);
            k.Block($"pipes{i}", p + new Vector3(4, 0.4f, -3), new Vector3(4, 0.8f, 1.4f), Palette.Steel, yaw: 20f);
        }

        k.Points("spawnA", Tags.SpawnA, new(-15, 0, -40), new(-5, 0, -41), new(5, 0, -41), new(15, 0, -40));
        k.Points("spawnB", Tags.SpawnB, new(-15, 0, 40), new(-5, 0, 41), new(5, 0, 41), new(15, 0, 40));
        k.Points("waypoint", Tags.Waypoint,
            new(-30, 0, -35), new(0, 0, -33), new(30, 0, -35), new(-30, 0, -10), new(-16, 0, 0), new(16, 0, 0),
            new(30, 0, 10), new(-30, 0, 35), new(0, 0, 33), new(30, 0, 35), new(6, floor, 0), new(-6, floor, 3),
            new(-6, floor * 2, 2), new(-26, 2.4f, -20), new(26, 2.4f, 20), new(0, 0, 12), new(0, 0, -12));
        k.Points("ammo", Tags.AmmoBox, new(-34, 0, 0), new(34, 0, 0), new(8, floor, 4));
    }

    /// <summary>Four boundary walls around a rectangle of half sizes hx, hz.</summary>
    public static void Perimeter(MapKit k, float hx, float hz, float height, Color color)
    {
        k.Block("boundN", new Vector3(0, height / 2f, hz), new Vector3(hx * 2, height, 0.6f), color);
        k.Block("boundS", new Vector3(0, height / 2f, -hz), new Vector3(hx * 2, height, 0.6f), color);
        k.Block("boundE", new Vector3(hx, height / 2f, 0), new Vector3(0.6f, height, hz * 2), color);
        k.Block("boundW", new Vector3(-hx, height / 2f, 0), new Vector3(0.6f, height, hz * 2), color);
    }
}
