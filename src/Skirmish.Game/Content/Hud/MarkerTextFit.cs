using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Hud;

/// <summary>Keeps a marker's word in proportion to the marker's height as the marker manager resizes it.</summary>
public sealed class MarkerTextFit : Behaviour
{
    public TextWidget? text;

    protected override void OnAfterFrame()
    {
        var rt = Object.GetComponent<WidgetTransform>();
        if (text != null && rt != null) text.FontSize = MathF.Max(8f, rt.SizeDelta.Y * 0.6f);
    }
}
