/*
 * Measures the colours of the shipped themes in two ways: killers need a luminance contrast of 3:1
 * against the tower and sky, and harmless things need a distance in RGB from the killers. Themes
 * hands theme names to the two theories, which look the theme up again and pick its colours by
 * painter through Pair. A last theory checks ContrastRatio itself against known values, as the
 * first one rests on it.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

/// <summary>In every shipped theme what kills stands out from the tower and the sky, and nothing harmless looks deadly.</summary>
public sealed class ReadabilityTests
{
    /// <summary>
    /// Painter names as they stand in the theme's colour list. Pair uses Single, so a theme that
    /// lacks one of them, or has it twice, fails the test with an exception.
    /// </summary>
    private static readonly string[] Deadly = { "Obstacle", "Push", "Shooter" };
    private static readonly string[] Harmless = { "Gem", "MovementZone" };

    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        // The name is the whole test case, so theme names must be unique: Theme finds the object
        // again with Single.
        foreach (var theme in GameRun.Shipped.Set.OfType<ColorState>()) data.Add(theme.Name);
        return data;
    }

    private static ColorState Theme(string name) => GameRun.Shipped.Set.OfType<ColorState>().Single(t => t.Name == name);

    private static ColorState.ColorPair Pair(ColorState theme, string painter) =>
        theme.Colors.Single(c => c.Id?.Name == painter);

    /// <summary>Colours an obstacle is seen against: both floor colours and the three bands of the sky.</summary>
    private static IEnumerable<(string what, Color color)> Backdrop(ColorState theme)
    {
        var floor = Pair(theme, "Floor");
        var sky = Pair(theme, "Sky");
        yield return ("safe floor", floor.Color);
        yield return ("dangerous floor", floor.Color2);
        yield return ("sky top", sky.Color);
        yield return ("sky middle", sky.Color2);
        yield return ("sky bottom", sky.Color3);
    }

    /// <summary>Block, spire and crusher (Obstacle), piston (Push), turret and its bullets (Shooter color and color2).</summary>
    private static IEnumerable<(string what, Color color)> Killers(ColorState theme)
    {
        foreach (var painter in Deadly)
        {
            var pair = Pair(theme, painter);
            yield return (painter, pair.Color);
            // Shooter is the one painter here whose second colour is deadly too, which makes four
            // killer colours.
            if (painter == "Shooter") yield return ("bullet", pair.Color2);
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryKillerHasThreeToOneAgainstTowerAndSky(string name)
    {
        var theme = Theme(name);
        foreach (var (killer, colour) in Killers(theme))
            foreach (var (behind, back) in Backdrop(theme))
            {
                // Four killer colours against five backdrops give 20 ratios per theme, and the
                // lowest decides.
                double ratio = ContrastRatio(colour, back);
                Assert.True(ratio >= 3.0, $"{name}: {killer} {colour} against {behind} {back} has only {ratio:0.00}:1");
            }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void NothingHarmlessWearsADeadlyColour(string name)
    {
        var theme = Theme(name);
        foreach (var painter in Harmless)
        {
            var harmless = Pair(theme, painter).Color;
            foreach (var (killer, colour) in Killers(theme))
            {
                // Straight distance in the stored RGB values, without alpha. Black to white is
                // about 1.73; two channels that differ by 0.2 give 0.28, which is too close.
                float d = MathF.Sqrt(Sq(harmless.R - colour.R) + Sq(harmless.G - colour.G) + Sq(harmless.B - colour.B));
                Assert.True(d >= 0.3f, $"{name}: {painter} {harmless} is too close to {killer} {colour} ({d:0.00})");
            }
        }
    }

    [Theory]
    [InlineData(1, 1, 1, 0, 0, 0, 21.0)]
    [InlineData(0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 1.0)]
    // #777777 on white, the usual borderline for 4.5:1
    [InlineData(0.4667, 0.4667, 0.4667, 1, 1, 1, 4.48)]
    public void ContrastFollowsRelativeLuminance(float r1, float g1, float b1, float r2, float g2, float b2, double expected)
    {
        // Checked in both orders, because the ratio must not depend on which colour is passed
        // first.
        Assert.Equal(expected, ContrastRatio(new Color(r1, g1, b1, 1), new Color(r2, g2, b2, 1)), 2);
        Assert.Equal(expected, ContrastRatio(new Color(r2, g2, b2, 1), new Color(r1, g1, b1, 1)), 2);
    }

    /// <summary>(lighter + 0.05) / (darker + 0.05) of the two sRGB colours' relative luminances.</summary>
    private static double ContrastRatio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Max and Min put the lighter colour on top, so the result is at least 1. White on black
        // is 1.05 / 0.05 = 21, and the 0.05 keeps black from dividing by zero.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has luminance 1; green counts most and blue least.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB curve: 0.5 becomes about 0.214. The grey 0.4667 becomes about 0.184, hence
    /// 1.05 / 0.234 = 4.48 against white.
    /// </summary>
    private static double Linear(float channel) =>
        channel <= 0.03928 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    private static float Sq(float x) => x * x;
}
