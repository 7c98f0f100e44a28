/*
 * Runs a computer-controlled soldier in a small real scene and checks its targeting, reloading and
 * respawning. Yard builds and loads the scene, Enemies fills the static rosters in MainMenu, and
 * AlliedBot adds the bot as ally 2; they must be called in that order, because Enemies replaces
 * the roster arrays. The bot learns of opponents through those rosters and the lineOfFire table,
 * which the tests write by hand. The headless host then advances frames until the expected state
 * shows.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Soldier;

public class BotBehaviourTests : GameStateTest
{
    /// <summary>
    /// Scene number under which Yard registers its scene and then loads it.
    /// </summary>
    private const int TestScene = 50;

    // A flat yard with one allied spawn at the origin, a waypoint ahead, and walls where a case wants them.
    private static (World world, HeadlessHost host) Yard(Action<MapKit>? extra = null)
    {
        var world = Program.CreateWorld(seed: 3, ProfileStore.InMemory());
        world.Scenes.Register(TestScene, "test yard", w =>
        {
            var root = new SceneObject(w, "yard");
            var k = new MapKit(w, root);
            k.Ground("ground", Vector3.Zero, new Vector2(60, 60), Palette.Concrete);
            k.Point("spawnA", Tags.SpawnA, Vector3.Zero);
            k.Point("waypoint", Tags.Waypoint, new Vector3(0, 0, 2));
            extra?.Invoke(k);
            SceneCommon.AddSceneServices(w, root, new Vector3(50, 0, 0), new Vector3(0, 20, -20), new Vector3(40, 0, 0));
        });
        world.LoadSceneNow(TestScene);
        Setting.isDemo = false;
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// Spawned from the soldier template at the origin with no rotation, so it looks along +Z. The
    /// name, the tag and roster slot 2 must agree, since the lineOfFire keys are built from the
    /// same number.
    /// </summary>
    private static PlayerController AlliedBot(World world)
    {
        var bot = world.Instantiate(SoldierTemplate.Name, Vector3.Zero, Quaternion.Identity);
        bot.Name = "ALY_2";
        bot.Tag = Tags.TeamA;
        var pc = bot.GetComponent<PlayerController>()!;
        pc.isMine = false;
        MainMenu.alliesTf[2] = bot.Transform;
        MainMenu.lineOfFire["ALY_2_isDead"] = false;
        return pc;
    }

    /// <summary>
    /// Rosters count from 1, so the arrays are one longer than the count and slot 0 stays empty.
    /// The foes are bare objects without a controller and do not act. Key 2_n says whether ally 2
    /// has a clear line to foe n; it starts true here, so only distance and angle decide unless a
    /// test changes it.
    /// </summary>
    private static void Enemies(World world, params Vector3[] positions)
    {
        MainMenu.alliesNum = 2;
        MainMenu.foesNum = positions.Length;
        MainMenu.alliesTf = new Transform?[3];
        MainMenu.foesTf = new Transform?[positions.Length + 1];
        for (int i = 0; i < positions.Length; i++)
        {
            var foe = new SceneObject(world, "FOE_" + (i + 1)) { Tag = Tags.TeamB };
            foe.Transform.Position = positions[i];
            MainMenu.foesTf[i + 1] = foe.Transform;
            MainMenu.lineOfFire["FOE_" + (i + 1) + "_isDead"] = false;
            MainMenu.lineOfFire["2_" + (i + 1)] = true;
        }
    }

    /// <summary>
    /// In the first case foe 2 at (-5, 5) is nearest at 7.07 but lies on the 45 degree edge, so foe
    /// 3 at 8 beats foe 1 at 12.17. In the second, foes 1 and 2 are both 8.94 away.
    /// </summary>
    [Theory]
    // The nearest visible enemy wins; one exactly 45 degrees off is not seen.
    [InlineData(3, 2f, 12f, -5f, 5f, 0f, 8f)]
    // Two at the same distance: the lower index.
    [InlineData(1, -4f, 8f, 4f, 8f, 0f, 30f)]
    public void A_bot_targets_the_nearest_enemy_in_its_field_of_view(int expected, float x1, float z1, float x2, float z2, float x3, float z3)
    {
        var (world, host) = Yard();
        Enemies(world, new Vector3(x1, 0, z1), new Vector3(x2, 0, z2), new Vector3(x3, 0, z3));
        var bot = AlliedBot(world);
        Assert.True(host.RunUntil(() => bot.targetNum != -1, 120), "the bot never saw anyone");
        Assert.Equal(expected, bot.targetNum);
    }

    [Fact]
    public void A_pair_key_not_written_yet_holds_the_scan_until_it_exists()
    {
        var (world, host) = Yard();
        Enemies(world, new Vector3(0, 0, 8));
        // Enemies has just written this key, so it is taken out again. The bot must treat a
        // missing key as a reason to wait: no exception, no target, and a scan that picks up once
        // the key appears.
        MainMenu.lineOfFire.Remove("2_1");
        var bot = AlliedBot(world);
        host.Frames(60);
        Assert.Equal(-1, bot.targetNum);
        MainMenu.lineOfFire["2_1"] = true;
        Assert.True(host.RunUntil(() => bot.targetNum == 1, 5));
    }

    [Fact]
    public void Firing_the_last_cartridge_starts_a_three_second_reload_and_an_empty_bot_holds_fire()
    {
        var (world, host) = Yard();
        Enemies(world, new Vector3(0, 0, 8));
        MainMenu.lineOfFire["2_1"] = false; // nobody in sight: the bot only fires when told to here
        var bot = AlliedBot(world);
        host.Frames(10);
        bot.botMag = 1;
        // Clearing the fire delay before each shot leaves the magazine as the thing that decides.
        // The second call must leave botMag at 0, not -1.
        bot.nextFire = 0f;
        bot.TpsFire(null);
        Assert.Equal(0, bot.botMag);
        Assert.True(bot.isBotReloading);
        bot.nextFire = 0f;
        bot.TpsFire(null);
        Assert.Equal(0, bot.botMag);
        // The two runs stop at 2.9 s and 3.1 s, either side of the three-second reload. The
        // magazine is then filled to the size listed for the bot's own weapon row.
        host.RunSeconds(2.9f);
        Assert.True(bot.isBotReloading);
        host.RunSeconds(0.2f);
        Assert.False(bot.isBotReloading);
        Assert.Equal(Setting.equipmentMagSize0[bot.botWep], bot.botMag);
    }

    /// <summary>
    /// The wall stands at z = 10, halfway between the player at z = 20 and the only spawn point at
    /// the origin. With it, the first try is hidden and nothing is logged. Without it, three tries
    /// are logged as misses and the visible point is used anyway, so the bot still comes back.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "miss: 0", "miss: 1", "miss: 2" })]
    [InlineData(true, new string[0])]
    public void A_respawning_bot_prefers_a_spawn_point_the_player_cannot_see(bool wall, string[] misses)
    {
        var (world, host) = Yard(k => { if (wall) k.Block("wall", new Vector3(0, 3, 10), new Vector3(8, 6, 0.5f), Palette.Brick); });
        Enemies(world, new Vector3(0, 0, 40));
        MainMenu.lineOfFire["2_1"] = false;
        var player = new SceneObject(world, "ALY_1") { Tag = Tags.TeamA };
        player.Transform.Position = new Vector3(0, 1.6f, 20);
        var bot = AlliedBot(world);
        // Set after Enemies, which made a fresh allies array; slot 1 is where the respawn looks
        // for the player's view.
        MainMenu.alliesTf[1] = player.Transform;
        host.Frames(10);

        var lines = new List<string>();
        void Capture(LogLevel level, string text) { if (text.StartsWith("miss: ", StringComparison.Ordinal)) lines.Add(text); }
        // LineLogged is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.LineLogged += Capture;
        try
        {
            bot.ApplyDamage(new[] { 150f, 1f, 0f, 0f, 1f, -1f });
            Assert.True(bot.isDead);
            host.RunSeconds(5.5f);
        }
        finally { Log.LineLogged -= Capture; }
        Assert.False(bot.isDead);
        Assert.Equal(misses, lines);
        Assert.Equal(Vector3.Zero, bot.preWaypoint); // the chosen spawn point
    }
}
