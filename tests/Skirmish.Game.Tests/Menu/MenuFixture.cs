using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

/// <summary>The menu scene running headless on a profile, started (both start steps have run).</summary>
internal sealed class MenuFixture
{
    public MenuFixture(ProfileStore? profile = null, int width = 1920, int height = 1080, int seed = 3)
    {
        World = Program.CreateWorld(seed, profile ?? ProfileStore.InMemory());
        Host = new HeadlessHost(World, width: width, height: height);
        World.LoadSceneNow(0);
        Host.Step();
        Menu = World.FindFirst<MainMenu>()!;
        Setting = World.FindFirst<Setting>()!;
        Screens = World.FindFirst<MenuScreenSwitcher>()!;
        Assert.True(Menu.HasStarted && Setting.HasStarted);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MainMenu Menu { get; }
    public Setting Setting { get; }
    public MenuScreenSwitcher Screens { get; }

    /// <summary>A fresh profile file in a folder of its own.</summary>
    public static string TempProfilePath() =>
        Path.Combine(Path.GetTempPath(), "skirmish-menu-tests", Guid.NewGuid().ToString("N"), "profile.json");
}
