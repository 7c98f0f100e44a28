using System.Globalization;
using System.Numerics;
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

    /// <summary>
    /// True when Escape was pressed this frame and no screen took it; on a screen with a free pointer (menus, the pause
    /// menu) the pad's East button steps back the same way.
    /// </summary>
    public static bool EscapeForUs(World world) =>
        (world.Input.WasKeyPressed(Key.Escape) || PadSteppedBack(world.Input)) && !listeningForBinding && escapeTakenFrame != world.Time.FrameCount;

    private static bool PadSteppedBack(InputState input) => input.PadConnected && !input.CursorLocked && input.WasPadButtonPressed(PadButton.East);

    /// <summary>Seconds a direction is held on the pad before the focus moves on by itself, and then between moves.</summary>
    public const float FocusRepeatDelay = 0.4f, FocusRepeatInterval = 0.15f;

    private Vector2 heldDirection;
    private float heldFor;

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
        bool padPause = PadBindings.WasPressed(input, PadAction.Pause) && !listeningForBinding;
        if (EscapeForUs(World) && (!PadSteppedBack(input) || PauseMenu.isPaused) || padPause)
        {
            if (PauseMenu.isPaused) PauseMenu.Resume(World);
            else if (PauseMenu.CanPause) PauseMenu.Open(World);
        }
        PadMenus(input);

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

    // On a screen with a free pointer (the menus, the pause menu, the result screen) the d-pad or the left stick moves
    // the focus from control to control, and South presses the one chosen. A direction held moves on by itself.
    private void PadMenus(InputState input)
    {
        if (!input.PadConnected || input.CursorLocked || listeningForBinding)
        {
            heldDirection = Vector2.Zero;
            return;
        }
        var ui = UiSystem.Of(World);
        if (input.WasPadButtonPressed(PadButton.South))
        {
            ui.PressFocused();
            return;
        }
        var direction = PadDirection(input);
        if (direction == Vector2.Zero || direction != heldDirection)
        {
            heldDirection = direction;
            heldFor = 0f;
            if (direction != Vector2.Zero) ui.MoveFocus(direction);
            return;
        }
        float before = heldFor;
        heldFor += World.Time.UnscaledDeltaTime;
        if (heldFor >= FocusRepeatDelay && (before < FocusRepeatDelay || (int)((heldFor - FocusRepeatDelay) / FocusRepeatInterval) != (int)((before - FocusRepeatDelay) / FocusRepeatInterval)))
            ui.MoveFocus(direction);
    }

    // One of the four ways, from the d-pad or from the left stick pushed past half way.
    private static Vector2 PadDirection(InputState input)
    {
        if (input.IsPadButtonDown(PadButton.DpadUp)) return Vector2.UnitY;
        if (input.IsPadButtonDown(PadButton.DpadDown)) return -Vector2.UnitY;
        if (input.IsPadButtonDown(PadButton.DpadLeft)) return -Vector2.UnitX;
        if (input.IsPadButtonDown(PadButton.DpadRight)) return Vector2.UnitX;
        var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        if (stick.Length() < 0.5f) return Vector2.Zero;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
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
