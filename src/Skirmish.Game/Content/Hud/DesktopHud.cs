/*
 * Creates the desktop-only widgets and leaves them in the static fields of HudWidgets, through
 * which other code reaches them. Build expects the HUD objects to exist already: the marks go on
 * the HUD base, the pause menu on the HUD root and the frame-rate text on a canvas of its own
 * under the settings root. The marks and the menu start inactive, so whoever needs them must
 * activate the stored object. The menu's buttons call into PauseMenu with the world captured at
 * build time.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Hud;

/// <summary>
/// What the HUD shows for a desktop player beyond the touch layout: the pause menu, the hit marker, the
/// damage-direction arrow and the frame-rate counter.
/// </summary>
public static class DesktopHud
{
    /// <summary>
    /// Above the HUD (10), result (11) and stick (12) canvases, yet below the fade layer at 1000,
    /// which therefore covers the counter.
    /// </summary>
    public const int FpsCanvasOrder = 95;
    public const string PauseMenuName = "pauseMenu";

    /// <summary>Builds the feedback marks on the HUD base and the pause menu over the whole HUD.</summary>
    public static void Build(World world, SceneObject hudRoot, SceneObject hudBase, SceneObject settingRoot)
    {
        HitMarker(hudBase);
        DamageArrow(hudBase);
        PauseScreen(world, hudRoot);
        FpsCounter(world, settingRoot);
    }

    /// <summary>
    /// One coloured stroke, placed from the parent's centre and rolled by the given degrees around
    /// its own middle. It ignores the pointer, as the strokes lie over the play area.
    /// </summary>
    private static ImageWidget Bar(SceneObject parent, string name, Vector2 at, Vector2 size, Color colour, float roll)
    {
        var wt = UiFactory.Rect(parent, name, new Vector2(0.5f, 0.5f), at, size);
        wt.LocalRotation = Rotation.FromEuler(0f, 0f, roll);
        var img = wt.Object.AddComponent<ImageWidget>();
        img.Color = colour;
        img.TakesPointer = false;
        return img;
    }

    // Four short diagonal strokes around the crosshair.
    private static void HitMarker(SceneObject hud)
    {
        var root = UiFactory.Rect(hud, "hitMarker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f)).Object;
        var white = new Color(1f, 1f, 1f, 0.95f);
        // Offset along both axes, so a stroke's middle lies 17 times the root of 2, about 24
        // units, from the crosshair. With a length of 16 the strokes leave the innermost part of
        // the screen free.
        const float d = 17f;
        Bar(root, "ne", new Vector2(d, d), new Vector2(16f, 4f), white, 45f);
        Bar(root, "nw", new Vector2(-d, d), new Vector2(16f, 4f), white, -45f);
        Bar(root, "se", new Vector2(d, -d), new Vector2(16f, 4f), white, -45f);
        Bar(root, "sw", new Vector2(-d, -d), new Vector2(16f, 4f), white, 45f);
        HudWidgets.hitMarker = root;
        root.SetActive(false);
    }

    // A red wedge on a ring around the centre, turned towards the shooter.
    private static void DamageArrow(SceneObject hud)
    {
        // The two bars sit 236 units above this small pivot as its children, so turning the pivot
        // alone carries the wedge around a ring of that radius. Their middles are 32 apart while
        // each reaches about 20 sideways, so the inner ends overlap and read as one mark.
        var pivot = UiFactory.Rect(hud, "damageArrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var red = new Color(0.9f, 0.1f, 0.05f, 0.85f);
        Bar(pivot.Object, "left", new Vector2(-16f, 236f), new Vector2(46f, 12f), red, 28f);
        Bar(pivot.Object, "right", new Vector2(16f, 236f), new Vector2(46f, 12f), red, -28f);
        HudWidgets.damageArrow = pivot;
        pivot.Object.SetActive(false);
    }

    private static void PauseScreen(World world, SceneObject hudRoot)
    {
        var root = Fill(hudRoot, PauseMenuName);
        var shade = root.AddComponent<ImageWidget>();
        shade.Color = new Color(0.02f, 0.03f, 0.05f, 0.72f);
        // Places inside the panel count from its top left corner: a button at 130 with a width of
        // 500 leaves 130 on the right of 760. Downwards, Resume ends at 276, Leave fills 410 to
        // 506 and Quit 530 to 626, so a new row means moving those below it.
        var panel = PanelAt(root, "Panel", Centre, new Vector2(-380, 360), new Vector2(760, 720), PanelSolid).Object;
        Label(panel, "Title", "PAUSED", 64, new Vector2(0, -30), new Vector2(760, 90), TextAlign.MiddleCenter);
        HudWidgets.pauseNote = Label(panel, "Note", "", 26, new Vector2(0, -118), new Vector2(760, 40), TextAlign.MiddleCenter, Muted);
        Button(panel, "Resume", "RESUME", new Vector2(130, -180), new Vector2(500, 96), () => PauseMenu.Resume(world), fontSize: 40, color: AccentDark);
        HudWidgets.pauseSensitivity = Stepper(panel, "Sensitivity", "SENSITIVITY", -300, 760, step => StepSensitivity(world, step));
        Button(panel, "Leave", "LEAVE MATCH", new Vector2(130, -410), new Vector2(500, 96), () => PauseMenu.LeaveMatch(world), fontSize: 36);
        Button(panel, "Quit", "QUIT GAME", new Vector2(130, -530), new Vector2(500, 96), () => PauseMenu.QuitGame(world), fontSize: 36,
            color: new Color(0.55f, 0.16f, 0.12f, 0.95f));
        Label(panel, "Hint", "Esc resumes", 24, new Vector2(0, -650), new Vector2(760, 40), TextAlign.MiddleCenter, Muted);
        HudWidgets.pauseMenu = root;
        root.SetActive(false);
    }

    // The settings object of the menu root keeps the stored sensitivity and the look speed in step.
    private static void StepSensitivity(World world, int step)
    {
        // Without a settings object the step is dropped, but the reading is still refreshed.
        world.Find(ObjectNames.Setting)?.GetComponent<Setting>()?.SetAimSensitivity(step);
        PauseMenu.ShowSensitivity(world);
    }

    private static void FpsCounter(World world, SceneObject settingRoot)
    {
        var canvas = UiFactory.Canvas(world, "FpsCounter", FpsCanvasOrder, new Vector2(1920, 1080), 0.5f, settingRoot);
        var text = UiFactory.Text(canvas.Object, "fpsTxt", "", 26f, new Vector2(1f, 0f), new Vector2(-20f, 14f), new Vector2(200f, 36f), TextAlign.MiddleRight,
            new Color(0.6f, 1f, 0.6f, 0.9f));
        // The pivot is the same corner as the anchor, so the whole box stays on screen, 20 units
        // from the right edge and 14 above the bottom.
        text.WidgetTransform.Pivot = new Vector2(1f, 0f);
        text.TakesPointer = false;
        HudWidgets.fpsTxt = text;
    }
}
