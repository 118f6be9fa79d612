using System.Numerics;
using Brimvale.Desktop.Tests.Fixtures;
using Brimvale.Engine;
using Color = Brimvale.Engine.Color;

namespace Brimvale.Desktop.Tests;

/// <summary>UI commands are drawn grouped by texture, and only where that cannot change the picture.</summary>
public class UiBatchingTests
{
    public UiBatchingTests() => Runtime.Reset();

    /// <summary>Cards one under another, each a panel with a title and a caption of another size (canvas units are a quarter pixel at 270 × 480).</summary>
    private static void Cards(int count, bool coverLast)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        for (int i = 0; i < count; i++)
        {
            var card = Ui.Create("Card" + i, canvas.Transform, Vector2.Zero, new Vector2(20, 20 + i * 110), new Vector2(500, 100));
            card.AddImage(new Color(0.2f, 0.3f, 0.8f), Sprite.Rounded(12), raycastTarget: false);
            Ui.Create("Title", card.Transform, Vector2.Zero, new Vector2(10, 5), new Vector2(480, 50)).AddLabel("Title " + i, 40, Color.White);
            Ui.Create("Caption", card.Transform, Vector2.Zero, new Vector2(10, 60), new Vector2(480, 30)).AddLabel("caption " + i, 24, Color.White);
        }
        if (coverLast)
        {
            // An opaque box over the last card's title: drawn after the text, it must stay on top of it.
            Ui.Create("Cover", canvas.Transform, Vector2.Zero, new Vector2(20, 20 + (count - 1) * 110), new Vector2(500, 60))
                .AddImage(new Color(1f, 0f, 0f), null, raycastTarget: false);
        }
    }

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(6)]
    public void CardsOfTwoFontSizesTakeTheSameFewDrawsHoweverMany(int cards)
    {
        Runtime.Current.Scenes.Register("test-cards", () => Cards(cards, coverLast: false));
        var dir = HostRun.TempDir("cards");
        int draws = -1, commands = -1;
        HostRun.Until(new[] { "--scene", "test-cards", "--data-dir", dir, "--window", "270x480", "--frames", "3" }, everyFrame: host =>
        {
            draws = host.UiRenderer.DrawCalls;
            commands = host.UiRenderer.List.Count;
        });
        Assert.Equal(cards * 3, commands);
        // Drawn in order this would be a draw per text run; two fonts fit one draw.
        Assert.Equal(1, draws);
    }

    [DisplayFact]
    public void AShapeDrawnOverTextStaysOnTop()
    {
        Runtime.Current.Scenes.Register("test-cover", () => Cards(3, coverLast: true));
        var dir = HostRun.TempDir("cover");
        var shot = Path.Combine(dir, "cover.png");
        HostRun.Until(new[] { "--scene", "test-cover", "--data-dir", dir, "--window", "270x480", "--screenshot", shot, "--after", "3" });

        var p = Picture.Load(shot);
        // The cover spans x 5..130, y 60..75 in pixels: all red, no white text showing through.
        int white = 0, red = 0;
        for (int y = 61; y < 74; y++)
            for (int x = 6; x < 129; x++)
            {
                var c = p.Pixels[y * p.Width + x];
                if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                if (c.R > 200 && c.G < 40 && c.B < 40) red++;
            }
        Assert.Equal(0, white);
        Assert.True(red > 13 * 123 * 0.95, $"only {red} red pixels");
        // The other cards' titles still show.
        // Light pixels on the blue cards: the thin strokes of small text blend with the blue, so not all are pure white.
        Assert.True(p.Fraction(c => c.R > 140 && c.G > 140 && c.B > 140) * p.Pixels.Length > 40, "no white text");
    }

    [DisplayFact]
    public void MoreQuadsThanTheBatchHoldsAreAllDrawnInOrder()
    {
        // Stacked full-screen boxes, more than one batch holds, alternating colours: the last, green, must be on top.
        int count = Desktop.UiDrawing.UiRenderer.BatchQuads + 300;
        Runtime.Current.Scenes.Register("test-stack", () =>
        {
            var canvas = Ui.CreateCanvas("Canvas");
            for (int i = 0; i < count; i++)
            {
                var color = i == count - 1 ? new Color(0f, 1f, 0f) : i % 2 == 0 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f);
                Ui.Create("Box" + i, canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920))
                    .AddImage(color, null, raycastTarget: false);
            }
        });
        var dir = HostRun.TempDir("stack");
        var shot = Path.Combine(dir, "stack.png");
        int commands = 0;
        HostRun.Until(new[] { "--scene", "test-stack", "--data-dir", dir, "--window", "270x480", "--screenshot", shot, "--after", "3" },
            everyFrame: host => commands = host.UiRenderer.List.Count);
        Assert.Equal(count, commands);
        var p = Picture.Load(shot);
        double green = p.Fraction(c => c.G > 200 && c.R < 40 && c.B < 40);
        Assert.True(green > 0.99, $"only {green:P1} of the window is the last box's green");
    }
}

