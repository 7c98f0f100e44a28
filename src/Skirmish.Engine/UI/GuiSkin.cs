using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>How one kind of immediate-mode control looks. Sizes are screen pixels.</summary>
public sealed class GuiStyle
{
    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; set; } = 18f;

    /// <summary>Where the text sits in the control's rectangle.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;

    /// <summary>Height of the control in layout areas; 0 takes the font size plus padding.</summary>
    public float FixedHeight { get; set; }

    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Background at rest (clear draws none).</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Background while held down.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>Inner margin around the text, pixels.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>Gap left below the control in layout areas, pixels.</summary>
    public float Spacing { get; set; }

    /// <summary>Whether colour and size tags in the text are read.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Whether long lines break at spaces.</summary>
    public bool WordWrap { get; set; }

    /// <summary>A copy to change without touching this one.</summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    /// <summary>The height a layout area gives this control.</summary>
    public float LayoutHeight => FixedHeight > 0f ? FixedHeight : FontSize + 2f * Padding;
}

/// <summary>The looks of the immediate-mode GUI: a label style and a button style, changeable at any time.</summary>
public sealed class GuiSkin
{
    /// <summary>Style of labels.</summary>
    public GuiStyle Label { get; set; } = new();

    /// <summary>Style of buttons.</summary>
    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextAlign.MiddleCenter,
        Background = new Color(0.16f, 0.18f, 0.22f, 0.9f),
        ActiveBackground = new Color(0.32f, 0.36f, 0.44f, 0.95f),
    };

    /// <summary>A fresh skin with the default looks.</summary>
    public static GuiSkin CreateDefault() => new();

    /// <summary>A deep copy.</summary>
    public GuiSkin Clone() => new() { Label = Label.Clone(), Button = Button.Clone() };
}
