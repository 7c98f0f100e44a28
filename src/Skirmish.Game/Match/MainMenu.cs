using Skirmish.Engine.Core;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Match;

/// <summary>
/// The controller of the menu scene, on the persistent "Setting" root: starts the bot battle behind the menu,
/// holds the menu's options and the offline match registry.
/// </summary>
public sealed partial class MainMenu : Behaviour
{
    /// <summary>True once the start-up has run.</summary>
    public bool HasStarted { get; private set; }

    protected override void OnFirstFrame()
    {
        HasStarted = true;
        World.KeepAcrossScenes(Object);
        if (showUpdateAlert) ShowUpdateAlert();
        Setting.isDemo = true;
        Setting.isDebug = false;
        alliesNum = 5;
        foesNum = 5;
        RefreshOptions(withScoreLimit: false);
        MenuStartUp();
        NetworkStartUp();
        CreateOfflineRoom();
        World.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        World.SceneLoaded -= OnSceneLoaded;
        NetworkShutDown();
    }

    protected override void OnFrame()
    {
        dt = World.Time.DeltaTime;
        if (lastFiredTime > 0f) lastFiredTime -= dt;
        MenuFrame();
    }

    private void OnSceneLoaded(int buildNumber) => RefreshOptions(withScoreLimit: true);

    /// <summary>The menu screens' start-up (name, region, tutorial); the menu brings the widgets.</summary>
    partial void MenuStartUp();

    /// <summary>The menu screens' per-frame steps (alert banner, room-list scrolling).</summary>
    partial void MenuFrame();

    /// <summary>Re-clamps every option and refreshes its text.</summary>
    partial void RefreshOptions(bool withScoreLimit);

    partial void ShowUpdateAlert();

    /// <summary>Follows the room service's answers (the online partial).</summary>
    partial void NetworkStartUp();

    partial void NetworkShutDown();

    /// <summary>Hands the chosen region to the room service.</summary>
    partial void NetworkRegionChosen();

    /// <summary>Hands the player's name to the room service.</summary>
    partial void NetworkNameChosen();
}
