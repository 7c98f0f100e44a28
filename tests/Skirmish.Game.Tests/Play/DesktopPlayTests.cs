using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Play;

/// <summary>A match played with keyboard and mouse: the pointer, the pause menu, hold and toggle, the HUD, the adverts.</summary>
public class DesktopPlayTests : GameStateTest
{
    private static void Press(MatchRig rig, Key key)
    {
        rig.World.Input.SetKey(key, true);
        rig.Step();
        rig.World.Input.SetKey(key, false);
        rig.Step();
    }

    // A click whose press and release both come before one frame, as a quick tap of a touchpad gives.
    private static void QuickClick(MatchRig rig, ButtonWidget button)
    {
        var input = rig.World.Input;
        input.SetMousePosition(MatchRig.ScreenCentre(button), countAsMovement: false);
        input.SetButton(MouseButton.Left, true);
        input.SetButton(MouseButton.Left, false);
        rig.Step(2);
    }

    private static ButtonWidget ButtonUnder(SceneObject? root, string name) =>
        root!.GetComponentsInChildren<ButtonWidget>().Single(b => b.Object.Name == name);

    private static int Count(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    [Fact]
    public void The_pointer_is_free_while_a_screen_wants_it_and_a_quick_click_reaches_every_button()
    {
        // The start advert fails to load; the one asked for later loads at once.
        AdvertSettings.Current = new AdvertSettings { FailLoads = true, ShowWithoutWindow = true };
        var rig = new MatchRig(foes: 1, scoreLimit: 1);
        rig.StartInYard();
        var input = rig.World.Input;
        Assert.True(input.CursorLocked);

        // Escape pauses: the pointer is free, the match's time stands still and the trigger does nothing.
        Press(rig, Key.Escape);
        Assert.True(PauseMenu.isPaused);
        Assert.True(HudWidgets.IsShown(HudWidgets.pauseMenu));
        Assert.False(input.CursorLocked);
        double time = rig.World.Time.Time;
        int rounds = rig.Me.equipmentScript!.magAndCamber;
        input.SetButton(MouseButton.Left, true);
        rig.Step(30);
        input.SetButton(MouseButton.Left, false);
        rig.Step();
        Assert.Equal(time, rig.World.Time.Time);
        Assert.Equal(rounds, rig.Me.equipmentScript.magAndCamber);

        // RESUME, clicked within one frame: play goes on with the pointer locked again.
        QuickClick(rig, ButtonUnder(HudWidgets.pauseMenu, "Resume"));
        Assert.False(PauseMenu.isPaused);
        Assert.True(input.CursorLocked);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.Equal(rounds, rig.Me.equipmentScript.magAndCamber);

        // An advert asked for during play does not come up over the match: the pointer stays locked.
        AdvertSettings.Current = new AdvertSettings { LoadSeconds = 0.1f, CloseDelaySeconds = 0.5f, ShowWithoutWindow = true };
        var adverts = NewAdvertManager.Find(rig.World)!;
        adverts.Show();
        rig.Seconds(2f);
        Assert.False(HouseAdvert.AnyShowing);
        Assert.True(input.CursorLocked);

        // The match ends: the result screen's pointer is free, and its Exit goes back to the menu with no second advert.
        int shows = Count(adverts.adLog, "Call Show"), opened = Count(adverts.adLog, "HandleAdOpened");
        MainMenu.offlineScore[RegistryKeys.Kill(ObjectNames.LocalPlayer)] = 1;
        rig.StepUntil(() => Setting.isGameEnded, 60, "the match end");
        rig.Step();
        Assert.False(input.CursorLocked);
        Assert.Equal(shows + 1, Count(adverts.adLog, "Call Show"));
        // The match's advert comes up over the result screen; its close control is within reach.
        rig.StepUntil(() => HouseAdvert.AnyShowing, 60 * 3, "the match's advert");
        rig.Seconds(0.6f);
        QuickClick(rig, HouseAdvert.onScreen!.Card!.Close);
        Assert.False(HouseAdvert.AnyShowing);
        rig.StepUntil(() => Setting.exitShown, 60 * 6, "the exit button");
        var exit = HudWidgets.exitButton!.GetComponent<ButtonWidget>()!;
        QuickClick(rig, exit);
        // Back in the menu the match's bots are gone, so the rig's own stepping (which holds them) is left behind.
        Assert.True(rig.Host.RunUntil(() => Setting.isDemo && rig.World.CurrentScene == 0, 60 * 5), "the menu did not come back");
        rig.Host.Frames(60 * 8);
        Assert.Equal(shows + 1, Count(adverts.adLog, "Call Show"));
        Assert.Equal(opened + 1, Count(adverts.adLog, "HandleAdOpened"));
        Assert.False(input.CursorLocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aim_and_scoreboard_hold_by_default_and_toggle_when_set(bool toggle)
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 5);
        DesktopSettings.aimToggle = DesktopSettings.scoreToggle = toggle;
        rig.StartInYard();
        var input = rig.World.Input;
        var gun = rig.Me.equipmentScript!;

        input.SetButton(MouseButton.Right, true);
        input.SetKey(Key.Tab, true);
        rig.Step(10);
        Assert.True(gun.isAds);
        Assert.True(Setting.scoreboardShown);

        input.SetButton(MouseButton.Right, false);
        input.SetKey(Key.Tab, false);
        rig.Step(10);
        Assert.Equal(toggle, gun.isAds);
        Assert.Equal(toggle, Setting.scoreboardShown);

        if (!toggle) return;
        Press(rig, Key.Tab);
        input.SetButton(MouseButton.Right, true);
        rig.Step();
        input.SetButton(MouseButton.Right, false);
        rig.Step(10);
        Assert.False(gun.isAds);
        Assert.False(Setting.scoreboardShown);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void Moving_the_mouse_up_looks_up_unless_inverted(bool invert, float sign)
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 5);
        DesktopSettings.invertY = invert;
        rig.StartInYard();
        float pitch = rig.Me.toFpsCamAng.Y;
        rig.World.Input.SetAxis(Axes.MouseY, 3f);
        rig.Step();
        rig.World.Input.ClearAxis(Axes.MouseY);
        // Pitch is positive looking down.
        Assert.Equal(sign * 3f * Setting.sensitivity, rig.Me.toFpsCamAng.Y - pitch, 2);
    }

