/*
 * Builds a concrete slab, adds the sun and overview through the shared scene helper, then places
 * four soldiers in a row with the two sides alternating.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Content.Dev;

/// <summary>A developer scene: soldiers of both sides standing and walking on a slab, filmed from the front.</summary>
public static class SoldierLineupScene
{
    public const string Name = "soldiers";
    public const int BuildNumber = 97;

    public static void Build(World world)
    {
        var root = new SceneObject(world, "Lineup");
        var k = new MapKit(world, root);
        k.Ground("ground", Vector3.Zero, new Vector2(30, 30), Palette.Concrete);
        SceneCommon.AddSceneServices(world, root, sun: new Vector3(45, -30, 0), overviewPosition: new Vector3(0, 1.6f, -5.5f), overviewAngles: new Vector3(5, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            // Centred on x = 0: x runs -2.4, -0.8, 0.8, 2.4 and yaw 142.5, 167.5, 192.5, 217.5
            // degrees, fanned about 180, towards the overview position at negative z.
            var s = world.Instantiate(SoldierTemplate.Name, new Vector3(-2.4f + i * 1.6f, 0, 0), Skirmish.Engine.Math.Rotation.FromEuler(0, 180 + (i - 1.5f) * 25f, 0));
            // Name prefix, tag and enemy material all hang on the parity of i, so change them
            // together; numbers run 2 to 5 across both sides.
            s.Name = (i % 2 == 0 ? ObjectNames.AllyPrefix : ObjectNames.FoePrefix) + (i + 2);
            s.Tag = i % 2 == 0 ? Tags.TeamA : Tags.TeamB;
            // The template must carry a PlayerController, or the next line throws.
            var pc = s.GetComponent<PlayerController>()!;
            pc.isMine = false;
            if (i % 2 == 1) s.SendMessage(MessageNames.SetEnemyMat);
        }
    }
}
