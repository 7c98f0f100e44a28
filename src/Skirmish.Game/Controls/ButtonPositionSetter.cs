using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Controls;

/// <summary>On each HUD control: on its first frame in a match it takes the place stored for its object name.</summary>
public sealed class ButtonPositionSetter : Behaviour
{
    protected override void OnFirstFrame()
    {
        var rt = Object.GetComponent<WidgetTransform>();
        if (rt != null && ButtonPositionSetting.TryStored(World, Object.Name, out var place)) rt.AnchoredPosition = place;
    }
}
