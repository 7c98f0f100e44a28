using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// Text in the widget's rectangle: a font size in canvas units, an alignment, the colour, and the inline colour and
/// size markup (<see cref="RichText"/>) unless turned off. Lines break at '\n', and at spaces when wrapping.
/// It does not take the pointer unless asked.
/// </summary>
public sealed class TextWidget : Widget
{
    /// <summary>Creates a text widget that lets presses through.</summary>
    public TextWidget() { TakesPointer = false; }

    private string text = "";
    // Characters given by SetText that have not been made into a string yet, and how many of them there are.
    private char[] pendingChars = Array.Empty<char>();
    private int pendingLength = -1;

    /// <summary>The text, with markup.</summary>
    public string Text
    {
        get
        {
            if (pendingLength >= 0)
            {
                text = new string(pendingChars, 0, pendingLength);
                pendingLength = -1;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            pendingLength = -1;
        }
    }

    /// <summary>
    /// Sets the text from characters, copied. The same text again changes nothing, and a new one becomes a string only
    /// when it is read (drawn): a read-out that changes on every shot allocates nothing where nothing draws.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        var current = pendingLength >= 0 ? pendingChars.AsSpan(0, pendingLength) : text.AsSpan();
        if (current.SequenceEqual(chars)) return;
        if (pendingChars.Length < chars.Length) pendingChars = new char[System.Math.Max(chars.Length, 2 * pendingChars.Length)];
        chars.CopyTo(pendingChars);
        pendingLength = chars.Length;
    }

    /// <summary>
    /// Makes room for texts of this many characters given by <see cref="SetText"/>, so that the first one (a kill line
    /// in the middle of a match, say) copies into room made at set-up.
    /// </summary>
    public void ReserveText(int chars)
    {
        if (pendingChars.Length >= chars) return;
        var room = new char[chars];
        if (pendingLength > 0) pendingChars.AsSpan(0, pendingLength).CopyTo(room);
        pendingChars = room;
    }

    /// <summary>Font size in canvas units (drawn at that many pixels times the widget's scale).</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Whether the colour and size tags are read (false draws them as they stand: typed text, names).</summary>
    public bool Markup { get; set; } = true;

    /// <summary>Whether long lines break at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// A box filled just around the laid-out text, under it, so the text reads over any background (fully transparent,
    /// the default: none). It fades with the widget's tint.
    /// </summary>
    public Color Backing { get; set; } = Color.Clear;

    /// <summary>The backing's margin around the text, as a share of the largest run's size.</summary>
    public const float BackingMargin = 0.25f;

    /// <summary>The runs the text is drawn in at canvas size (markup read if on).</summary>
    public List<TextRun> Runs()
    {
        var color = DrawColor;
        return Markup ? RichText.Parse(Text, FontSize, color) : new List<TextRun> { new(Text, FontSize, color) };
    }

    /// <summary>The size the text needs in canvas units on one line per '\n', measured by a backend.</summary>
    public Vector2 PreferredSize(IGraphicsBackend graphics) => TextLayout.Measure(Runs(), graphics.MeasureText, LineSpacing);

    /// <summary>The runs placed in drawing pixels for the widget's current place on screen.</summary>
    public List<PlacedRun> Place(UiPainter painter)
    {
        var box = painter.DrawBox(WidgetTransform, out _);
        float scale = MathF.Abs(Transform.LossyScale.Y);
        var runs = Runs();
        if (scale <= 0f || runs.Count == 0) return new List<PlacedRun>();
        for (int i = 0; i < runs.Count; i++) runs[i] = runs[i] with { Size = runs[i].Size * scale };
        return TextLayout.Layout(runs, box, Alignment, painter.Graphics.MeasureText, Wrap, LineSpacing, FontSize * scale);
    }

    // The last layout and what it was made from: a text that did not change is not parsed and laid out again; a text
    // that only moved (a marker following a soldier) is drawn shifted.
    private List<PlacedRun>? placed;
    private PlacementKey placedFor;
    private Vector2 placedAt;
    private Rect placedBounds;

    private static float Step(float value, float step) => MathF.Round(value / step) * step;

    private readonly record struct PlacementKey(string Text, float FontSize, Color Color, float Width, float Height, float Scale,
        TextAlign Alignment, bool Markup, bool Wrap, float LineSpacing, bool Backed, IGraphicsBackend? Graphics);

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var box = painter.DrawBox(WidgetTransform, out _);
        // Sizes in coarse steps: a marker that grows a little each frame keeps its layout for a few frames.
        var key = new PlacementKey(Text, FontSize, DrawColor, Step(box.Width, 4f), Step(box.Height, 4f), Step(Transform.LossyScale.Y, 0.05f),
            Alignment, Markup, Wrap, LineSpacing, Backing.A > 0f, painter.Graphics);
        if (placed == null || !key.Equals(placedFor))
        {
            placed = Place(painter);
            placedFor = key;
            placedAt = box.Position;
            placedBounds = Backing.A > 0f ? Bounds(placed, painter.Graphics) : default;
        }
        var shift = box.Position - placedAt;
        if (Backing.A > 0f && placedBounds.Width > 0f)
        {
            var backing = Backing with { A = Backing.A * Tint.A };
            painter.Graphics.FillRect(placedBounds with { X = placedBounds.X + shift.X, Y = placedBounds.Y + shift.Y }, backing);
        }
        foreach (var run in placed)
            if (run.Size >= 1f && run.Color.A > 0f) painter.Graphics.DrawText(run.Text, run.TopLeft + shift, run.Size, run.Color);
    }

    // The box around every run drawn, with a margin of a quarter of the largest run's size.
    private static Rect Bounds(List<PlacedRun> runs, IGraphicsBackend graphics)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, size = 0f;
        foreach (var run in runs)
        {
            if (run.Size < 1f || run.Text.Length == 0) continue;
            var measured = graphics.MeasureText(run.Text, run.Size);
            minX = MathF.Min(minX, run.TopLeft.X);
            minY = MathF.Min(minY, run.TopLeft.Y);
            maxX = MathF.Max(maxX, run.TopLeft.X + measured.X);
            maxY = MathF.Max(maxY, run.TopLeft.Y + measured.Y);
            size = MathF.Max(size, run.Size);
        }
        if (size == 0f) return default;
        float margin = size * BackingMargin;
        return new Rect(minX - margin, minY - margin * 0.5f, maxX - minX + 2f * margin, maxY - minY + margin);
    }
}
