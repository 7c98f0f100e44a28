using System.Globalization;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Controls;

/// <summary>
/// The desktop around the game, on the persistent "Setting" root: Ctrl+Q quits, Escape opens or closes the pause
/// menu of a match, the pointer is locked for mouse look only while nothing on screen wants it, the HUD's touch
/// controls show once touches are in use, and the frame-rate counter and the HUD's scale follow the settings.
/// </summary>
public sealed class DesktopPlay : Behaviour
{
    private bool? touchControlsShown;
    private int hudScaleApplied = -1;
    private float fpsSeconds;
    private int fpsFrames;

    /// <summary>True while a screen waits for a key to bind (Escape then cancels the wait, not the match).</summary>
    public static bool listeningForBinding;

    /// <summary>The frame in which a screen took Escape for itself (cancelling a binding), so nothing else acts on it.</summary>
    public static int escapeTakenFrame = -1;

    /// <summary>True when Escape was pressed this frame and no screen took it.</summary>
    public static bool EscapeForUs(World world) =>
        world.Input.WasKeyPressed(Key.Escape) && !listeningForBinding && escapeTakenFrame != world.Time.FrameCount;

    /// <summary>
    /// Whether the pointer should be locked for mouse look now: in a match being played with keyboard and mouse,
    /// and nothing that takes clicks is up (the pause menu, an advert, the result screen).
    /// </summary>
    public static bool WantsLockedPointer =>
        !PlayerController.touchControls
        && !Setting.isDemo
        && !Setting.isGameEnded
        && !PauseMenu.isPaused
        && !HouseAdvert.AnyShowing;

    protected override void OnAttached()
    {
        // A new menu root: nothing is paused or waiting for a key.
        PauseMenu.ResetStatics();
        listeningForBinding = false;
    }

    protected override void OnFirstFrame() => DesktopSettings.Apply(World);

    protected override void OnFrame()
    {
        var input = World.Input;
        bool control = input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);
        if (control && input.WasKeyPressed(Key.Q))
        {
            PauseMenu.QuitGame(World);
            return;
        }
        if (EscapeForUs(World))
        {
            if (PauseMenu.isPaused) PauseMenu.Resume(World);
            else if (PauseMenu.CanPause) PauseMenu.Open(World);
        }

        // A real finger on the screen brings the touch controls, as on a phone.
        if (!PlayerController.touchControls && input.TouchCount > 0 && !input.MouseActsAsTouch) PlayerController.touchControls = true;
        if (touchControlsShown != PlayerController.touchControls)
        {
            touchControlsShown = PlayerController.touchControls;
            HudWidgets.ShowTouchControls(PlayerController.touchControls);
        }

        input.CursorLocked = WantsLockedPointer;
        Setting.FeedbackStep(World.Time.DeltaTime);
        FrameRateCounter();
        if (hudScaleApplied != DesktopSettings.hudScale && HudWidgets.hudBase?.Transform.Parent?.Object.GetComponent<Canvas>() is { } hud)
        {
            hudScaleApplied = DesktopSettings.hudScale;
            DesktopSettings.ApplyHudScale(hud, HudLayout.Reference);
        }
    }

    // Frames per second over half a second, so the number is readable.
    private void FrameRateCounter()
    {
        fpsSeconds += World.Time.UnscaledDeltaTime;
        fpsFrames++;
        if (fpsSeconds < 0.5f) return;
        string text = DesktopSettings.showFps
            ? ((int)MathF.Round(fpsFrames / fpsSeconds)).ToString(CultureInfo.InvariantCulture) + " FPS" : "";
        HudWidgets.SetText(HudWidgets.fpsTxt, text);
        fpsSeconds = 0f;
        fpsFrames = 0;
    }
}
