using System.Numerics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>A run of text placed for drawing: its top left in drawing pixels (origin top left), size and colour.</summary>
public readonly record struct PlacedRun(string Text, Vector2 TopLeft, float Size, Color Color);

/// <summary>
/// Lays runs of text out in a box (drawing pixels, origin top left): lines split at '\n' and, when wrapping, at
/// spaces; each line aligned on its own; runs of mixed size share a bottom line. Works without a window.
/// </summary>
public static class TextLayout
{
    /// <summary>Places the runs in box; measure gives a string's size at a pixel size; lineSpacing multiplies line heights.</summary>
    public static List<PlacedRun> Layout(IReadOnlyList<TextRun> runs, Rect box, TextAlign align, Func<string, float, Vector2> measure,
        bool wrap = false, float lineSpacing = 1f, float emptyLineSize = 0f)
    {
        var lines = BreakLines(runs, box.Width, measure, wrap);
        var placed = new List<PlacedRun>();
        var heights = new float[lines.Count];
        float total = 0f;
        for (int l = 0; l < lines.Count; l++)
        {
            float h = 0f;
            foreach (var p in lines[l]) h = MathF.Max(h, p.run.Size);
            if (h == 0f) h = emptyLineSize > 0f ? emptyLineSize : runs.Count > 0 ? runs[0].Size : 0f;
            heights[l] = h * lineSpacing;
            total += heights[l];
        }

        float y = box.Y + (box.Height - total) * align.Vertical();
        for (int l = 0; l < lines.Count; l++)
        {
            float width = 0f;
            foreach (var p in lines[l]) width += p.width;
            float x = box.X + (box.Width - width) * align.Horizontal();
            float lineHeight = heights[l] / lineSpacing;
            foreach (var (run, w) in lines[l])
            {
                if (run.Text.Length > 0) placed.Add(new PlacedRun(run.Text, new Vector2(x, y + lineHeight - run.Size), run.Size, run.Color));
                x += w;
            }
            y += heights[l];
        }
        return placed;
    }

    /// <summary>The size the runs take laid out without wrapping (widest line, summed line heights).</summary>
    public static Vector2 Measure(IReadOnlyList<TextRun> runs, Func<string, float, Vector2> measure, float lineSpacing = 1f)
    {
        var lines = BreakLines(runs, float.PositiveInfinity, measure, wrap: false);
        float w = 0f, h = 0f;
        foreach (var line in lines)
        {
            float lw = 0f, lh = 0f;
            foreach (var p in line) { lw += p.width; lh = MathF.Max(lh, p.run.Size); }
            w = MathF.Max(w, lw);
            h += lh * lineSpacing;
        }
        return new Vector2(w, h);
    }

    private static List<List<(TextRun run, float width)>> BreakLines(IReadOnlyList<TextRun> runs, float maxWidth,
        Func<string, float, Vector2> measure, bool wrap)
    {
        var lines = new List<List<(TextRun, float)>> { new() };
        float lineWidth = 0f;
        foreach (var run in runs)
        {
            string[] parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) { lines.Add(new()); lineWidth = 0f; }
                if (parts[p].Length == 0) continue;
                if (!wrap)
                {
                    float w = measure(parts[p], run.Size).X;
                    lines[^1].Add((run with { Text = parts[p] }, w));
                    lineWidth += w;
                    continue;
                }
                foreach (string word in SplitKeepingSpaces(parts[p]))
                {
                    float w = measure(word, run.Size).X;
                    // A word that does not fit starts a new line, unless it is the first on its line.
                    if (lineWidth > 0f && lineWidth + w > maxWidth && word != " ")
                    {
                        lines.Add(new());
                        lineWidth = 0f;
                    }
                    if (lineWidth == 0f && word == " ") continue; // no leading space on a wrapped line
                    lines[^1].Add((run with { Text = word }, w));
                    lineWidth += w;
                }
            }
        }
        return lines;
    }

    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            if (i > start) yield return s.Substring(start, i - start);
            yield return " ";
            start = i + 1;
        }
        if (start < s.Length) yield return s.Substring(start);
    }
}
