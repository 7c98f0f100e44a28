/*
 * Assembles a demo world in which two sets of controls, canvas buttons and an immediate-mode
 * panel, drive one shared UiDemoDirector. Build makes the canvas first, because the other builders
 * hang their widgets on its object. BuildFigure must run before BuildControls and the GUI panel,
 * as it creates the director they call. The figure itself stands in the world outside the canvas,
 * and a view widget on the canvas paints it.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Dev;

/// <summary>
/// A developer scene that shows the UI and animation layers at work: text with colour and size markup, buttons,
/// an input field, a draggable panel, the immediate-mode GUI, and a stick figure cross-fading between walking and
/// running with a waving overlay confined to its upper body.
/// </summary>
public static class UiDemoScene
{
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Builds the scene's objects in a world.</summary>
    public static void Build(World world)
    {
        var canvas = UiFactory.Canvas(world, "DemoCanvas", sortOrder: 0, referenceResolution: new Vector2(1920, 1080), matchWidthOrHeight: 0.5f);
        var root = canvas.Object;
        // Larger than the 1920 by 1080 reference, so windows of other shapes are covered too, and
        // closed to the pointer because it lies under the whole screen.
        UiFactory.Image(root, "Backdrop", Centre, Vector2.Zero, new Vector2(4000, 3000), new Color(0.05f, 0.06f, 0.08f)).TakesPointer = false;

        UiFactory.Text(root, "Title", "<size=64>Skirmish</size> <color=#00bfff>UI</color> and <color=#ff4500>animation</color> demo",
            40, TopLeft, new Vector2(560, -60), new Vector2(1040, 90));
        BuildMarkupSamples(root);
        var director = BuildFigure(world, root);
        BuildControls(root, director);
        BuildDragPanel(root);

        var gui = world.CreateObject("DemoGui").AddComponent<UiDemoGuiPanel>();
        gui.Director = director;
    }

    private static void BuildMarkupSamples(SceneObject root)
    {
        string[] samples =
        {
            "Health  +<color=#ffffff30>00</color>5",
            "Ammo  <color=#ffffff30>0</color>31/124",
            "Grenades  <color=#ffffff30>0</color>3",
            "<color=#00bfff>ALY_1</color>[AK-47]<color=#ff4500>FOE_3</color>",
            "4<size=27> exp:200</size>",
            "<size=30><color=#ff0000>Unlock At Rank 7</color></size>",
            "Player named a<b <3 is drawn as typed",
        };
        // Rows step down by 54 units for boxes 50 high, from -170 for the first to -494 for the
        // seventh, which leaves room above the click counter at -640.
        for (int i = 0; i < samples.Length; i++)
            UiFactory.Text(root, "Markup" + i, samples[i], 36, TopLeft, new Vector2(340, -170 - i * 54), new Vector2(640, 50));
    }

    /// <summary>
    /// Connects the three parts of the animation demo: the clip player on the figure, the view that
    /// paints its bones and the director that switches clips. The director sits on the player's own
    /// object and gets its player and status line right after it is added.
    /// </summary>
    private static UiDemoDirector BuildFigure(World world, SceneObject root)
    {
        var player = UiDemoFigure.Build(world, new Vector3(0, 0, 0));
        var view = UiFactory.Rect(root, "FigureView", Centre, new Vector2(80, -40), new Vector2(560, 640));
        var figureView = view.Object.AddComponent<UiDemoFigureView>();
        figureView.Figure = player.Transform;
        figureView.TakesPointer = false;
        var status = UiFactory.Text(root, "AnimationStatus", "", 26, Centre, new Vector2(80, -400), new Vector2(900, 40), TextAlign.MiddleCenter);
        var director = player.Object.AddComponent<UiDemoDirector>();
        director.Player = player;
        director.Status = status;
        return director;
    }

    private static void BuildControls(SceneObject root, UiDemoDirector director)
    {
        var clicks = UiFactory.Text(root, "Clicks", "Buttons: tap one", 30, TopLeft, new Vector2(340, -640), new Vector2(640, 44));
        // Both handlers below capture this one variable, so the line shows the total of the two
        // buttons: one press on each reads 2.
        int count = 0;
        var fade = UiFactory.Button(root, "FadeButton", "Cross-fade", TopLeft, new Vector2(170, -720), new Vector2(300, 80));
        fade.Clicked += () => { director.SwapLocomotion(); clicks.Text = $"Buttons: <color=#00bfff>{++count}</color> clicks"; };
        var overlay = UiFactory.Button(root, "OverlayButton", "Overlay", TopLeft, new Vector2(490, -720), new Vector2(300, 80));
        overlay.Clicked += () => { director.RequestOverlay(); clicks.Text = $"Buttons: <color=#00bfff>{++count}</color> clicks"; };
        var off = UiFactory.Button(root, "OffButton", "Not interactable", TopLeft, new Vector2(330, -810), new Vector2(620, 70), fontSize: 24);
        off.Interactable = false;

        var name = UiFactory.Text(root, "NameEcho", "Name: (none yet)", 30, TopLeft, new Vector2(340, -890), new Vector2(640, 44));
        var field = UiFactory.InputField(root, "NameField", "Enter your name", TopLeft, new Vector2(340, -960), new Vector2(640, 70), characterLimit: 16);
        // The echo line is rewritten when an edit ends. The handler is attached before the
        // starting text is set; that text has 9 characters and fits the limit of 16.
        field.EditEnded += text => name.Text = $"Name: <color=#00bfff>{text}</color>";
        field.Text = "Guest1234";
    }

    private static void BuildDragPanel(SceneObject root)
    {
        // Anchored to the top right corner, hence the negative offsets. The pointer setting is
        // left alone here, unlike on the backdrop, because the panel has to receive drags. The
        // caption is its child and moves with it.
        var panel = UiFactory.Image(root, "DragPanel", new Vector2(1f, 1f), new Vector2(-260, -200), new Vector2(420, 220), new Color(0.85f, 0.27f, 0.0f, 0.85f));
        panel.Object.AddComponent<UiDemoDragPanel>();
        UiFactory.FillText(panel.Object, "Caption", "<size=40>Drag me</size>\nanywhere on the screen", 28, TextAlign.MiddleCenter, Color.White, margin: 12);
    }
}
