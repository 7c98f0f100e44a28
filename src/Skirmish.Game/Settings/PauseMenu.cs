using Skirmish.Engine.Core;
using Skirmish.Game.Ads;
using Skirmish.Game.Hud;
using Skirmish.Game.Online;

namespace Skirmish.Game.Settings;

/// <summary>
/// The pause menu of a match: resume, the look sensitivity, leave the match, quit the game. Offline a pause stops
/// the match's time; online the room plays on (<see cref="StopsMatchTime"/>), so only the player's input stops.
/// </summary>
public static class PauseMenu
{
    /// <summary>The pause menu is open.</summary>
    public static bool isPaused;

    private static float timeScaleBefore = 1f;
    private static bool stoppedTime;

    /// <summary>Whether a pause stops the match's time: offline only, since an online room cannot wait for one player.</summary>
    public static bool StopsMatchTime => !NetworkRole.IsConnected;

    /// <summary>A match is being played and can be paused: not the menu's battle, not the result screen.</summary>
    public static bool CanPause => NewAdvertManager.MatchIsLive;

    /// <summary>Opens the pause menu: the controls let go of the trigger and the sprint; offline, time stops.</summary>
    public static void Open(World world)
    {
        // Under an advert the match is already held, and the advert gives the time back when it closes.
        if (isPaused || !CanPause || HouseAdvert.AnyShowing) return;
        isPaused = true;
        Setting.fireFlag = false;
        Setting.sprintFlag = false;
        stoppedTime = StopsMatchTime;
        if (stoppedTime)
        {
            timeScaleBefore = world.Time.TimeScale;
            world.Time.TimeScale = 0f;
        }
        Log.Info(stoppedTime ? "Match paused." : "Pause menu open; the online match goes on.");
        HudWidgets.SetText(HudWidgets.pauseNote, stoppedTime ? "The match waits for you" : "The match goes on while you are here");
        ShowSensitivity(world);
        HudWidgets.SetActive(HudWidgets.pauseMenu, true);
    }

    /// <summary>Writes the stored sensitivity on the pause menu.</summary>
    public static void ShowSensitivity(World world) =>
        HudWidgets.SetText(HudWidgets.pauseSensitivity, world.Prefs.GetInt(ProfileKeys.AimSensitivity).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Closes the pause menu and lets the match's time run again.</summary>
    public static void Resume(World world)
    {
        if (!isPaused) return;
        isPaused = false;
        if (stoppedTime) world.Time.TimeScale = timeScaleBefore;
        stoppedTime = false;
        HudWidgets.SetActive(HudWidgets.pauseMenu, false);
        Log.Info("Match resumed.");
    }

    /// <summary>Leaves the match for the menu, the common way back with an advert.</summary>
    public static void LeaveMatch(World world)
    {
        Resume(world);
        BackToMenu.LoadMenu(world, true);
    }

    /// <summary>Quits the game; the profile is written first.</summary>
    public static void QuitGame(World world)
    {
        world.Prefs.FlushIfDirty();
        Log.Info("Quit asked for; the profile is written.");
        world.App.Quit();
    }

    /// <summary>Forgets the pause (a new menu root; tests).</summary>
    public static void ResetStatics()
    {
        isPaused = false;
        stoppedTime = false;
        timeScaleBefore = 1f;
    }
}
