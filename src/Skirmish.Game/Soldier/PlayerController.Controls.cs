using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Math;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;
using Skirmish.Game.Hud;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Soldier;

// The local player's first-person controls: input (touch, or keyboard and mouse), view smoothing, aim assist, the
// aim toggle, health regeneration, sprint and movement shaping, the movement step and the HUD button handlers.
public sealed partial class PlayerController
{
    /// <summary>
    /// The touch branch of the controls (the stick, an aiming finger, the HUD controls) instead of keyboard and mouse;
    /// set by --touch, where the mouse's left button is a finger, and by tests that inject touches.
    /// </summary>
    public static bool touchControls;

    /// <summary>Walking speed at full stick, units per second.</summary>
    public const float WalkSpeed = 3f;

    /// <summary>Seconds without damage before health comes back, and the points per second it comes back at.</summary>
    public const float RegenDelay = Health.RegenDelay, RegenRate = Health.RegenRate;

    /// <summary>Largest pitch up or down, degrees.</summary>
    public const float PitchLimit = 60f;

    /// <summary>The aim assist engages within this many degrees of yaw of the target.</summary>
    public const float AssistAngle = 45f;

    /// <summary>Sprint strength it rises towards.</summary>
    public const float SprintTop = 1.75f;

    private void BindHudButtons()
    {
        if (touchControls) World.Input.MouseActsAsTouch = true;
        if (Setting.isDemo) return;
        Bind(HudWidgets.btnSwitchMinus, OnSwitchMinus);
        Bind(HudWidgets.btnSwitchPlus, OnSwitchPlus);
        Bind(HudWidgets.btnReload, OnReloadButton);
        Bind(HudWidgets.btnScore, OnScoreButton);
        Bind(HudWidgets.btnGre, OnGrenadeButton);
    }

    // The handlers check the soldier is still there: the HUD goes with the menu root, the soldier with its scene.
    private static void Bind(ButtonWidget? button, Action handler)
    {
        if (button != null && !button.IsDestroyed) button.Clicked += handler;
    }

    private bool CanUseButtons => !IsDestroyed && IsActiveAndEnabled && equipmentScript != null;

    /// <summary>Switch button: towards the secondary.</summary>
    public void OnSwitchMinus()
    {
        if (CanUseButtons) StartFpsSwitch(System.Math.Clamp(equipId + 1, 0, equipment.Length - 2));
    }

    /// <summary>Switch button: towards the primary.</summary>
    public void OnSwitchPlus()
    {
        if (CanUseButtons) StartFpsSwitch(System.Math.Clamp(equipId - 1, 0, equipment.Length - 2));
    }

    /// <summary>Reload button.</summary>
    public void OnReloadButton()
    {
        if (CanUseButtons) RequestReload();
    }

    /// <summary>Scoreboard button: opens or closes the scoreboard.</summary>
    public void OnScoreButton()
    {
        if (!IsDestroyed) isShowScore = !isShowScore;
    }

    /// <summary>Grenade button.</summary>
    public void OnGrenadeButton()
    {
        if (CanUseButtons) FpsThrowGrenade();
    }

    // The weapon refuses a reload it cannot do, so this may be asked freely.
    private void RequestReload()
    {
        if (equipmentScript != null && equipmentScript.CanReload) equipmentScript.StartReload();
    }

    private void FpsControll()
    {
        if (isAutopilot) return;
        if (touchControls) TouchControll();
        else DesktopControll();
    }

