/*
 * Checks the colour conversions and the behaviours that spread a theme's colours over graphics,
 * labels and materials. The conversion tests call ColorExtensions directly. The painting tests
 * make a ColorPair with four distinguishable colours and either hand it to a collection's Paint or
 * put it in a ColorState, from which ColorPainter brings it to the collections listed under the
 * same PainterId. With, at the end, lets a behaviour be configured in the expression that creates
 * it.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests;

public sealed class ColorTests
{
    public ColorTests() => Runtime.Reset();

    /// <summary>
    /// Hue is in degrees, saturation and brightness run from 0 to 1. For (0.2, 0.4, 0.4) the
    /// largest channel gives brightness 0.4 and the spread 0.2 / 0.4 gives saturation 0.5. For (1,
    /// 0, 0.5) the raw hue is -30, which becomes 330. Grey has no hue and reads as 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 1)]
    [InlineData(0, 0, 1, 240, 1, 1)]
    [InlineData(0.5, 0.5, 0.5, 0, 0, 0.5)]
    [InlineData(0, 1, 0, 120, 1, 1)]
    [InlineData(1, 0, 0.5, 330, 1, 1)] // a negative hue comes back into range
    [InlineData(0.2, 0.4, 0.4, 180, 0.5, 0.4)]
    public void RgbAndHsbConvertBothWays(double r, double g, double b, double h, double s, double v)
    {
        var hsb = ColorExtensions.ConvertToHSB(new ColorExtensions.RGB(r, g, b));
        Assert.Equal(h, hsb.H, 9);
        Assert.Equal(s, hsb.S, 9);
        Assert.Equal(v, hsb.B, 9);

        var rgb = ColorExtensions.ConvertToRGB(new ColorExtensions.HSB(h, s, v));
        Assert.Equal(r, rgb.R, 9);
        Assert.Equal(g, rgb.G, 9);
        Assert.Equal(b, rgb.B, 9);
    }

    [Fact]
    public void HueOutsideTheCircleLeavesOnlyTheGreyPart()
    {
        // The chroma is 0.8 × 0.5 = 0.4. Hue 400 is not wrapped round to 40, so no channel
        // receives the chroma and 0.8 − 0.4 = 0.4 is left.
        var rgb = ColorExtensions.ConvertToRGB(new ColorExtensions.HSB(400, 0.5, 0.8));
        Assert.Equal(0.4, rgb.R, 9); // B − C
        Assert.Equal(0.4, rgb.G, 9);
        Assert.Equal(0.7, ColorExtensions.Max(0.1, 0.7, 0.3));
        Assert.Equal(0.1, ColorExtensions.Min(0.1, 0.7, 0.3));
    }

    /// <summary>
    /// Puts the shade into red, green, blue and red plus green, so an assertion can tell from the
    /// result which of the four colours was used.
    /// </summary>
    private static ColorState.ColorPair Pair(PainterId id, float shade) => new()
    {
        Id = id,
        Color = new Color(shade, 0, 0),
        Color2 = new Color(0, shade, 0),
        Color3 = new Color(0, 0, shade),
        Color4 = new Color(shade, shade, 0),
    };

    /// <summary>
    /// Selectors 0 to 3 pick Color to Color4 in order; 7 stands outside that range and falls back
    /// to the first colour.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 0f)]
    [InlineData(2, 0f, 0f, 1f)]
    [InlineData(3, 1f, 1f, 0f)]
    [InlineData(7, 1f, 0f, 0f)]
    public void SelectorPicksTheColourOfThePair(int selector, float r, float g, float b)
    {
        var graphic = new SceneObject("icon").AddBehaviour<Image>();
        var label = new SceneObject("text").AddBehaviour<Label>();
        var pair = Pair(new PainterId(), 1f);
        new SceneObject("g").AddBehaviour<GraphicsColorCollection>().With(c => { c.Color = selector; c.Graphics = new Graphic[] { graphic }; }).Paint(pair);
        new SceneObject("l").AddBehaviour<LabelColorCollection>().With(c => { c.Color = selector; c.Labels = new[] { label }; }).Paint(pair);

        Assert.Equal(new Color(r, g, b), graphic.Color);
        Assert.Equal(new Color(r, g, b), label.Color);
    }

    [Fact]
    public void MaterialCollectionWritesOnlyTheNamedProperties()
    {
        var material = new Material("sky", "Sky");
        var collection = new SceneObject("m").AddBehaviour<MaterialCollection>();
        // Only the second colour is given a property name. The pair's green at 0.5 must therefore
        // be the one colour in the material, and the single-entry check also rules out writes
        // under other names.
        collection.Color2Id = "_ColorMid";
        collection.Materials = new[] { material };
        collection.Paint(Pair(new PainterId(), 0.5f));

        Assert.Equal(new Color(0, 0.5f, 0), material.GetColor("_ColorMid"));
        Assert.False(material.HasProperty("_Color"));
        Assert.Single(material.Colors);
    }

    [Fact]
    public void PainterPaintsTheLaterEntryOfAKeyAndSkipsMissingKeys()
    {
        var floors = new PainterId { Name = "floors" };
        var sky = new PainterId { Name = "sky" };
        var early = new SceneObject("early").AddBehaviour<Image>();
        var late = new SceneObject("late").AddBehaviour<Image>();
        var untouched = new SceneObject("untouched").AddBehaviour<Image>();
        GraphicsColorCollection Collection(Image image) =>
            new SceneObject("c").AddBehaviour<GraphicsColorCollection>().With(c => c.Graphics = new Graphic[] { image });

        var painter = new SceneObject("painter").AddBehaviour<ColorPainter>();
        // Two entries share the key floors, and the later one wins. The null entry and the entry
        // with a null Id must be passed over without an exception, and sky has no colour in the
        // theme below.
        painter.Pairs = new[]
        {
            new ColorPainter.Pair { Id = floors, ColorCollection = new ColorCollection[] { Collection(early) } },
            null!,
            new ColorPainter.Pair { Id = null, ColorCollection = new ColorCollection[] { Collection(untouched) } },
            new ColorPainter.Pair { Id = floors, ColorCollection = new ColorCollection[] { Collection(late) } },
            new ColorPainter.Pair { Id = sky, ColorCollection = new ColorCollection[] { Collection(untouched) } },
        };
        var theme = new ColorState { Colors = new[] { Pair(floors, 0.25f), Pair(new PainterId(), 1f) } };
        painter.SetColor(theme);
        // A null theme is accepted and changes nothing: the colour from the call before is still
        // there.
        painter.SetColor(null);

        Assert.Equal(new Color(0.25f, 0, 0), late.Color);
        // White is what a new Image shows, so it stands for "not painted" here.
        Assert.Equal(Color.White, early.Color);
        Assert.Equal(Color.White, untouched.Color);
    }

    [Fact]
    public void TrailCollectionsCannotBePainted()
    {
        var trail = new SceneObject("trail").AddBehaviour<TrailRendererColorCollection>();
        Assert.Throws<NotImplementedException>(() => trail.Paint(Pair(new PainterId(), 1f)));
    }
}

internal static class BehaviourSetup
{
    /// <summary>
    /// Returns the concrete type rather than Behaviour, so a call such as Paint can follow
    /// directly. The setup runs after AddBehaviour has returned, not before the behaviour is
    /// attached.
    /// </summary>
    public static T With<T>(this T behaviour, Action<T> setup) where T : Behaviour
    {
        setup(behaviour);
        return behaviour;
    }
}
