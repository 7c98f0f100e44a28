using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Controls;

/// <summary>A panel dragged by the pointer that never leaves its canvas.</summary>
public sealed class UITest : Behaviour, IPointerPressHandler, IDragHandler
{
    /// <summary>The canvas the panel must stay in.</summary>
    public WidgetTransform? canvasRectTransform;

    /// <summary>The panel that is dragged.</summary>
    public WidgetTransform? panelRectTransform;

    public void OnPointerPress(PointerEvent e) => Log.Info(e.Position.ToString());

    public void OnDrag(PointerEvent e)
    {
        if (canvasRectTransform == null || panelRectTransform == null) return;
        var point = ClampToWindow(e.Position);
        if (canvasRectTransform.ScreenPointToLocalPoint(point, out var local))
            panelRectTransform.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>The pointer position clamped into the canvas's corners (lower left to upper right).</summary>
    public Vector2 ClampToWindow(Vector2 position)
    {
        if (canvasRectTransform == null) return position;
        var corners = canvasRectTransform.GetWorldCorners();
        return new Vector2(
            System.Math.Clamp(position.X, corners[0].X, corners[2].X),
            System.Math.Clamp(position.Y, corners[0].Y, corners[2].Y));
    }
}
