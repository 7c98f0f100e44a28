using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tools;

/// <summary>Starts what the command line asked for (an offline match, developer mode) once the menu has started.</summary>
internal sealed class OfflineLauncher : Behaviour
{
    private OfflineMatchOptions? options;
    private bool developer;

    private int? quality;

    public static void Add(World world, OfflineMatchOptions? options, bool developer = false, int? quality = null)
    {
        var o = new SceneObject(world, "OfflineLauncher");
        world.KeepAcrossScenes(o);
        var launcher = o.AddComponent<OfflineLauncher>();
        launcher.options = options;
        launcher.developer = developer;
        launcher.quality = quality;
    }

    protected override void OnFirstFrame() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        // The menu's start-up resets the team sizes: choose after it has run.
        MainMenu? menu = null;
        while ((menu = World.FindFirst<MainMenu>()) == null || !menu.HasStarted) yield return null;
        if (developer) Setting.isDebug = true;
        // The settings start applies the profile's quality; a level asked for on the command line wins for this run.
        if (quality is int q) World.App.QualityLevel = q;
        if (options == null)
        {
            World.Destroy(Object);
            yield break;
        }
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