/// <summary>Large shapes are drawn apart with the shader that reads no texture, and the picture stays the same.</summary>
public class LargeShapeBatchTests
{
    public LargeShapeBatchTests() => Runtime.Reset();

    /// <summary>
    /// A dimmed backdrop and a panel (large), a title on the panel, a large red box over half the title, a caption
    /// on the box and a small ring: canvas units are a quarter pixel at 270 × 480, so an eighth of the window is
    /// 16 200 pixels.
    /// </summary>
    private static void Panel()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        Ui.Create("Backdrop", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920))
            .AddImage(new Color(0.1f, 0.05f, 0.2f, 0.6f), null, raycastTarget: false);
        var panel = Ui.Create("Panel", canvas.Transform, Vector2.Zero, new Vector2(90, 400), new Vector2(900, 1000));
        panel.AddImage(Color.White, Sprite.Rounded(40), raycastTarget: false);
        Ui.Create("Title", panel.Transform, Vector2.Zero, new Vector2(40, 40), new Vector2(820, 160)).AddLabel("CONTINUE?", 120, new Color(0.1f, 0.1f, 0.3f));
        Ui.Create("Cover", panel.Transform, Vector2.Zero, new Vector2(50, 120), new Vector2(800, 400))
            .AddImage(new Color(1f, 0.2f, 0.1f, 0.9f), Sprite.Rounded(30), raycastTarget: false);
        Ui.Create("Caption", panel.Transform, Vector2.Zero, new Vector2(80, 300), new Vector2(740, 80)).AddLabel("keep climbing", 56, Color.White);
        Ui.Create("Dot", panel.Transform, Vector2.Zero, new Vector2(400, 700), new Vector2(100, 100))
            .AddImage(new Color(0.2f, 0.8f, 0.3f), Sprite.Rounded(50), raycastTarget: false);
    }

    private static (Picture Shot, int Draws) Draw(bool split)
    {
        Runtime.Reset();
        Runtime.Current.Scenes.Register("test-panel", Panel);
        var dir = HostRun.TempDir("panel");
        var shot = Path.Combine(dir, "panel.png");
        int draws = -1;
        HostRun.Until(new[] { "--scene", "test-panel", "--data-dir", dir, "--window", "270x480", "--screenshot", shot, "--after", "4" },
            everyFrame: host =>
            {
                host.UiRenderer.SplitLargeShapes = split;
                draws = host.UiRenderer.DrawCalls;
            });
        return (Picture.Load(shot), draws);
    }

    [DisplayFact]
    public void APanelDrawnWithItsLargeShapesApartLooksTheSame()
    {
        var (together, oneDraw) = Draw(split: false);
        var (apart, draws) = Draw(split: true);
        // All in one draw, against: backdrop and panel, the title, the box, then the caption and the dot.
        Assert.Equal(1, oneDraw);
        Assert.Equal(4, draws);
        var diff = PictureDiff.Compare(together, apart);
        Assert.True(diff.MaxError <= 1, $"the pictures differ: {diff}");
        // The box is drawn (over the title's lower half), and the caption's white letters over the box (x 42..227, y 175..195).
        Assert.True(apart.Fraction(c => c.R > 200 && c.G < 90 && c.B < 90) > 0.05, "no red box");
        int white = 0;
        for (int y = 175; y < 196; y++)
            for (int x = 42; x < 228; x++)
                if (apart.Pixels[y * apart.Width + x] is { R: > 230, G: > 230, B: > 230 }) white++;
        Assert.True(white > 25, $"only {white} white caption pixels on the box");
    }
}

