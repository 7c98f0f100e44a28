using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tools;

/// <summary>Starts what the command line asked for online (a quick match, or a named room) once the menu has started.</summary>
internal sealed class OnlineLauncher : Behaviour
{
    /// <summary>How long a named start waits for the lobby's room list before opening the room itself.</summary>
    public const float RoomListWaitSeconds = 2f;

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
        if (net == null || options.RoomName == null)
        {
            Log.Info("Quick match from the command line.");
            menu.JoinOnlineGame();
            World.Destroy(Object);
            yield break;
        }

        // A named room: join it when the lobby lists it with a free place, open it otherwise.
        Setting.mapNum = options.Map;
        Setting.scoreLimit = options.ScoreLimit;
        string display = options.RoomName.Replace(',', ' ');
        net.Connect(menu.cloudRegion);
        float waited = 0f;
        bool listed = false;
        net.Client.RoomListUpdated += () => listed = true;
        while (net.Client.State != Net.Client.ClientState.Disconnected && !(net.Client.InLobby && listed) && waited < RoomListWaitSeconds)
        {
            waited += World.Time.UnscaledDeltaTime;
            yield return null;
        }
        var room = net.Client.RoomList.FirstOrDefault(r => MainMenu.DisplayName(r.Name) == display && r.IsOpen && !r.IsFull);
        if (room != null)
        {
            Log.Info($"Joining the room \"{display}\" from the command line.");
            menu.JoinOnlineGame(room.Name);
        }
        else
        {
            Log.Info($"Opening the room \"{display}\" from the command line: map {options.Map}, score limit {options.ScoreLimit}.");
            menu.requestedRoomName = options.RoomName;
            menu.CreateOnlineRoom();
        }
        World.Destroy(Object);
    }
}
