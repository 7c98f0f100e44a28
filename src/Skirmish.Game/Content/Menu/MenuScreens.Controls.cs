/*
 * Lays out the controls and display screen and runs the wait for a new binding. BuildControls
 * creates the widgets and hands the captions to a BindingsScreen, which rewrites them in Refresh.
 * A click on a binding calls Listen or ListenPad, which record the action and raise
 * DesktopPlay.listeningForBinding; OnFrame then polls the input until something is pressed, tries
 * to bind it and ends the wait through StopListening. Display settings go straight to
 * DesktopSettings, whose Changed event leads back to Refresh and from there to the refreshSettings
 * delegate set up by BuildControls.
 */
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Menu;

// The controls and display screen of a desktop player: a key binding for every action (press the key to bind it),
// hold or toggle for aiming and the scoreboard, inverted mouse look, the field of view, the volume, the HUD's scale,
// fullscreen, the window size and the frame-rate counter.
public static partial class MenuScreens
{
    public const string ControlsScreenName = "ControlsScreen";

    private static void BuildControls(SceneObject screen, World world, MenuScreenSwitcher switcher)
    {
        var panel = PanelAt(screen, "Panel", Centre, new Vector2(-700, 480), new Vector2(1400, 960), PanelSolid).Object;
        Label(panel, "Title", "CONTROLS AND DISPLAY", 52, new Vector2(40, -20), new Vector2(900, 80));
        Button(panel, "BackButton", "BACK", new Vector2(1400 - 40 - 220, -24), new Vector2(220, 72), () => switcher.Show(SettingsScreenName));

        // Two panels 660 wide share the 1400 units: this one runs from 30 to 690 and the display
        // panel from 710 to 1370, leaving a gap of 20 and margins of 30.
        var bindingsPanel = PanelAt(panel, "Bindings", TopLeft, new Vector2(30, -120), new Vector2(660, 810), Row).Object;
        // The component sits on the screen object that the switcher turns on and off, not on a
        // page, so changing pages does not switch it off.
        var bindings = screen.AddComponent<BindingsScreen>();
        // Two pages in the bindings panel: the keyboard and mouse, and the gamepad.
        var keys = Fill(bindingsPanel, "Keyboard");
        var pad = Fill(bindingsPanel, "Gamepad");
        bindings.keyboardPage = keys;
        bindings.padPage = pad;
        // The caption names the page a click leads to, not the one showing. The button ends at 860
        // + 260 = 1120, 20 units before BACK at 1140.
        bindings.pageButton = Button(panel, "PageButton", "GAMEPAD", new Vector2(1400 - 40 - 220 - 20 - 260, -24), new Vector2(260, 72), bindings.TogglePage)
            .Object.GetComponentInChildren<TextWidget>();
        Label(keys, "Hint", "Click an action, then press its new key or mouse button", 24, new Vector2(24, -10), new Vector2(620, 40), color: Muted);
        var actions = KeyBindings.Actions;
        BindingRows(keys, actions, KeyBindings.Caption, bindings.Listen, bindings.rows, captionWidth: 330, fontSize: 26);
        // The message follows the last row, so its place depends on the number of actions. With 12
        // it spans -662 to -710 and clears the reset button at -728; a 13th action would push it
        // into that button.
        bindings.message = Label(keys, "Message", "", 26, new Vector2(24, -62 - actions.Length * 50), new Vector2(620, 48), TextAlign.MiddleLeft, Accent);
        Button(keys, "ResetBindings", "RESET TO DEFAULTS", new Vector2(24, -728), new Vector2(612, 66), bindings.ResetToDefaults, fontSize: 30);

        Label(pad, "Hint", "Choose an action, then press its new button on the pad", 24, new Vector2(24, -10), new Vector2(620, 40), color: Muted);
        // These rows must end above the dead zone stepper at -460. Eight fit, the last one ending
        // at -452; a ninth would reach -502 and need the controls below moved.
        BindingRows(pad, PadBindings.Actions, PadBindings.Caption, bindings.ListenPad, bindings.padRows, captionWidth: 300, fontSize: 24);
        const float padWidth = 660;
        var deadZone = Stepper(pad, "DeadZone", "STICK DEAD ZONE", -460, padWidth, step => DesktopSettings.StepPadDeadZone(world, step * 5), valueWidth: 140, labelSize: 24);
        var curve = Stepper(pad, "LookCurve", "LOOK CURVE", -540, padWidth, step => DesktopSettings.StepPadCurve(world, step * 5), valueWidth: 140, labelSize: 24);
        var padInvert = Switch(pad, "PadInvertY", "INVERT LOOK Y", -620, padWidth, () => DesktopSettings.SetPadInvertY(world, !DesktopSettings.padInvertY));
        bindings.padMessage = Label(pad, "Message", "", 24, new Vector2(24, -690), new Vector2(620, 36), TextAlign.MiddleLeft, Accent);
        Button(pad, "ResetPad", "RESET TO DEFAULTS", new Vector2(24, -728), new Vector2(612, 66), bindings.ResetPadToDefaults, fontSize: 30);
        // Starts hidden to agree with the page button's first caption, GAMEPAD; ShowingPad reads
        // this active state, and TogglePage works from it.
        pad.SetActive(false);

        var display = PanelAt(panel, "Display", TopLeft, new Vector2(710, -120), new Vector2(660, 810), Row).Object;
        const float w = 660;
        // The switches read the setting inside the lambda, at the moment of the click, so they
        // invert its present value and not the one it had when the screen was built.
        var aim = Switch(display, "AimMode", "AIM", -20, w, () => DesktopSettings.SetAimToggle(world, !DesktopSettings.aimToggle));
        var score = Switch(display, "ScoreMode", "SCOREBOARD", -100, w, () => DesktopSettings.SetScoreToggle(world, !DesktopSettings.scoreToggle));
        var invert = Switch(display, "InvertY", "INVERT MOUSE Y", -180, w, () => DesktopSettings.SetInvertY(world, !DesktopSettings.invertY));
        var fov = Stepper(display, "FieldOfView", "FIELD OF VIEW", -260, w, step => DesktopSettings.StepFieldOfView(world, step * 5));
        var volume = Stepper(display, "Volume", "VOLUME", -340, w, step => DesktopSettings.StepVolume(world, step * 10));
        var hud = Stepper(display, "HudScale", "HUD SCALE", -420, w, step => DesktopSettings.StepHudScale(world, step * 10));
        var full = Switch(display, "FullScreen", "FULLSCREEN", -500, w, () => DesktopSettings.SetFullScreen(world, !world.Screen.FullScreen));
        var size = Stepper(display, "WindowSize", "WINDOW SIZE", -580, w, step => DesktopSettings.StepWindowSize(world, step), valueWidth: 200);
        var fps = Switch(display, "FpsCounter", "FRAME RATE", -660, w, () => DesktopSettings.SetShowFps(world, !DesktopSettings.showFps));
        var teams = Switch(display, "TeamColours", "TEAM COLOURS", -740, w, () =>
        {
            // The setting changes first, so that the repaint of the soldiers runs with the new
            // choice in place.
            DesktopSettings.SetColourBlindTeams(world, !DesktopSettings.colourBlindTeams);
            SoldierTemplate.Repaint(world);
        });

        // The delegate captures the caption widgets as locals, so BindingsScreen needs no field
        // for each. A new switch or stepper needs a line here, or its caption is not kept up to
        // date.
        bindings.refreshSettings = () =>
        {
            aim.Text = DesktopSettings.aimToggle ? "TOGGLE" : "HOLD";
            score.Text = DesktopSettings.scoreToggle ? "TOGGLE" : "HOLD";
            invert.Text = DesktopSettings.invertY ? "ON" : "OFF";
            fov.Text = DesktopSettings.fieldOfView.ToString(CultureInfo.InvariantCulture);
            volume.Text = DesktopSettings.volume.ToString(CultureInfo.InvariantCulture) + "%";
            hud.Text = DesktopSettings.hudScale.ToString(CultureInfo.InvariantCulture) + "%";
            full.Text = world.Screen.FullScreen ? "ON" : "OFF";
            size.Text = DesktopSettings.WindowSizeText(world);
            fps.Text = DesktopSettings.showFps ? "ON" : "OFF";
            deadZone.Text = DesktopSettings.padDeadZone.ToString(CultureInfo.InvariantCulture) + "%";
            // The curve is held in tenths: 15 shows as 1.5, and one step of the stepper,
            // multiplied by 5 above, moves it by 0.5.
            curve.Text = (DesktopSettings.padCurve / 10f).ToString("0.0", CultureInfo.InvariantCulture);
            padInvert.Text = DesktopSettings.padInvertY ? "ON" : "OFF";
            teams.Text = DesktopSettings.colourBlindTeams
                ? "<color=" + Setting.AllyColour + ">YELLOW</color> / <color=" + Setting.EnemyColour + ">MAGENTA</color>"
                : "<color=" + Setting.AllyColour + ">BLUE</color> / <color=" + Setting.EnemyColour + ">ORANGE</color>";
        };
        switcher.controlsScreen = screen;
    }

