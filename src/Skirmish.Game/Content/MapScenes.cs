using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Content;

/// <summary>The map scenes, built from the maps' plans.</summary>
public static class MapScenes
{
    /// <summary>Builds the map scene of a build number (1..3; any other gives the building site).</summary>
    public static void Build(World world, int buildNumber)
    {
        var plan = MapPlans.Of(buildNumber);
        var root = new SceneObject(world, plan.Name);
        new MapKit(world, root).Lay(plan);
        StaticBatch.Combine(root);
        SceneCommon.AddSceneServices(world, root, sun: new Vector3(50, -35, 0), overviewPosition: new Vector3(0, 38, -62), overviewAngles: new Vector3(38, 0, 0));
    }
}
