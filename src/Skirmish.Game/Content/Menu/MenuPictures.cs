/*
 * Builds models in scratch worlds and turns them into textures with Snapshot.Render. MapThumbnails
 * and Icons are the entry points: the first call of either renders its whole set into a static
 * array, and later calls hand out that same array, so a caller that wrote into it would change it
 * for everyone. Maps are laid by MapKit, guns come from WeaponModels and pass through Brighten,
 * and grenades are put together from mesh parts.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Content.Menu;

/// <summary>
/// The menu's pictures, rendered once per process from the game's own models: a thumbnail of each map seen from
/// above at a slant, and a side view of every weapon and grenade of the catalogue.
/// </summary>
public static class MenuPictures
{
    public const int MapWidth = 320, MapHeight = 180;
    /// <summary>
    /// Twice as wide as high, like the 300 by 150 and 560 by 280 frames of the loadout screen, so
    /// the icons keep their proportions there.
    /// </summary>
    public const int IconWidth = 256, IconHeight = 128;

    private static Texture[]? maps;
    private static Texture[][]? icons;

    /// <summary>One thumbnail per map, in map order.</summary>
    public static Texture[] MapThumbnails() => maps ??= new[]
    {
        MapThumbnail(MapPlans.Yard), MapThumbnail(MapPlans.Town), MapThumbnail(MapPlans.Site),
    };

    /// <summary>The pictures of the rows of a slot (0 primary, 1 secondary, 2 grenade).</summary>
    public static Texture[] Icons(int slot)
    {
        // The first call renders all three slots, whichever one is asked for. A slot outside 0 to
        // 2 throws at the index below.
        icons ??= new[] { WeaponIcons(0), WeaponIcons(1), GrenadeIcons() };
        return icons[slot];
    }

    private static Texture MapThumbnail(int buildNumber)
    {
        var scratch = new World();
        var root = new SceneObject(scratch, "map");
        new MapKit(scratch, root).Lay(MapPlans.Of(buildNumber));
        return Snapshot.Render(root, pitch: 55f, yaw: 90f, MapWidth, MapHeight, new Color(0.08f, 0.1f, 0.13f), margin: 0.03f);
    }

    private static Texture[] WeaponIcons(int slot)
    {
        var scratch = new World();
        // The index in the result is the row number handed to WeaponModels, so pictures and
        // catalogue rows stay in step.
        var result = new Texture[Setting.RowCount(slot)];
        for (int row = 0; row < result.Length; row++)
        {
            var holder = new SceneObject(scratch, "holder");
            var model = WeaponModels.Build(scratch, holder, slot, row, 1f, layer: 0);
            Brighten(model);
            result[row] = Snapshot.Render(holder, pitch: 18f, yaw: -75f, IconWidth, IconHeight, Color.Clear, margin: slot == 1 ? 0.2f : 0.05f);
        }
        return result;
    }

    // Gun metal reads as black on a dark panel: lift the colours for the picture only.
    private static void Brighten(SceneObject model)
    {
        foreach (var mr in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (mr.Material == null) continue;
            var c = mr.Material.Color;
            // The colour goes onto a clone, so other users of the same material keep theirs. A
            // channel of 0.1 becomes 0.35 + 0.15 = 0.5 (blue 0.52); one of 0.5 becomes 1.1, as
            // nothing is clamped here.
            var lifted = mr.Material.Clone();
            lifted.Color = new Color(0.35f + c.R * 1.5f, 0.35f + c.G * 1.5f, 0.37f + c.B * 1.5f);
            mr.Material = lifted;
        }
    }

    private static Texture[] GrenadeIcons()
    {
        var scratch = new World();
        return new[]
        {
            Grenade(scratch, new Vector3(0.07f, 0.09f, 0.07f), new Color(0.36f, 0.45f, 0.3f)),
            Grenade(scratch, new Vector3(0.055f, 0.055f, 0.055f), new Color(0.55f, 0.5f, 0.35f)),
        };
    }

    private static Texture Grenade(World world, Vector3 bodySize, Color body)
    {
        var root = new SceneObject(world, "grenade");
        // The fittings keep a fixed size, but their height follows the body: a body 0.09 high puts
        // the first cylinder at 0.0495, one 0.055 high at 0.03025.
        Part(root, Meshes.Sphere, Vector3.Zero, bodySize, body);
        Part(root, Meshes.Cylinder, new Vector3(0, bodySize.Y * 0.55f, 0), new Vector3(0.03f, 0.03f, 0.03f), new Color(0.6f, 0.6f, 0.62f));
        Part(root, Meshes.Cube, new Vector3(0, bodySize.Y * 0.6f, 0.02f), new Vector3(0.012f, 0.012f, 0.07f), new Color(0.7f, 0.7f, 0.72f), pitch: 30f);
        Part(root, Meshes.Cylinder, new Vector3(0, bodySize.Y * 0.62f, -0.03f), new Vector3(0.03f, 0.004f, 0.03f), new Color(0.8f, 0.75f, 0.3f), pitch: 90f);
        return Snapshot.Render(root, pitch: 10f, yaw: -90f, IconWidth, IconHeight, Color.Clear, margin: 0.12f);
    }

    private static void Part(SceneObject parent, Mesh mesh, Vector3 at, Vector3 size, Color color, float pitch = 0f)
    {
        var o = new SceneObject(parent.World, "part", parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Skirmish.Engine.Math.Rotation.FromEuler(pitch, 0f, 0f);
        o.Transform.LocalScale = size;
        MeshRenderer.Add(o, mesh, new Material(color));
    }
}
