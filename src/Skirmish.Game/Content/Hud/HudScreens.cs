/*
 * Creates the widget tree of a match in one pass and publishes each part that later changes
 * through the static fields of HudWidgets, or of Setting for the muzzle flash and sensitivity
 * value. Build clears the old references, makes the canvases, fills the HUD base and then adds the
 * panels that hang beside it. The private helpers create rectangles with shared defaults, and the
 * section builders combine them and store the results. Nothing here updates the screens during
 * play: panels start hidden, flattened or empty, and other code fills and shows them. The settings
 * root is the HUD root's parent, and objects that must not depend on the HUD's canvas are placed
 * there.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Controls;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Content.Hud;

/// <summary>
/// Builds the match's screens under the persistent "Setting" root: the HUD (read-outs, crosshair, controls, panels,
/// scoreboard and result screen), the markers' canvas, the fade layer, the movement stick and the first-person muzzle
/// flash, and hands every widget to <see cref="HudWidgets"/>.
/// </summary>
public static class HudScreens
{
    /// <summary>
    /// Higher orders cover lower ones, so the fade hides all the others. The result screen uses
    /// HudCanvasOrder + 1, which is 11, so that value has to stay free between the HUD and the
    /// stick.
    /// </summary>
    public const int MarkerCanvasOrder = 5, HudCanvasOrder = 10, StickCanvasOrder = 12, FadeCanvasOrder = 1000;

    private static readonly Color Blue = new(0f, 0.75f, 1f);
    private static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.7f);

    /// <summary>Builds everything on the HUD root and the stick root (children of the "Setting" root).</summary>
    public static void Build(World world, SceneObject hudRoot, SceneObject joystickRoot)
    {
        PropTemplates.Register(world);
        var setting = hudRoot.Parent ?? hudRoot;
        // Has to come before the first builder stores a widget; run later, it would drop
        // references that were just made.
        HudWidgets.Clear();

        // The marker canvas is taken over if it already exists under the root, so markers placed
        // on it keep their parent.
        var markers = setting.FindChild("Canvas_screenEffect") ?? new SceneObject(world, "Canvas_screenEffect", setting);
        ScaledCanvas(markers, MarkerCanvasOrder);

        var fade = new SceneObject(world, "Canvas_fade", setting);
        ScaledCanvas(fade, FadeCanvasOrder);
        // Starts with the darkness that Setting currently holds instead of clear, so building the
        // screens in the middle of a fade causes no jump in brightness.
        HudWidgets.fadeTex = FullScreen(fade, "fadeTex", new Color(0f, 0f, 0f, Setting.fadeAlpha));

        ScaledCanvas(hudRoot, HudCanvasOrder);
        HudWidgets.vigTex = FullScreen(hudRoot, "vigTex", new Color(0f, 0f, 0f, 0f), HudTextures.Vignette);
        HudWidgets.scopeView = ScopeOverlay(hudRoot);

        // Stretched over the whole HUD and parent of what is seen during play. The death panel,
        // scoreboard and scope overlay hang on the HUD root instead, so hiding this object leaves
        // them untouched.
        var hudBase = UiFactory.Rect(hudRoot, "hudBase", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        HudWidgets.hudBase = hudBase;
        ReadOuts(hudBase.Object);
        // The in-match sensitivity steps act directly on the Setting component, so they are built
        // only where the root carries one.
        if (setting.GetComponent<Setting>() is { } settings) Sensitivity(hudBase.Object, settings);
        Crosshair(hudBase.Object);
        Messages(hudBase.Object);
        Controls(world, hudBase.Object);

        DeathPanel(hudRoot);
        Scoreboard(hudRoot);
        ResultScreen(world, hudRoot);
        DesktopHud.Build(world, hudRoot, hudBase.Object, setting);

        Stick(joystickRoot);
        // The flash is a 3D object under the settings root, not a widget. Only its transform is
        // handed over, and whoever shows it must reach the object through that.
        Setting.mzlFls = MuzzleFlash(world, setting).Transform;
        ScreenshotStage.AddIfRequested(world, setting);
    }

    /// <summary>
    /// Reuses a canvas already on the object, so a root that comes with one does not get a second.
    /// A match value of 0.5 weighs the window's width and height equally when scaling from the
    /// layout's reference size.
    /// </summary>
    private static Canvas ScaledCanvas(SceneObject obj, int order)
    {
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.SortOrder = order;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = HudLayout.Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    // ---- small builders: pictures and texts never take the pointer, so only controls stop a finger ----

    private static RawImageWidget FullScreen(SceneObject parent, string name, Color color, Texture? texture = null)
    {
        var wt = UiFactory.Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var img = wt.Object.AddComponent<RawImageWidget>();
        img.Color = color;
        img.Texture = texture;
        img.TakesPointer = false;
        return img;
    }

    /// <summary>
    /// The anchor picks the point of the parent that the position counts from, and the pivot picks
    /// the point of the picture placed there. Leaving the pivot out centres the picture on its
    /// position.
    /// </summary>
    private static ImageWidget Picture(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color color, Vector2? pivot = null, Texture? texture = null)
    {
        var wt = UiFactory.Rect(parent, name, anchor, at, size, pivot);
        var img = wt.Object.AddComponent<ImageWidget>();
        img.Color = color;
        img.Texture = texture;
        img.TakesPointer = false;
        return img;
    }

    private static TextWidget Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 at, Vector2 size, TextAlign align, Color? color = null, Vector2? pivot = null)
    {
        var wt = UiFactory.Rect(parent, name, anchor, at, size, pivot);
        var t = wt.Object.AddComponent<TextWidget>();
        t.Text = text;
        // The HUD's read-outs are rewritten from characters mid-match: room for the longest line one shows.
        t.ReserveText(HudLineRoom);
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>
    /// Characters set aside in each text made by Label. The result screen's column headers and rows
    /// create their text widgets directly and reserve nothing.
    /// </summary>
    private const int HudLineRoom = 256;

    // ---- the HUD ----

    private static SceneObject ScopeOverlay(SceneObject parent)
    {
        var root = UiFactory.Rect(parent, "scopeView", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Object;
        Picture(root, "scope", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 1080f), Color.White, texture: HudTextures.Scope);
        // The picture is a fixed square of 1080, and two black bars fill what is left beside it.
        // Each bar spans half the canvas less 540: on a canvas 1920 wide that is 960 - 540 = 420,
        // exactly where the picture's edge lies. Changing the picture's size means changing both
        // offsets to half of it.
        var left = UiFactory.Rect(root, "left", Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-540f, 0f), new Vector2(0f, 0.5f));
        left.Object.AddComponent<ImageWidget>().Color = Color.Black;
        left.Object.GetComponent<ImageWidget>()!.TakesPointer = false;
        var right = UiFactory.Rect(root, "right", new Vector2(0.5f, 0f), Vector2.One, Vector2.Zero, new Vector2(-540f, 0f), new Vector2(1f, 0.5f));
        right.Object.AddComponent<ImageWidget>().Color = Color.Black;
        right.Object.GetComponent<ImageWidget>()!.TakesPointer = false;
        root.SetActive(false);
        return root;
    }

    private static void ReadOuts(SceneObject hud)
    {
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        Picture(hud, "hpBack", topLeft, new Vector2(40f, -40f), new Vector2(420f, 110f), PanelColour, new Vector2(0f, 1f));
        HudWidgets.hpTxt = Label(hud, "hpTxt", "+100", 54f, topLeft, new Vector2(60f, -48f), new Vector2(300f, 64f), TextAlign.MiddleLeft, pivot: new Vector2(0f, 1f));
        Picture(hud, "hpBarBack", topLeft, new Vector2(60f, -118f), new Vector2(Setting.FullBarWidth, 14f), new Color(1f, 1f, 1f, 0.15f), new Vector2(0f, 0.5f));
        // Same place and size as its backing, so a full bar covers it exactly. The pivot on the
        // left edge keeps that edge still when the width changes, and the transform is stored
        // because the length is what shows the health.
        HudWidgets.hpBar = Picture(hud, "hpBar", topLeft, new Vector2(60f, -118f), new Vector2(Setting.FullBarWidth, 14f), new Color(0.3f, 0.9f, 0.4f, 0.9f), new Vector2(0f, 0.5f)).WidgetTransform;

        Picture(hud, "amoBack", topRight, new Vector2(-40f, -40f), new Vector2(420f, 150f), PanelColour, new Vector2(1f, 1f));
        HudWidgets.nameTxt = Label(hud, "nameTxt", "", 28f, topRight, new Vector2(-60f, -46f), new Vector2(300f, 36f), TextAlign.MiddleRight, pivot: new Vector2(1f, 1f));
        HudWidgets.amoTxt = Label(hud, "amoTxt", "", 48f, topRight, new Vector2(-60f, -82f), new Vector2(380f, 56f), TextAlign.MiddleRight, pivot: new Vector2(1f, 1f));
        Picture(hud, "amoBarBack", topRight, new Vector2(-60f, -150f), new Vector2(Setting.FullBarWidth, 12f), new Color(1f, 1f, 1f, 0.15f), new Vector2(1f, 0.5f));
        // Mirrors the health bar: with the pivot on the right edge, a shorter bar stays attached
        // to the right.
        HudWidgets.amoBar = Picture(hud, "amoBar", topRight, new Vector2(-60f, -150f), new Vector2(Setting.FullBarWidth, 12f), new Color(1f, 0.8f, 0.3f, 0.9f), new Vector2(1f, 0.5f)).WidgetTransform;
        // The grenades left, on the ammunition panel's last line, clear of the weapon switches below it.
        Label(hud, "greIcon", "GRENADE", 28f, topRight, new Vector2(-150f, -156f), new Vector2(200f, 32f), TextAlign.MiddleRight, new Color(1f, 1f, 1f, 0.95f), new Vector2(1f, 1f));
        // Spans 154 to 188 below the top, just inside the panel, which ends at 190. Its left edge
        // is 140 from the screen's right side, 10 clear of the caption that ends at 150.
        HudWidgets.greTxt = Label(hud, "greTxt", "", 32f, topRight, new Vector2(-60f, -154f), new Vector2(80f, 34f), TextAlign.MiddleRight, pivot: new Vector2(1f, 1f));

        // The score line sits on a panel of its own: its blue digits would fade into the sky.
        Picture(hud, "scoreLineBack", new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(380f, 68f), new Color(0.05f, 0.06f, 0.08f, 0.8f));
        HudWidgets.scoreTxt = Label(hud, "scoreTxt", "", 46f, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(400f, 60f), TextAlign.MiddleCenter);
    }

    /// <summary>Object names of the in-match sensitivity steps.</summary>
    public const string SensitivityDown = "sensiDown", SensitivityUp = "sensiUp";

    // The aim sensitivity in a match, under the health panel and the kill log: its value between a step down and a step up.
    private static void Sensitivity(SceneObject hud, Setting setting)
    {
        var topLeft = new Vector2(0f, 1f);
        // Starts at 240 down because the kill log above it fills 168 to 220 when open.
        var panel = Picture(hud, "sensiBack", topLeft, new Vector2(40f, -240f), new Vector2(250f, 110f), PanelColour, new Vector2(0f, 1f)).Object;
        Label(panel, "sensiLabel", "SENSITIVITY", 24f, topLeft, new Vector2(0f, -4f), new Vector2(250f, 32f), TextAlign.MiddleCenter, new Color(1f, 1f, 1f, 0.85f), new Vector2(0f, 1f));
        // Kept by Setting instead of HudWidgets, and empty until a value is written. Across the
        // panel of 250, the minus button takes 8 to 68, this value 70 to 180 and the plus button
        // 182 to 242.
        setting.sensiTextInGame = Label(panel, "sensiTextInGame", "", 44f, topLeft, new Vector2(70f, -40f), new Vector2(110f, 64f), TextAlign.MiddleCenter, pivot: new Vector2(0f, 1f));
        SensitivityStep(panel, SensitivityDown, "-", new Vector2(8f, -40f), () => setting.SetAimSensitivity(-1));
        SensitivityStep(panel, SensitivityUp, "+", new Vector2(182f, -40f), () => setting.SetAimSensitivity(1));
    }

    /// <summary>
    /// The image gives the button its area, and the caption over it ignores the pointer so that a
    /// press on the sign itself still reaches the button. The handler is fixed at build time with
    /// its step of -1 or 1.
    /// </summary>
    private static void SensitivityStep(SceneObject panel, string name, string caption, Vector2 at, Action step)
    {
        var img = UiFactory.Rect(panel, name, new Vector2(0f, 1f), at, new Vector2(60f, 60f), pivot: new Vector2(0f, 1f)).Object.AddComponent<ImageWidget>();
        img.Color = new Color(1f, 1f, 1f, 0.2f);
        UiFactory.FillText(img.Object, "Text", caption, 40f, TextAlign.MiddleCenter, Color.White).TakesPointer = false;
        img.Object.AddComponent<ButtonWidget>().Clicked += step;
    }

    /// <summary>
    /// The arms are all created on the same middle point and differ in pivot: the right one has its
    /// left edge there, the upper one its bottom edge. Moved out by 10, an arm of 22 covers 10 to
    /// 32 from the centre. Until something moves them the gap is zero.
    /// </summary>
    private static void Crosshair(SceneObject hud)
    {
        var centre = UiFactory.Rect(hud, "crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4f, 4f)).Object;
        var colour = new Color(1f, 1f, 1f, 0.85f);
        Picture(centre, "dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4f, 4f), colour);
        // Each arm's inner end sits at its place, so the radius is the gap in the middle.
        HudWidgets.crosshairRight = Picture(centre, "crosshairRight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 4f), colour, new Vector2(0f, 0.5f)).WidgetTransform;
        HudWidgets.crosshairLeft = Picture(centre, "crosshairLeft", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 4f), colour, new Vector2(1f, 0.5f)).WidgetTransform;
        HudWidgets.crosshairUp = Picture(centre, "crosshairUp", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4f, 22f), colour, new Vector2(0.5f, 0f)).WidgetTransform;
        HudWidgets.crosshairDown = Picture(centre, "crosshairDown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4f, 22f), colour, new Vector2(0.5f, 1f)).WidgetTransform;
    }

    private static void Messages(SceneObject hud)
    {
        var kill = UiFactory.Rect(hud, "killMessage", new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(620f, 64f));
        kill.Object.AddComponent<ImageWidget>().Color = PanelColour;
        kill.Object.GetComponent<ImageWidget>()!.TakesPointer = false;
        // Flattened to zero height instead of deactivated, so the object stays active and raising
        // the Y scale to 1 opens the banner. The name inside is a child and is squeezed along with
        // it.
        kill.LocalScale = new Vector3(1f, 0f, 1f);
        HudWidgets.killMessageRt = kill;
        HudWidgets.deathNameTxt = Label(kill.Object, "deathNameTxt", "", 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 60f), TextAlign.MiddleCenter);

        // With its pivot at the top left, the log unfolds downwards from a fixed upper edge,
        // whereas the kill message opens evenly from its middle.
        var log = UiFactory.Rect(hud, "killLog", new Vector2(0f, 1f), new Vector2(40f, -168f), new Vector2(560f, 52f), pivot: new Vector2(0f, 1f));
        log.Object.AddComponent<ImageWidget>().Color = new Color(0.05f, 0.06f, 0.08f, 0.78f);
        log.Object.GetComponent<ImageWidget>()!.TakesPointer = false;
        log.LocalScale = new Vector3(1f, 0f, 1f);
        HudWidgets.killLogRt = log;
        HudWidgets.killLogTxt = Label(log.Object, "killLogTxt", "", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(530f, 48f), TextAlign.MiddleLeft);
    }

    /// <summary>
    /// Makes one button for each entry of the layout table and then links it by name. Fire, aim,
    /// sprint and pause get their handlers here; reload, grenade, the weapon switches and score are
    /// only stored for other code to use. A table entry whose name has no case still appears as a
    /// button, but without a handler or a field.
    /// </summary>
    private static void Controls(World world, SceneObject hud)
    {
        foreach (var c in HudLayout.Controls)
        {
            var button = ControlButton(hud, c);
            button.Object.AddComponent<ButtonPositionSetter>();
            // Keyboard and mouse play without them until a touch arrives.
            button.Object.SetActive(PlayerController.touchControls);
            switch (c.Name)
            {
                case HudLayout.Fire: button.Pressed += Setting.FireFlag; HudWidgets.btnFire = button; break;
                case HudLayout.Aim: button.Pressed += Setting.AdsFlag; HudWidgets.btnAds = button; break;
                // Sprint lasts as long as the finger is down, so it needs both events: Pressed
                // sets the flag and Released clears it. With only the first, sprinting would never
                // end from this button.
                case HudLayout.Sprint:
                    button.Pressed += () => Setting.SprintFlag(true);
                    button.Released += () => Setting.SprintFlag(false);
                    HudWidgets.btnSprint = button;
                    break;
                case HudLayout.Reload: HudWidgets.btnReload = button; break;
                case HudLayout.Grenade: HudWidgets.btnGre = button; break;
                case HudLayout.SwitchPlus: HudWidgets.btnSwitchPlus = button; break;
                case HudLayout.SwitchMinus: HudWidgets.btnSwitchMinus = button; break;
                case HudLayout.Score: HudWidgets.btnScore = button; break;
                case HudLayout.Pause: button.Clicked += () => PauseMenu.Open(world); HudWidgets.btnPause = button; break;
            }
        }
    }

    /// <summary>A round (or, for wide ones, square) control with its caption, at its template place.</summary>
    public static ButtonWidget ControlButton(SceneObject parent, HudLayout.Control c)
    {
        // Equal width and height mean a disc texture; other shapes stay plain rectangles.
        bool round = c.Size.X == c.Size.Y;
        var img = UiFactory.Rect(parent, c.Name, c.Anchor, c.Position, c.Size).Object.AddComponent<ImageWidget>();
        img.Color = c.Color;
        if (round) img.Texture = HudTextures.Disc;
        // The caption takes 35 percent of the control's height, at most 40: a height of 100 gives
        // 35, while 120 would give 42 and is held at 40.
        var caption = UiFactory.FillText(img.Object, "Text", c.Caption, System.Math.Min(c.Size.Y * 0.35f, 40f), TextAlign.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
        caption.TakesPointer = false;
        return img.Object.AddComponent<ButtonWidget>();
    }

    private static void DeathPanel(SceneObject hudRoot)
    {
        var panel = UiFactory.Rect(hudRoot, "deathMessage", new Vector2(0.5f, 0.5f), new Vector2(0f, -220f), new Vector2(760f, 150f));
        panel.Object.AddComponent<ImageWidget>().Color = PanelColour;
        panel.Object.GetComponent<ImageWidget>()!.TakesPointer = false;
        // The name hangs from the panel's top edge and the equipment line stands on its bottom
        // edge, so a change in the panel's height moves them apart or together without new
        // offsets.
        HudWidgets.killNameTxt = Label(panel.Object, "killNameTxt", "", 50f, new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(720f, 64f), TextAlign.MiddleCenter, new Color(1f, 0.27f, 0f));
        HudWidgets.killEquipmentTxt = Label(panel.Object, "killEquipmentTxt", "", 30f, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(720f, 44f), TextAlign.MiddleCenter);
        HudWidgets.deathMessageGo = panel.Object;
        panel.Object.SetActive(false);
    }

    private static void Scoreboard(SceneObject hudRoot)
    {
        var back = UiFactory.Rect(hudRoot, "scoreBack", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1100f, 620f));
        back.Object.AddComponent<ImageWidget>().Color = new Color(0.03f, 0.04f, 0.06f, 0.82f);
        back.Object.GetComponent<ImageWidget>()!.TakesPointer = false;
        Label(back.Object, "title", "SCOREBOARD", 40f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 50f), TextAlign.MiddleCenter);
        Label(back.Object, "allies", "ALLIES", 32f, new Vector2(0.25f, 1f), new Vector2(0f, -100f), new Vector2(480f, 40f), TextAlign.MiddleLeft, Blue);
        Label(back.Object, "enemies", "ENEMIES", 32f, new Vector2(0.75f, 1f), new Vector2(0f, -100f), new Vector2(480f, 40f), TextAlign.MiddleLeft, new Color(1f, 0.27f, 0f));
        // The columns are centred on a quarter and three quarters of the width. On 1100 units
        // those are 275 and 825, so texts 480 wide fill 35 to 515 and 585 to 1065. The rows hang
        // from their top edge at 130 and may run to 580 of the 620 available.
        HudWidgets.scoreMyTxt = Label(back.Object, "scoreMyTxt", "", 30f, new Vector2(0.25f, 1f), new Vector2(0f, -130f), new Vector2(480f, 450f), TextAlign.UpperLeft, pivot: new Vector2(0.5f, 1f));
        HudWidgets.scoreEnTxt = Label(back.Object, "scoreEnTxt", "", 30f, new Vector2(0.75f, 1f), new Vector2(0f, -130f), new Vector2(480f, 450f), TextAlign.UpperLeft, pivot: new Vector2(0.5f, 1f));
        HudWidgets.scoreBack = back.Object;
        back.Object.SetActive(false);
    }

    /// <summary>Height of the result screen's canvas in its own units, whatever the window: its row re-lays for the width.</summary>
    public const float ResultCanvasHeight = 1000f;

    /// <summary>Margin in canvas units at each side of the result screen's row of three columns.</summary>
    public const float ResultMargin = 40f;

    // The result screen lays itself out for the screen's shape: on a canvas 1000 units high, three equal columns
    // (allies, the experience earned, enemies) fill the width less a margin, and the big texts take their box's height.
    private static void ResultScreen(World world, SceneObject hudRoot)
    {
        var canvasObj = new SceneObject(world, "Canvas_result", hudRoot.Parent ?? hudRoot);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = HudCanvasOrder + 1;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(ResultCanvasHeight * 16f / 9f, ResultCanvasHeight);
        // Matches the height alone, so the canvas is 1000 units high in a window of any shape and
        // only its width varies: about 1778 at 16:9 and 1333 at 4:3. The HUD's own canvas scales
        // differently, which is why this screen has a separate one.
        canvas.MatchWidthOrHeight = 1f;

        var root = UiFactory.Rect(canvasObj, "resultScreen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Object;
        var shade = root.AddComponent<ImageWidget>();
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.8f);
        shade.TakesPointer = false;
        var top = new Vector2(0.5f, 1f);
        HudWidgets.wlLabel = FittedLabel(root, "wlLabel", top, new Vector2(0f, -120f), new Vector2(1000f, 100f));
        HudWidgets.teamScoreLabel = FittedLabel(root, "teamScoreLabel", top, new Vector2(0f, -225f), new Vector2(800f, 60f));

        // The numbers count from the right edge, so 3 puts the allies on the left and 1 the
        // enemies on the right.
        var allies = ResultColumn(root, "resultAllies", 3);
        var middle = ResultColumn(root, "resultMiddle", 2);
        var enemies = ResultColumn(root, "resultEnemies", 1);
        ColumnHeader(allies, "allies", "ALLIES", Blue);
        ColumnHeader(enemies, "enemies", "ENEMIES", new Color(1f, 0.27f, 0f));
        HudWidgets.myPlayerScoreLabel = ColumnRows(allies, "myPlayerScoreLabel");
        HudWidgets.enPlayerScoreLabel = ColumnRows(enemies, "enPlayerScoreLabel");
        HudWidgets.expLabel = FittedLabel(middle, "expLabel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 50f), new Color(1f, 0.85f, 0.3f));

        var exit = UiFactory.Rect(root, "exitButton", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(320f, 100f)).Object;
        exit.AddComponent<ImageWidget>().Color = new Color(0.15f, 0.45f, 0.75f, 0.95f);
        var button = exit.AddComponent<ButtonWidget>();
        // The match's end already asked for its advert: the way back shows none, and neither does the menu it opens.
        button.Clicked += () =>
        {
            // The flag is raised before the menu loads, so that it is already set when the menu's
            // own adverts are considered. Without a manager in the world the step is skipped and
            // the menu still opens.
            if (NewAdvertManager.Find(world) is { } adverts) adverts.skipNextPlacerShow = true;
            BackToMenu.LoadMenu(world, false);
        };
        HudWidgets.exitButton = exit;
        exit.SetActive(false);
        // The label stays up for the countdown while the button itself appears only at its end.
        HudWidgets.exitButtonLabel = Label(root, "exitButtonLabel", "", 46f, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(320f, 100f), TextAlign.MiddleCenter);
        HudWidgets.resultScreen = root;
        root.SetActive(false);
    }

    // A text whose font size follows the height of its box.
    private static TextWidget FittedLabel(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color? color = null)
    {
        // The box's height serves as the first font size, 100 for a box 100 high, and the resizer
        // takes over from there.
        var t = Label(parent, name, "", size.Y, anchor, at, size, TextAlign.MiddleCenter, color);
        t.Object.AddComponent<MyUITextFontResizer>();
        return t;
    }

    // Column number queue of the row, counted from the right; the resizer gives it its width and place.
    private static SceneObject ResultColumn(SceneObject root, string name, int queue)
    {
        // The width of 500 is only a starting value, but the top at 290 and the height of 470 are
        // set here. Anchor and pivot are both the top right corner, so the column's place is
        // measured leftwards from the screen's right edge.
        var rt = UiFactory.Rect(root, name, new Vector2(1f, 1f), new Vector2(-ResultMargin, -290f), new Vector2(500f, 470f), pivot: new Vector2(1f, 1f));
        // The backing sits a little inside the column, so the three read apart.
        var back = UiFactory.Rect(rt.Object, "back", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, 0f)).Object.AddComponent<ImageWidget>();
        back.Color = new Color(1f, 1f, 1f, 0.06f);
        back.TakesPointer = false;
        rt.Object.AddComponent<MyUIResizer2>().myQueue = queue;
        return rt.Object;
    }

    private static void ColumnHeader(SceneObject column, string name, string text, Color color)
    {
        // Stretches across the column's top, 40 units narrower than the column. It begins 10 below
        // the edge and ends at 50, which the rows have to clear.
        var rt = UiFactory.Rect(column, name, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -10f), new Vector2(-40f, 40f), new Vector2(0.5f, 1f));
        var t = rt.Object.AddComponent<TextWidget>();
        t.Text = text;
        t.Color = color;
        t.Alignment = TextAlign.MiddleLeft;
        rt.Object.AddComponent<MyUITextFontResizer>();
    }

    private static TextWidget ColumnRows(SceneObject column, string name)
    {
        // Fills the column less 40 in width and 80 in height, shifted down by 30. In a column 470
        // high the text therefore runs from 70 to 460, which leaves 20 units under the header and
        // 10 at the bottom.
        var rt = UiFactory.Rect(column, name, Vector2.Zero, Vector2.One, new Vector2(0f, -30f), new Vector2(-40f, -80f));
        var t = rt.Object.AddComponent<TextWidget>();
        t.FontSize = 30f;
        t.Alignment = TextAlign.UpperLeft;
        t.Color = Color.White;
        return t;
    }

    private static void Stick(SceneObject root)
    {
        var canvas = ScaledCanvas(root, StickCanvasOrder);
        // Takes over a JoyStick already on the root, since that object is handed in and may carry
        // one; its two transforms are then pointed at the pictures made here.
        var stick = root.GetComponent<JoyStick>() ?? root.AddComponent<JoyStick>();
        stick.baseRt = Picture(root, "base", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f), new Color(1f, 1f, 1f, 0.35f), texture: HudTextures.Ring).WidgetTransform;
        stick.stickRt = Picture(root, "stick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f), new Color(1f, 1f, 1f, 0.45f), texture: HudTextures.Disc).WidgetTransform;
        // Only the canvas is switched off, which hides the pictures while the root object and its
        // JoyStick remain active.
        canvas.Enabled = false;
    }

    // The single first-person muzzle flash: crossed unlit quads, hidden until a weapon fires.
    private static SceneObject MuzzleFlash(World world, SceneObject parent)
    {
        var root = new SceneObject(world, "mzlFls", parent);
        var hot = new Material(new Color(1f, 0.85f, 0.4f), lit: false) { Fogged = false };
        var core = new Material(new Color(1f, 1f, 0.85f), lit: false) { Fogged = false };
        // Three thin boxes are crossed at 0, 60 and 120 degrees around the forward axis. Each
        // reaches out on both sides of the middle, so together they form a star with six points
        // around the small bright ball. The materials are unlit and without fog, so the flash
        // keeps its colours in a dark or misty scene.
        for (int i = 0; i < 3; i++)
        {
            var blade = new SceneObject(world, "blade" + i, root);
            blade.Transform.LocalRotation = Engine.Math.Rotation.FromEuler(0f, 0f, i * 60f);
            blade.Transform.LocalScale = new Vector3(0.14f, 0.02f, 0.06f);
            MeshRenderer.Add(blade, Meshes.Cube, hot);
        }
        var ball = new SceneObject(world, "core", root);
        ball.Transform.LocalScale = new Vector3(0.05f);
        MeshRenderer.Add(ball, Meshes.Sphere, core);
        root.SetActive(false);
        return root;
    }
}
