/*
 * Feeds gamepad buttons and axes straight into the world's input and checks what the soldier, the
 * pause menu and the sprint flag make of them. Start builds a running match with a pad connected,
 * Tap makes a full press and release, and Turn measures how far a held stick moves the view. Input
 * only takes effect when the rig steps, so a change to the pad is followed by a step before its
 * result is read.
 */
using Skirmish.Engine.Input;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Play;

/// <summary>A match played with a gamepad: the right stick's dead zone, curve and inverted Y, pausing, sprinting.</summary>
public class PadPlayTests : GameStateTest
{
    private static MatchRig Start()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 5);
        rig.StartInYard();
        rig.World.Input.SetPadConnected(true, "test pad");
        return rig;
    }

    /// <summary>
    /// The press and the release get a frame each. Without the second frame, two taps of the same
    /// button in a row would look like one long press.
    /// </summary>
    private static void Tap(MatchRig rig, PadButton button)
    {
        rig.World.Input.SetPadButton(button, true);
        rig.Step();
        rig.World.Input.SetPadButton(button, false);
        rig.Step();
    }

    // How far the view turns (yaw, pitch) in half a second of the right stick held at a deflection.
    private static (float yaw, float pitch) Turn(MatchRig rig, float x, float y)
    {
        var before = rig.Me.toFpsCamAng;
        rig.World.Input.SetPadAxis(PadAxis.RightX, x);
        rig.World.Input.SetPadAxis(PadAxis.RightY, y);
        rig.Step(30);
        // The stick goes back to rest so that its deflection does not leak into whatever the test
        // steps next.
        rig.World.Input.SetPadAxis(PadAxis.RightX, 0f);
        rig.World.Input.SetPadAxis(PadAxis.RightY, 0f);
        var after = rig.Me.toFpsCamAng;
        return (after.X - before.X, after.Y - before.Y);
    }

    [Fact]
    public void The_right_stick_turns_at_the_sensitivitys_rate_past_its_dead_zone_along_its_curve()
    {
        var rig = Start();
        // Degrees turned at full deflection in the half second, 30 frames, that Turn holds the
        // stick.
        float full = PlayerController.PadLookRate * Setting.sensitivity * 0.5f;
        Assert.Equal(full, Turn(rig, 1f, 0f).yaw, 1);
        Assert.Equal(0f, Turn(rig, 0.1f, 0f).yaw);
        // Half way past the dead zone, on the default curve of 2: a quarter of the rate.
        float half = DesktopSettings.padDeadZone / 100f + (1f - DesktopSettings.padDeadZone / 100f) / 2f;
        // With a dead zone of 20 percent, for example, half is 0.2 + 0.8 / 2 = 0.6. That is 0.5 of
        // the travel left past the dead zone, and 0.5 squared is 0.25.
        Assert.Equal(full / 4f, Turn(rig, half, 0f).yaw, 1);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void Pushing_the_stick_forward_looks_up_unless_inverted(bool inverted, float sign)
    {
        var rig = Start();
        DesktopSettings.padInvertY = inverted;
        rig.Me.toFpsCamAng.Y = 0f;
        var (_, pitch) = Turn(rig, 0f, 0.5f);
        // Looking up lowers the pitch, so a forward push gives -1 by default and 1 when inverted.
        // Only the direction is checked here.
        Assert.Equal(sign, MathF.Sign(pitch));
    }

    [Fact]
    public void Start_pauses_east_resumes_and_the_pad_does_nothing_to_the_match_while_paused()
    {
        var rig = Start();
        Tap(rig, PadButton.Start);
        Assert.True(PauseMenu.isPaused);
        Assert.True(HudWidgets.IsShown(HudWidgets.pauseMenu));
        int rounds = rig.Me.equipmentScript!.magAndCamber;
        var look = rig.Me.toFpsCamAng;
        // Trigger and stick are held together for 20 frames, enough to fire and turn in a running
        // match.
        rig.World.Input.SetPadButton(PadButton.RightTrigger, true);
        rig.World.Input.SetPadAxis(PadAxis.RightX, 1f);
        rig.Step(20);
        rig.World.Input.SetPadButton(PadButton.RightTrigger, false);
        rig.World.Input.SetPadAxis(PadAxis.RightX, 0f);
        // The release is stepped while still paused, so no held trigger is carried into the
        // resumed match.
        rig.Step();
        Assert.Equal(rounds, rig.Me.equipmentScript.magAndCamber);
        Assert.Equal(look, rig.Me.toFpsCamAng);
        Tap(rig, PadButton.East);
        Assert.False(PauseMenu.isPaused);
        // The same button both opens and closes the menu, so two taps end unpaused.
        Tap(rig, PadButton.Start);
        Tap(rig, PadButton.Start);
        Assert.False(PauseMenu.isPaused);
    }

    [Fact]
    public void A_press_of_the_left_stick_sprints_until_the_stick_comes_back_to_rest()
    {
        var rig = Start();
        var input = rig.World.Input;
        // The stick is already forward for a frame before the press, as the sprint lasts only
        // while it is pushed.
        input.SetPadAxis(PadAxis.LeftY, 1f);
        rig.Step();
        Tap(rig, PadButton.LeftStick);
        Assert.True(Setting.sprintFlag);
        rig.Step(20);
        Assert.True(Setting.sprintFlag);
        // A slight deflection rather than exactly 0: a worn stick seldom centres fully, and this
        // must still count as rest.
        input.SetPadAxis(PadAxis.LeftY, 0.05f);
        rig.Step();
        Assert.False(Setting.sprintFlag);
    }
}
