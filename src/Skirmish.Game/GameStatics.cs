/*
 * Returns static state across the game to its starting values in one call, by plain assignment or
 * through the owning class's own reset, since statics last as long as the process and would leak
 * from one test into the next.
 */
using Skirmish.Game.Ads;
using Skirmish.Game.Controls;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;

namespace Skirmish.Game;

/// <summary>The one reset of every class-wide field of the game (tests; a fresh process starts this way).</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Setting.ResetStatics();
        MainMenu.ResetRegistry();
        HudWidgets.Clear();
        // Read again from the environment, so the result depends on the variables at the time of
        // the call.
        AdvertSettings.Current = AdvertSettings.FromEnvironment();
        InterstitialAd.nextCreative = 0;
        BackToMenu.leaveOnlineGame = null;
        NetworkDriver.ResetCurrent();
        MainMenu.pendingAlert = null;
        PlayerController.quitAfterOnlineMatch = false;
        PlayerController.touchControls = false;
        Setting.autopilot = false;
        MatchReport.StopFollowing();
        MatchReport.onlineScores = null;
        // JoyStick eases from the value held here: at 60 frames a second a leftover 1 would still
        // be 0.7 after one idle frame.
        JoyStick.deltaPos = System.Numerics.Vector2.Zero;
        MarkerManager.assistTargrt = null;
        ScreenshotStage.Requested = null;
        Setting.ResetFeedback();
        PauseMenu.ResetStatics();
        DesktopSettings.ResetStatics();
        // Resets the bindings in memory only, for keys and pad alike; a profile keeps its stored
        // ones, and Load applies them again.
        KeyBindings.ResetToDefaults();
        PadBindings.ResetToDefaults();
        HouseAdvert.onScreen = null;
        DesktopPlay.listeningForBinding = false;
        DesktopPlay.escapeTakenFrame = -1;
    }
}
