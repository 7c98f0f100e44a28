using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Tools;

/// <summary>Writes the developer statistics into the panel's text widget, when the panel has one.</summary>
public static class DebugTextWidget
{
    public static void Write(SceneObject? panel, string text)
    {
        var widget = panel?.GetComponentInChildren<TextWidget>(includeInactive: true);
        if (widget != null) widget.Text = text;
    }
}
