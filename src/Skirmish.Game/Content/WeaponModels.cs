using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Content;

/// <summary>
/// One model per catalogue row, built from boxes and cylinders along +Z (the muzzle end). Rows differ in length,
/// barrel, magazine, stock, sight and finish so each weapon reads at a glance.
/// </summary>
public static class WeaponModels
{
    /// <summary>Name of the child that marks the muzzle.</summary>
    public const string Muzzle = "muzzle";

    private readonly record struct Look(float Body, float Barrel, float Mag, bool Stock, bool Scope, bool Pistol, Color Finish, bool DrumMag = false, bool Pump = false);

    private static readonly Look[] primaries =
    {
        new(0.42f, 0.16f, 0.22f, true, false, false, new Color(0.18f, 0.16f, 0.13f)),          // AKS-74U: short, wooden-dark
        new(0.5f, 0.28f, 0.2f, true, false, false, new Color(0.13f, 0.13f, 0.14f)),            // M4A1
        new(0.46f, 0.12f, 0.24f, true, false, false, new Color(0.2f, 0.2f, 0.22f)),            // UMP45: boxy
        new(0.6f, 0.38f, 0.16f, true, true, false, new Color(0.45f, 0.4f, 0.3f)),              // Mk12 MOD: tan, scoped
        new(0.62f, 0.32f, 0.18f, true, false, false, new Color(0.15f, 0.2f, 0.13f)),           // G3A3: long, green
        new(0.55f, 0.26f, 0.24f, true, false, false, new Color(0.1f, 0.1f, 0.1f)),             // AK-12
        new(0.5f, 0.24f, 0.18f, false, true, false, new Color(0.25f, 0.3f, 0.22f)),            // AUG A3: bullpup, scope
        new(0.66f, 0.34f, 0.2f, true, false, false, new Color(0.12f, 0.12f, 0.12f)),           // M16A2: longest
        new(0.74f, 0.5f, 0.1f, true, true, false, new Color(0.3f, 0.36f, 0.24f)),              // L96: sniper
        new(0.58f, 0.36f, 0.0f, true, false, false, new Color(0.2f, 0.14f, 0.1f), Pump: true), // M1300: shotgun
    };

    private static readonly Look[] secondaries =
    {
        new(0.2f, 0.02f, 0.1f, false, false, true, new Color(0.1f, 0.1f, 0.1f)),               // G17
        new(0.23f, 0.03f, 0.1f, false, false, true, new Color(0.3f, 0.3f, 0.32f)),             // M9: steel
        new(0.2f, 0.06f, 0.2f, false, false, true, new Color(0.15f, 0.15f, 0.16f), DrumMag: true), // MAC-11
    };

    /// <summary>True for the rows whose model carries a scope (the scoped rifles show the scope overlay when aiming).</summary>
    public static bool HasScope(int slot, int row) => slot == 0 && row < primaries.Length && primaries[row].Scope;

    /// <summary>Builds the model of a row of slot 0 or 1 under a parent, scaled, inactive.</summary>
    public static SceneObject Build(World world, SceneObject parent, int slot, int row, float scale, int layer)
    {
        var look = slot == 0 ? primaries[System.Math.Clamp(row, 0, primaries.Length - 1)] : secondaries[System.Math.Clamp(row, 0, secondaries.Length - 1)];
        string name = slot == 0 ? Setting.equipmentName0[row] : Setting.equipmentName1[row];
        var root = new SceneObject(world, name, parent) { Layer = layer };
        root.Transform.LocalScale = new Vector3(scale);
        var finish = new Material(look.Finish);
        var dark = new Material(Palette.Gun);

        float h = look.Pistol ? 0.07f : 0.08f;
        Part(root, "body", new Vector3(0, 0, look.Body / 2f - 0.1f), new Vector3(0.06f, h, look.Body), finish, layer);
        var barrelLength = look.Barrel + (look.Pistol ? 0.04f : 0.08f);
        Part(root, "barrel", new Vector3(0, 0.015f, look.Body - 0.1f + barrelLength / 2f), new Vector3(0.025f, 0.025f, barrelLength), dark, layer, cylinder: true);
        if (look.Pistol)
            Part(root, "grip", new Vector3(0, -0.08f, 0.0f), new Vector3(0.045f, 0.12f, 0.05f), dark, layer, pitch: 12f);
        else
        {
            Part(root, "grip", new Vector3(0, -0.075f, 0.02f), new Vector3(0.04f, 0.1f, 0.045f), dark, layer, pitch: 15f);
            if (look.Stock) Part(root, "stock", new Vector3(0, -0.01f, -0.2f), new Vector3(0.05f, 0.07f, 0.22f), finish, layer);
            Part(root, "handguard", new Vector3(0, -0.005f, look.Body - 0.22f), new Vector3(0.055f, 0.06f, 0.18f), dark, layer);
        }
        if (look.Mag > 0f)
            Part(root, "mag", new Vector3(0, -0.04f - look.Mag / 2f, look.Pistol ? 0.0f : 0.14f), new Vector3(0.035f, look.Mag, look.DrumMag ? 0.07f : 0.05f), dark, layer, pitch: look.Pistol ? 12f : -8f);
        if (look.Pump) Part(root, "pump", new Vector3(0, -0.03f, look.Body + 0.05f), new Vector3(0.05f, 0.05f, 0.14f), finish, layer);
        if (look.Scope)
            Part(root, "scope", new Vector3(0, 0.075f, look.Body / 2f - 0.05f), new Vector3(0.04f, 0.04f, 0.24f), dark, layer, cylinder: true);
        else if (!look.Pistol)
            Part(root, "sight", new Vector3(0, 0.055f, look.Body - 0.16f), new Vector3(0.012f, 0.03f, 0.012f), dark, layer);

        var muzzle = new SceneObject(world, Muzzle, root);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.015f, look.Body - 0.1f + barrelLength);
        root.SetActive(false);
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, int layer, bool cylinder = false, float pitch = 0f)
    {
        var o = new SceneObject(parent.World, name, parent) { Layer = layer };
        o.Transform.LocalPosition = center;
        if (cylinder)
        {
            // Cylinders stand along Y: lay them along Z.
            o.Transform.LocalRotation = Skirmish.Engine.Math.Rotation.FromEuler(90f, 0f, 0f);
            MeshRenderer.Add(o, Meshes.Cylinder, material);
            o.Transform.LocalScale = new Vector3(size.X, size.Z, size.Y);
        }
        else
        {
            if (pitch != 0f) o.Transform.LocalRotation = Skirmish.Engine.Math.Rotation.FromEuler(pitch, 0f, 0f);
            MeshRenderer.Add(o, Meshes.Cube, material);
            o.Transform.LocalScale = size;
        }
        return o;
    }
}

/// <summary>Unit meshes shared by every model (scaled by their objects).</summary>
public static class Meshes
{
    public static readonly Mesh Cube = Mesh.Box(1f);
    public static readonly Mesh Cylinder = Mesh.Cylinder(0.5f, 1f, 10);
    public static readonly Mesh Sphere = Mesh.Sphere(0.5f, 8, 10);
    public static readonly Mesh Capsule = Mesh.Capsule(0.5f, 2f, 10, 4);
}
