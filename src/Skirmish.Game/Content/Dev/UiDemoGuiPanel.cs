/*
 * Lays out a small button panel anew on each GUI pass and forwards its presses to the assigned
 * director. The press count lives in this behaviour, since the buttons themselves keep nothing
 * between passes.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Dev;

/// <summary>An immediate-mode panel drawn in the GUI pass: a caption, a layout area with stacked buttons and a counter.</summary>
internal sealed class UiDemoGuiPanel : Behaviour
{
    private readonly GuiSkin skin = GuiSkin.CreateDefault();
    private int presses;

    public UiDemoDirector? Director { get; set; }

    protected override void OnGui()
    {
        var gui = UiSystem.Of(World).Gui;
        int w = World.Screen.Width, h = World.Screen.Height;
        gui.Skin = skin;
        // Sizes follow the current screen by whole-number division: 1920 by 1080 gives a font of
        // 32, a button height of 67 and a spacing of 9.
        skin.Button.FontSize = w / 60;
        skin.Button.FixedHeight = h / 16;
        skin.Button.Spacing = h / 120;
        skin.Label.FontSize = w / 70;
        var area = new Rect(w - w / 4 - w / 40, h / 2, w / 4, h / 3);
        gui.Box(area, new Color(0, 0, 0, 0.45f));
        gui.BeginArea(area);
        gui.LayoutLabel("GUI pass <color=#ffd700>(layout area)</color>");
        gui.Space(h / 80);
        // Counting comes before the label below, which therefore shows the new total in the same
        // pass.
        if (gui.LayoutButton("Cross-fade walk / run")) { presses++; Director?.SwapLocomotion(); }
        if (gui.LayoutButton("Upper-body overlay")) { presses++; Director?.RequestOverlay(); }
        gui.LayoutLabel($"pressed <color=#00bfff>{presses}</color> times");
        gui.EndArea();
    }
}
