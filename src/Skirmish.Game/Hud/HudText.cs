using System.Globalization;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Hud;

/// <summary>
/// A HUD text put together in a buffer kept from one change to the next; its string is made only when something
/// reads <see cref="Text"/>, so a read-out that changes on every kill allocates nothing where nothing draws.
/// Write with <see cref="Clear"/> and the Append calls.
/// </summary>
public sealed class HudText
{
    // Room for the longest line it writes (a scoreboard row, a kill note), so writing one never grows it mid-match.
    private char[] chars = new char[256];
    private int length;
    private string? made = "";
    // Written to since the string was last checked against the characters.
    private bool written;

    /// <summary>The text as it stands (made into a string here the first time it is read after a change).</summary>
    public string Text
    {
        get
        {
            if (written) Done();
            return made ??= new string(chars, 0, length);
        }
    }

    /// <summary>The characters as they stand.</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    /// <summary>Starts a new text.</summary>
    public HudText Clear()
    {
        length = 0;
        written = true;
        return this;
    }

    /// <summary>Adds characters.</summary>
    public HudText Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
        written = true;
        return this;
    }

    /// <summary>Adds a number in invariant digits.</summary>
    public HudText Append(int value)
    {
        Reserve(11);
        value.TryFormat(chars.AsSpan(length), out int digits, default, CultureInfo.InvariantCulture);
        length += digits;
        written = true;
        return this;
    }

    /// <summary>Adds a text that may come from another player, drawn as it stands and never read as markup.</summary>
    public HudText AppendPlain(string? text) => Append(RichText.Plain(text));

    /// <summary>Ends a text: the string of the last one serves again when the characters did not change.</summary>
    public HudText Done()
    {
        if (made != null && !made.AsSpan().SequenceEqual(Chars)) made = null;
        written = false;
        return this;
    }

    /// <summary>Replaces the text with a string already made.</summary>
    public void Set(string text)
    {
        Clear().Append(text);
        made = text;
        written = false;
    }

    private void Reserve(int more)
    {
        if (length + more > chars.Length) Array.Resize(ref chars, System.Math.Max(length + more, 2 * chars.Length));
    }
}
