/*
 * Checks how colour tags split a label's text into runs, how the tags are stripped, and when a
 * label parses again. A run holds a start and length within the source text, so the tests cut the
 * visible pieces out of the source itself.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class RichTextTests
{
    // Each case: source text, then the runs as "text|RRGGBBAA" ("text|" for the label's own colour).
    [Theory]
    [InlineData("Kill the <#E72F22>Aliens.", "Kill the |", "Aliens.|E72F22FF")]
    [InlineData("<#FF0000>red</color> plain", "red|FF0000FF", " plain|")]
    [InlineData("<#00FF00>green<#0000FF>blue", "green|00FF00FF", "blue|0000FFFF")]
    [InlineData("<color=#112233>x</color>", "x|112233FF")]
    [InlineData("<#11223380>half", "half|11223380")]
    [InlineData("a <b>bold</b> <#GGGGGG>x", "a <b>bold</b> <#GGGGGG>x|")]
    [InlineData("unclosed <#FF0000", "unclosed <#FF0000|")]
    [InlineData("<#E72F22></color>")]
    [InlineData("")]
    [InlineData("</color>after", "after|")]
    public void Parse_SplitsTextIntoColouredRuns(string source, params string[] expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(source, runs);
        // Tags lie between runs and therefore drop out of the result; a source of nothing but tags
        // gives no runs at all.
        var actual = runs.Select(r => source.Substring(r.Start, r.Length) + "|" + (r.HasColor ? Hex(r.Color) : "")).ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Strip_ShowsTheTextWithoutTags()
    {
        Assert.Equal("Kill the Aliens.", RichText.Strip("Kill the <#E72F22>Aliens.</color>"));
    }

    [Fact]
    public void Label_ParsesAgainOnlyWhenTheTextChanges()
    {
        var label = new UiText { Text = "a<#FF0000>b" };
        var first = label.Runs;
        Assert.Equal(2, first.Count);
        // The same list object must come back, which shows that reading Runs twice does not parse
        // twice.
        Assert.Same(first, label.Runs);
        label.Text = "plain";
        Assert.Single(label.Runs);
        Assert.False(label.Runs[0].HasColor);
    }

    /// <summary>
    /// Rounding matters: a channel such as 34/255 may come back from the multiplication just under
    /// 34, and a plain cast would print 21 instead of 22.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
