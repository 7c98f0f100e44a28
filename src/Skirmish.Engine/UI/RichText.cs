using System.Globalization;
using System.Text;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>A piece of text drawn in one size and colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color Color);

/// <summary>
/// The inline markup of text widgets: "&lt;color=#RRGGBB&gt;" or "&lt;color=#RRGGBBAA&gt;" … "&lt;/color&gt;" and
/// "&lt;size=N&gt;" … "&lt;/size&gt;", nested to any depth, and "&lt;lt&gt;" for a literal "&lt;". A tag left open
/// lasts to the end of the text. Anything else, including a closing tag with nothing open, a malformed tag or a lone
/// "&lt;", is drawn as it stands.
/// </summary>
public static class RichText
{
    private const string ColorOpen = "<color=";
    private const string ColorClose = "</color>";
    private const string SizeOpen = "<size=";
    private const string SizeClose = "</size>";
    private const string LessThan = "<lt>";

    /// <summary>
    /// Text from outside (a player's name, a room name, a stored value) made safe to put into markup: it is drawn
    /// exactly as it stands, and no tag in it can change the size or colour of what follows.
    /// </summary>
    public static string Plain(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", LessThan, StringComparison.Ordinal);

    /// <summary>
    /// Splits text into runs of one size and colour. Sizes in tags replace the base size; a tag's colour replaces the
    /// base colour, its alpha multiplied by the base alpha (so fading a widget fades its coloured parts too).
    /// </summary>
    public static List<TextRun> Parse(string? text, float baseSize, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        float size = baseSize;
        Color color = baseColor;

        void Flush()
        {
            if (sb.Length == 0) return;
            string piece = sb.ToString();
            sb.Clear();
            if (runs.Count > 0 && runs[^1].Size == size && runs[^1].Color == color)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
            else runs.Add(new TextRun(piece, size, color));
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                if (Matches(text, i, LessThan))
                {
                    sb.Append('<');
                    i += LessThan.Length;
                    continue;
                }
                if (TryOpenTag(text, i, ColorOpen, out var value, out int next) && Color.TryParseHex(value, out var tagColor))
                {
                    Flush();
                    colors.Push(color);
                    color = tagColor with { A = tagColor.A * baseColor.A };
                    i = next;
                    continue;
                }
                if (TryOpenTag(text, i, SizeOpen, out value, out next)
                    && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float tagSize)
                    && tagSize > 0f && float.IsFinite(tagSize))
                {
                    Flush();
                    sizes.Push(size);
                    size = tagSize;
                    i = next;
                    continue;
                }
                if (colors.Count > 0 && Matches(text, i, ColorClose))
                {
                    Flush();
                    color = colors.Pop();
                    i += ColorClose.Length;
                    continue;
                }
                if (sizes.Count > 0 && Matches(text, i, SizeClose))
                {
                    Flush();
                    size = sizes.Pop();
                    i += SizeClose.Length;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> would act on.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text, 1f, Color.White)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool Matches(string text, int at, string token) =>
        string.CompareOrdinal(text, at, token, 0, token.Length) == 0;

    // "<name=VALUE>" at a position: the value and the index after '>'.
    private static bool TryOpenTag(string text, int at, string prefix, out string value, out int next)
    {
        value = "";
        next = at;
        if (!Matches(text, at, prefix)) return false;
        int start = at + prefix.Length;
        int close = text.IndexOf('>', start);
        if (close < 0) return false;
        int nested = text.IndexOf('<', start, close - start);
        if (nested >= 0) return false;
        value = text.Substring(start, close - start);
        next = close + 1;
        return value.Length > 0;
    }
}
