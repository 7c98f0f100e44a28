using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Math;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Match;

public class SightCycleTests : GameStateTest
{
    private const int TestMap = 51;

    // A short frame spreads a cycle over many frames (a pair and a look scan a frame); a long one runs the whole cycle
    // within one frame, every pair's line and every look ray cast at once: the tables come out the same.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    public void Pair_keys_follow_clear_and_blocked_lines_and_skip_the_dead(float frameTime)
    {
        var world = Program.CreateWorld(seed: 1, ProfileStore.InMemory());
        // Stand-ins for soldiers: the routine only needs objects to name, tag and place.
        world.Templates.Register("Dummy", w => new SceneObject(w, "Dummy"));
        world.Scenes.Register(TestMap, "sight test", w =>
        {
            var k = new MapKit(w, new SceneObject(w, "map"));
            k.Ground("ground", Vector3.Zero, new Vector2(60, 60), Palette.Concrete);
            k.Block("wall", new Vector3(5, 2, 10), new Vector3(6, 4, 0.5f), Palette.Brick);
            // A fence round the ground, so every look ray meets something.
            k.Block("north", new Vector3(0, 2, 29), new Vector3(60, 4, 1), Palette.Brick);
            k.Block("south", new Vector3(0, 2, -29), new Vector3(60, 4, 1), Palette.Brick);
            k.Block("east", new Vector3(29, 2, 0), new Vector3(1, 4, 60), Palette.Brick);
            k.Block("west", new Vector3(-29, 2, 0), new Vector3(1, 4, 60), Palette.Brick);
        });
        var root = new SceneObject(world, ObjectNames.Setting);
        root.AddComponent<Setting>();
        var menu = root.AddComponent<MainMenu>();
        menu.playerObj = "Dummy";
        menu.bloodFxGo = "Dummy";
        var host = new HeadlessHost(world, frameTime);
        host.Step();
        MainMenu.alliesNum = 1;
        MainMenu.foesNum = 2;
        Setting.mapNum = TestMap;
        menu.JoinOfflineGame();
        Assert.True(host.RunUntil(() => MainMenu.foesTf.Length == 3 && MainMenu.foesTf[2] != null, 300));

        // Ally 1 at the origin; foe 1 in the open, foe 2 behind the wall.
        MainMenu.alliesTf[1]!.Position = Vector3.Zero;
        MainMenu.foesTf[1]!.Position = new Vector3(-10, 0, 20);
        MainMenu.foesTf[2]!.Position = new Vector3(10, 0, 20);
        host.Frames(10);
        Assert.True(MainMenu.lineOfFire["1_1"]);
        Assert.False(MainMenu.lineOfFire["1_2"]);
        // Each enemy bot looks toward the farthest point its eight rays reach.
        for (int f = 1; f <= 2; f++)
            Assert.Equal(FarthestLook(world, MainMenu.foesTf[f]!.Position), MainMenu.lookPos[MainMenu.foesTf[f]!.Object.Name]);

        // A dead soldier's pairs are not tested, so they read false.
        MainMenu.lineOfFire["FOE_1_isDead"] = true;
        host.Frames(10);
        Assert.False(MainMenu.lineOfFire["1_1"]);
    }

    // The farthest hit of eight level rays from the head, 45 degrees apart from +Z.
    private static Vector3 FarthestLook(World world, Vector3 feet)
    {
        float best = 0f;
        var farthest = Vector3.Zero;
        for (int k = 0; k < 8; k++)
        {
            var direction = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(45f * k, Vector3.UnitY));
            if (!Sight.Ray(world, feet + Vector3.UnitY * 1.6f, direction, 1000f, GameLayers.LevelMask, out var hit)) continue;
            float d = Vector3.Distance(hit, feet);
            if (d > best) (best, farthest) = (d, hit);
        }
        Assert.True(best > 5f, $"the rays reach {best}");
        return farthest;
    }
}
