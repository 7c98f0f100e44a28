/*
 * Runs the desktop menu headless and checks what the player sees against what the key bindings,
 * settings and profile hold. Each menu test builds a MenuFixture, acts through simulated input or
 * direct calls, and steps the host so that a frame can react before the asserts. Bindings and
 * display settings live in static state, so the persistence tests share one order: change, flush
 * the profile to its file, call GameStatics.ResetAll, then build a second fixture on the same
 * path. Without the reset, the second fixture could pass on values left in memory. Anything the
 * menu reads while starting must be set before the fixture is built, because its constructor
 * already runs the start.
 */
using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Controls;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Menu;

/// <summary>The menu on the desktop: key bindings, quitting, the statistics panel and the tutorial.</summary>
public class DesktopMenuTests : GameStateTest
{
    /// <summary>
    /// The press and the release each get a frame of their own, so the menu sees the key go down
    /// and come up again. A call therefore advances the world by two steps, and the key is up when
    /// it returns.
    /// </summary>
    private static void Tap(MenuFixture m, Key key)
    {
        m.World.Input.SetKey(key, true);
        m.Host.Step();
        m.World.Input.SetKey(key, false);
        m.Host.Step();
    }

    /// <summary>
    /// Goes straight to the controls screen by name, without walking through the settings screen.
    /// The step lets the switch take effect before the screen is looked up, and the result is taken
    /// as non-null, so a missing screen fails at its first use in the caller.
    /// </summary>
    private static BindingsScreen OpenControls(MenuFixture m)
    {
        m.Screens.Show(MenuScreens.ControlsScreenName);
        m.Host.Step();
        return m.World.FindFirst<BindingsScreen>()!;
    }

    [Fact]
    public void A_key_pressed_for_an_action_is_bound_kept_across_a_restart_and_a_taken_key_is_refused()
    {
        // The profile has to be a real file here, because the restart further down opens a second
        // store on the same path.
        string path = MenuFixture.TempProfilePath();
        var m = new MenuFixture(ProfileStore.Open(path));
        var screen = OpenControls(m);

        // Listen only starts the wait. The binding is made by the next key the screen sees, so
        // every Listen is followed by a step before the input arrives.
        screen.Listen(GameAction.Fire);
        m.Host.Step();
        Assert.Equal(BindingsScreen.PressText, screen.rows[GameAction.Fire].Text);
        Tap(m, Key.F);
        Assert.Equal(new InputBinding(Key.F), KeyBindings.Of(GameAction.Fire));
        Assert.Equal("F", screen.rows[GameAction.Fire].Text);

        // F is FIRE's now: SPRINT keeps its key and the screen says why.
        screen.Listen(GameAction.Sprint);
        // SPRINT goes through the same wait as FIRE did, so the refusal comes from the clash over
        // F alone. Its row must still hold LeftShift afterwards.
        m.Host.Step();
        Tap(m, Key.F);
        Assert.Equal(new InputBinding(Key.LeftShift), KeyBindings.Of(GameAction.Sprint));
        Assert.Equal("F is already bound to FIRE", screen.message!.Text);

        // Escape cancels the wait and stays on the screen; a mouse button can be bound too.
        screen.Listen(GameAction.Grenade);
        m.Host.Step();
        Tap(m, Key.Escape);
        Assert.Null(screen.Listening);
        Assert.Equal(MenuScreens.ControlsScreenName, m.Screens.Current);
        Assert.Equal(new InputBinding(Key.G), KeyBindings.Of(GameAction.Grenade));
        screen.Listen(GameAction.Grenade);
        m.Host.Step();
        // The button goes down and up with no frame between, so the press has to be noticed even
        // though the button is already up when the step runs.
        m.World.Input.SetButton(MouseButton.Middle, true);
        m.World.Input.SetButton(MouseButton.Middle, false);
        m.Host.Step();
        Assert.Equal(InputBinding.Mouse(MouseButton.Middle), KeyBindings.Of(GameAction.Grenade));

        // A restart reads them back.
        m.World.Prefs.FlushIfDirty();
        GameStatics.ResetAll();
        // Shows that the reset really dropped F from memory. The checks after the second fixture
        // can then only be met by what was read from the file.
        Assert.Equal(KeyBindings.Defaults[GameAction.Fire], KeyBindings.Of(GameAction.Fire));
        var again = new MenuFixture(ProfileStore.Open(path));
        Assert.Equal(new InputBinding(Key.F), KeyBindings.Of(GameAction.Fire));
        Assert.Equal(InputBinding.Mouse(MouseButton.Middle), KeyBindings.Of(GameAction.Grenade));

        // Reset: the defaults, and nothing stored.
        OpenControls(again).ResetToDefaults();
        Assert.Equal(KeyBindings.Defaults[GameAction.Fire], KeyBindings.Of(GameAction.Fire));
        // A reset removes the entry from the profile instead of storing the default under it.
        Assert.False(again.World.Prefs.HasKey(KeyBindings.ProfileKey(GameAction.Fire)));
    }

