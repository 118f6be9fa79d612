/*
 * Checks how RichText.Parse splits tagged text into runs. Each case pairs a source text with the
 * expected runs, written as short strings; Describe turns the parsed runs into the same notation,
 * so one array comparison covers their number, order and style.
 */
using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class RichTextTests
{
    public RichTextTests() => Runtime.Reset();

    // Sizes are shown resolved against a label size of 40 and only when they differ from it.
    private static string Describe(TextRun r)
    {
        // Line breaks and sprites return early, so an expected string for them never shows bold,
        // size or colour.
        switch (r.Kind)
        {
            case TextRunKind.LineBreak: return "\\n";
            case TextRunKind.Sprite: return "sprite" + r.SpriteIndex + (r.SpriteTint ? " tint" : "");
        }
        var s = "'" + r.Text + "'";
        if (r.Bold) s += " b";
        var size = r.ResolveSize(40);
        if (size != 40) s += " size=" + size.ToString(CultureInfo.InvariantCulture);
        // A colour appears only if a tag set one. Channels are rounded, not cut off, so that 80 in
        // a tag comes back as 80 after its trip through a float.
        if (r.HasColor)
            s += string.Format(CultureInfo.InvariantCulture, " #{0:X2}{1:X2}{2:X2}{3:X2}",
                (int)MathF.Round(r.Color.R * 255), (int)MathF.Round(r.Color.G * 255), (int)MathF.Round(r.Color.B * 255), (int)MathF.Round(r.Color.A * 255));
        return s;
    }

    /// <summary>
    /// The less obvious rules: a percentage applies to the enclosing size (50% inside 60 is 30, not
    /// 20); an empty tag pair does not split a run, so "x&lt;b&gt;&lt;/b&gt;y" stays one; and in
    /// "&lt;b&lt;b&gt;x&lt;/b&gt;" the first '&lt;' is plain text because another '&lt;' comes
    /// before any '&gt;'.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain text", new[] { "'plain text'" } },
        { "a<color=#FF0000>red</color>b", new[] { "'a'", "'red' #FF0000FF", "'b'" } },
        { "<color=#00000080>half</color>", new[] { "'half' #00000080" } },
        { "<size=30>a<size=80>b</size>c</size>d", new[] { "'a' size=30", "'b' size=80", "'c' size=30", "'d'" } },
        { "<size=60>big<size=50%>half</size></size>", new[] { "'big' size=60", "'half' size=30" } },
        { "<b>Get</b> Random skin\n12<sprite=0>", new[] { "'Get' b", "' Random skin'", "\\n", "'12'", "sprite0" } },
        { " 999<sprite=0 tint=1>", new[] { "' 999'", "sprite0 tint" } },
        { "<sprite=2 tint=0>", new[] { "sprite2" } },
        { "x<b></b>y", new[] { "'xy'" } },
        { "a\n\nb", new[] { "'a'", "\\n", "\\n", "'b'" } },
        // Kept as written: unknown tags, stray closing tags, bad values, a '<' with no '>'.
        { "a<foo>b", new[] { "'a<foo>b'" } },
        { "x</b>y", new[] { "'x</b>y'" } },
        { "<color=red>x</color>", new[] { "'<color=red>x</color>'" } },
        { "<size=-4>x", new[] { "'<size=-4>x'" } },
        { "<sprite=a>", new[] { "'<sprite=a>'" } },
        { "<sprite=0 glow=1>", new[] { "'<sprite=0 glow=1>'" } },
        { "1 <b 2", new[] { "'1 <b 2'" } },
        { "<b<b>x</b>", new[] { "'<b'", "'x' b" } },
        // A tag left open runs to the end.
        { "<color=#00FF00>green", new[] { "'green' #00FF00FF" } },
        { "<b>bold <size=20>small", new[] { "'bold ' b", "'small' b size=20" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesRuns(string text, string[] expected)
    {
        var runs = RichText.Parse(text);
        var actual = new string[runs.Count];
        for (int i = 0; i < runs.Count; i++) actual[i] = Describe(runs[i]);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Null is accepted like an empty string, and both give an empty list rather than null or one
    /// empty run.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void EmptyTextHasNoRuns(string? text) => Assert.Empty(RichText.Parse(text));
}
