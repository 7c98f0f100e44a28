using System.Numerics;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.UI;

/// <summary>What a widget learns about a pointer (a finger or the mouse). Positions are screen pixels from the bottom left.</summary>
public sealed class PointerEvent
{
    /// <summary>The finger's id, or <see cref="UiSystem.MousePointerId"/> for the mouse.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement in pixels since the last event of this kind (for drags: since the last drag event, the first one counting from the press).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The topmost widget object under the pointer when it went down, or null.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>True once the pointer has moved far enough from its press to be a drag.</summary>
    public bool IsDragging { get; internal set; }
}

/// <summary>Receives a pointer going down on the widget (or on a widget below it with no handler of its own).</summary>
public interface IPointerPressHandler { void OnPointerPress(PointerEvent e); }

/// <summary>Receives the release of a pointer that went down on this widget, wherever it is released.</summary>
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEvent e); }

/// <summary>Receives a press and release on the same widget, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives the start of a drag that began on the widget.</summary>
public interface IDragBeginHandler { void OnDragBegin(PointerEvent e); }

/// <summary>Receives each movement of a drag that began on the widget; <see cref="PointerEvent.Delta"/> is the movement.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>Receives the end of a drag (pointer lifted or cancelled).</summary>
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }
