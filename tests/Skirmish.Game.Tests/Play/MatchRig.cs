using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Play;

/// <summary>
/// A whole offline match started the way the menu starts one, with a flat test yard far from the map where the
/// player and the enemy bots are put. Bots are held where the test puts them (their agents off) and the player is
/// kept alive until the test lets it die, so every step happens when the script says.
/// </summary>
internal sealed class MatchRig
{
    public static readonly Vector3 Yard = new(400f, 0f, 400f);

    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly ProfileStore Profile = ProfileStore.InMemory();
    public PlayerController Me = null!;
    public PlayerController[] Foes = Array.Empty<PlayerController>();
    public readonly Dictionary<PlayerController, Vector3> Pinned = new();
    public bool KeepAlive = true;

    public MatchRig(int foes, int scoreLimit, int width = 1920, int height = 1080)
    {
        World = Program.CreateWorld(seed: 21, Profile);
        World.LoadSceneNow(0);
        OfflineLauncher.Add(World, new OfflineMatchOptions(Map: 1, Allies: 1, Foes: foes, Skill: 1, ScoreLimit: scoreLimit));
        Host = new HeadlessHost(World, width: width, height: height);
        // The settings screen sets the look speed from the profile; a fresh profile's value is 5, that is 5 / 3.
        Setting.sensitivity = 5f / 3f;
    }

    /// <summary>Runs until the local player holds its weapon, then builds the yard and moves everyone there.</summary>
    public void StartInYard()
    {
        Assert.True(Host.RunUntil(() => Local() is { equipmentScript: not null, isSwitching: false } && Setting.isFaded, 60 * 20), "the match did not start");
        Me = Local()!;
        Foes = World.FindAll<PlayerController>().Where(p => !p.isMine).OrderBy(p => p.Object.Name).ToArray();
        Host.Frames(MainMenu.alliesNum + MainMenu.foesNum + 5);

        var kit = new MapKit(World, new SceneObject(World, "testYard"));
        kit.Ground("yardGround", Yard, new Vector2(120f, 120f), Palette.Concrete);
        Place(Me, Yard, yaw: 0f);
        for (int i = 0; i < Foes.Length; i++) Pin(Foes[i], Yard + new Vector3(20f + 5f * i, 0f, 40f));
        Step(10);
    }

    public PlayerController? Local() => World.Find(ObjectNames.LocalPlayer)?.GetComponent<PlayerController>();

    /// <summary>Teleports the player and points its view.</summary>
    public void Place(PlayerController p, Vector3 at, float yaw)
    {
        p.cc!.Teleport(at + new Vector3(0f, 0.05f, 0f));
        p.toFpsCamAng = p.fromFpsCamAng = new Vector2(yaw, 0f);
        p.edgeHeight = at.Y;
    }

    /// <summary>Holds a bot at a place: its agent stops moving it and the test moves it instead.</summary>
    public void Pin(PlayerController bot, Vector3 at)
    {
        if (bot.agent != null) bot.agent.Enabled = false;
        Pinned[bot] = at;
        bot.Transform.Parent!.Position = at;
        bot.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Runs frames, holding the pinned bots and (unless let go) the player's health.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var (bot, at) in Pinned)
            {
                if (bot.agent != null) bot.agent.Enabled = false;
                bot.Transform.Parent!.Position = at;
            }
            if (KeepAlive && Me != null && !Me.isDead && Me.hp > 0f && Me.hp < 100f) Me.hp = 100f;
            Host.Step();
        }
    }

    /// <summary>Runs until the condition holds (checked after each frame); fails after maxFrames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (condition()) return;
        }
        Assert.Fail("timed out waiting: " + what);
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s * 60f));

    /// <summary>The yaw from the player to a point, degrees.</summary>
    public float BearingTo(Vector3 p) => MathF.Atan2(p.X - Me.Transform.Position.X, p.Z - Me.Transform.Position.Z) * 57.29578f;

    /// <summary>The screen centre of a HUD control, pixels from the bottom left.</summary>
    public static Vector2 ScreenCentre(ButtonWidget button)
    {
        var c = button.Object.GetComponent<WidgetTransform>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }
}

