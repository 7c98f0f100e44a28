using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Controls;

/// <summary>Matches a text's font size to the height of its box, every frame.</summary>
public sealed class MyUITextFontResizer : Behaviour
{
    public WidgetTransform? rt;
    public TextWidget? text;

    protected override void OnFirstFrame()
    {
        rt = Object.GetComponent<WidgetTransform>();
        text = Object.GetComponent<TextWidget>();
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (rt == null || text == null) return;
        text.FontSize = (int)rt.Size.Y;
    }
}
