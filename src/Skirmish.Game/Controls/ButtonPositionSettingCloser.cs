using Skirmish.Engine.Core;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Controls;

/// <summary>The layout editor's close and reset controls: they store or delete every copy's place and leave the editor.</summary>
public sealed class ButtonPositionSettingCloser : Behaviour
{
    /// <summary>Name of the settings operation that leaves the editor (shows the menu again).</summary>
    public const string LeaveOperation = "ButtonPositionSetting";

    public ButtonPositionSetting[] btns = Array.Empty<ButtonPositionSetting>();

    /// <summary>The editor screen this control belongs to (destroyed on leaving).</summary>
    public SceneObject? screen;

    /// <summary>Stores every copy's place, then leaves.</summary>
    public void Close()
    {
        foreach (var b in btns) if (b != null && !b.IsDestroyed) b.SavePosition();
        Leave();
    }

    /// <summary>Deletes every stored place, then leaves.</summary>
    public void Reset()
    {
        foreach (var b in btns) if (b != null && !b.IsDestroyed) b.ResetPosition();
        Leave();
    }

    private void Leave()
    {
        World.Find(ObjectNames.Setting)?.SendMessage(LeaveOperation, false);
        World.Destroy(screen ?? Object);
    }
}