    // A row "LABEL   [ value ]" whose button switches the setting; the button's caption is returned.
    // One row a bindable action: its caption, and a button that shows its binding and listens for a new one. The
    // caption takes captionWidth of the 612-unit row, the button the rest.
    private static void BindingRows<TAction>(SceneObject page, TAction[] actions, Func<TAction, string> caption, Action<TAction> listen,
        Dictionary<TAction, TextWidget> rows, float captionWidth, float fontSize) where TAction : notnull
    {
        for (int i = 0; i < actions.Length; i++)
        {
            // A local of the loop body gives each button's lambda its own action. Capturing
            // actions[i] instead would read i at the click, when it equals the array's length, and
            // throw.
            var action = actions[i];
            float y = -56 - i * 50;
            Label(page, "Action" + i, caption(action), 26, new Vector2(24, y), new Vector2(captionWidth, 46), color: Muted);
            // The button always ends at 636, the right edge of the 612-unit row that starts at 24:
            // a caption width of 330 gives 360 + 276, and one of 300 gives 330 + 306.
            var button = Button(page, "Bind" + i, "", new Vector2(captionWidth + 30, y), new Vector2(606 - captionWidth, 44), () => listen(action), fontSize: fontSize);
            rows[action] = button.Object.GetComponentInChildren<TextWidget>()!;
        }
    }

