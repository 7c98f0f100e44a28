/*
 * Build is the entry point: it registers the templates, makes the canvas with its switcher,
 * creates the empty screens, fills them, adds the overlays and finally shows the main screen. Each
 * builder wires in two directions: widget events call MainMenu, Setting or the switcher, and the
 * widgets those objects must update are stored in their fields. The objects passed in must
 * therefore exist beforehand, and the switcher must know its menu before the builders run. The
 * spread dot's texture is the state kept here between builds.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Menu;

/// <summary>
/// Builds the menu's screens over the bot battle: the main menu (name, region, team sizes, bot skill, map, score
/// limit, play controls), the settings and loadout screens, the first-run tutorial, the alert banner and the
/// cross-promotion banner, and sets the widget references of the menu controller and the settings object.
/// Laid out on a 1920 × 1080 canvas that scales with the window.
/// </summary>
public static partial class MenuScreens
{
    public const string CanvasName = "MenuCanvas";
    /// <summary>
    /// The screen names serve twice, as the name of the screen's object and as the key given to the
    /// switcher's Show, so both uses should go through these constants.
    /// </summary>
    public const string MainScreenName = "MainScreen";
    public const string SettingsScreenName = "SettingsScreen";
    public const string LoadoutScreenName = "LoadoutScreen";
    public const string PlotTemplate = "LoadoutPlot";
    /// <summary>
    /// Lower than the 90 of the developer statistics canvas in MenuScene, which therefore lies
    /// above the menu.
    /// </summary>
    public const int CanvasSortOrder = 10;

    /// <summary>
    /// Drawn when the plot template is first created, then shared by later instances, including
    /// those of another world.
    /// </summary>
    private static Texture? dot;

    /// <summary>Builds the screens under the menu root and wires them to the controller and the settings object.</summary>
    public static MenuScreenSwitcher Build(World world, SceneObject settingRoot, MainMenu menu, Setting setting)
    {
        RegisterTemplates(world);
        // Uses the root the menu already has; only when there is none is a new one made under
        // settingRoot.
        var menuRoot = menu.mainMenuGo ?? new SceneObject(world, "Menu", settingRoot);
        var canvas = UiFactory.Canvas(world, CanvasName, CanvasSortOrder, new Vector2(1920, 1080), 0.5f, menuRoot);
        var root = canvas.Object;
        var switcher = root.AddComponent<MenuScreenSwitcher>();
        // Set before any builder runs, since BuildSettings reads the menu back from the switcher.
        switcher.menu = menu;
        switcher.setting = setting;

        // The screen objects are created before any of them is filled, so the switcher's
        // references are in place when the builders use it.
        var main = Fill(root, MainScreenName);
        var settings = Fill(root, SettingsScreenName);
        var loadout = Fill(root, LoadoutScreenName);
        var controls = Fill(root, ControlsScreenName);
        switcher.mainScreen = main;
        switcher.settingsScreen = settings;
        switcher.loadoutScreen = loadout;

        BuildMain(main, menu, switcher);
        BuildSettings(settings, setting, switcher);
        BuildLoadout(loadout, setting, switcher);
        BuildControls(controls, world, switcher);
        BuildPromotionBanner(root, main);
        BuildAlertBanner(root, menu);
        BuildTutorial(root, menu);
        BuildVersion(root);

        setting.mainMenuUiGo = menuRoot;
        new SceneObject(world, "AdvertManagerPlacer").AddComponent<AdvertManagerPlacer>();
        // Comes after all the builders, so the switcher already holds its labels, buttons and
        // screens the first time it is asked to show one.
        switcher.Show(MainScreenName);
        return switcher;
    }

    /// <summary>The templates the menu instantiates: the loadout's spread dot and the advert manager.</summary>
    public static void RegisterTemplates(World world)
    {
        NewAdvertManager.Register(world);
        // The layout is static and outlives a world; a layout that is already set is kept.
        AdvertCard.Layout ??= AdvertCardScreen.Build;
        // Guards only the plot template below against a second registration in the same world; the
        // two lines above run at each call.
        if (world.Templates.Contains(PlotTemplate)) return;
        world.Templates.Register(PlotTemplate, w =>
        {
            var o = new SceneObject(w, PlotTemplate);
            var wt = o.AddComponent<WidgetTransform>();
            // Equal minimum and maximum anchors pin the dot to one point, in the middle across and
            // 30% of the way up its parent, so that SizeDelta is its actual size of 16 by 16.
            wt.SetAnchors(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f));
            wt.SizeDelta = new Vector2(16, 16);
            var img = o.AddComponent<ImageWidget>();
            img.Texture = dot ??= Disc(32);
            img.Color = new Color(0.1f, 1f, 0.45f, 0.95f);
            img.TakesPointer = false;
            // The factory returns the dot switched off, so it does not show until something
            // activates it.
            o.SetActive(false);
            return o;
        });
    }

    // The build's version in the bottom right corner of every menu screen, small and dim.
    private static void BuildVersion(SceneObject root)
    {
        var text = UiFactory.Text(root, "Version", "v" + Net.BuildInfo.Version, 20, BottomRight, Vector2.Zero, new Vector2(300, 30), TextAlign.MiddleRight, Muted);
        // The text is created at the corner with a zero offset. Moving the pivot to its own bottom
        // right corner first makes the next offset mean 12 in from the right edge and 6 up from
        // the bottom.
        text.WidgetTransform.Pivot = BottomRight;
        text.WidgetTransform.AnchoredPosition = new Vector2(-12, 6);
        text.TakesPointer = false;
    }

    /// <summary>
    /// The score limit and the map picture appear twice, in the options on the left and beside the
    /// play buttons on the right. Slot 0 of the menu's arrays holds the left widget and slot 1 the
    /// right one, so a change of either value has to reach both slots.
    /// </summary>
    private static void BuildMain(SceneObject main, MainMenu menu, MenuScreenSwitcher switcher)
    {
        Label(main, "Title", "SKIRMISH", 84, new Vector2(48, -24), new Vector2(700, 100));
        Label(main, "Subtitle", "<color=#00bfff>TEAM DEATHMATCH</color>", 30, new Vector2(52, -116), new Vector2(700, 40));

        // Match options, left.
        const float w = 640;
        var options = PanelAt(main, "Options", TopLeft, new Vector2(40, -176), new Vector2(w, 860)).Object;
        Label(options, "NameLabel", "NAME", 28, new Vector2(42, -20), new Vector2(200, 64), color: Muted);
        // The x position is worked out from the right edge: 640 - 24 - 400 = 216 leaves the same
        // margin of 24 that the map's right arrow uses.
        var name = InputAt(options, "NameField", "Enter your name", new Vector2(w - 24 - 400, -20), new Vector2(400, 64), characterLimit: 16, fontSize: 32);
        // The handler ignores the text it is given; the menu has the field itself through nameTxt.
        name.EditEnded += _ => menu.ChangePlayerName();
        menu.nameTxt = name;

        Label(options, "RegionLabel", "REGION", 28, new Vector2(42, -100), new Vector2(200, 64), color: Muted);
        menu.regionTxt = Label(options, "RegionText", "", 36, new Vector2(200, -100), new Vector2(160, 64), TextAlign.MiddleLeft, Accent);
        // The region comes from the profile: shown as it stands, never as markup.
        menu.regionTxt.Markup = false;
        for (int i = 0; i < MainMenu.RegionTexts.Length; i++)
        {
            // A local inside the loop gives each button's handler its own region. Capturing i
            // instead would leave all handlers sharing the loop's final value, which is past the
            // end of the array.
            string region = MainMenu.RegionTexts[i];
            var b = Button(options, "Region" + region, region, new Vector2(42 + i * 112, -172), new Vector2(100, 56), () => menu.ChangePlayerRegion(region), fontSize: 26);
            switcher.regionButtons[region] = b;
        }

        // The four steppers stand 84 apart, from -252 to -504. Each returns its value text, which
        // the menu keeps for updating after the matching Set method has run.
        menu.allesNumText = Stepper(options, "Allies", "ALLIES", -252, w, menu.SetAllesNum);
        menu.foesNumText = Stepper(options, "Foes", "FOES", -336, w, menu.SetFoesNum);
        menu.aiSkillText = Stepper(options, "Skill", "BOT SKILL", -420, w, menu.SetAiSkill, valueWidth: 240);
        menu.aiSkillText.FontSize = 44;
        menu.scoreLimitText[0] = Stepper(options, "ScoreLimit", "SCORE LIMIT", -504, w, menu.SetScoreLimit);
        // Filled from the static setting at once, so the limit is readable before the first step;
        // the invariant culture keeps the digits the same on each machine.
        menu.scoreLimitText[0]!.Text = Setting.scoreLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);

        Label(options, "MapLabel", "MAP", 28, new Vector2(42, -598), new Vector2(120, 64), color: Muted);
        Button(options, "MapPrev", "<", new Vector2(150, -640), new Vector2(64, 120), () => menu.SetMapNum(-1), fontSize: 44);
        Button(options, "MapNext", ">", new Vector2(w - 24 - 64, -640), new Vector2(64, 120), () => menu.SetMapNum(1), fontSize: 44);
        var pictures = MenuPictures.MapThumbnails();
        // The menu and both pictures share this one array. Its first entry is shown at once, so it
        // must hold at least one thumbnail.
        menu.mapIconTextures = pictures;
        menu.mapIcon[0] = MapPicture(options, "MapIcon", new Vector2(230, -596), new Vector2(336, 189), pictures[0]);
        switcher.mapName = Label(options, "MapName", "", 30, new Vector2(230, -792), new Vector2(336, 48), TextAlign.MiddleCenter);

        // Play controls, right.
        var play = PanelAt(main, "Play", TopRight, new Vector2(-600, -176), new Vector2(560, 860)).Object;
        Label(play, "PlayLabel", "PLAY", 28, new Vector2(32, -16), new Vector2(300, 56), color: Muted);
        menu.mapIcon[1] = MapPicture(play, "MatchMapIcon", new Vector2(32, -76), new Vector2(160, 90), pictures[0]);
        switcher.matchSummary = Label(play, "MatchSummary", "", 28, new Vector2(210, -76), new Vector2(330, 90));
        Label(play, "ScoreLimitLabel", "KILLS TO WIN", 24, new Vector2(210, -170), new Vector2(220, 40), color: Muted);
        menu.scoreLimitText[1] = Label(play, "ScoreLimitText", Setting.scoreLimit.ToString(System.Globalization.CultureInfo.InvariantCulture), 34,
            new Vector2(430, -170), new Vector2(100, 40), TextAlign.MiddleRight, Accent);
        Button(play, "OfflineButton", "offline", new Vector2(32, -232), new Vector2(496, 120), menu.JoinOfflineGame, fontSize: 48, color: AccentDark);

        // RejoinCaption is asked once, during the build. When it returns null no rejoin button
        // exists and the space beside this label stays empty.
        Label(play, "OnlineLabel", "ONLINE", 28, new Vector2(32, -380), new Vector2(160, 48), color: Muted);
        // After a dropped connection (or a crash) the room keeps the player's place for a minute.
        if (menu.RejoinCaption() is { } rejoin)
            Button(play, "RejoinButton", rejoin, new Vector2(200, -376), new Vector2(328, 52), menu.RejoinDroppedRoom, fontSize: 26, color: AccentDark);
        Button(play, "QuickMatchButton", "QUICK MATCH", new Vector2(32, -436), new Vector2(496, 90), () => menu.JoinOnlineGame(), fontSize: 34);
        var roomName = InputAt(play, "RoomNameField", "Room name", new Vector2(32, -546), new Vector2(336, 64), characterLimit: 24, fontSize: 30);
        // Created without a handler, because the handler must write to the button's own text
        // widget, which can only be looked up once the button exists.
        var bots = Button(play, "BotsSwitch", menu.BotsCaption, new Vector2(378, -546), new Vector2(150, 64), null, fontSize: 24);
        var botsText = bots.Object.GetComponentInChildren<TextWidget>();
        bots.Clicked += () =>
        {
            // The switch comes first, since BotsCaption is read again afterwards to show the new
            // state.
            menu.SwitchBotsInRooms();
            if (botsText != null) botsText.Text = menu.BotsCaption;
        };
        Button(play, "CreateRoomButton", "CREATE ROOM", new Vector2(32, -622), new Vector2(496, 90), menu.CreateOnlineRoom, fontSize: 34);
        Button(play, "BrowseButton", "BROWSE ROOMS", new Vector2(32, -732), new Vector2(496, 90), menu.Browse, fontSize: 34);
        // The switcher and the menu hold the same field, so both see the same typed room name.
        switcher.roomNameTxt = roomName;
        menu.roomNameTxt = roomName;

        // Quitting: the desktop's way out (the profile is written first).
        Button(main, "QuitButton", "QUIT", new Vector2(-820, -50), new Vector2(130, 64), () => PauseMenu.QuitGame(menu.World), fontSize: 28,
            color: new Color(0.55f, 0.16f, 0.12f, 0.95f), anchor: TopRight);

        // Screens and views, bottom.
        Button(main, "SettingsButton", "SETTINGS", new Vector2(700, 120), new Vector2(190, 76), () => switcher.Show(SettingsScreenName), anchor: BottomLeft);
        Button(main, "LoadoutButton", "LOADOUT", new Vector2(900, 120), new Vector2(190, 76), () => switcher.Show(LoadoutScreenName), anchor: BottomLeft);
        Button(main, "BattleLogButton", "BATTLE LOG", new Vector2(1100, 120), new Vector2(190, 76), menu.SwitchBattleLog, fontSize: 26, anchor: BottomLeft);
        // Spans exactly the three buttons below it: they run from 700 to 1100 + 190 = 1290, which
        // gives the width of 590.
        var log = PanelAt(main, "BattleLog", BottomLeft, new Vector2(700, 300), new Vector2(590, 160));
        log.TakesPointer = false;
        switcher.battleLogText = Label(log.Object, "Text", "", 30, new Vector2(20, -12), new Vector2(550, 136), TextAlign.MiddleCenter);
        switcher.battleLog = log.Object;
        // Hidden at the start, but already referenced by the switcher together with its text.
        log.Object.SetActive(false);
    }

    /// <summary>
    /// Puts the picture in a frame 3 wider on each side: a picture at (230, -596) of 336 by 189
    /// gets a frame at (227, -593) of 342 by 195. Returns the inner image, so that callers can
    /// change the picture without touching the frame.
    /// </summary>
    private static ImageWidget MapPicture(SceneObject parent, string name, Vector2 topLeft, Vector2 size, Texture picture)
    {
        var frame = PanelAt(parent, name + "Frame", TopLeft, topLeft - new Vector2(3, -3), size + new Vector2(6, 6), new Color(1, 1, 1, 0.25f));
        frame.TakesPointer = false;
        var img = UiFactory.Image(frame.Object, name, Centre, Vector2.Zero, size, Color.White, picture);
        img.TakesPointer = false;
        return img;
    }
}
