/*
 * Checks how Label turns text into positioned runs: alignment, wrapping, line spacing, inline
 * sprites, and when a layout is reused. Most tests make a label with MakeLabel, call GetLayout and
 * compare run positions, which are relative to the label's rect. The expected numbers follow from
 * the text measurer, a static on Label that the constructor sets again before each test because
 * one test swaps it. The last tests go further, counting measurer calls between draw list builds
 * and comparing a renewed clone with a new one.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Testing;

namespace Brimvale.Engine.Tests.UI;

// Default metrics at size 40: 22 units per character, 48 per line.
public class LabelLayoutTests
{
    /// <summary>
    /// Gives 0.55 × 40 = 22 per character and 1.2 × 40 = 48 per line, the same as the default
    /// metrics at size 40. Only width measurements are counted, so Calls stays 0 when a cached
    /// layout is used.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) { Calls++; return text.Length * 0.55f * fontSize; }
        public float LineHeight(float fontSize) => 1.2f * fontSize;
    }

    public LabelLayoutTests()
    {
        Runtime.Reset();
        Label.Measurer = ApproximateTextMeasurer.Instance;
        UiSystem.ScreenSize = UiFixture.Window;
    }

    private static Label MakeLabel(string text, float w, float h, TextAlign align = TextAlign.TopLeft, bool wrap = true)
    {
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Box(canvas.Transform, 100, 100, w, h, "label");
        var label = rt.AddLabel(text, 40, Color.White, align);
        label.WordWrap = wrap;
        return label;
    }

    /// <summary>
    /// Sprite runs get a fixed marker, so one array can show the order of text and sprites
    /// together.
    /// </summary>
    private static string[] Texts(IReadOnlyList<LaidOutRun> runs)
    {
        var s = new string[runs.Count];
        for (int i = 0; i < runs.Count; i++) s[i] = runs[i].Kind == TextRunKind.Sprite ? "[sprite]" : runs[i].Text;
        return s;
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 0)]
    [InlineData(TextAlign.TopCenter, 176, 0)]
    [InlineData(TextAlign.TopRight, 352, 0)]
    [InlineData(TextAlign.MiddleLeft, 0, 76)]
    [InlineData(TextAlign.MiddleCenter, 176, 76)]
    [InlineData(TextAlign.BottomRight, 352, 152)]
    public void AlignmentPlacesTheBlockInTheRect(TextAlign align, float x, float y)
    {
        // "abcd" is 4 × 22 = 88 wide and 48 high, which leaves 352 × 152 free in the 440 × 200
        // rect. Right and bottom take all of that, centre and middle take half: 176 and 76.
        var run = Assert.Single(MakeLabel("abcd", 440, 200, align).GetLayout());
        Assert.Equal((x, y, 88f, 48f), (run.X, run.Y, run.Width, run.Height));
    }

    [Fact]
    public void WrapsAtSpacesAndCentresEachLine()
    {
        // Nine characters take 198 of the 220 units; with " cccc" it would be 14 × 22 = 308, so
        // the line breaks there and the space at the break is dropped.
        var label = MakeLabel("aaaa bbbb cccc", 220, 200, TextAlign.MiddleCenter);
        var runs = label.GetLayout();
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, Texts(runs));
        // Two lines of 48 in 200: the block starts at 52; "aaaa bbbb" is 198 wide, "cccc" 88.
        Assert.Equal((11f, 52f), (runs[0].X, runs[0].Y));
        Assert.Equal((66f, 100f), (runs[1].X, runs[1].Y));
        // The width of the widest line and the height of both lines, not the size of the rect.
        Assert.Equal(new Vector2(198, 96), label.TextSize);
    }

    [Fact]
    public void WithoutWrapOnlyLineBreaksStartNewLines()
    {
        // The first line is 308 wide in a 220 rect and still stays whole; only the \n splits it.
        var label = MakeLabel("aaaa bbbb cccc\ndd", 220, 200, wrap: false);
        var runs = label.GetLayout();
        Assert.Equal(new[] { "aaaa bbbb cccc", "dd" }, Texts(runs));
        Assert.Equal(48f, runs[1].Y);
    }

    [Fact]
    public void LineSpacingStretchesTheAdvanceButNotTheLastLine()
    {
        var label = MakeLabel("a\nb\nc", 400, 400);
        label.LineSpacing = 1.5f;
        var runs = label.GetLayout();
        Assert.Equal(new[] { 0f, 72f, 144f }, new[] { runs[0].Y, runs[1].Y, runs[2].Y });
        // Two advances of 48 × 1.5 = 72 plus a plain last line of 48 make 192, not 3 × 72 = 216.
        Assert.Equal(192f, label.TextSize.Y);
    }

    [Fact]
    public void AWordWiderThanTheRectOverflowsItsOwnLine()
    {
        // The long word is 16 × 22 = 352 wide. It is not split: it moves to a new line, runs past
        // the edge, and "cd" starts another line.
        var runs = MakeLabel("ab abcdefghijklmnop cd", 220, 400).GetLayout();
        Assert.Equal(new[] { "ab", "abcdefghijklmnop", "cd" }, Texts(runs));
    }

    [Fact]
    public void InlineSpriteIsOneEmWideAndFollowsTheSizeTag()
    {
        // Widths add up from the left: "5" ends at 22, the 40 wide sprite at 62 and "x" at 84,
        // where the 80 wide sprite starts.
        var runs = MakeLabel("5<sprite=0 tint=1>x<size=80><sprite=0></size>", 800, 200).GetLayout();
        Assert.Equal(new[] { "5", "[sprite]", "x", "[sprite]" }, Texts(runs));
        // The line is 96 high (size 80); size-40 items sit on its bottom, sprites centred in their line height.
        Assert.Equal((22f, 40f, 40f), (runs[1].X, runs[1].Width, runs[1].Height));
        Assert.Equal(48f + 4f, runs[1].Y);
        Assert.Equal(48f, runs[2].Y);
        // Centred in its own line height of 96: (96 - 80) / 2 = 8. The size 40 sprite gets (48 -
        // 40) / 2 = 4 in the same way.
        Assert.Equal((84f, 80f, 8f), (runs[3].X, runs[3].Width, runs[3].Y));
        Assert.True(runs[1].SpriteTint);
        Assert.False(runs[3].SpriteTint);
    }

    [Fact]
    public void SpriteWrapsLikeAWord()
    {
        // Ten characters fill the 220 units exactly, so the sprite has to wrap even though no
        // space precedes it.
        var runs = MakeLabel("abcdefghij<sprite=0>", 220, 200).GetLayout();
        Assert.Equal(0f, runs[1].X);
        Assert.Equal(48f + 4f, runs[1].Y);
    }

    [Fact]
    public void LayoutIsCachedUntilTextOrSizeChanges()
    {
        var measurer = new CountingMeasurer();
        Label.Measurer = measurer;
        var label = MakeLabel("some words here", 300, 200);
        var rt = label.RectTransform!;
        var list = new UiDrawList();

        UiSystem.BuildDrawList(list, UiFixture.Window);
        // Shows that the counter is really in use; without this the zero checked after the move
        // would prove nothing.
        Assert.True(measurer.Calls > 0);
        float firstX = list.Commands[0].ScreenRect.X;

        measurer.Calls = 0;
        rt.AnchoredPosition += new Vector2(40, 0); // moving keeps the layout
        UiSystem.BuildDrawList(list, UiFixture.Window);
        Assert.Equal(0, measurer.Calls);
        Assert.Equal(firstX + 20f, list.Commands[0].ScreenRect.X, 3); // 40 canvas units = 20 pixels

        label.Text = "other words";
        UiSystem.BuildDrawList(list, UiFixture.Window);
        Assert.True(measurer.Calls > 0, "new text is laid out again");

        measurer.Calls = 0;
        rt.SizeDelta = new Vector2(100, 200);
        UiSystem.BuildDrawList(list, UiFixture.Window);
        Assert.True(measurer.Calls > 0, "a new width is laid out again");
        // At a width of 100 "other" and "words" are 110 each, so each gets its own line and
        // command. The list has been built four times by now, so the count also shows that a build
        // replaces the earlier commands.
        Assert.Equal(2, list.Commands.Count);
    }

    [Fact]
    public void ARenewedLabelLaysOutAsANewCloneDoesWithTheStorageItGrew()
    {
        // A panel's label: cloned into the scene, used, then renewed from its template at a reload.
        var template = MakeLabel("<b>Level</b> 1 completed!", 300, 400);
        // Kept as strings taken before any clone exists, so the comparison at the end shows
        // whether work on the clone changed the template.
        var templateRuns = Describe(template.GetLayout());
        var parent = template.SceneObject.Transform.Parent;
        var clone = SceneObject.Instantiate(template.SceneObject, parent);
        var label = clone.GetBehaviour<Label>()!;
        const string Long = "a few words that wrap over several lines of the narrow box";
        var amount = " 1 234<sprite=0>".ToCharArray();
        // Both texts are laid out once here so that the clone's storage has grown to fit them. The
        // zero-byte check further down depends on this warm-up using the same texts.
        label.SetText(amount);
        label.GetLayout();
        label.Text = Long;
        label.GetLayout();

        SceneObject.Retire(clone);
        // The retired clone goes through one frame before it is renewed.
        GameLoop.Step(UiFixture.Dt);
        Assert.True(SceneObject.Renew(clone, template.SceneObject, parent));
        var fresh = SceneObject.Instantiate(template.SceneObject, parent).GetBehaviour<Label>()!;
        Assert.Equal(fresh.Text, label.Text);
        Assert.Equal(Describe(fresh.GetLayout()), Describe(label.GetLayout()));

        // What it showed before comes back with nothing made, laid out as on a new clone.
        long bytes = AllocationMeter.Measure(() =>
        {
            label.SetText(amount);
            label.GetLayout();
            label.Text = Long;
            label.GetLayout();
        });
        // Holds for changing the text as well as for laying it out: amount is a ready char array
        // and Long a constant, so the caller makes nothing either.
        Assert.Equal(0, bytes);
        // The measured block left label showing Long, so only fresh needs the text set before the
        // two are compared.
        fresh.Text = Long;
        Assert.Equal(Describe(fresh.GetLayout()), Describe(label.GetLayout()));
        fresh.SetText(amount);
        label.SetText(amount);
        Assert.Equal(Describe(fresh.GetLayout()), Describe(label.GetLayout()));
        // Nothing of the clone's is the template's.
        Assert.Equal(templateRuns, Describe(template.GetLayout()));
    }

    private static List<string> Describe(IReadOnlyList<LaidOutRun> runs) =>
        runs.Select(r => $"{r.Kind} '{r.Text}' {r.X} {r.Y} {r.Width} {r.FontSize} {r.Bold} {r.Color} {r.SpriteIndex} {r.Line}").ToList();
}
