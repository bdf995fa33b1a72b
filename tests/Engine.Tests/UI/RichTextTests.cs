/*
 * Checks how RichText.Parse cuts tagged text into styled runs and how TextLabel uses the result.
 * The theory flattens each run to one string through Describe, so a failure shows text, flags,
 * colour and size together. The second test goes through a label instead, switching richText and
 * text on the same object and reading plainText and runs back after each change.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests : EngineTest
{
    /// <summary>Runs written as text|flags|colour|size: flags b and i, colour as hex, size 0 for the label's.</summary>
    static string Describe(TextRun r)
    {
        string flags = (r.bold ? "b" : "") + (r.italic ? "i" : "");
        // Channels are floats from 0 to 1, so each is scaled by 255 and rounded before printing.
        // Alpha comes last, which is why #FF8800 without alpha is expected as FF8800FF.
        string color = r.hasColor ? $"{(int)MathF.Round(r.color.r * 255):X2}{(int)MathF.Round(r.color.g * 255):X2}{(int)MathF.Round(r.color.b * 255):X2}{(int)MathF.Round(r.color.a * 255):X2}" : "";
        return $"{r.text}|{flags}|{color}|{r.size:0.##}";
    }

    /// <summary>
    /// A percentage inside an absolute size is resolved at once, 50 × 150% = 75, but one with no
    /// enclosing size comes out as a negative factor, 200% as -2. Closing a tag restores the
    /// enclosing style, as the c after the nested colour shows.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|||0")]
    [InlineData("Level <b>5</b>!", "Level |||0", "5|b||0", "!|||0")]
    [InlineData("<i>it <b>both</b></i> none", "it |i||0", "both|bi||0", " none|||0")]
    [InlineData("<color=#FF8800>gold</color> x2", "gold||FF8800FF|0", " x2|||0")]
    [InlineData("<color=#11223380>half</color>", "half||11223380|0")]
    [InlineData("<COLOR=\"red\">r</color>", "r||FF0000FF|0")]
    [InlineData("a<size=50>big<size=150%>bigger</size></size>", "a|||0", "big|||50", "bigger|||75")]
    [InlineData("<size=200%>x</size>", "x|||-2")]
    [InlineData("<color=#AA0000>a<color=#00BB00>b</color>c</color>", "a||AA0000FF|0", "b||00BB00FF|0", "c||AA0000FF|0")]
    [InlineData("1 < 2 and <u>under</u>", "1 < 2 and <u>under</u>|||0")]
    [InlineData("</b>stray<b", "</b>stray<b|||0")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>|||0")]
    [InlineData("<size=-3>x", "<size=-3>x|||0")]
    [InlineData("<b>open to the end", "open to the end|b||0")]
    [InlineData("<b></b>", new string[0])]
    [InlineData("two\nlines", "two\nlines|||0")]
    public void Tags_become_runs_and_anything_else_stays_text(string input, params string[] expected)
    {
        Assert.Equal(expected, RichText.Parse(input).Select(Describe));
    }

    [Fact]
    public void Labels_parse_only_when_rich_text_is_on()
    {
        var label = new GameObject("l").AddComponent<TextLabel>();
        label.text = "<b>1.0K</b>";
        Assert.Equal("1.0K", label.plainText);
        label.richText = false;
        Assert.Equal("<b>1.0K</b>", label.plainText);
        // Null is stored as an empty string and yields no runs, so readers of text need no null
        // check.
        label.text = null;
        Assert.Equal("", label.text);
        Assert.Empty(label.runs);
    }
}