    [Fact]
    public void Held_aim_refused_during_a_reload_comes_back_when_it_ends()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 5);
        rig.StartInYard();
        var gun = rig.Me.equipmentScript!;
        rig.Me.toFpsCamAng.Y = 50f;
        rig.World.Input.SetButton(MouseButton.Left, true);
        rig.Step(5);
        rig.World.Input.SetButton(MouseButton.Left, false);
        rig.Step();
        Press(rig, Key.R);
        Assert.True(gun.isReloading);
        rig.World.Input.SetButton(MouseButton.Right, true);
        rig.Step(5);
        Assert.False(gun.isAds);
        rig.StepUntil(() => !gun.isReloading, 60 * 4, "the reload");
        rig.Step(2);
        Assert.True(gun.isAds);
    }

    [Fact]
    public void The_desktop_hud_hides_the_touch_controls_until_a_touch_arrives()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 5);
        rig.StartInYard();
        var controls = new[] { HudWidgets.btnFire, HudWidgets.btnAds, HudWidgets.btnSprint, HudWidgets.btnReload, HudWidgets.btnGre,
            HudWidgets.btnSwitchPlus, HudWidgets.btnSwitchMinus, HudWidgets.btnScore, HudWidgets.btnPause };
        Assert.All(controls, b => Assert.False(b!.Object.ActiveSelf));
        Assert.True(HudWidgets.hpTxt!.Object.ActiveInHierarchy);
        Assert.True(HudWidgets.greTxt!.Object.ActiveInHierarchy);
        var grenadeLabelAt = HudWidgets.greTxt.WidgetTransform.AnchoredPosition;

        // A finger on the screen brings them, and the touch controls take over.
        rig.World.Input.SetFinger(7, new Vector2(1500f, 500f));
        rig.Step(2);
        rig.World.Input.LiftFinger(7);
        rig.Step(2);
        Assert.True(PlayerController.touchControls);
        Assert.All(controls, b => Assert.True(b!.Object.ActiveInHierarchy));
        Assert.Equal(grenadeLabelAt, HudWidgets.greTxt.WidgetTransform.AnchoredPosition);
        Assert.False(rig.World.Input.CursorLocked);

        // The pause control of the touch layout opens the pause menu.
        rig.World.Input.SetFinger(8, MatchRig.ScreenCentre(HudWidgets.btnPause!));
        rig.Step();
        rig.World.Input.LiftFinger(8);
        rig.Step(2);
        Assert.True(PauseMenu.isPaused);
    }

    [Fact]
    public void A_hit_shows_the_marker_to_the_shooter_and_an_arrow_to_the_victim()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 5);
        rig.StartInYard();
        var foe = rig.Foes[0];
        foe.Object.SendMessage(MessageNames.ApplyDamage, new[] { 10f, 1f, 0f, 0f, 1f, -1f });
        rig.Step();
        Assert.True(HudWidgets.IsShown(HudWidgets.hitMarker));
        rig.Seconds(Setting.HitMarkerTime + 0.05f);
        Assert.False(HudWidgets.IsShown(HudWidgets.hitMarker));

        // A bot's hit on a bot shows nothing; a hit on the player from its right turns the arrow to the right.
        foe.Object.SendMessage(MessageNames.ApplyDamage, new[] { 10f, 2f, 0f, 0f, 1f, -1f });
        rig.Step();
        Assert.False(HudWidgets.IsShown(HudWidgets.hitMarker));
        rig.Me.Object.SendMessage(MessageNames.ApplyDamage, new[] { 10f, 1f, -1f, 0f, 0f, -1f });
        rig.Step();
        Assert.True(HudWidgets.IsShown(HudWidgets.damageArrow?.Object));
        Assert.Equal(90f, Setting.damageArrowAngle, 1);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]      // facing the shooter
    [InlineData(0f, 10f, 0f, 90f)]     // shooter on the right
    [InlineData(0f, -10f, 0f, -90f)]   // on the left
    [InlineData(0f, 0f, -10f, 180f)]   // behind
    [InlineData(90f, 0f, 10f, -90f)]   // facing +X, the shooter at +Z is on the left
    [InlineData(450f, 10f, 0f, 0f)]    // yaw is never wrapped: 450 faces +X too
    public void The_damage_arrow_points_towards_the_shooter(float yaw, float shooterX, float shooterZ, float expected)
    {
        var away = -Vector3.Normalize(new Vector3(shooterX, 0f, shooterZ));
        float angle = Setting.DamageArrowAngle(away, yaw);
        Assert.Equal(expected, expected == 180f ? MathF.Abs(angle) : angle, 1);
    }
}
