using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Hud;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Content;

/// <summary>What every playable scene has besides its geometry: the sun, the marker manager and a navigation mesh.</summary>
public static class SceneCommon
{
    /// <summary>Adds the sun (pitch, yaw in degrees), an overview camera and the marker manager, and bakes the navigation mesh.</summary>
    public static void AddSceneServices(World world, SceneObject root, Vector3 sun, Vector3 overviewPosition, Vector3 overviewAngles)
    {
        var overview = new SceneObject(world, "Overview Camera", root);
        overview.Transform.Position = overviewPosition;
        overview.Transform.EulerAngles = overviewAngles;
        overview.AddComponent<Camera>().FieldOfView = 60f;
        overview.AddComponent<OverviewCamera>();
        var light = new SceneObject(world, "Sun", root);
        light.Transform.LocalEulerAngles = sun;
        var sunLight = light.AddComponent<DirectionalLight>();
        sunLight.FogDensity = 0.006f;
        sunLight.FogColor = new Color(0.7f, 0.78f, 0.86f);
        if (world.Find(ObjectNames.MarkerManager) == null) new SceneObject(world, ObjectNames.MarkerManager, root).AddComponent<MarkerManager>();
        NavigationSystem.Of(world).Settings.LayerMask = GameLayers.LevelMask;
        AmmoBoxes.Place(world, root);
    }

    /// <summary>
    /// Bakes the navigation mesh again from the active level geometry (after an arena is switched on). A loaded scene
    /// bakes its mesh by itself when an agent first asks for it.
    /// </summary>
    public static void BakeNavigation(World world)
    {
        var nav = NavigationSystem.Of(world);
        nav.Settings.LayerMask = GameLayers.LevelMask;
        PhysicsWorld.Of(world).SyncTransforms();
        nav.Bake();
        Log.Info($"Navigation baked in {nav.LastBakeSeconds * 1000:F0} ms.");
    }
}