/// <summary>
/// Shapes join the batch of shapes when nothing between overlaps them, each draw gets the shader with only the
/// texture units it uses, and the backdrop leaves out what the opaque panel hides: the picture stays the one drawn
/// whole in one draw with the eight-unit shader.
/// </summary>
public class FittedUiShaderTests
{
    public FittedUiShaderTests() => Runtime.Reset();

    // Canvas font sizes that land on different atlas sizes at 270 × 480 (a quarter pixel per unit).
    private static readonly float[] Sizes = { 120, 40, 56, 72, 96 };

    /// <summary>
    /// A continue offer in miniature: backdrop (inset by <paramref name="inset"/> canvas units: 2 puts its edges on
    /// half pixels), a see-through sheet over it larger than the panel, the panel, a title, a countdown ring with a pie fill, lines of text in
    /// <paramref name="fonts"/> sizes in all, a button with a caption, and a box over the title's lower part.
    /// </summary>
    private static void Offer(int fonts, int inset)
    {
        var canvas = Ui.CreateCanvas("Canvas");
        Ui.Create("Backdrop", canvas.Transform, Vector2.Zero, new Vector2(inset, inset), new Vector2(1080 - 2 * inset, 1920 - 2 * inset))
            .AddImage(new Color(0.1f, 0.05f, 0.2f, 0.6f), null, raycastTarget: false);
        Ui.Create("Sheet", canvas.Transform, Vector2.Zero, new Vector2(40, 60), new Vector2(1000, 1800))
            .AddImage(new Color(0.9f, 0.9f, 0.2f, 0.3f), null, raycastTarget: false);
        var panel = Ui.Create("Panel", canvas.Transform, Vector2.Zero, new Vector2(90, 300), new Vector2(900, 1300));
        panel.AddImage(Color.White, Sprite.Rounded(40), raycastTarget: false);
        Ui.Create("Title", panel.Transform, Vector2.Zero, new Vector2(40, 40), new Vector2(820, 160))
            .AddLabel("CONTINUE?", Sizes[0], new Color(0.1f, 0.1f, 0.3f), bold: true);
        var ring = Ui.Create("Ring", panel.Transform, Vector2.Zero, new Vector2(300, 300), new Vector2(300, 300))
            .AddImage(new Color(1f, 0.5f, 0.2f), Sprite.Ring(30), raycastTarget: false);
        ring.Fill = ImageFill.Radial360;
        ring.FillAmount = 0.6f;
        for (int k = 1; k < fonts; k++)
            Ui.Create("Line" + k, panel.Transform, Vector2.Zero, new Vector2(40, 600 + 90 * k), new Vector2(820, 90))
                .AddLabel("keep climbing " + k, Sizes[k], new Color(0.3f, 0.3f, 0.4f));
        var button = Ui.Create("Button", panel.Transform, Vector2.Zero, new Vector2(100, 1080), new Vector2(700, 160));
        button.AddImage(new Color(1f, 0.5f, 0.2f), Sprite.Rounded(30), raycastTarget: false);
        Ui.Create("Caption", button.Transform, Vector2.Zero, Vector2.Zero, new Vector2(700, 160)).AddLabel("GO", Sizes[0], Color.White, bold: true);
        Ui.Create("Cover", panel.Transform, Vector2.Zero, new Vector2(40, 120), new Vector2(400, 60))
            .AddImage(new Color(0.9f, 0.1f, 0.1f, 0.9f), null, raycastTarget: false);
    }

