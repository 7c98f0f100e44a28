using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Dev;

/// <summary>A panel that follows drags in its parent's units and stays inside the screen.</summary>
internal sealed class UiDemoDragPanel : Behaviour, IDragHandler
{
    public void OnDrag(PointerEvent e)
    {
        var wt = Object.GetComponent<WidgetTransform>();
        if (wt == null || Transform.Parent == null) return;
        float scale = Transform.Parent.LocalScale.X;
        if (scale == 0f) return;
        wt.LocalPosition += new Vector3(e.Delta / scale, 0f);
        // Keep the panel's centre on the screen.
        var corners = wt.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        float cx = System.Math.Clamp(centre.X, 0f, World.Screen.Width), cy = System.Math.Clamp(centre.Y, 0f, World.Screen.Height);
        if (cx != centre.X || cy != centre.Y) wt.LocalPosition += new Vector3((cx - centre.X) / scale, (cy - centre.Y) / scale, 0f);
    }
}