/// <summary>The player's hands: keys and the mouse, a finger on the screen, or a gamepad.</summary>
internal interface IPlayerInput
{
    /// <summary>The branches a test plays through: "desktop", "touch" or "gamepad".</summary>
    static TheoryData<string> Branches => new() { "desktop", "touch", "gamepad" };

    /// <summary>The hands of a branch, with the touch controls switched on for "touch".</summary>
    static IPlayerInput For(string branch)
    {
        PlayerController.touchControls = branch == "touch";
        return branch switch { "touch" => new Touchscreen(), "gamepad" => new Gamepad(), _ => new KeyboardAndMouse() };
    }

    void Walk(MatchRig rig, int frames);
    void Turn(MatchRig rig, float degrees);
    void ToggleAim(MatchRig rig);
    void Fire(MatchRig rig, bool held);
    void Reload(MatchRig rig);
    void SwitchToSecondary(MatchRig rig);
    void SwitchToPrimary(MatchRig rig);
    void Grenade(MatchRig rig);
    void ToggleScoreboard(MatchRig rig);
}

internal sealed class KeyboardAndMouse : IPlayerInput
{
    public void Walk(MatchRig rig, int frames)
    {
        rig.World.Input.SetKey(Key.W, true);
        rig.Step(frames);
        rig.World.Input.SetKey(Key.W, false);
        rig.Step();
    }

    public void Turn(MatchRig rig, float degrees)
    {
        rig.World.Input.SetAxis(Axes.MouseX, degrees / Setting.sensitivity);
        rig.Step();
        rig.World.Input.ClearAxis(Axes.MouseX);
    }

    public void ToggleAim(MatchRig rig) => Tap(rig, () => rig.World.Input.SetButton(MouseButton.Right, true), () => rig.World.Input.SetButton(MouseButton.Right, false));

    public void Fire(MatchRig rig, bool held) => rig.World.Input.SetButton(MouseButton.Left, held);

    public void Reload(MatchRig rig) => Tap(rig, () => rig.World.Input.SetKey(Key.R, true), () => rig.World.Input.SetKey(Key.R, false));

    public void SwitchToSecondary(MatchRig rig) { rig.World.Input.AddWheel(-1f); rig.Step(); }

    public void SwitchToPrimary(MatchRig rig) { rig.World.Input.AddWheel(1f); rig.Step(); }

    public void Grenade(MatchRig rig) => Tap(rig, () => rig.World.Input.SetButton(MouseButton.Middle, true), () => rig.World.Input.SetButton(MouseButton.Middle, false));

    public void ToggleScoreboard(MatchRig rig) => Tap(rig, () => rig.World.Input.SetKey(Key.Tab, true), () => rig.World.Input.SetKey(Key.Tab, false));

    private static void Tap(MatchRig rig, Action down, Action up)
    {
        down();
        rig.Step();
        up();
        rig.Step();
    }
}

internal sealed class Touchscreen : IPlayerInput
{
    private const int StickFinger = 1, AimFinger = 2, FireFinger = 3, TapFinger = 4;

    public void Walk(MatchRig rig, int frames)
    {
        var input = rig.World.Input;
        var start = new Vector2(rig.World.Screen.Width * 0.12f, rig.World.Screen.Height * 0.3f);
        input.SetFinger(StickFinger, start);
        rig.Step();
        for (int i = 0; i < frames; i++)
        {
            input.SetFinger(StickFinger, start + new Vector2(0f, 400f));
            rig.Step();
        }
        input.LiftFinger(StickFinger);
        rig.Step();
    }

    // The aiming finger drags across the right of the screen; each frame's turn follows the finger's speed.
    public void Turn(MatchRig rig, float degrees)
    {
        var input = rig.World.Input;
        var p = new Vector2(rig.World.Screen.Width * 0.6f, rig.World.Screen.Height * 0.5f);
        input.SetFinger(AimFinger, p);
        rig.Step();
        var perPixel = PlayerController.TouchTurn(new Vector2(1f, 0f), rig.Host.FrameTime, Setting.sensitivity, rig.Me.equipmentScript!.isAds, rig.World.Screen.Width).X;
        float px = degrees / perPixel;
        const int frames = 4;
        for (int i = 0; i < frames; i++)
        {
            p.X += px / frames;
            input.SetFinger(AimFinger, p);
            rig.Step();
        }
        input.LiftFinger(AimFinger);
        rig.Step();
    }

