using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;
using Skirmish.Game.Hud;

namespace Skirmish.Game.Content.Hud;

/// <summary>
/// The layout editor screen: a draggable copy of every HUD control at the HUD's own scale, and the close (keep the
/// new places) and reset (back to the template places) controls.
/// </summary>
public static class LayoutEditorScreen
{
    public const int CanvasOrder = 50;

    public static SceneObject Build(World world)
    {
        var root = new SceneObject(world, LayoutEditor.TemplateName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = HudLayout.Reference;
        canvas.MatchWidthOrHeight = 0.5f;

        var shade = UiFactory.Rect(root, "shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Object.AddComponent<ImageWidget>();
        shade.Color = new Color(0.12f, 0.16f, 0.2f, 0.92f);
        // The hint and the close and reset controls sit on a panel the player can drag out of the way, kept inside the screen.
        var panel = UiFactory.Image(root, "editorPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1040f, 200f), new Color(0.05f, 0.06f, 0.08f, 0.85f));
        var drag = panel.Object.AddComponent<UITest>();
        drag.canvasRectTransform = canvas.WidgetTransform;
        drag.panelRectTransform = panel.WidgetTransform;
        var hint = UiFactory.Text(panel.Object, "hint", "Drag the controls to where you want them", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(1000f, 50f), TextAlign.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));
        hint.TakesPointer = false;

        var copies = new List<ButtonPositionSetting>();
        foreach (var c in HudLayout.Controls)
        {
            var button = HudScreens.ControlButton(root, c);
            // A copy only moves: its button must not act.
            button.Interactable = false;
            button.DisabledTint = Color.White;
            copies.Add(button.Object.AddComponent<ButtonPositionSetting>());
        }

        var close = UiFactory.Button(panel.Object, "close", "CLOSE", new Vector2(0.5f, 0.5f), new Vector2(-140f, -40f), new Vector2(240f, 80f), new Color(0.15f, 0.45f, 0.75f, 0.95f), 34f);
        var reset = UiFactory.Button(panel.Object, "reset", "RESET", new Vector2(0.5f, 0.5f), new Vector2(140f, -40f), new Vector2(240f, 80f), new Color(0.55f, 0.2f, 0.15f, 0.95f), 34f);
        var closer = root.AddComponent<ButtonPositionSettingCloser>();
        closer.btns = copies.ToArray();
        closer.screen = root;
        close.Clicked += closer.Close;
        reset.Clicked += closer.Reset;
        return root;
    }
}
