using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class UIRichTextTests
{
    // Runs written as text|RRGGBBAA, separated by ';'. The base colour is white.
    [Theory]
    [InlineData("plain", "plain|FFFFFFFF")]
    [InlineData("", "")]
    [InlineData("a<color=#FF0000>b</color>c", "a|FFFFFFFF;b|FF0000FF;c|FFFFFFFF")]
    [InlineData("<color=#00FF0080>half</color>", "half|00FF0080")]
    [InlineData("<COLOR=#0000ff>x</Color>", "x|0000FFFF")]
    [InlineData("<color=\"#FF0000\">q</color>", "q|FF0000FF")]
    [InlineData("<color=red>r</color>", "r|FF0000FF")]
    // nesting returns to the outer colour, then to the base
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>d", "a|FF0000FF;b|00FF00FF;c|FF0000FF;d|FFFFFFFF")]
    // bold and italic are dropped without splitting the run
    [InlineData("x<b>y</b><i>z</i>", "xyz|FFFFFFFF")]
    // an unclosed colour runs to the end
    [InlineData("a<color=#FF0000>b", "a|FFFFFFFF;b|FF0000FF")]
    // malformed or unknown tags stay as they are written
    [InlineData("a</color>b", "a</color>b|FFFFFFFF")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>|FFFFFFFF")]
    [InlineData("<color=#FFF>x", "<color=#FFF>x|FFFFFFFF")]
    [InlineData("<color=nocolour>x", "<color=nocolour>x|FFFFFFFF")]
    [InlineData("<size=40>big</size>", "<size=40>big</size>|FFFFFFFF")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|FFFFFFFF")]
    [InlineData("<<color=#FF0000>a", "<|FFFFFFFF;a|FF0000FF")]
    [InlineData("tail<color=", "tail<color=|FFFFFFFF")]
    [InlineData("<>x<", "<>x<|FFFFFFFF")]
    // empty tag pairs produce no empty runs
    [InlineData("<color=#FF0000></color>x", "x|FFFFFFFF")]
    public void Parse_splits_colour_runs_and_keeps_bad_tags_literal(string text, string expected)
    {
        var runs = new List<RichTextRun>();
        RichText.Parse(text, Color.White, runs);
        Assert.Equal(expected, string.Join(";", runs.Select(Describe)));
    }

    [Fact]
    public void Parse_replaces_the_previous_runs_and_marks_tagged_ones()
    {
        var runs = new List<RichTextRun> { new("old", Color.Black) };
        var baseColor = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        RichText.Parse("a<color=#FFFFFF>b</color>", baseColor, runs);
        Assert.Equal(new[] { new RichTextRun("a", baseColor), new RichTextRun("b", Color.White, true) }, runs);
    }

    private static string Describe(RichTextRun run) =>
        $"{run.Text}|{Color.ToByte(run.Color.R):X2}{Color.ToByte(run.Color.G):X2}{Color.ToByte(run.Color.B):X2}{Color.ToByte(run.Color.A):X2}";
}
