using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Controls;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

/// <summary>The menu worked with a gamepad alone: the focus, one button to press, East to step back, the pad's bindings.</summary>
public class PadMenuTests : GameStateTest
{
    private static void Tap(MenuFixture m, PadButton button)
    {
        var input = m.World.Input;
        if (!input.PadConnected) input.SetPadConnected(true, "test pad");
        input.SetPadButton(button, true);
        m.Host.Step();
        input.SetPadButton(button, false);
        m.Host.Step();
    }

    private static ButtonWidget? Focused(MenuFixture m) => UiSystem.Of(m.World).FocusedButton;

    // Moves the focus one way, then the next, until the named button has it (within a bound), as a player would.
    private static void FocusOn(MenuFixture m, string name, params PadButton[] ways)
    {
        foreach (var way in ways)
            for (int i = 0; i < 12 && Focused(m)?.Object.Name != name; i++) Tap(m, way);
        Assert.Equal(name, Focused(m)?.Object.Name);
    }

    // The welcome note covers the menu on a first run: its button is the only one to choose, and South closes it.
    private static void CloseWelcome(MenuFixture m)
    {
        Tap(m, PadButton.DpadDown);
        Assert.Equal("GotIt", Focused(m)?.Object.Name);
        Tap(m, PadButton.South);
        Assert.False(m.Menu.tutorialObj?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public void The_d_pad_chooses_a_control_south_presses_it_and_east_steps_back()
    {
        var m = new MenuFixture();
        CloseWelcome(m);
        FocusOn(m, "SettingsButton", PadButton.DpadDown, PadButton.DpadRight);
        Tap(m, PadButton.South);
        Assert.Equal(MenuScreens.SettingsScreenName, m.Screens.Current);
        Tap(m, PadButton.East);
        Assert.Equal(MenuScreens.MainScreenName, m.Screens.Current);

        // The mouse takes over: the focus goes.
        Tap(m, PadButton.DpadUp);
        Assert.NotNull(Focused(m));
        m.World.Input.AddMouseDelta(new Vector2(5, 0));
        m.Host.Step();
        Assert.Null(Focused(m));
    }

    [Fact]
    public void A_direction_held_moves_on_by_itself_after_a_moment()
    {
        var m = new MenuFixture();
        CloseWelcome(m);
        var input = m.World.Input;
        input.SetPadAxis(PadAxis.LeftX, 1f);
        m.Host.Step();
        var first = Focused(m);
        Assert.NotNull(first);
        m.Host.Frames((int)(DesktopPlay.FocusRepeatDelay * 60f) - 4);
        Assert.Same(first, Focused(m));
        m.Host.Frames(8);
        Assert.NotSame(first, Focused(m));
    }

    [Fact]
    public void A_pad_button_pressed_for_an_action_is_bound_kept_and_a_taken_one_refused()
    {
        string path = MenuFixture.TempProfilePath();
        var m = new MenuFixture(ProfileStore.Open(path));
        m.Screens.Show(MenuScreens.ControlsScreenName);
        m.Host.Step();
        var screen = m.World.FindFirst<BindingsScreen>()!;
        screen.TogglePage();
        Assert.True(screen.ShowingPad);

        screen.ListenPad(PadAction.Reload);
        m.Host.Step();
        Assert.Equal(BindingsScreen.PressPadText, screen.padRows[PadAction.Reload].Text);
        Tap(m, PadButton.South);
        Assert.Equal(PadButton.South, PadBindings.Of(PadAction.Reload));
        Assert.Equal("SOUTH (A)", screen.padRows[PadAction.Reload].Text);

        // South is RELOAD's now: GRENADE keeps its button and the screen says why.
        screen.ListenPad(PadAction.Grenade);
        m.Host.Step();
        Tap(m, PadButton.South);
        Assert.Equal(PadButton.RightBumper, PadBindings.Of(PadAction.Grenade));
        Assert.Equal("SOUTH (A) is already bound to RELOAD", screen.padMessage!.Text);

        // The pad's settings step within their ranges and are kept with the bindings.
        for (int i = 0; i < 20; i++) DesktopSettings.StepPadDeadZone(m.World, 5);
        DesktopSettings.StepPadCurve(m.World, -5);
        DesktopSettings.SetPadInvertY(m.World, true);
        Assert.Equal(DesktopSettings.MaxPadDeadZone, DesktopSettings.padDeadZone);
        m.World.Prefs.FlushIfDirty();
        GameStatics.ResetAll();
        Assert.Equal(PadButton.West, PadBindings.Of(PadAction.Reload));
        var again = new MenuFixture(ProfileStore.Open(path));
        Assert.Equal(PadButton.South, PadBindings.Of(PadAction.Reload));
        Assert.Equal((40, 15, true), (DesktopSettings.padDeadZone, DesktopSettings.padCurve, DesktopSettings.padInvertY));

        again.Screens.Show(MenuScreens.ControlsScreenName);
        again.Host.Step();
        again.World.FindFirst<BindingsScreen>()!.ResetPadToDefaults();
        Assert.Equal(PadButton.West, PadBindings.Of(PadAction.Reload));
        Assert.False(again.World.Prefs.HasKey(PadBindings.ProfileKey(PadAction.Reload)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nonsense")]
    [InlineData("3")]
    [InlineData("West")] // Reload's own default: Fire cannot take it
    public void A_stored_pad_binding_that_cannot_be_used_keeps_the_default(string stored)
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetString(PadBindings.ProfileKey(PadAction.Fire), stored);
        PadBindings.Load(prefs);
        Assert.Equal(PadBindings.Defaults[PadAction.Fire], PadBindings.Of(PadAction.Fire));
    }
}
