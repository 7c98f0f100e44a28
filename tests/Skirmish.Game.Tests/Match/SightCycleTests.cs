using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Match;

public class SightCycleTests : GameStateTest
{
    private const int TestMap = 51;

    [Fact]
    public void Pair_keys_follow_clear_and_blocked_lines_and_skip_the_dead()
    {
        var world = Program.CreateWorld(seed: 1, ProfileStore.InMemory());
        // Stand-ins for soldiers: the routine only needs objects to name, tag and place.
        world.Templates.Register("Dummy", w => new SceneObject(w, "Dummy"));
        world.Scenes.Register(TestMap, "sight test", w =>
        {
            var k = new MapKit(w, new SceneObject(w, "map"));
            k.Ground("ground", Vector3.Zero, new Vector2(60, 60), Palette.Concrete);
            k.Block("wall", new Vector3(5, 2, 10), new Vector3(6, 4, 0.5f), Palette.Brick);
        });
        var root = new SceneObject(world, ObjectNames.Setting);
        root.AddComponent<Setting>();
        var menu = root.AddComponent<MainMenu>();
        menu.playerObj = "Dummy";
        menu.bloodFxGo = "Dummy";
        var host = new HeadlessHost(world);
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

        // A dead soldier's pairs are not tested, so they read false.
        MainMenu.lineOfFire["FOE_1_isDead"] = true;
        host.Frames(10);
        Assert.False(MainMenu.lineOfFire["1_1"]);
    }
}
