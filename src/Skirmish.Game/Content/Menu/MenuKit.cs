using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Content.Menu;

/// <summary>The menu's look and its small building blocks: panels, labels, buttons and −/+ steppers, in 1920 × 1080 canvas units.</summary>
public static class MenuKit
{
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    public static readonly Color Panel = new(0.04f, 0.05f, 0.07f, 0.78f);
    public static readonly Color PanelSolid = new(0.06f, 0.07f, 0.1f, 0.96f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Accent = new(0f, 0.75f, 1f);
    public static readonly Color AccentDark = new(0f, 0.45f, 0.7f, 0.95f);
    public static readonly Color ButtonColour = new(0.16f, 0.2f, 0.27f, 0.95f);
    public static readonly Color Muted = new(1f, 1f, 1f, 0.6f);
    public static readonly Color Enemy = new(1f, 0.27f, 0f);

    /// <summary>A filled panel placed by its top-left corner under an anchor of its parent.</summary>
    public static ImageWidget PanelAt(SceneObject parent, string name, Vector2 anchor, Vector2 topLeft, Vector2 size, Color? color = null)
    {
        var img = UiFactory.Image(parent, name, anchor, Vector2.Zero, size, color ?? Panel);
        var wt = img.WidgetTransform;
        wt.Pivot = TopLeft;
        wt.AnchoredPosition = topLeft;
        img.TakesPointer = true;
        return img;
    }

    /// <summary>A one-line input field placed by its top-left corner inside a panel.</summary>
    public static InputFieldWidget InputAt(SceneObject parent, string name, string placeholder, Vector2 topLeft, Vector2 size, int characterLimit, float fontSize)
    {
        var field = UiFactory.InputField(parent, name, placeholder, TopLeft, Vector2.Zero, size, characterLimit, fontSize);
        var wt = field.Object.GetComponent<WidgetTransform>()!;
        wt.Pivot = TopLeft;
        wt.AnchoredPosition = topLeft;
        return field;
    }

    /// <summary>A text placed by its top-left corner inside a panel.</summary>
    public static TextWidget Label(SceneObject parent, string name, string text, float size, Vector2 topLeft, Vector2 box,
        TextAlign align = TextAlign.MiddleLeft, Color? color = null)
    {
        var t = UiFactory.Text(parent, name, text, size, TopLeft, Vector2.Zero, box, align, color ?? Color.White);
        t.WidgetTransform.Pivot = TopLeft;
        t.WidgetTransform.AnchoredPosition = topLeft;
        return t;
    }

    /// <summary>A button placed by its top-left corner, with an action on click.</summary>
    public static ButtonWidget Button(SceneObject parent, string name, string caption, Vector2 topLeft, Vector2 size, Action? onClick,
        float fontSize = 30f, Color? color = null, Vector2? anchor = null)
    {
        var b = UiFactory.Button(parent, name, caption, anchor ?? TopLeft, Vector2.Zero, size, color ?? ButtonColour, fontSize);
        var wt = b.Object.GetComponent<WidgetTransform>()!;
        wt.Pivot = TopLeft;
        wt.AnchoredPosition = topLeft;
        if (onClick != null) b.Clicked += onClick;
        return b;
    }

    /// <summary>A row "LABEL   [−]  value  [+]"; the value text is returned.</summary>
    public static TextWidget Stepper(SceneObject parent, string name, string label, float y, float width, Action<int> onStep,
        float valueWidth = 220f, float labelSize = 28f)
    {
        var row = PanelAt(parent, name, TopLeft, new Vector2(24, y), new Vector2(width - 48, 76), Row);
        row.TakesPointer = false;
        Label(row.Object, "Label", label, labelSize, new Vector2(18, 0), new Vector2(width - valueWidth - 200, 76), color: Muted);
        float right = width - 48;
        Button(row.Object, "Plus", "+", new Vector2(right - 72, -6), new Vector2(64, 64), () => onStep(1), fontSize: 40);
        var value = Label(row.Object, "Value", "", 36, new Vector2(right - 76 - valueWidth, 0), new Vector2(valueWidth, 76), TextAlign.MiddleCenter);
        Button(row.Object, "Minus", "-", new Vector2(right - 152 - valueWidth, -6), new Vector2(64, 64), () => onStep(-1), fontSize: 40);
        return value;
    }

    /// <summary>A screen-filling child (a screen of the menu, an overlay).</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var wt = UiFactory.Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return wt.Object;
    }

    /// <summary>A round dot picture of a size (white, to be tinted).</summary>
    public static Texture Disc(int size)
    {
        var tex = new Texture(size, size, Color.Clear);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                tex.SetPixel(x, y, new Color(1, 1, 1, System.Math.Clamp(r - d, 0f, 1f)));
            }
        tex.MarkChanged();
        return tex;
    }
}