    /// <summary>
    /// Returns the caption empty; the caller keeps it and fills it in refreshSettings. With a width
    /// of 660 the row is 612 wide, and the button runs from 344 to 604 inside it, 8 units short of
    /// the edge.
    /// </summary>
    private static TextWidget Switch(SceneObject parent, string name, string label, float y, float width, Action onClick)
    {
        var row = PanelAt(parent, name, TopLeft, new Vector2(24, y), new Vector2(width - 48, 70), Row);
        row.TakesPointer = false;
        Label(row.Object, "Label", label, 28, new Vector2(18, 0), new Vector2(300, 70), color: Muted);
        var b = Button(row.Object, "Switch", "", new Vector2(width - 48 - 8 - 260, -6), new Vector2(260, 58), onClick, fontSize: 28);
        return b.Object.GetComponentInChildren<TextWidget>()!;
    }
}

/// <summary>
/// The bindings lists of the controls screen, the keyboard's and the gamepad's pages: a click on an action waits for
/// the next key or mouse button (or pad button) and binds it, refusing one another action holds (with a message);
/// Escape cancels the wait. It also keeps the display settings' captions up to date.
/// </summary>
public sealed class BindingsScreen : Behaviour
{
    public const string PressText = "PRESS A KEY...";

    public const string PressPadText = "PRESS A BUTTON...";

    /// <summary>
    /// BindingRows fills both dictionaries while the screen is built; Refresh walks them to rewrite
    /// the captions, so an action without an entry shows no change.
    /// </summary>
    public readonly Dictionary<GameAction, TextWidget> rows = new();
    public readonly Dictionary<PadAction, TextWidget> padRows = new();
    public TextWidget? message, padMessage, pageButton;
    public SceneObject? keyboardPage, padPage;
    /// <summary>
    /// Null until BuildControls has made all the captions, which comes after this component is
    /// added; Refresh therefore tests it before the call.
    /// </summary>
    public Action? refreshSettings;

    /// <summary>
    /// At most one of these two is set, since starting either wait clears the other. Both null
    /// means that nothing is awaited.
    /// </summary>
    private GameAction? listening;
    private PadAction? listeningPad;
    /// <summary>
    /// The frame in which the wait began; OnFrame ignores input during it.
    /// </summary>
    private int listenFrame;

    /// <summary>The pad action waiting for its button, or null.</summary>
    public PadAction? ListeningPad => listeningPad;

    /// <summary>True while the gamepad's page shows.</summary>
    public bool ShowingPad => padPage?.ActiveSelf == true;

    /// <summary>Shows the other page of bindings.</summary>
    public void TogglePage()
    {
        // Ends a wait begun on the page about to be hidden, which would otherwise catch a press
        // with its prompt out of sight.
        StopListening();
        bool pad = !ShowingPad;
        padPage?.SetActive(pad);
        keyboardPage?.SetActive(!pad);
        if (pageButton != null) pageButton.Text = pad ? "KEYBOARD" : "GAMEPAD";
        Refresh();
    }

    /// <summary>Waits for the next pad button for an action.</summary>
    public void ListenPad(PadAction action)
    {
        // Must come before the lines below, because it also lowers the listeningForBinding flag
        // that they raise.
        StopListening();
        listeningPad = action;
        listenFrame = World.Time.FrameCount;
        DesktopPlay.listeningForBinding = true;
        Refresh();
        if (padMessage != null) padMessage.Text = World.Input.PadConnected ? "Esc cancels" : "No gamepad is connected; Esc cancels";
    }

