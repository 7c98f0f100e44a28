/*
 * Plays a match and taps the HUD's sensitivity steps by finger, checking that the label, the
 * stored aimSensitivity and the live look speed move together.
 */
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Hud;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Play;

public class InMatchSensitivityTests : GameStateTest
{
    // The HUD shows the stored aim sensitivity during a match, and its steps change the look speed at once.
    [Fact]
    public void The_match_shows_the_sensitivity_and_its_steps_change_it()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 15);
        rig.StartInYard();
        var text = rig.World.FindFirst<Setting>()!.sensiTextInGame;
        Assert.NotNull(text);
        Assert.True(text!.Object.ActiveInHierarchy);
        Assert.Equal("5", text.Text);

        // The look speed is the level divided by 3: level 6 gives 2, and three steps down to level
        // 3 give 1. The rig sets the starting 5 / 3 itself, so only the values after a tap show
        // that the buttons set it.
        Tap(rig, HudScreens.SensitivityUp);
        Assert.Equal("6", text.Text);
        Assert.Equal(6, rig.Profile.GetInt("aimSensitivity"));
        Assert.Equal(2f, Setting.sensitivity);
        for (int i = 0; i < 3; i++) Tap(rig, HudScreens.SensitivityDown);
        Assert.Equal("3", text.Text);
        Assert.Equal(1f, Setting.sensitivity);
    }

    /// <summary>
    /// The finger stays down for one frame so the button sees a press before the release; two more
    /// frames let the change reach the label.
    /// </summary>
    private static void Tap(MatchRig rig, string name)
    {
        var button = rig.World.Find(name)!.GetComponent<ButtonWidget>()!;
        rig.World.Input.SetFinger(4, MatchRig.ScreenCentre(button));
        rig.Step();
        rig.World.Input.LiftFinger(4);
        rig.Step(2);
    }
}
