/*
 * Builds each map from fixed coordinates, with no randomness, so equal build numbers give equal
 * boxes and points. Of picks a layout method by build number, and Lay runs it on an empty MapPlan,
 * to which the method appends elements in the order of its calls. Y is up and the ground's top
 * lies at 0; side A spawns at the −Z end and side B at the +Z end. Counters inside the layouts
 * number the blocks and also steer colours and stacking, so adding or moving a block can change
 * the ones after it.
 */
using System.Numerics;

namespace Skirmish.Rules.Maps;

/// <summary>The three maps, laid out from boxes: a container yard, a small town and a building site.</summary>
public static class MapPlans
{
    /// <summary>
    /// These numbers index Names, whose entry 0 is the menu, so Names holds one entry more than
    /// Count. A new map needs a number, a name, a higher Count and a case in Of.
    /// </summary>
    public const int Yard = 1, Town = 2, Site = 3;

    /// <summary>Display names by build number.</summary>
    public static readonly string[] Names = { "Menu", "Container Yard", "Old Town", "Building Site" };

    /// <summary>Number of maps.</summary>
    public const int Count = 3;

    /// <summary>A fresh plan of the map of a build number (1..3); any other number gives the building site.</summary>
    public static MapPlan Of(int buildNumber)
    {
        switch (buildNumber)
        {
            case Yard: return Lay("Yard", LayYard);
            case Town: return Lay("Town", LayTown);
            // Site has no case of its own: 3 arrives here together with numbers that are out of
            // range.
            default: return Lay("Site", LaySite);
        }
    }

    private static MapPlan Lay(string name, Action<MapPlan> content)
    {
        // A new plan on each call keeps callers from sharing one mutable element list.
        var map = new MapPlan(name);
        content(map);
        return map;
    }

    // A yard of stacked containers and crates between two walled ends (about 70 × 90).
    private static void LayYard(MapPlan map)
    {
        map.Ground("ground", Vector3.Zero, new Vector2(72, 92), MapSurface.Concrete);
        // Half of 72 × 92, so the walls stand centred on the ground's edge and their 0.6 thickness
        // reaches 0.3 inwards.
        map.Perimeter(36, 46, 4f, MapSurface.DarkConcrete);

        // Rows of containers with lanes between them; some stacked two high.
        MapSurface[] colours = { MapSurface.ContainerRed, MapSurface.ContainerBlue, MapSurface.ContainerGreen, MapSurface.ContainerYellow };
        // Width, height and length: at yaw 0 the 6 unit side runs along Z, at yaw 90 along X.
        var container = new Vector3(2.4f, 2.6f, 6f);
        int c = 0;
        foreach (float x in new[] { -24f, -14f, -4f, 6f, 16f, 26f })
            foreach (float z in new[] { -22f, -8f, 8f, 22f })
            {
                // Leave gaps so the lanes connect.
                if ((int)(x + z) % 3 == 0) continue;
                // Each z here is even, so only x / 2 decides: −24 gives −12 and yaw 0, −14 gives
                // −7 and yaw 90. The columns therefore alternate in direction. A negative odd sum
                // leaves −1, which also counts as not 0.
                float yaw = ((int)x / 2 + (int)z) % 2 == 0 ? 0f : 90f;
                // The colour uses c before the increment and the names below use it after, so
                // container1 is red. Skipped places do not advance c; 16 of the 24 places are
                // filled.
                var col = colours[c++ % colours.Length];
                map.Block($"container{c}", new Vector3(x, container.Y / 2f, z), container, col, yaw: yaw);
                // Every fourth container carries a second one, centred at 2.6 × 1.5 = 3.9 so that
                // it rests on the lower one's top at 2.6. As c is a multiple of 4 here, the top is
                // always blue on a yellow base.
                if (c % 4 == 0) map.Block($"container{c}top", new Vector3(x, container.Y * 1.5f, z), container, colours[(c + 1) % 4], yaw: yaw);
            }

        // Crate stacks for low cover.
        var crates = new[] { new Vector3(-30, 0, -30), new Vector3(-10, 0, -30), new Vector3(12, 0, -32), new Vector3(30, 0, -28),
                             new Vector3(-30, 0, 30), new Vector3(-8, 0, 32), new Vector3(12, 0, 30), new Vector3(30, 0, 28),
                             new Vector3(0, 0, 0), new Vector3(-18, 0, 0), new Vector3(20, 0, 0), new Vector3(1, 0, -15), new Vector3(-1, 0, 15) };
        // Counts crates, not stacks, and so gives each crate a unique name.
        int n = 0;
        foreach (var p in crates)
        {
            map.Block($"crate{n++}", p + new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), MapSurface.Wood);
            map.Block($"crate{n++}", p + new Vector3(1.25f, 0.6f, 0.2f), new Vector3(1.2f, 1.2f, 1.2f), MapSurface.Wood, yaw: 15f);
            // The third crate rests across the two below, from 1.2 to 2.4. The first two stacks
            // end at n = 2 and 4 and get none; the third reaches 6, and its extra crate makes n 7,
            // so each later stack hits a multiple of 3 as well.
            if (n % 3 == 0) map.Block($"crate{n++}", p + new Vector3(0.6f, 1.8f, 0.1f), new Vector3(1.2f, 1.2f, 1.2f), MapSurface.Wood, yaw: 40f);
        }