    public void ToggleAim(MatchRig rig) => Tap(rig, HudWidgets.btnAds!);

    public void Fire(MatchRig rig, bool held)
    {
        if (held) rig.World.Input.SetFinger(FireFinger, MatchRig.ScreenCentre(HudWidgets.btnFire!));
        else rig.World.Input.LiftFinger(FireFinger);
    }

    public void Reload(MatchRig rig) => Tap(rig, HudWidgets.btnReload!);

    public void SwitchToSecondary(MatchRig rig) => Tap(rig, HudWidgets.btnSwitchMinus!);

    public void SwitchToPrimary(MatchRig rig) => Tap(rig, HudWidgets.btnSwitchPlus!);

    public void Grenade(MatchRig rig) => Tap(rig, HudWidgets.btnGre!);

    public void ToggleScoreboard(MatchRig rig) => Tap(rig, HudWidgets.btnScore!);

    private static void Tap(MatchRig rig, ButtonWidget button)
    {
        rig.World.Input.SetFinger(TapFinger, MatchRig.ScreenCentre(button));
        rig.Step();
        rig.World.Input.LiftFinger(TapFinger);
        rig.Step(2);
    }
}

/// <summary>A gamepad with its default bindings: the sticks, the triggers and the buttons.</summary>
internal sealed class Gamepad : IPlayerInput
{
    private static InputState Pad(MatchRig rig)
    {
        var input = rig.World.Input;
        if (!input.PadConnected) input.SetPadConnected(true, "test pad");
        return input;
    }

    public void Walk(MatchRig rig, int frames)
    {
        Pad(rig).SetPadAxis(PadAxis.LeftY, 1f);
        rig.Step(frames);
        Pad(rig).SetPadAxis(PadAxis.LeftY, 0f);
        rig.Step();
    }

    // Whole frames of the right stick, pushed as far as the dead zone and the curve need for the turn asked.
    public void Turn(MatchRig rig, float degrees)
    {
        float perFrame = PlayerController.PadLookRate * Setting.sensitivity * rig.Host.FrameTime;
        int frames = (int)MathF.Ceiling(MathF.Abs(degrees) / perFrame);
        float shaped = MathF.Abs(degrees) / frames / perFrame;
        float deadZone = DesktopSettings.padDeadZone / 100f;
        float push = deadZone + (1f - deadZone) * MathF.Pow(shaped, 10f / DesktopSettings.padCurve);
        Pad(rig).SetPadAxis(PadAxis.RightX, MathF.Sign(degrees) * push);
        rig.Step(frames);
        Pad(rig).SetPadAxis(PadAxis.RightX, 0f);
    }

    public void ToggleAim(MatchRig rig) => Tap(rig, PadButton.LeftTrigger);

    public void Fire(MatchRig rig, bool held) => Pad(rig).SetPadButton(PadButton.RightTrigger, held);

    public void Reload(MatchRig rig) => Tap(rig, PadButton.West);

    public void SwitchToSecondary(MatchRig rig)
    {
        if (rig.Me.equipId != 1) Tap(rig, PadButton.North);
    }

    public void SwitchToPrimary(MatchRig rig)
    {
        if (rig.Me.equipId != 0) Tap(rig, PadButton.North);
    }

    public void Grenade(MatchRig rig) => Tap(rig, PadButton.RightBumper);

    public void ToggleScoreboard(MatchRig rig) => Tap(rig, PadButton.Back);

    private static void Tap(MatchRig rig, PadButton button)
    {
        Pad(rig).SetPadButton(button, true);
        rig.Step();
        Pad(rig).SetPadButton(button, false);
        rig.Step();
    }
}