    /// <summary>
    /// Each case stores one unusable text for AIM and loads it. W is a proper key but belongs to
    /// another action, so a load has to check for clashes as well as for names it can parse.
    /// </summary>
    [Theory]
    [InlineData("Escape")]       // kept for the pause menu
    [InlineData("W")]            // MOVE FORWARD's
    [InlineData("Nonsense")]     // not a key
    [InlineData("42")]           // a number is not a key name
    public void A_stored_binding_that_cannot_be_used_falls_back_to_the_default(string stored)
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetString(KeyBindings.ProfileKey(GameAction.Aim), stored);
        KeyBindings.Load(prefs);
        Assert.Equal(KeyBindings.Defaults[GameAction.Aim], KeyBindings.Of(GameAction.Aim));
        // Counts the different bindings over the whole action list. The count equals the number of
        // actions only if no two share a key, so the fallback must not create a clash either.
        Assert.Equal(KeyBindings.Actions.Length, KeyBindings.Actions.Select(KeyBindings.Of).Distinct().Count());
    }

    [Fact]
    public void Reserved_keys_are_refused()
    {
        var prefs = ProfileStore.InMemory();
        // A refusal has three parts: false as the result, a message for the player, and no entry
        // written to the profile.
        Assert.False(KeyBindings.TryBind(prefs, GameAction.Aim, new InputBinding(Key.Escape), out string message));
        Assert.Equal("ESCAPE is kept for the pause menu", message);
        Assert.False(prefs.HasKey(KeyBindings.ProfileKey(GameAction.Aim)));
    }

    [Theory]
    [InlineData("quit button")]
    [InlineData("ctrl+q")]
    public void Quitting_writes_the_profile_at_once(string how)
    {
        string path = MenuFixture.TempProfilePath();
        var m = new MenuFixture(ProfileStore.Open(path));
        m.Host.Step();
        // The argument is a step, not a value: a fresh profile starts at 5, so 5 + 3 gives the 8
        // read back below.
        m.Setting.SetAimSensitivity(3);
        // Control stays down while Q is tapped, so both keys are held in the same frame. The other
        // branch clicks the button directly and runs no frame after the change; Single makes it
        // fail unless exactly one button has that name.
        if (how == "ctrl+q")
        {
            m.World.Input.SetKey(Key.LeftControl, true);
            Tap(m, Key.Q);
        }
        else m.World.FindAll<ButtonWidget>().Single(b => b.Object.Name == "QuitButton").Click();

        Assert.True(m.World.App.QuitRequested);
        // Read back from the file, before any end of frame could have written it.
        Assert.Equal(8, ProfileStore.Open(path).GetInt(ProfileKeys.AimSensitivity));
    }

    [Fact]
    public void Escape_steps_back_through_the_menu_screens()
    {
        var m = new MenuFixture();
        OpenControls(m);
        Tap(m, Key.Escape);
        Assert.Equal(MenuScreens.SettingsScreenName, m.Screens.Current);
        Tap(m, Key.Escape);
        Assert.Equal(MenuScreens.MainScreenName, m.Screens.Current);
        // The main screen is the last stop: a further Escape neither leaves it nor asks the
        // application to quit.
        Tap(m, Key.Escape);
        Assert.Equal(MenuScreens.MainScreenName, m.Screens.Current);
        Assert.False(m.World.App.QuitRequested);
    }

    [Fact]
    public void The_statistics_show_deaths_and_losses()
    {
        var prefs = ProfileStore.InMemory();
        // The profile is initialised before the counters are set. On an empty profile the menu
        // start would write its first values, and those include zero deaths and losses.
        Setting.InitialiseProfile(prefs);
        prefs.SetInt(ProfileKeys.Stat(ProfileKeys.DeathsPrefix, online: false), 4);
        prefs.SetInt(ProfileKeys.Stat(ProfileKeys.LosesPrefix, online: false), 2);
        var m = new MenuFixture(prefs);
        Assert.Equal("4", m.Setting.deathsText!.Text);
        Assert.Equal("2", m.Setting.losesText!.Text);
        // No kills are stored, so the ratio is 0 over 4 deaths.
        Assert.Equal("0", m.Setting.kdrText!.Text);
    }

    [Theory]
    [InlineData(false, "MOUSE LEFT", "stick")]
    [InlineData(true, "stick", "MOUSE LEFT")]
    public void The_tutorial_explains_the_controls_being_played(bool touch, string shown, string notShown)
    {
        // Set before the fixture, since the tutorial texts are read right after the menu has
        // started.
        PlayerController.touchControls = touch;
        var m = new MenuFixture();
        string text = string.Join("\n", m.Menu.tutorialObj!.GetComponentsInChildren<TextWidget>().Select(t => t.Text));
        Assert.Contains(shown, text);
        Assert.DoesNotContain(notShown, text);
    }

    [Fact]
    public void The_tutorial_names_the_keys_as_bound()
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetString(KeyBindings.ProfileKey(GameAction.Reload), "T");
        var lines = string.Join("\n", new MenuFixture(prefs).Menu.tutorialObj!.GetComponentsInChildren<TextWidget>().Select(t => t.Text));
        // The match begins at the end of the opening colour tag, so it pins the key and the
        // wording but not the colour.
        Assert.Contains(">T</color> reloads", lines);
    }

    [Fact]
    public void Display_settings_apply_at_once_and_are_kept_in_the_profile()
    {
        string path = MenuFixture.TempProfilePath();
        var m = new MenuFixture(ProfileStore.Open(path));
        var world = m.World;
        // A step of 45 overshoots the range and stops at the maximum, which is the 100 expected
        // after the restart. The volume goes from 100 to 70, hence the factor 0.7 in the master
        // volume.
        DesktopSettings.StepFieldOfView(world, 45);
        DesktopSettings.StepVolume(world, -30);
        DesktopSettings.StepHudScale(world, 10);
        DesktopSettings.SetInvertY(world, true);
        DesktopSettings.SetAimToggle(world, true);
        DesktopSettings.SetFullScreen(world, true);
        DesktopSettings.StepWindowSize(world, -1);
        Assert.Equal(DesktopSettings.MaxFieldOfView, DesktopSettings.fieldOfView);
        Assert.Equal(0.7f * 0.25f, Engine.Audio.AudioSystem.Of(world).MasterVolume, 3);
        Assert.True(world.Screen.FullScreen);
        Assert.Equal((1600, 900), world.Screen.TakeRequestedSize());
        m.Host.Step();

        world.Prefs.FlushIfDirty();
        GameStatics.ResetAll();
        var again = new MenuFixture(ProfileStore.Open(path));
        Assert.Equal((100, 70, 110), (DesktopSettings.fieldOfView, DesktopSettings.volume, DesktopSettings.hudScale));
        // scoreToggle was never switched on, so it must come back false while its neighbours come
        // back true.
        Assert.True(DesktopSettings.invertY && DesktopSettings.aimToggle && !DesktopSettings.scoreToggle);
        Assert.True(again.World.Screen.FullScreen);
        Assert.Equal("1600x900", DesktopSettings.WindowSizeText(again.World));
    }

    [Fact]
    public void The_colour_blind_team_palette_colours_texts_markers_and_new_soldiers_and_is_kept()
    {
        string path = MenuFixture.TempProfilePath();
        var m = new MenuFixture(ProfileStore.Open(path));
        // Blue and orange-red stay the default.
        Assert.Equal("<color=#00bfff30>0</color><color=#00bfff>7</color>|15|<color=#ff4500>12</color>", PlayerController.ScoreLine(7, 12, 15));

        DesktopSettings.SetColourBlindTeams(m.World, true);
        // The arguments are own score, enemy score and limit, but the limit is printed in the
        // middle. A one-digit score gets a faint leading zero: 3 shows as 0 and 3, while 15 has
        // none.
        Assert.Equal("<color=#ffd400>15</color>|15|<color=#ff33cc30>0</color><color=#ff33cc>3</color>", PlayerController.ScoreLine(15, 3, 15));
        Setting.isDemo = false;
        Setting.ShowKillLog("ALY_2", "M4A1", "FOE_1", true);
        Assert.StartsWith("<color=#ffd400>ALY_2</color>", Setting.killLogText);
        Assert.Contains("<color=#ff33cc>FOE_1</color>", Setting.killLogText);
        Assert.Equal("<color=#ffd400>VICTORY</color>", PlayerController.VictoryText);
        // This colour is #00bfff, the default ally blue (bf is 191), so the marker must have left
        // it.
        Assert.NotEqual(new Engine.Rendering.Color(0f, 191f / 255f, 1f), PlayerController.AllyMarkerColour);
        // The soldier is created after the switch, because the check is that new soldiers pick up
        // the current palette.
        var soldier = m.World.Instantiate(Content.SoldierTemplate.Name).GetComponent<PlayerController>()!;
        Assert.Equal(Content.Palette.TeamOrange, soldier.enemyMat!.Color);
        m.Host.Step();

        m.World.Prefs.FlushIfDirty();
        GameStatics.ResetAll();
        // Only the constructor's work is needed: starting the menu loads the stored setting into
        // the static field.
        _ = new MenuFixture(ProfileStore.Open(path));
        Assert.True(DesktopSettings.colourBlindTeams);
    }
}
