using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content.Props;

/// <summary>Puts an ammunition crate on every point tagged "AmmoBox" of a map and the manager that refills at them.</summary>
public static class AmmoBoxes
{
    public static void Place(World world, SceneObject root)
    {
        var wood = new Material(new Color(0.36f, 0.42f, 0.24f));
        var band = new Material(new Color(0.85f, 0.7f, 0.2f));
        foreach (var point in world.FindAllWithTag(Tags.AmmoBox))
        {
            var crate = new SceneObject(world, "ammoCrate", point);
            crate.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            var box = new SceneObject(world, "box", crate);
            box.Transform.LocalScale = new Vector3(1.1f, 0.6f, 0.7f);
            MeshRenderer.Add(box, Meshes.Cube, wood);
            var stripe = new SceneObject(world, "stripe", crate);
            stripe.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            stripe.Transform.LocalScale = new Vector3(1.12f, 0.12f, 0.72f);
            MeshRenderer.Add(stripe, Meshes.Cube, band);
            // Solid to walk into, but not level geometry: it neither blocks sight nor changes the navigation mesh.
            crate.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 0.6f, 0.7f);
        }
        new SceneObject(world, "AmmoBoxManager", root).AddComponent<AmmoBoxManager>();
    }
}
