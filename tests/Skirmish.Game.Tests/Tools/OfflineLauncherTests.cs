/*
 * Starts the menu scene with the launcher added and checks that the quality and developer settings
 * it was given still hold after ten frames, in which the menu's own start has run.
 */
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Tools;

public class OfflineLauncherTests : GameStateTest
{
    [Fact]
    public void A_quality_level_from_the_command_line_wins_over_the_profiles_and_developer_mode_survives_the_menu_start()
    {
        var world = Program.CreateWorld(seed: 1, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        // With null options no match is asked for, so the world must stay in scene 0.
        OfflineLauncher.Add(world, options: null, developer: true, quality: 0);
        new HeadlessHost(world).Frames(10);
        Assert.Equal(0, world.App.QualityLevel);
        Assert.True(Setting.isDebug);
        Assert.Equal(0, world.CurrentScene);
    }
}