    /// <summary>Every pad binding back to its default.</summary>
    public void ResetPadToDefaults()
    {
        StopListening();
        PadBindings.Reset(World.Prefs);
        if (padMessage != null) padMessage.Text = "Gamepad bindings reset to the defaults";
        Refresh();
    }

    /// <summary>The action waiting for its key, or null.</summary>
    public GameAction? Listening => listening;

    /// <summary>Waits for the next key or button for an action.</summary>
    public void Listen(GameAction action)
    {
        // Only the pad's wait needs clearing: a key wait already running is simply replaced by the
        // new action, and Refresh gives the earlier row its binding back.
        listeningPad = null;
        listening = action;
        listenFrame = World.Time.FrameCount;
        DesktopPlay.listeningForBinding = true;
        Refresh();
        if (rows.TryGetValue(action, out var t)) t.Text = PressText;
        if (message != null) message.Text = "Esc cancels";
    }

    /// <summary>Every binding back to its default.</summary>
    public void ResetToDefaults()
    {
        StopListening();
        KeyBindings.Reset(World.Prefs);
        if (message != null) message.Text = "Bindings reset to the defaults";
        Refresh();
    }

    protected override void OnEnabled()
    {
        // Each opening of the screen starts with no wait and no message left from the last visit.
        StopListening();
        if (message != null) message.Text = "";
        if (padMessage != null) padMessage.Text = "";
        Refresh();
    }

    /// <summary>
    /// Leaving the screen in the middle of a wait must lower the static listeningForBinding flag,
    /// which would otherwise stay raised. The prompt left in the row is rewritten by the Refresh in
    /// OnEnabled.
    /// </summary>
    protected override void OnDisabled() => StopListening();

    protected override void OnFirstFrame()
    {
        DesktopSettings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        // The event is reached through the type and would keep calling this object after its end.
        // If the first frame never came, removing the absent handler does nothing.
        DesktopSettings.Changed -= Refresh;
        DesktopPlay.listeningForBinding = false;
    }

    protected override void OnFrame()
    {
        // The click that starts a wait may still count as pressed in its own frame and would be
        // bound at once. A wait begun in frame 500 takes input from frame 501 on.
        if (listening == null && listeningPad == null || World.Time.FrameCount == listenFrame) return;
        var input = World.Input;
        // Tested before any binding is read, so Escape ends the wait, the pad's too, instead of
        // becoming a binding. The frame number records that this press has been used, as
        // MenuScreenSwitcher also acts on Escape.
        if (input.WasKeyPressed(Engine.Input.Key.Escape))
        {
            DesktopPlay.escapeTakenFrame = World.Time.FrameCount;
            StopListening();
            if (message != null) message.Text = "";
            if (padMessage != null) padMessage.Text = "";
            Refresh();
            return;
        }
        string text;
        if (listening is { } action)
        {
            // With nothing pressed the method returns and the wait goes on into the next frame.
            if (KeyBindings.FirstPressed(input) is not { } pressed) return;
            // The result is not looked at: bound or refused, the wait ends, and the text tells the
            // player which it was.
            KeyBindings.TryBind(World.Prefs, action, pressed, out text);
            if (message != null) message.Text = text;
        }
        else
        {
            if (PadBindings.FirstPressed(input) is not { } button) return;
            // The pad action has a value here, because the test at the top let the method pass
            // with one of the two set and it was not the key action.
            PadBindings.TryBind(World.Prefs, listeningPad!.Value, button, out text);
            if (padMessage != null) padMessage.Text = text;
        }
        StopListening();
        Refresh();
    }

    /// <summary>
    /// Leaves the captions alone, so a caller whose screen stays open follows it with Refresh to
    /// take the prompt away.
    /// </summary>
    private void StopListening()
    {
        listening = null;
        listeningPad = null;
        DesktopPlay.listeningForBinding = false;
    }

    private void Refresh()
    {
        // A null listening equals no action, so without a wait each row shows its binding.
        // Destroyed widgets are skipped, since the Changed event can arrive while the screen is
        // being taken down.
        foreach (var (action, text) in rows)
            if (!text.IsDestroyed) text.Text = listening == action ? BindingsScreen.PressText : KeyBindings.Of(action).Label;
        foreach (var (action, text) in padRows)
            if (!text.IsDestroyed) text.Text = listeningPad == action ? PressPadText : PadBindings.Label(PadBindings.Of(action));
        refreshSettings?.Invoke();
    }
}
