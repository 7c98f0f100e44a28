using Skirmish.Engine.Core;

namespace Skirmish.Game.Controls;

/// <summary>The way into the HUD button layout editor, for the settings screen.</summary>
public static class LayoutEditor
{
    /// <summary>Template of the editor screen: a draggable copy of every HUD control, a close and a reset control.</summary>
    public const string TemplateName = "ButtonPositionSettingUi";

    /// <summary>Creates a fresh editor screen; its copies take the stored places. The caller hides the menu first.</summary>
    public static void OpenLayoutEditor(World world) => world.Instantiate(TemplateName);
}
