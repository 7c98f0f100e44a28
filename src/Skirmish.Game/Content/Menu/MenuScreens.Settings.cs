/*
 * Lays out the settings screen as two columns on one panel: controls that change something on the
 * left, rank and statistics on the right. Buttons and steppers call into Setting, the switcher or
 * the menu, while the text widgets made here are stored in fields of Setting and the switcher,
 * which can then write to them. The values first shown, such as rank 1 and zero kills, are
 * literals and not read from the profile.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Menu;

// The settings screen: aim sensitivity, graphics quality, the layout editor's entry, the developer controls, and the
// rank with its experience bar and the statistics panel.
public static partial class MenuScreens
{
    /// <summary>
    /// The switcher's menu must be set before this is called, because the server field's handler
    /// takes it from there without a null check.
    /// </summary>
    private static void BuildSettings(SceneObject screen, Setting setting, MenuScreenSwitcher switcher)
    {
        var panel = PanelAt(screen, "Panel", Centre, new Vector2(-700, 440), new Vector2(1400, 880), PanelSolid).Object;
        Label(panel, "Title", "SETTINGS", 56, new Vector2(40, -20), new Vector2(600, 80));
        // Both header buttons are placed back from the panel's right edge: BACK starts at 1400 -
        // 40 - 220 = 1140, and the next one a further 20 + 440 to the left, at 680.
        Button(panel, "BackButton", "BACK", new Vector2(1400 - 40 - 220, -24), new Vector2(220, 72), () => switcher.Show(MainScreenName));
        Button(panel, "ControlsButton", "CONTROLS AND DISPLAY", new Vector2(1400 - 40 - 220 - 20 - 440, -24), new Vector2(440, 72),
            () => switcher.Show(ControlsScreenName), fontSize: 28);

        // Controls and picture, left.
        const float w = 680;
        var left = PanelAt(panel, "Controls", TopLeft, new Vector2(30, -120), new Vector2(w, 730), Row).Object;
        // Stepper returns the widget that shows the value, and Setting keeps it; the method passed
        // in receives the step when a button is pressed.
        setting.sensiText = Stepper(left, "Sensitivity", "AIM SENSITIVITY", -24, w, setting.SetAimSensitivity);
        setting.qualityText = Stepper(left, "Quality", "GRAPHICS QUALITY", -108, w, setting.SetQuality);
        Button(left, "LayoutButton", "HUD LAYOUT", new Vector2(24, -204), new Vector2(w - 48, 80), () => setting.ButtonPositionSetting(true));

        Label(left, "DeveloperLabel", "DEVELOPER", 28, new Vector2(42, -316), new Vector2(300, 50), color: Muted);
        // DebugMode runs before the refresh, so that the switcher redraws from the state the press
        // has just produced.
        switcher.debugButton = Button(left, "DebugButton", "DEBUG: OFF", new Vector2(24, -372), new Vector2(w - 48, 76), () =>
        {
            setting.DebugMode();
            switcher.RefreshDeveloper();
        });
        // The step is halved on its way to Setting: a step of 1 changes the time scale by 0.5.
        setting.timeScaleTxt = Stepper(left, "TimeScale", "TIME SCALE", -464, w, step => setting.SetTimeScale(step * 0.5f));
        setting.timeScaleTxt.Text = "1";

        // The room server of the chosen region: empty plays on this machine's built-in server.
        var menu = switcher.menu!;
        switcher.serverLabel = Label(left, "ServerLabel", "", 28, new Vector2(42, -556), new Vector2(w - 84, 44), color: Muted);
        var server = InputAt(left, "ServerField", "this machine (127.0.0.1:5056)", new Vector2(24, -604), new Vector2(w - 48, 64), characterLimit: 64, fontSize: 30);
        // Runs when editing ends, not at each key. The label and field are refreshed from what
        // SetServerAddress returns, not from the raw text typed.
        server.EditEnded += text => switcher.RefreshServer(menu.SetServerAddress(text));
        switcher.serverField = server;

        // Rank and statistics, right.
        var right = PanelAt(panel, "Status", TopLeft, new Vector2(740, -120), new Vector2(630, 730), Row).Object;
        Label(right, "RankLabel", "RANK", 28, new Vector2(32, -20), new Vector2(200, 50), color: Muted);
        setting.rankTxt = Label(right, "RankText", "1", 96, new Vector2(32, -64), new Vector2(200, 110), TextAlign.MiddleLeft, Accent);
        var barBack = PanelAt(right, "ExpBarBack", TopLeft, new Vector2(240, -96), new Vector2(360, 28), new Color(1, 1, 1, 0.15f));
        barBack.TakesPointer = false;
        // Anchor and pivot both lie at the left middle, so the bar keeps its left end in place and
        // grows to the right when Setting resizes or scales it. It is built at the full 360 width.
        var bar = UiFactory.Image(barBack.Object, "ExpBar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(360, 28), Accent);
        bar.WidgetTransform.Pivot = new Vector2(0f, 0.5f);
        bar.TakesPointer = false;
        setting.expBar = bar.WidgetTransform;
        setting.remExpTxt = Label(right, "RemExpText", "EXP 0/100", 28, new Vector2(240, -132), new Vector2(360, 40), TextAlign.MiddleRight, Muted);

        var status = Button(right, "StatusButton", "", new Vector2(32, -200), new Vector2(566, 72), () => setting.GetPlayerStatus(true), fontSize: 32);
        // The button is made with an empty caption, and its inner text widget is looked up so that
        // Setting can fill it.
        setting.currentStatusText = status.Object.GetComponentInChildren<TextWidget>();
        string[] labels = { "KILLS", "DEATHS", "K/D", "WINS", "LOSSES", "W/L", "BEST KILL STREAK" };
        var values = new TextWidget[labels.Length];
        // Rows are 62 apart and 56 high, leaving gaps of 6. The seventh starts at -290 - 6 * 62 =
        // -662 and ends at -718, just inside the 730 high panel, so another row needs a new
        // layout.
        for (int i = 0; i < labels.Length; i++)
        {
            float y = -290 - i * 62;
            var row = PanelAt(right, "Stat" + i, TopLeft, new Vector2(32, y), new Vector2(566, 56), Row);
            row.TakesPointer = false;
            Label(row.Object, "Label", labels[i], 28, new Vector2(20, 0), new Vector2(340, 56), color: Muted);
            values[i] = Label(row.Object, "Value", "0", 34, new Vector2(346, 0), new Vector2(200, 56), TextAlign.MiddleRight);
        }
        // These indexes follow the order of the labels array. Inserting or moving a label means
        // renumbering the lines below, or a figure appears under the wrong name.
        setting.killsText = values[0];
        setting.deathsText = values[1];
        setting.kdrText = values[2];
        setting.winsText = values[3];
        setting.losesText = values[4];
        setting.wlrText = values[5];
        setting.killstreakText = values[6];
    }
}
