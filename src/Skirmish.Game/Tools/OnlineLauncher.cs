using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tools;

/// <summary>Starts what the command line asked for online (a quick match, or a named room) once the menu has started.</summary>
internal sealed class OnlineLauncher : Behaviour
{
    private OnlineStartOptions options = new(null, 0, 0);

    public static void Add(World world, OnlineStartOptions options)
    {
        var o = new SceneObject(world, "OnlineLauncher");
        world.KeepAcrossScenes(o);
        o.AddComponent<OnlineLauncher>().options = options;
    }

    protected override void OnFirstFrame() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        MainMenu? menu = null;
        while ((menu = World.FindFirst<MainMenu>()) == null || !menu.HasStarted) yield return null;
        var net = NetworkDriver.Current;
        MainMenu.aiSkill = options.Skill;
        if (net == null || options.RoomName == null)
        {
            Log.Info("Quick match from the command line.");
            if (options.ScoreLimit > 0) MainMenu.quickMatchScoreLimit = options.ScoreLimit;
            menu.JoinOnlineGame();
            World.Destroy(Object);
            yield break;
        }

        // A named room: back to the place it keeps for this player after a drop, else joined or opened in one request.
        Setting.mapNum = options.Map;
        Setting.scoreLimit = options.ScoreLimit;
        string display = options.RoomName.Replace(',', ' ');
        if (RejoinTicket.TryRead(World.Prefs, out var room, out var token) && MainMenu.DisplayName(room) == display)
            menu.RejoinOnlineGame(room, token, orJoinNamed: display);
        else
        {
            Log.Info($"Joining or opening the room \"{display}\" from the command line: map {options.Map}, score limit {options.ScoreLimit}.");
            menu.JoinOrCreateNamedRoom(display);
        }
        World.Destroy(Object);
    }
}