    private static (Picture Shot, int Draws) Draw(int fonts, int inset, bool fitted)
    {
        Runtime.Reset();
        Runtime.Current.Scenes.Register("test-offer", () => Offer(fonts, inset));
        var dir = HostRun.TempDir("offer");
        var shot = Path.Combine(dir, "offer.png");
        int draws = -1;
        HostRun.Until(new[] { "--scene", "test-offer", "--data-dir", dir, "--window", "270x480", "--screenshot", shot, "--after", "4" },
            everyFrame: host =>
            {
                host.UiRenderer.SplitLargeShapes = fitted;
                host.UiRenderer.FitShaderToDraw = fitted;
                host.UiRenderer.CutHiddenParts = fitted;
                draws = host.UiRenderer.DrawCalls;
            });
        return (Picture.Load(shot), draws);
    }

    [DisplayTheory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 0)]
    public void AnOfferDrawnWithFittedShadersLooksTheSame(int fonts, int inset)
    {
        var (together, oneDraw) = Draw(fonts, inset, fitted: false);
        var (fitted, draws) = Draw(fonts, inset, fitted: true);
        Assert.Equal(1, oneDraw);
        // Every shape but the cover in the batch of shapes; all the text, and the cover over it, in one more draw.
        Assert.Equal(2, draws);
        var diff = PictureDiff.Compare(together, fitted);
        Assert.True(diff.MaxError <= 1, $"the pictures differ: {diff}");
        // The ring is drawn, and its pie stops short of the upper left (x 106, y 171 is on the ring at ten o'clock).
        Assert.True(fitted.Fraction(c => c.R > 230 && c.G is > 100 and < 150 && c.B < 80) > 0.01, "no orange ring or button");
        Assert.True(fitted.Pixels[171 * fitted.Width + 106] is { R: > 240, G: > 240, B: > 240 }, "the ring's pie is not cut");
    }
}

/// <summary>Under an opaque sheet over the whole window, the scene and the UI beneath are not drawn, and the frame looks the same.</summary>
public class CoveredSceneTests
{
    public CoveredSceneTests() => Runtime.Reset();

    private static (Picture Shot, int SceneDraws) Shoot(string state, string level, int after, bool skip)
    {
        Runtime.Reset();
        var dir = HostRun.TempDir("covered");
        var shot = Path.Combine(dir, state + ".png");
        int sceneDraws = -1;
        HostRun.Until(new[] { "--window", "270x480", "--seed", "1", "--level", level, "--state", state, "--data-dir", dir,
                "--screenshot", shot, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            setup: host => host.FixedDelta = 1f / 60f,
            everyFrame: host =>
            {
                host.UiRenderer.SkipCovered = skip;
                sceneDraws = host.Scene.DrawCalls;
            });
        return (Picture.Load(shot), sceneDraws);
    }

    [DisplayTheory]
    // The skin shop's sheet and a video over the continue offer hide the scene; the continue offer's backdrop does not.
    [InlineData("skins", "0", 150, true)]
    [InlineData("ad", "37", 260, true)]
    [InlineData("continue", "37", 200, false)]
    public void AScreenOverAnOpaqueSheetLooksTheSameWithoutTheSceneUnderIt(string state, string level, int after, bool hidden)
    {
        var (drawn, drawnDraws) = Shoot(state, level, after, skip: false);
        var (skipped, skippedDraws) = Shoot(state, level, after, skip: true);
        Assert.True(drawnDraws > 0, "the scene was not drawn to begin with");
        if (hidden) Assert.Equal(0, skippedDraws);
        else Assert.Equal(drawnDraws, skippedDraws);
        var diff = PictureDiff.Compare(drawn, skipped);
        Assert.True(diff.MaxError <= 1, $"the pictures differ: {diff}");
    }
}
