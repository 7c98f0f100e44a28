using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// Something a canvas draws in its widget's rectangle. A widget that takes pointer input stops presses from reaching
/// what lies below it (including the 3D view, when the game asks <see cref="UiSystem.IsPointerOnWidget"/>).
/// </summary>
public abstract class Widget : Behaviour
{
    private WidgetTransform? widget;

    /// <summary>The widget's colour; alpha 0 draws nothing (the widget still takes the pointer if it does).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier a button sets to show its state.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the widget takes pointer presses.</summary>
    public bool TakesPointer { get; set; } = true;

    /// <summary>The widget transform of the object (added with the widget).</summary>
    public WidgetTransform WidgetTransform => widget ??= Object.GetComponent<WidgetTransform>() ?? Object.AddComponent<WidgetTransform>();

    /// <summary>Adds the widget transform when the object has none.</summary>
    protected internal override void OnAttached() => _ = WidgetTransform;

    /// <summary>Draws the widget; the canvas calls it with its transforms in step.</summary>
    protected internal abstract void Draw(UiPainter painter);

    /// <summary>The colour to draw with: colour times tint.</summary>
    protected Color DrawColor => Color * Tint;
}