    // The stick moves; a finger that begins right of the first third of the screen steers the view.
    private void TouchControll()
    {
        movement = new Vector3(JoyStick.deltaPos.X, 0f, JoyStick.deltaPos.Y);
        int boundary = w / 3;
        bool ads = equipmentScript != null && equipmentScript.isAds;
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (t.Position.X > boundary) aimFingerId = t.FingerId;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (t.FingerId != aimFingerId || w <= 0) break;
                    toFpsCamAng += TouchTurn(t.DeltaPosition, t.DeltaTime, Setting.sensitivity, ads, w);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (t.FingerId != aimFingerId) break;
                    aimFingerId = -1;
                    Setting.fireFlag = false;
                    break;
            }
        }
    }

    /// <summary>
    /// The view turn of one frame's finger movement (pixels, +Y up) over its own time span: the movement is divided by
    /// the span (clamped to 0.0005..1 s), so the turn per frame follows the finger's speed; aiming halves it.
    /// </summary>
    public static Vector2 TouchTurn(Vector2 delta, float span, float sensitivity, bool ads, int screenWidth)
    {
        var d = new Vector2(delta.X, -delta.Y) * 50f;
        d *= 0.005f / System.Math.Clamp(span, 0.0005f, 1f) * sensitivity * (ads ? 7.5f : 15f);
        return d / screenWidth;
    }

    // Keyboard and mouse through the bindings: the mouse steers while the pointer is locked (see DesktopPlay).
    private void DesktopControll()
    {
        var input = World.Input;
        float x = (KeyBindings.IsDown(input, GameAction.MoveRight) ? 1f : 0f) - (KeyBindings.IsDown(input, GameAction.MoveLeft) ? 1f : 0f);
        float z = (KeyBindings.IsDown(input, GameAction.MoveForward) ? 1f : 0f) - (KeyBindings.IsDown(input, GameAction.MoveBack) ? 1f : 0f);
        movement = new Vector3(x, 0f, z) + new Vector3(JoyStick.deltaPos.X, 0f, JoyStick.deltaPos.Y);
        bool ads = equipmentScript != null && equipmentScript.isAds;
        if (input.CursorLocked)
        {
            float s = Setting.sensitivity * (ads ? 0.5f : 1f);
            float y = input.GetAxis(Axes.MouseY) * (DesktopSettings.invertY ? -1f : 1f);
            toFpsCamAng += s * new Vector2(input.GetAxis(Axes.MouseX), -y);
        }
        float wheel = input.GetAxis(Axes.MouseScrollWheel);
        if (wheel != 0f) StartFpsSwitch(System.Math.Clamp(equipId - (int)(wheel * 10f), 0, 1));
        if (KeyBindings.WasPressed(input, GameAction.PrimaryWeapon) && equipId != 0) StartFpsSwitch(0);
        if (KeyBindings.WasPressed(input, GameAction.SecondaryWeapon) && equipId != 1) StartFpsSwitch(1);
        if (PadBindings.WasPressed(input, PadAction.SwitchWeapon)) StartFpsSwitch(equipId == 0 ? 1 : 0);
        bool aimDown = KeyBindings.IsDown(input, GameAction.Aim) || PadBindings.IsDown(input, PadAction.Aim);
        bool aimPressed = KeyBindings.WasPressed(input, GameAction.Aim) || PadBindings.WasPressed(input, PadAction.Aim);
        if (AimRequested(aimDown, aimPressed, DesktopSettings.aimToggle, ads, isSwitching || equipmentScript == null || equipmentScript.isReloading))
            Setting.adsFlag = true;
        if (input.WasButtonPressed(MouseButton.Middle) && KeyBindings.BoundTo(InputBinding.Mouse(MouseButton.Middle)) == null
            || KeyBindings.WasPressed(input, GameAction.Grenade) || PadBindings.WasPressed(input, PadAction.Grenade))
            FpsThrowGrenade();
        isShowScore = DesktopSettings.scoreToggle
            ? isShowScore != (KeyBindings.WasPressed(input, GameAction.Scoreboard) || PadBindings.WasPressed(input, PadAction.Scoreboard))
            : KeyBindings.IsDown(input, GameAction.Scoreboard) || PadBindings.IsDown(input, PadAction.Scoreboard);

        // A click on a control (pointer freed) presses the control, not the trigger; a press and release within one
        // frame still fires once.
        bool onWidget = UiSystem.Of(World).IsPointerOnWidget(UiSystem.MousePointerId);
        bool held = (KeyBindings.IsDown(input, GameAction.Fire) || KeyBindings.WasPressed(input, GameAction.Fire)) && !onWidget
            || PadBindings.IsDown(input, PadAction.Fire) || PadBindings.WasPressed(input, PadAction.Fire);
        Setting.fireFlag = held;
        if (!held && (KeyBindings.WasPressed(input, GameAction.Reload) || PadBindings.WasPressed(input, PadAction.Reload))) RequestReload();
        if (KeyBindings.WasPressed(input, GameAction.Sprint)) Setting.sprintFlag = true;
        if (KeyBindings.WasReleased(input, GameAction.Sprint) && !KeyBindings.IsDown(input, GameAction.Sprint)) Setting.sprintFlag = false;
        PadSticks(input, ads);
    }

    /// <summary>Degrees a second the view turns at full right stick, per unit of aim sensitivity.</summary>
    public const float PadLookRate = 120f;

    // Sprint from the pad is a press to start; it ends when the left stick comes back to rest (or by a second press).
    private bool padSprinting;

    // A gamepad beside the keyboard and mouse: the left stick moves, the right stick looks (the aim sensitivity, the
    // dead zone, the response curve, inverted Y, halved while aiming), both through the dead zone.
    private void PadSticks(InputState input, bool ads)
    {
        if (!input.PadConnected || PauseMenu.isPaused) return;
        float deadZone = DesktopSettings.padDeadZone / 100f;
        var move = StickShape.Apply(new Vector2(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY)), deadZone, 1f);
        movement += new Vector3(move.X, 0f, move.Y);
        var look = StickShape.Apply(new Vector2(input.GetPadAxis(PadAxis.RightX), input.GetPadAxis(PadAxis.RightY)), deadZone, DesktopSettings.padCurve / 10f);
        float turn = PadLookRate * Setting.sensitivity * (ads ? 0.5f : 1f) * World.Time.DeltaTime;
        toFpsCamAng += turn * new Vector2(look.X, DesktopSettings.padInvertY ? look.Y : -look.Y);
        if (PadBindings.WasPressed(input, PadAction.Sprint))
        {
            padSprinting = !Setting.sprintFlag;
            Setting.sprintFlag = padSprinting;
        }
        else if (padSprinting && move == Vector2.Zero) padSprinting = Setting.sprintFlag = false;
        else if (!Setting.sprintFlag) padSprinting = false;
    }

    /// <summary>
    /// Whether the aim control asks for the aim toggle this frame. Toggle mode: on each press. Hold mode: whenever the
    /// aim differs from the control's state (held: aim; let go: leave the aim), except while the weapon is busy, so a
    /// refused request is asked again once the switch or reload is over.
    /// </summary>
    public static bool AimRequested(bool down, bool pressed, bool toggleMode, bool aiming, bool busy) =>
        toggleMode ? pressed : !busy && (down || pressed) != aiming;

    private void FpsUpdate()
    {
        dt = World.Time.DeltaTime;
        var es = equipmentScript!;
        float y = Transform.Position.Y;
        if (cc != null && cc.IsGrounded)
        {
            if (edgeHeight - y > 1f) GroundingFx(edgeHeight - y);
            edgeHeight = y;
        }

        if (MarkerManager.assistTargrt is { } target && !target.Object.IsDestroyed)
        {
            var d = target.Position - Transform.Position;
            float bearing = MathF.Atan2(d.X, d.Z) * 57.29578f;
            if (MathF.Abs(MathX.DeltaAngle(toFpsCamAng.X, bearing)) < AssistAngle)
                toFpsCamAng.X = MathX.LerpAngle(toFpsCamAng.X, bearing, dt * 7f);
        }

        toFpsCamAng.Y = System.Math.Clamp(toFpsCamAng.Y, -PitchLimit, PitchLimit);
        fromFpsCamAng = Vector2.Lerp(fromFpsCamAng, toFpsCamAng, MathX.Clamp01(dt * 10f));
        if (Setting.adsFlag) ADS();
        moveAcc = MathX.Clamp01(smoothMovement.Length());
        if (Setting.fireFlag) FpsFire();
        else AccuracyRecovery();
        Setting.UpdateCrosshairSize(es.isAds ? -crosshairRadius : crosshairRadius);

        if (lastDamageTimer < RegenDelay) lastDamageTimer += dt;
        else if (hp < Health.Full)
        {
            hp = Health.Regenerated(hp, dt);
            Setting.UpdateHpText((int)MathF.Round(hp));
        }

        if (Setting.sprintFlag)
        {
            if (es.isAds) es.ADS(false);
            if (movement.Z > sprintValue) sprintValue = movement.Z;
            sprintValue = MathX.Lerp(sprintValue, SprintTop, dt * 7f);
            movement = new Vector3(0f, 0f, sprintValue);
        }
        else
        {
            sprintValue = MathX.Lerp(sprintValue, 0f, dt * 3f);
            if (sprintValue > 1f)
            {
                JoyStick.deltaPos = new Vector2(0f, 1f);
                movement += new Vector3(0f, 0f, sprintValue);
            }
        }

        var flat = new Vector2(movement.X, movement.Z);
        moveFpsSpd = MathX.Clamp01(flat.Length());
        movement = flat.LengthSquared() > 0f ? Vector3.Normalize(new Vector3(movement.X, 0f, movement.Z)) * moveFpsSpd : Vector3.Zero;
        smoothMovement = Vector2.Lerp(smoothMovement, new Vector2(movement.X, movement.Z), MathX.Clamp01(dt * 8f));
        Transform.Rotation = Rotation.FromEuler(0f, fromFpsCamAng.X, 0f);

        if (firingTime > 0f)
        {
            firingTime -= 50f * dt;
            isTpsFiring = true;
        }
        else
        {
            firingTime = 0f;
            isTpsFiring = false;
        }
    }

    /// <summary>The aim toggle: consumes the request and cancels sprint; refused while switching or reloading.</summary>
    private void ADS()
    {
        Setting.adsFlag = false;
        Setting.sprintFlag = false;
        if (equipmentScript == null || isSwitching || equipmentScript.isReloading) return;
        equipmentScript.ADS(!equipmentScript.isAds);
    }

    // The movement step: after all per-frame work, through the character controller (which adds gravity).
    protected override void OnAfterFrame()
    {
        if (!isMine || Setting.isDemo || cc == null || cc.IsDestroyed || NetworkRole.IsConnected && !IsOwnedHere) return;
        if (equipmentScript != null && equipmentScript.isAds) movement *= 0.5f;
        if (Setting.sprintFlag) movement *= System.Math.Clamp(sprintValue, 1f, 2f);
        cc.SimpleMove(Transform.TransformDirection(movement) * WalkSpeed);
    }
}
