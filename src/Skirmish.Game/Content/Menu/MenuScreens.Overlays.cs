/*
 * Builds the overlays that sit under the canvas root beside the screens, and hands each one's
 * widgets to the component that drives them later. The promotion's objects go to a
 * QuilletAdvertise component on the root; the alert's transform and text, and the tutorial's
 * overlay, go into fields of MainMenu. Text and colours are fixed here once, so the tutorial shows
 * the key bindings and the aim setting as they stand when the menu is built, and these must be
 * loaded first.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Controls;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Menu;

// What lies over the screens: the cross-promotion banner, the alert banner and the first-run tutorial.
public static partial class MenuScreens
{
    public const string PromotedGameName = "QUILLET";

    /// <summary>
    /// The text and the GET button hang under the root, so switching the main screen off does not
    /// by itself hide them; the component receives that screen as referenceObj. The toggle hangs
    /// under the main screen and therefore goes away with it.
    /// </summary>
    private static void BuildPromotionBanner(SceneObject root, SceneObject mainScreen)
    {
        var quillet = root.AddComponent<QuilletAdvertise>();
        quillet.referenceObj = mainScreen;

        var text = PanelAt(root, "PromotionText", TopRight, new Vector2(-600, -40), new Vector2(430, 96), new Color(0.35f, 0.2f, 0.55f, 0.85f));
        text.TakesPointer = false;
        Label(text.Object, "Text", "<size=30>" + PromotedGameName + "</size>\n<color=#ffffffb0>our other game: get it on the store</color>", 24,
            new Vector2(20, -8), new Vector2(400, 80));
        var get = Button(root, "PromotionGet", "GET", new Vector2(-154, -40), new Vector2(114, 96), quillet.OpenQuilletDownload, fontSize: 32,
            color: new Color(0.55f, 0.3f, 0.85f, 0.95f), anchor: TopRight);
        // The slots are filled in place: the component must already hold room for two entries, the
        // text first and the button second.
        quillet.targetObj[0] = text.Object;
        quillet.targetObj[1] = get.Object;

        // The small control that brings the banner text back or hides it.
        Button(mainScreen, "PromotionToggle", "i", new Vector2(-676, -60), new Vector2(56, 56), quillet.SwitchTextOnOff, fontSize: 30, anchor: TopRight);
    }

    private static void BuildAlertBanner(SceneObject root, MainMenu menu)
    {
        var banner = UiFactory.Image(root, "AlertBanner", Top, new Vector2(0, -24), new Vector2(1100, 96), new Color(0.7f, 0.12f, 0.08f, 0.94f));
        // With the pivot on the top edge, a change of vertical scale rolls the banner down from
        // the top instead of opening it from its middle.
        banner.WidgetTransform.Pivot = new Vector2(0.5f, 1f);
        banner.TakesPointer = false;
        menu.alertTf = banner.WidgetTransform;
        menu.alertTxt = UiFactory.FillText(banner.Object, "AlertText", "", 40, TextAlign.MiddleCenter, Color.White, margin: 12);
        // Alerts may quote the server's reasons: plain text, never markup.
        menu.alertTxt.Markup = false;
        // A vertical scale of 0 flattens the banner while its object stays active. An alert whose
        // timer is already running at build time starts fully open.
        banner.WidgetTransform.LocalScale = new Vector3(1f, menu.alertTimer > 0f ? 1f : 0f, 1f);
    }

    /// <summary>The tutorial's lines for the controls being played: the touch controls, or the keyboard and mouse as bound.</summary>
    public static string[] TutorialLines(bool touch)
    {
        // Reads the binding's label at the moment of the call, so lines already returned keep the
        // old key after a rebind.
        string K(GameAction a) => "<color=#00bfff>" + KeyBindings.Of(a).Label + "</color>";
        // The last part follows the aim setting: with the toggle on it reads "<key> aims.",
        // otherwise "hold <key> to aim."
        string controls = touch
            ? "Left of the screen: the <color=#00bfff>stick</color> walks. Drag on the right to look and aim."
            : K(GameAction.MoveForward) + " " + K(GameAction.MoveLeft) + " " + K(GameAction.MoveBack) + " " + K(GameAction.MoveRight)
              + " walk, the mouse looks, " + K(GameAction.Fire) + " fires, "
              + (DesktopSettings.aimToggle ? K(GameAction.Aim) + " aims." : "hold " + K(GameAction.Aim) + " to aim.");
        string more = touch
            ? "The buttons on the right fire, aim down the sights, reload, switch and throw."
            : K(GameAction.Reload) + " reloads, " + K(GameAction.Grenade) + " throws, " + K(GameAction.PrimaryWeapon) + " " + K(GameAction.SecondaryWeapon)
              + " or the wheel switch, " + K(GameAction.Scoreboard) + " shows the scores, " + K(GameAction.Sprint) + " runs.";
        string pause = touch
            ? "<color=#00bfff>II</color> pauses the match; move the buttons in SETTINGS > HUD LAYOUT."
            : "<color=#00bfff>ESC</color> pauses and frees the pointer; change keys in SETTINGS > CONTROLS AND DISPLAY.";
        // The order here is the order on the card, since BuildTutorial uses the index as the row
        // number.
        return new[]
        {
            "Two teams fight until one reaches the <color=#00bfff>score limit</color>.",
            controls,
            more,
            pause,
            "Pick the team sizes, the bot skill, the map and the score limit, then press <color=#00bfff>offline</color>.",
            "Equip your weapons in <color=#00bfff>LOADOUT</color>: ranks unlock more of them.",
        };
    }

    /// <summary>
    /// Leaves the overlay switched on and passes it to the menu through tutorialObj; whether it
    /// stays visible is not decided here.
    /// </summary>
    private static void BuildTutorial(SceneObject root, MainMenu menu)
    {
        var overlay = Fill(root, "Tutorial");
        var shade = overlay.AddComponent<ImageWidget>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        var card = PanelAt(overlay, "Card", Centre, new Vector2(-620, 380), new Vector2(1240, 760), PanelSolid).Object;
        Label(card, "Title", "WELCOME TO SKIRMISH", 56, new Vector2(0, -30), new Vector2(1240, 80), TextAlign.MiddleCenter);
        var lines = TutorialLines(PlayerController.touchControls);
        // Rows are 70 apart and 60 high: the six lines start at -150 and the last one at -500,
        // ending at -560. That leaves 80 above the button at -640, so a seventh line still fits
        // but an eighth would run into it.
        for (int i = 0; i < lines.Length; i++)
            Label(card, "Line" + i, lines[i], 30, new Vector2(60, -150 - i * 70), new Vector2(1120, 60));
        // Half the card's width less half the button's, 620 - 160 = 460, centres the button.
        // Closing only switches the overlay off, so the menu's reference remains usable for
        // showing it again.
        Button(card, "GotIt", "GOT IT", new Vector2(620 - 160, -640), new Vector2(320, 90), () => overlay.SetActive(false), fontSize: 36, color: AccentDark);
        menu.tutorialObj = overlay;
    }
}
