/*
 * Checks the parser that splits marked-up text into runs, each with its own text, size and colour,
 * and its two helpers: Strip, which drops the markup, and Plain, which makes foreign text keep its
 * look inside markup. The parsing cases go through Describe, which flattens the runs into one
 * string so that a whole result can be compared at once. A tag that is malformed or unknown is not
 * an error; it comes out as ordinary text.
 */
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as text@size#RRGGBBAA, joined by " + ".
    private static string Describe(string markup, float size = 20f, Color? color = null)
    {
        var runs = RichText.Parse(markup, size, color ?? Color.White);
        return string.Join(" + ", runs.Select(r =>
        {
            var (cr, cg, cb, ca) = r.Color.ToBytes();
            return $"{r.Text}@{r.Size:0.##}#{cr:x2}{cg:x2}{cb:x2}{ca:x2}";
        }));
    }

    /// <summary>
    /// Six colour digits give full alpha and eight set it; other lengths and colour names leave the
    /// tag as text. A closing tag with nothing open is text as well. In the last case the broken
    /// "&lt;color=" is drawn and parsing picks up again at the next "&lt;", so the second tag still
    /// works.
    /// </summary>
    [Theory]
    // The HUD's read-outs with dimmed leading zeros.
    [InlineData("+<color=#ffffff30>00</color>5", "+@20#ffffffff + 00@20#ffffff30 + 5@20#ffffffff")]
    [InlineData("+<color=#ffffff30>000</color>", "+@20#ffffffff + 000@20#ffffff30")]
    [InlineData("<color=#ffffff30>0</color>31/124", "0@20#ffffff30 + 31/124@20#ffffffff")]
    // Kill log with both team colours.
    [InlineData("<color=#00bfff>ALY_1</color>[AK-47]<color=#ff4500>FOE_3</color>", "ALY_1@20#00bfffff + [AK-47]@20#ffffffff + FOE_3@20#ff4500ff")]
    // Size around colour, and colour inside size inside plain text.
    [InlineData("<size=40><color=#ff0000>Unlock At Rank 5</color></size>", "Unlock At Rank 5@40#ff0000ff")]
    [InlineData("a<size=10>b<color=#00ff00>c</color>d</size>e", "a@20#ffffffff + b@10#ffffffff + c@10#00ff00ff + d@10#ffffffff + e@20#ffffffff")]
    [InlineData("4<size=26.7> exp:200</size>", "4@20#ffffffff +  exp:200@26.7#ffffffff")]
    // An unclosed tag lasts to the end.
    [InlineData("<color=#ff4500>FOE_2 has joined", "FOE_2 has joined@20#ff4500ff")]
    [InlineData("x<size=30>y", "x@20#ffffffff + y@30#ffffffff")]
    // Anything that is not our markup is drawn as it stands.
    [InlineData("a<b", "a<b@20#ffffffff")]
    [InlineData("<3 you > me", "<3 you > me@20#ffffffff")]
    [InlineData("<b>bold</b>", "<b>bold</b>@20#ffffffff")]
    [InlineData("</color>x</size>", "</color>x</size>@20#ffffffff")]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x</color>@20#ffffffff")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>@20#ffffffff")]
    [InlineData("<size=-4>x", "<size=-4>x@20#ffffffff")]
    [InlineData("<color=#ff0000", "<color=#ff0000@20#ffffffff")]
    [InlineData("<color=<color=#00ff00>x", "<color=@20#ffffffff + x@20#00ff00ff")]
    public void ParsesTheMarkupTheGameUsesAndLeavesEverythingElseAlone(string markup, string expected) =>
        Assert.Equal(expected, Describe(markup));

    [Fact]
    public void TagAlphaIsMultipliedByTheWidgetsAlpha()
    {
        var runs = RichText.Parse("<color=#ff000080>x</color>y", 20f, new Color(1, 1, 1, 0.5f));
        // Hex 80 is 128 of 255, about 0.502; halved by the base colour's alpha it gives about
        // 0.251. The untagged "y" keeps the plain 0.5.
        Assert.Equal(0.5f * 128f / 255f, runs[0].Color.A, 3);
        Assert.Equal(0.5f, runs[1].Color.A, 3);
    }

    [Fact]
    public void StripGivesThePlainText() =>
        Assert.Equal("+005 a<b", RichText.Strip("+<color=#ffffff30>00</color>5 a<b"));

    [Fact]
    public void EmptyTextGivesNoRuns()
    {
        Assert.Empty(RichText.Parse("", 20f, Color.White));
        Assert.Empty(RichText.Parse(null, 20f, Color.White));
    }

    [Theory]
    [InlineData("<size=120>Z")]
    [InlineData("</color><size=200><color=#ff000000>x")]
    [InlineData("a<lt>b")]
    [InlineData("<<<")]
    [InlineData("plain")]
    public void Plain_text_inside_markup_is_drawn_as_it_stands_and_changes_nothing_around_it(string outside)
    {
        // The foreign text sits inside a colour tag, as a player's name might. If its own tags
        // took effect, a size tag would change a run's size, and a "</color>" would end the blue
        // early or be missing from the joined text.
        string markup = "<color=#00bfff>" + RichText.Plain(outside) + "</color> after";
        var runs = RichText.Parse(markup, 20f, Color.White);
        Assert.Equal(outside + " after", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(20f, r.Size));
        // The real closing tag must still work, so the last run is exactly the text after it, back
        // in white.
        Assert.Equal(" after", runs[^1].Text);
        Assert.Equal(Color.White, runs[^1].Color);
    }
}