        // Yaw 0 looks along +Z, into the map from this end; positive yaws turn towards +X and
        // negative ones towards −X, so both halves of the row look inwards.
        map.Spawns("spawnA", MapPointKind.SpawnA, (new(-12, 0, -41), 15f), (new(-4, 0, -42), 15f), (new(4, 0, -41), -15f), (new(12, 0, -42), -30f));
        // Yaws near 180 look along −Z, back towards side A.
        map.Spawns("spawnB", MapPointKind.SpawnB, (new(-12, 0, 41), 165f), (new(-4, 0, 42), 165f), (new(4, 0, 41), -150f), (new(12, 0, 42), -150f));
        // Names follow list order, so inserting a point renames those after it; append to keep the
        // names stable.
        map.Points("waypoint", MapPointKind.Waypoint,
            new(-30, 0, -36), new(-9, 0, -36), new(9, 0, -38), new(30, 0, -36),
            new(-30, 0, -15), new(-9, 0, -15), new(11, 0, -15), new(31, 0, -15),
            new(-30, 0, 0), new(-9, 0, 0), new(11, 0, 0), new(31, 0, 0),
            new(-30, 0, 15), new(-9, 0, 15), new(11, 0, 15), new(31, 0, 15),
            new(-30, 0, 36), new(-9, 0, 36), new(9, 0, 38), new(30, 0, 36));
        map.Points("ammo", MapPointKind.AmmoBox, new(-33, 0, 0), new(33, 0, 0), new(0, 0, -38), new(0, 0, 38));
    }

    // A small town: streets around blocks of houses with doors, a square in the middle (about 80 × 90).
    private static void LayTown(MapPlan map)
    {
        map.Ground("streets", Vector3.Zero, new Vector2(82, 92), MapSurface.Asphalt);
        // The slab's top is at 0.1, slightly above the streets. Block defaults to not concrete,
        // unlike Ground, hence the explicit flag.
        map.Block("square", new Vector3(0, 0.05f, 0), new Vector3(18, 0.1f, 18), MapSurface.Sand, concrete: true);
        map.Perimeter(41, 46, 5f, MapSurface.Brick);

        int h = 0;
        foreach (float x in new[] { -27f, -9f, 9f, 27f })
            foreach (float z in new[] { -28f, -9f, 10f, 29f })
            {
                // Drops the four places at x = ±9 with z = −9 or 10; the limit of 11 is needed to
                // catch z = 10.
                if (MathF.Abs(x) < 10 && MathF.Abs(z) < 11) continue; // the square
                // Arguments are evaluated left to right, so h is already incremented when the
                // surface is chosen: house0 sees 1 and is brick, house1 is plaster. The flags put
                // a doorway on the side away from the square.
                House(map, $"house{h++}", new Vector3(x, 0, z), h % 2 == 0 ? MapSurface.Plaster : MapSurface.Brick, doorSouth: z > 0, doorNorth: z < 0);
            }
        map.Block("fountain", new Vector3(0, 0.6f, 0), new Vector3(3, 1.2f, 3), MapSurface.Concrete);
        map.Block("wallN", new Vector3(-4, 0.6f, 6), new Vector3(5, 1.2f, 0.5f), MapSurface.Concrete);
        map.Block("wallS", new Vector3(4, 0.6f, -6), new Vector3(5, 1.2f, 0.5f), MapSurface.Concrete);

        map.Spawns("spawnA", MapPointKind.SpawnA, (new(-20, 0, -43), 15f), (new(-6, 0, -43), 15f), (new(6, 0, -43), -15f), (new(20, 0, -43), -15f));
        map.Spawns("spawnB", MapPointKind.SpawnB, (new(-20, 0, 43), 165f), (new(-6, 0, 43), 165f), (new(6, 0, 43), -165f), (new(20, 0, 43), -165f));
        // The last two points are the centres of two corner houses, which brings bots indoors.
        map.Points("waypoint", MapPointKind.Waypoint,
            new(-36, 0, -38), new(-18, 0, -38), new(0, 0, -38), new(18, 0, -38), new(36, 0, -38),
            new(-36, 0, -18), new(-18, 0, -19), new(0, 0, -14), new(18, 0, -19), new(36, 0, -18),
            new(-36, 0, 0), new(-18, 0, 0), new(-6, 0, 0), new(6, 0, 2), new(18, 0, 0), new(36, 0, 0),
            new(-36, 0, 20), new(-18, 0, 19), new(0, 0, 16), new(18, 0, 19), new(36, 0, 20),
            new(-36, 0, 38), new(0, 0, 38), new(36, 0, 38), new(-27, 0, -28), new(27, 0, 29));
        map.Points("ammo", MapPointKind.AmmoBox, new(-8, 0, 4), new(8, 0, -4), new(-38, 0, 0), new(38, 0, 0));
    }

    // A house of four walls with door gaps, an inner window opening and a flat roof.
    private static void House(MapPlan map, string name, Vector3 c, MapSurface wall, bool doorSouth, bool doorNorth)
    {
        float hx = 5f, hz = 4.5f, height = 3.2f, t = 0.3f;
        // The corners lie 10 apart in X and 9 in Z; door distances below are measured from the
        // first corner passed to each wall.
        var sw = c + new Vector3(-hx, 0, -hz);
        var se = c + new Vector3(hx, 0, -hz);
        var nw = c + new Vector3(-hx, 0, hz);
        var ne = c + new Vector3(hx, 0, hz);
        // doorNorth opens this wall on the −Z side and doorSouth the one on the +Z side. A door at
        // 3 of width 1.6 leaves a gap from 2.2 to 3.8; with no doors the wall is one solid piece.
        map.Wall(name + "S", sw, se, height, t, wall, doorNorth ? [new MapDoor(3f, 1.6f)] : []);
        map.Wall(name + "N", nw, ne, height, t, wall, doorSouth ? [new MapDoor(7f, 1.6f)] : []);
        // 4.5 is the middle of the 9 unit side walls, which always have a doorway.
        map.Wall(name + "W", sw, nw, height, t, wall, new MapDoor(4.5f, 1.6f));
        map.Wall(name + "E", se, ne, height, t, wall, new MapDoor(4.5f, 1.6f));
        // Lies on the wall tops, from 3.2 to 3.5, and reaches 0.3 past the wall lines on each
        // side.
        map.Block(name + "roof", c + new Vector3(0, height + 0.15f, 0), new Vector3(hx * 2 + 0.6f, 0.3f, hz * 2 + 0.6f), MapSurface.Roof);
        map.Block(name + "table", c + new Vector3(1, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.9f), MapSurface.Wood);
    }

    // A building site: a two-storey concrete frame with ramps, open edges to drop from, scaffolds and sand piles.
    private static void LaySite(MapPlan map)
    {
        // Ground marks itself as concrete by default, so dirt has to turn that off.
        map.Ground("ground", Vector3.Zero, new Vector2(80, 90), MapSurface.Dirt, concrete: false);
        map.Perimeter(40, 45, 3f, MapSurface.Steel);

        // The frame: a first floor slab at 3.5 with pillars, open on its long sides.
        const float floor = 3.5f;
        // Centred 0.2 below the floor height, so the walking surface of the 0.4 slab is exactly at
        // 3.5.
        map.Block("slab1", new Vector3(0, floor - 0.2f, 0), new Vector3(24, 0.4f, 16), MapSurface.Concrete, concrete: true);
        // Covers only x from −12 to 0, with its top at 7; the other half of the first floor stays
        // open to the sky.
        map.Block("slab2", new Vector3(-6, floor * 2 - 0.2f, 0), new Vector3(12, 0.4f, 16), MapSurface.Concrete, concrete: true);
        foreach (float x in new[] { -11.5f, -0.5f, 11.5f })
            foreach (float z in new[] { -7.5f, 7.5f })
                map.Block($"pillar{x}_{z}", new Vector3(x, floor / 2f - 0.2f, z), new Vector3(0.8f, floor - 0.4f, 0.8f), MapSurface.DarkConcrete);
        // Only two columns, because the upper slab ends at x = 0. They stand from 3.5 to 6.6,
        // exactly between the slabs.
        foreach (float x in new[] { -11.5f, -0.5f })
            foreach (float z in new[] { -7.5f, 7.5f })
                map.Block($"pillarB{x}_{z}", new Vector3(x, floor * 1.5f - 0.2f, z), new Vector3(0.8f, floor - 0.4f, 0.8f), MapSurface.DarkConcrete);
        // Guards the +Z edge of the uncovered half; parapet2 guards the −Z edge of the upper slab,
        // and the opposite edges stay open.
        map.Block("parapet1", new Vector3(6, floor + 0.5f, 7.8f), new Vector3(12, 1f, 0.3f), MapSurface.DarkConcrete);
        map.Block("parapet2", new Vector3(-6, floor * 2 + 0.5f, -7.8f), new Vector3(12, 1f, 0.3f), MapSurface.DarkConcrete);
        // Yaw −90 climbs towards −X. Length runs along the slope, so the ground covered is √(12² −
        // 3.5²) ≈ 11.48 and the top comes out at x ≈ 12.52, by the slab's edge at 12. A change to
        // floor shifts that end.
        map.Ramp("rampE", new Vector3(24, 0, -6), yaw: -90f, length: 12f, rise: floor, width: 3f, MapSurface.Concrete);
        // Starts on the first floor and covers √(9² − 3.5²) ≈ 8.29, ending near x = 0.2 beside the
        // upper slab.
        map.Ramp("rampUp", new Vector3(8.5f, floor, -5.5f), yaw: -90f, length: 9f, rise: floor, width: 2.5f, MapSurface.Concrete);

        // A low shed roof to climb onto and drop from.
        map.Block("shed", new Vector3(-26, 1.2f, -20), new Vector3(8, 2.4f, 6), MapSurface.Steel);
        // The rise matches the shed's height of 2.4, and the top ends near z = −23.1, by the
        // shed's side at −23. Change both together, along with the roof waypoint.
        map.Ramp("shedRamp", new Vector3(-26, 0, -27.5f), yaw: 0f, length: 5f, rise: 2.4f, width: 2.5f, MapSurface.Wood);
        map.Block("shed2", new Vector3(26, 1.2f, 20), new Vector3(8, 2.4f, 6), MapSurface.Steel);
        // Yaw 180 climbs towards −Z, mirroring the first shed.
        map.Ramp("shed2Ramp", new Vector3(26, 0, 27.5f), yaw: 180f, length: 5f, rise: 2.4f, width: 2.5f, MapSurface.Wood);

        // Scaffolding towers and material piles for cover.
        foreach (var (p, i) in new[] { new Vector3(-20, 0, 12), new Vector3(20, 0, -12), new Vector3(-5, 0, 22), new Vector3(5, 0, -22) }.Select((p, i) => (p, i)))
        {
            map.Block($"scaffold{i}", p + new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f), MapSurface.Scaffold);
            map.Block($"scaffold{i}b", p + new Vector3(2.5f, 2f, 0), new Vector3(0.3f, 4f, 0.3f), MapSurface.Scaffold);
            // The 2.8 plank spans both posts: 2.5 between their centres plus half a post of 0.15
            // at each end.
            map.Block($"scaffold{i}c", p + new Vector3(1.25f, 4f, 0), new Vector3(2.8f, 0.2f, 1.2f), MapSurface.Wood);
            map.Block($"pile{i}", p + new Vector3(-4, 0.5f, 3), new Vector3(3, 1f, 2), MapSurface.Sand);
            map.Block($"pipes{i}", p + new Vector3(4, 0.4f, -3), new Vector3(4, 0.8f, 1.4f), MapSurface.Steel, yaw: 20f);
        }

        map.Spawns("spawnA", MapPointKind.SpawnA, (new(-15, 0, -40), 15f), (new(-5, 0, -41), 15f), (new(5, 0, -41), -15f), (new(15, 0, -40), -15f));
        map.Spawns("spawnB", MapPointKind.SpawnB, (new(-15, 0, 40), 165f), (new(-5, 0, 41), 165f), (new(5, 0, 41), -165f), (new(15, 0, 40), -165f));
        // Heights here must match the surfaces: floor and floor * 2 are the slab tops, 2.4 the
        // shed roofs.
        map.Points("waypoint", MapPointKind.Waypoint,
            new(-30, 0, -35), new(0, 0, -33), new(30, 0, -35), new(-30, 0, -10), new(-16, 0, 0), new(16, 0, 0),
            new(30, 0, 10), new(-30, 0, 35), new(0, 0, 33), new(30, 0, 35), new(6, floor, 0), new(-6, floor, 3),
            new(-6, floor * 2, 2), new(-26, 2.4f, -20), new(26, 2.4f, 20), new(0, 0, 12), new(0, 0, -12));
        map.Points("ammo", MapPointKind.AmmoBox, new(-34, 0, 0), new(34, 0, 0), new(8, floor, 4));
    }
}
