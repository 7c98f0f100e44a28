using System.Globalization;
using System.Text;

namespace Skirmish.Net.Server;

/// <summary>Rules for the texts clients choose (player and room names): what is kept, and how the log shows them.</summary>
internal static class ClientText
{
    /// <summary>
    /// Drops control characters, line and paragraph separators and bidirectional overrides (which
    /// could forge a line of the log or turn a list around), trims blanks and cuts to <paramref name="maxChars"/>.
    /// </summary>
    public static string Clean(string text, int maxChars)
    {
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!IsUnsafe(c)) kept.Append(c);
        return Cut(kept.ToString().Trim(), maxChars);
    }

    /// <summary>Cuts to at most <paramref name="maxChars"/> characters without splitting a surrogate pair.</summary>
    public static string Cut(string text, int maxChars)
    {
        if (text.Length <= maxChars) return text;
        int length = maxChars;
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    /// <summary>The text in double quotes with every character that could disturb a log line escaped.</summary>
    public static string ForLog(string text)
    {
        var quoted = new StringBuilder(text.Length + 2);
        quoted.Append('"');
        foreach (char c in text)
        {
            if (c is '"' or '\\') quoted.Append('\\').Append(c);
            else if (IsUnsafe(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    private static bool IsUnsafe(char c) =>
        char.IsControl(c)
        || c is '\u2028' or '\u2029'                      // line and paragraph separators
        || c is >= '\u202A' and <= '\u202E'               // bidirectional embeddings and overrides
        || c is >= '\u2066' and <= '\u2069'               // bidirectional isolates
        || c is '\u200E' or '\u200F' or '\u061C';         // direction marks
}
