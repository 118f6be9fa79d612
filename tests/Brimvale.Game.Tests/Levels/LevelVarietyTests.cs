/*
 * Reads the shipped level collection as plain data, without building a tower. One test reduces
 * each description to a string and looks for equal ones, another compares neighbours by their
 * theme and floor pool, and the last samples the curves at the numbers past the end of the list.
 * Changing the shipped levels or curves can therefore fail these tests with no change in code.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

/// <summary>The shipped levels: every description its own, neighbours never alike, and the curves still moving once the descriptions repeat.</summary>
public sealed class LevelVarietyTests
{
    private static LevelCollectionAsset Collection => GameRun.Shipped.LevelCollection;

    /// <summary>What a description is made of, apart from its name.</summary>
    private static string Text(LevelDescriptionAsset d) =>
        $"{d.LevelGenerationConfig?.Name} | {d.StartFloor} | {Collection.GetColor(d)?.Name} | " +
        string.Join(", ", d.FirstFloors.Select(f => $"{f.Asset?.Name}{(f.IsGood ? "+" : "-")}"));

    [Fact]
    public void EveryDescriptionHasItsOwnText()
    {
        var texts = Collection.Levels.Select(Text).ToList();
        // Grouping lets the failure message list each repeated text with its count, not just
        // report that there is one.
        var repeated = texts.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => $"{g.Count()}× {g.Key}").ToList();
        Assert.True(repeated.Count == 0, "descriptions with the same text: " + string.Join("; ", repeated));
    }

    [Fact]
    public void NeighbouringLevelsDifferInThemeAndObstacleMix()
    {
        var levels = Collection.Levels;
        // Up to level 100 and across the point where the list starts again.
        for (int n = 1; n < 100; n++)
        {
            // n is a zero-based index, while the messages count from 1. At n = levels.Length the
            // last description is compared with the first.
            var before = levels[(n - 1) % levels.Length];
            var here = levels[n % levels.Length];
            Assert.True(Collection.GetColor(before) != Collection.GetColor(here), $"levels {n} and {n + 1} share the theme {Collection.GetColor(here)?.Name}");
            Assert.True(before.LevelGenerationConfig != here.LevelGenerationConfig,
                $"levels {n} and {n + 1} share the pool {here.LevelGenerationConfig?.Name}");
        }
    }

    [Fact]
    public void CurvesKeepMovingAfterTheDescriptionsRepeat()
    {
        var c = Collection;
        int longest = 0, run = 0;
        (int, int, int) last = default;
        // The loop starts at the first number that reuses a description, where only the curves can
        // still tell levels apart.
        for (int n = c.Levels.Length; n < 100; n++)
        {
            var values = (MathUtil.RoundToInt(c.SpeedCurve.Evaluate(n)), MathUtil.RoundToInt(c.FloorsCurve.Evaluate(n)),
                MathUtil.RoundToInt(c.StartRadiusCurve.Evaluate(n)));
            // run starts at 0, so the first level counts as 1 even if its values happen to equal
            // the default of last.
            run = values == last ? run + 1 : 1;
            longest = Math.Max(longest, run);
            last = values;
        }
        // Values are compared after rounding, so a slow curve may give the same numbers twice in a
        // row, but not three times.
        Assert.True(longest <= 2, $"{longest} levels in a row share speed, floors and width past the last description");
        Assert.NotEqual(MathUtil.RoundToInt(c.FloorsCurve.Evaluate(c.Levels.Length)), MathUtil.RoundToInt(c.FloorsCurve.Evaluate(0)));
    }
}
