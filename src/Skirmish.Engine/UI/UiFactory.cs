using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>Builders for common widgets, so scenes made in code stay short. Every builder returns the new widget's main component.</summary>
public static class UiFactory
{
    /// <summary>A root canvas scaled to a reference resolution (match 0 = width, 1 = height), optionally under an object.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0, Vector2? referenceResolution = null,
        float matchWidthOrHeight = 0.5f, SceneObject? parent = null)
    {
        var obj = new SceneObject(world, name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (referenceResolution is { } res)
        {
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.ReferenceResolution = res;
            canvas.MatchWidthOrHeight = matchWidthOrHeight;
        }
        return canvas;
    }

    /// <summary>An empty widget object placed by anchors, pivot, anchored position and size delta.</summary>
    public static WidgetTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition,
        Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = new SceneObject(parent.World, name, parent);
        var wt = obj.AddComponent<WidgetTransform>();
        wt.SetAnchors(anchorMin, anchorMax);
        wt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        wt.AnchoredPosition = anchoredPosition;
        wt.SizeDelta = sizeDelta;
        return wt;
    }

    /// <summary>A widget object anchored at one point of its parent.</summary>
    public static WidgetTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null) =>
        Rect(parent, name, anchor, anchor, anchoredPosition, size, pivot);

    /// <summary>An image (a filled rectangle, or a texture) anchored at a point.</summary>
    public static ImageWidget Image(SceneObject parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Color color, Texture? texture = null)
    {
        var wt = Rect(parent, name, anchor, anchoredPosition, size);
        var img = wt.Object.AddComponent<ImageWidget>();
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    /// <summary>A text anchored at a point.</summary>
    public static TextWidget Text(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 anchoredPosition, Vector2 size,
        TextAlign alignment = TextAlign.MiddleLeft, Color? color = null)
    {
        var wt = Rect(parent, name, anchor, anchoredPosition, size);
        var t = wt.Object.AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A text stretched over the whole of its parent, with a margin.</summary>
    public static TextWidget FillText(SceneObject parent, string name, string text, float fontSize, TextAlign alignment, Color color, float margin = 0f)
    {
        var wt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * margin, -2f * margin));
        var t = wt.Object.AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color;
        return t;
    }

    /// <summary>A button: a coloured image with a centred caption.</summary>
    public static ButtonWidget Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 anchoredPosition, Vector2 size,
        Color? color = null, float fontSize = 28f)
    {
        var img = Image(parent, name, anchor, anchoredPosition, size, color ?? new Color(0.2f, 0.24f, 0.3f, 0.9f));
        FillText(img.Object, "Text", caption, fontSize, TextAlign.MiddleCenter, Color.White);
        return img.Object.AddComponent<ButtonWidget>();
    }

    /// <summary>A one-line input field: a background, the typed text and a placeholder.</summary>
    public static InputFieldWidget InputField(SceneObject parent, string name, string placeholder, Vector2 anchor, Vector2 anchoredPosition, Vector2 size,
        int characterLimit = 0, float fontSize = 28f)
    {
        var img = Image(parent, name, anchor, anchoredPosition, size, new Color(0.08f, 0.09f, 0.11f, 0.95f));
        var field = img.Object.AddComponent<InputFieldWidget>();
        var shown = FillText(img.Object, "Text", "", fontSize, TextAlign.MiddleLeft, Color.White, margin: 10f);
        var hint = FillText(img.Object, "Placeholder", placeholder, fontSize, TextAlign.MiddleLeft, new Color(1f, 1f, 1f, 0.4f), margin: 10f);
        field.TextDisplay = shown;
        field.Placeholder = hint;
        field.CharacterLimit = characterLimit;
        return field;
    }
}
