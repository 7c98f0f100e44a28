using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>Writes the developer statistics into the panel's text widget, when the panel has one.</summary>
public static class DebugTextWidget
{
    public static void Write(SceneObject? panel, string text) { }
}
