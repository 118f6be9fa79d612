/*
 * Checks the list of draw commands that UiSystem builds from the canvases, without rendering
 * anything. Tests set up boxes, images, labels, groups and scroll views in canvas units, call
 * Build and compare the commands with expected kinds, colours and pixel rectangles. Commands come
 * in drawing order, so an index follows from the place in the hierarchy. Some tests run many
 * frames under AllocationMeter to make sure that drawing, hit testing and text changes allocate
 * nothing, and one compares text set from characters with the same text set as a string.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

// The window is 540 × 960, so pixels are half the canvas units.
public class DrawListTests
{
    private readonly Canvas _canvas;
    private readonly UiDrawList _list = new();

    public DrawListTests()
    {
        Runtime.Reset();
        // An approximate measurer makes text widths predictable, so that layout results can be
        // compared as plain numbers. Label.Measurer is static and is set again for each test.
        Label.Measurer = ApproximateTextMeasurer.Instance;
        _canvas = UiFixture.Canvas();
    }

    /// <summary>
    /// Rebuilds the one shared list and returns its commands. A later call starts the list over, so
    /// what is needed from an earlier result has to be read before it.
    /// </summary>
    private List<UiDrawCommand> Build()
    {
        UiSystem.BuildDrawList(_list, UiFixture.Window);
        return _list.Commands;
    }

    [Theory]
    [InlineData(ImageFill.Horizontal, 0.5f, true)]
    [InlineData(ImageFill.Radial360, 0.25f, false)]
    [InlineData(ImageFill.None, 1f, true)]
    public void ImageShapeAndFillReachTheCommandInPixels(ImageFill fill, float amount, bool clockwise)
    {
        var image = UiFixture.Box(_canvas.Transform, 100, 200, 300, 400).AddImage(Color.Red, Sprite.Rounded(20));
        image.Fill = fill;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        var cmd = Assert.Single(Build());
        Assert.Equal(UiDrawKind.RoundedRect, cmd.Kind);
        Assert.Equal(new Rect(50, 100, 150, 200), cmd.ScreenRect);
        // The corner radius is a length and is halved from 20 units to 10 pixels; the fill amount
        // is a fraction and passes through unchanged.
        Assert.Equal(10f, cmd.CornerRadius);
        Assert.Equal((fill, amount, clockwise), (cmd.Fill, cmd.FillAmount, cmd.FillClockwise));
    }

    [Fact]
    public void EmptyFillDrawsNothing()
    {
        var image = UiFixture.Box(_canvas.Transform, 0, 0, 100, 100).AddImage(Color.Red, Sprite.Circle);
        image.Fill = ImageFill.Radial360;
        image.FillAmount = 0;
        Assert.Empty(Build());
    }

    [Fact]
    public void SpritesMapToTheirKinds()
    {
        var model = SceneObject.CreateTemplate("skin");
        var sprites = new[] { Sprite.Circle, Sprite.Ring(8), Sprite.Gem, Sprite.Icon("lock"), Sprite.Model(model) };
        foreach (var s in sprites) UiFixture.Box(_canvas.Transform, 0, 0, 100, 100).AddImage(Color.White, s);
        var cmds = Build();
        Assert.Equal(new[] { UiDrawKind.Circle, UiDrawKind.Ring, UiDrawKind.Gem, UiDrawKind.Icon, UiDrawKind.Texture },
            cmds.ConvertAll(c => c.Kind));
        // The ring's thickness of 8 units becomes 4 pixels. The commands follow the order of the
        // sprites array, as each box is a later sibling.
        Assert.Equal(4f, cmds[1].Thickness);
        Assert.Equal("lock", cmds[3].IconName);
        Assert.Same(model, cmds[4].TextureSource);
        Assert.Throws<ArgumentException>(() => Sprite.Icon("no-such-icon"));
    }

    [Fact]
    public void AlphaMultipliesThroughNestedCanvasGroups()
    {
        var outer = Ui.CreateStretched("outer", _canvas.Transform);
        outer.SceneObject.AddBehaviour<CanvasGroup>().Alpha = 0.5f;
        UiFixture.Box(outer.Transform, 0, 0, 10, 10).AddImage(new Color(1, 1, 1, 1));
        var inner = Ui.CreateStretched("inner", outer.Transform);
        inner.SceneObject.AddBehaviour<CanvasGroup>().Alpha = 0.4f;
        UiFixture.Box(inner.Transform, 0, 0, 10, 10).AddImage(new Color(1, 0, 0, 0.5f));
        UiFixture.Box(inner.Transform, 0, 0, 400, 100).AddLabel("a<color=#00FF00>b</color>", 40, new Color(1, 1, 1, 0.5f));
        var cmds = Build();
        // The outer image gets 1 × 0.5, the inner one 0.5 × 0.4 × 0.5 = 0.1. The label makes two
        // runs with the same 0.1, as a colour tag replaces red, green and blue but keeps the
        // label's alpha. Rounding hides the float error of the products.
        Assert.Equal(new[] { 0.5f, 0.1f, 0.1f, 0.1f }, cmds.ConvertAll(c => MathF.Round(c.Color.A, 4)));
        Assert.Equal(new Color(0, 1, 0, 0.1f), cmds[3].Color with { A = MathF.Round(cmds[3].Color.A, 4) });

        // A disabled group counts as 1, so the inner image goes to 0.5 × 0.5 = 0.25.
        inner.SceneObject.GetBehaviour<CanvasGroup>()!.Enabled = false;
        Assert.Equal(0.25f, Build()[1].Color.A, 4);
    }

    [Fact]
    public void InvisibleGroupAndInactiveObjectsAreSkippedDisabledGraphicsKeepTheirChildren()
    {
        var hidden = Ui.CreateStretched("hidden", _canvas.Transform);
        hidden.SceneObject.AddBehaviour<CanvasGroup>().Alpha = 0;
        UiFixture.Box(hidden.Transform, 0, 0, 10, 10).AddImage(Color.White);
        var inactive = UiFixture.Box(_canvas.Transform, 0, 0, 10, 10);
        inactive.AddImage(Color.White);
        inactive.SceneObject.SetActive(false);
        var disabled = UiFixture.Box(_canvas.Transform, 0, 0, 10, 10);
        disabled.AddImage(Color.White).Enabled = false;
        UiFixture.Box(disabled.Transform, 0, 0, 10, 10).AddImage(Color.Blue);
        // The blue box is all that remains: a group with zero alpha takes its children out with
        // it, while disabling an Image stops only that image.
        var cmd = Assert.Single(Build());
        Assert.Equal(Color.Blue, cmd.Color);
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndChildrenAfterParents()
    {
        var over = UiFixture.Canvas(sortOrder: 5);
        UiFixture.Box(over.Transform, 0, 0, 10, 10).AddImage(Color.Red);
        var parent = UiFixture.Box(_canvas.Transform, 0, 0, 10, 10);
        parent.AddImage(Color.Green);
        UiFixture.Box(parent.Transform, 0, 0, 10, 10).AddImage(Color.Blue);
        UiFixture.Box(_canvas.Transform, 0, 0, 10, 10).AddImage(Color.White);
        // Red is added first but its canvas has the higher sort order, so it comes last. Within a
        // canvas the order is depth first: Green, its child Blue, then the sibling White.
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.White, Color.Red }, Build().ConvertAll(c => c.Color));
    }

    [Fact]
    public void ScrollViewClipsItsContentWithNestedClipsIntersected()
    {
        var view = UiFixture.Box(_canvas.Transform, 100, 100, 600, 400, "view");
        view.AddImage(Color.Grey);
        var scroll = view.SceneObject.AddBehaviour<ScrollView>();
        scroll.Content = UiFixture.Box(view.Transform, 0, 0, 600, 1000, "content");
        var inner = UiFixture.Box(scroll.Content.Transform, 400, 200, 600, 600, "inner");
        inner.SceneObject.AddBehaviour<ScrollView>().Content = UiFixture.Box(inner.Transform, 0, 0, 600, 600);
        UiFixture.Box(inner.Transform, 0, 0, 10, 10).AddImage(Color.Blue);

        var cmds = Build();
        // The view's own image comes before its clip, so it is not cut by it. The inner clip is
        // pushed inside the outer one, and each push has its pop.
        Assert.Equal(new[] { UiDrawKind.Rect, UiDrawKind.PushClip, UiDrawKind.PushClip, UiDrawKind.Rect, UiDrawKind.PopClip, UiDrawKind.PopClip },
            cmds.ConvertAll(c => c.Kind));
        Assert.Equal(new Rect(50, 50, 300, 200), cmds[1].ScreenRect);
        // Inner view (500..1100, 300..900) cut by the outer one (100..700, 100..500).
        Assert.Equal(new Rect(250, 150, 100, 100), cmds[2].ScreenRect);
    }

    [Fact]
    public void LabelRunsAndInlineGemsAreLaidOutInPixels()
    {
        var rt = UiFixture.Box(_canvas.Transform, 100, 100, 880, 100);
        var label = rt.AddLabel("<b>12</b><sprite=0 tint=1> 5<sprite=0>", 40, new Color(1, 1, 0, 1), TextAlign.TopLeft);
        var cmds = Build();
        Assert.Equal(new[] { UiDrawKind.Text, UiDrawKind.Gem, UiDrawKind.Text, UiDrawKind.Gem }, cmds.ConvertAll(c => c.Kind));
        Assert.Equal(("12", true, 20f), (cmds[0].Text, cmds[0].Bold, cmds[0].FontSize));
        // Two bold characters of 22 units each give 22 pixels, and the line is 1.2 times the font
        // size of 20 high.
        Assert.Equal(new Rect(50, 50, 22, 24), cmds[0].ScreenRect);
        // The gem is 1 em (40 units, 20 px) right after "12" (44 units).
        Assert.Equal(new Rect(72, 52, 20, 20), cmds[1].ScreenRect);
        // With tint=1 the gem takes the label's colour; without it, as for the second one, it
        // keeps its natural colour.
        Assert.Equal(label.Color, cmds[1].Color);
        Assert.Equal(" 5", cmds[2].Text);
        Assert.Equal(Sprite.Gem.NaturalColor, cmds[3].Color);
    }

    [Fact]
    public void SteadyStateBuildAndHitTestingAllocateNothing()
    {
        // A screen's worth of everything: groups, buttons with labels, rich text, a scroll list, a slider.
        var group = Ui.CreateStretched("screen", _canvas.Transform);
        group.SceneObject.AddBehaviour<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 8; i++)
        {
            var b = UiFixture.Box(group.Transform, 100, 100 + i * 150, 600, 120, "button");
            b.AddImage(Color.White, Sprite.Rounded(30));
            b.AddButton();
            Ui.CreateStretched("label", b.Transform).AddLabel("Watch ad and get 50<sprite=0>", 44, Color.Black);
        }
        UiFixture.Box(group.Transform, 700, 100, 300, 400, "hint").AddLabel("Hold to climb, <b>let go</b> to dodge", 40, Color.White);
        var view = UiFixture.Box(group.Transform, 0, 1300, 1080, 500, "view");
        view.AddImage(Color.Grey);
        var scroll = view.SceneObject.AddBehaviour<ScrollView>();
        scroll.Content = UiFixture.Box(view.Transform, 0, 0, 3000, 500, "content");
        for (int i = 0; i < 10; i++)
            UiFixture.Box(scroll.Content.Transform, i * 300, 0, 280, 280).AddImage(Color.Blue, Sprite.Icon("lock"));
        var slider = UiFixture.Box(group.Transform, 100, 1850, 800, 40, "slider");
        slider.AddImage(Color.Grey);
        var s = slider.SceneObject.AddBehaviour<Slider>();
        s.FillRect = Ui.CreateStretched("fill", slider.Transform);
        s.FillRect.AddImage(Color.Green);
        s.Value = 0.3f;

        var window = UiFixture.Window;
        // One frame of a 40-frame cycle: 10 held on the first button, 10 released, 10 dragging the
        // list by 15 units a frame and 10 released again. The steps are called by hand in frame
        // order: time and input first, then event handling, then the scroll view's own motion, and
        // the drawing last.
        void Frame(int i)
        {
            // Press and release a button, then drag the list and let it coast.
            int phase = i % 40;
            var canvasPoint = phase < 20 ? new Vector2(200, 150 + i % 3) : new Vector2(500, 1400 + Math.Min(phase - 20, 10) * 15);
            bool held = phase < 10 || (phase >= 20 && phase < 30);
            Time.Advance(UiFixture.Dt);
            Input.BeginFrame(new InputFrame { PointerHeld = held, PointerPosition = canvasPoint * 0.5f, ScreenSize = window });
            UiSystem.ProcessInput();
            scroll.LateUpdate();
            UiSystem.Raycast(new Vector2(500, 700));
            UiSystem.BuildDrawList(_list, window);
        }

        // A hundred frames of warm-up take each phase at least twice, so one-time costs such as
        // growing buffers fall outside the measurement.
        for (int i = 0; i < 100; i++) Frame(i);
        long allocated = AllocationMeter.Measure(() =>
        {
            for (int i = 100; i < 400; i++) Frame(i);
        });
        // Guards against an empty screen, for which zero allocation would prove nothing.
        Assert.True(_list.Count > 30, "the screen was drawn");
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void ChangingLabelTextIsLaidOutWithoutAllocating()
    {
        // A score counter: its text changes every frame, to strings made before the frames are counted.
        var label = UiFixture.Box(_canvas.Transform, 0, 0, 600, 100).AddLabel("0", 40, Color.White);
        var texts = new string[64];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < texts.Length; i++) { label.Text = texts[i]; Build(); }
        long allocated = AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < 600; i++) { label.Text = texts[i % texts.Length]; Build(); }
        });
        label.Text = texts[5];
        // texts[5] is 5 × 37 = 185; finding it in the commands shows that the changes really reach
        // the drawing.
        var text = Assert.Single(Build(), c => c.Kind == UiDrawKind.Text);
        Assert.Equal("185", text.Text);
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void ACounterWithAnInlineSpriteSetFromCharactersIsDrawnWithoutAllocating()
    {
        // The HUD's points: a number formatted on the stack every frame, then the gem.
        var label = UiFixture.Box(_canvas.Transform, 0, 0, 600, 100).AddLabel("", 40, Color.White);
        var text = new char[32];
        // Formats the value into the shared buffer, puts the sprite tag behind it and passes only
        // the used part, n characters of number plus the tag's 10. 1234 becomes "1 234" with n =
        // 5, so 15 characters are passed and older ones further on are ignored.
        void Show(int value)
        {
            value.TryFormat(text, out int n, "# ##0", System.Globalization.CultureInfo.InvariantCulture);
            "<sprite=0>".CopyTo(text.AsSpan(n));
            label.SetText(text.AsSpan(0, n + 10));
            Build();
        }
        for (int i = 0; i < 2000; i += 7) Show(i);
        long allocated = AllocationMeter.Measure(() =>
        {
            // These values run up to 9997, well past the warm-up's highest of 1995, so texts not
            // seen before must not allocate either.
            for (int i = 0; i < 1200; i++) Show(i * 13 % 9999);
        });

        Show(1234);
        var cmds = Build();
        Assert.Equal("1 234", Assert.Single(cmds, c => c.Kind == UiDrawKind.Text).Text);
        Assert.Single(cmds, c => c.Kind == UiDrawKind.Gem);
        Assert.Equal("1 234<sprite=0>", label.Text);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("plain words that wrap across the narrow box")]
    [InlineData(" 12<sprite=0>")]
    [InlineData("<b>Bold</b> and <color=#FF0000>red <size=150%>big</size></color> words\nnext line<br>last")]
    [InlineData("a<color=#00FF00></color>b <sprite=1 tint=1> <unknown> tag")]
    [InlineData("")]
    public void TextSetFromCharactersIsLaidOutAndDrawnAsTheSameString(string markup)
    {
        var fromString = UiFixture.Box(_canvas.Transform, 0, 0, 300, 400).AddLabel(markup, 40, Color.White);
        var fromChars = UiFixture.Box(_canvas.Transform, 0, 0, 300, 400).AddLabel("something longer than the markup, first", 40, Color.White);
        // Laying out a different text first means there is an earlier layout that SetText has to
        // replace in full.
        fromChars.GetLayout();
        fromChars.SetText(markup.AsSpan());
        Assert.Equal(markup, fromChars.Text);
        Assert.True(fromChars.TextSpan.SequenceEqual(markup));
        Assert.Equal(Describe(fromString.GetLayout()), Describe(fromChars.GetLayout()));
        Assert.Equal(fromString.TextSize, fromChars.TextSize);

        // The same characters again are no change; other ones replace the text.
        var shown = fromChars.Text;
        fromChars.SetText(markup.ToCharArray());
        // The same instance, not just an equal string: setting equal characters keeps the string
        // already made.
        Assert.Same(shown, fromChars.Text);
        fromChars.SetText("x");
        Assert.Equal("x", Assert.Single(fromChars.GetLayout()).Text);
        fromChars.Text = markup;
        Assert.Equal(Describe(fromString.GetLayout()), Describe(fromChars.GetLayout()));

        // Turns each run into text, so two layouts are compared by value, field by field, and a
        // failure shows which run differs.
        static List<string> Describe(IReadOnlyList<LaidOutRun> runs) =>
            runs.Select(r => $"{r.Kind} '{r.Text}' {r.X} {r.Y} {r.Width} {r.FontSize} {r.Bold} {r.Color} {r.SpriteIndex} {r.Line}").ToList();
    }
}
