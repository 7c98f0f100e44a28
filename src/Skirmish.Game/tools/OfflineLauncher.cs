using System.Collections;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>Starts an offline match asked for on the command line, once the menu has started.</summary>
internal sealed class OfflineLauncher : Behaviour
{
    private OfflineMatchOptions options = new(1, 5, 5, 4, 15);

    public static void Add(World world, OfflineMatchOptions options)
    {
        var o = new SceneObject(world, "OfflineLauncher");
        world.KeepAcrossScenes(o);
        o.AddComponent<OfflineLauncher>().options = options;
    }

    protected override void OnFirstFrame() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        // The menu's start-up resets the team sizes: choose after it has run.
        MainMenu? menu = null;
        while ((menu = World.FindFirst<MainMenu>()) == null || !menu.HasStarted) yield return null;
        Setting.mapNum = options.Map;
        MainMenu.alliesNum = options.Allies;
        MainMenu.foesNum = options.Foes;
        MainMenu.aiSkill = options.Skill;
        Setting.scoreLimit = options.ScoreLimit;
        Log.Info($"Offline match from the command line: map {options.Map}, {options.Allies} v {options.Foes}, skill {options.Skill}, score limit {options.ScoreLimit}.");
        menu.JoinOfflineGame();
        World.Destroy(Object);
    }
}
