/*
 * Pins down the values of keyed curves and the sequences of the static random generator. The curve
 * tests compare with results worked out by hand, at, between and outside the keys. The generator
 * tests seed first, so a failure repeats, and check ranges, replay from a seed, agreement with
 * System.Random and restoring a captured state. Since the generator's state is shared, the order
 * of draws matters within a test.
 */
namespace Brimvale.Engine.Tests;

public class CurveAndRngTests
{
    public CurveAndRngTests() => Runtime.Reset();

    [Theory]
    [InlineData(-5f, 1f)]   // before the first key: first value
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 1.3125f)] // 1 + 2 * (3s² − 2s³), s = 0.25 (flat tangents)
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 3f)] // with flat tangents on both sides the second segment's end holds
    [InlineData(2f, 3f)]
    [InlineData(99f, 3f)]   // after the last key: last value
    public void FlatTangentsGiveSmoothstepBetweenKeysAndHoldOutside(float t, float expected)
    {
        // The keys are passed out of time order, so the curve has to sort them before it looks for
        // a segment.
        var curve = new KeyedCurve(new Keyframe(1, 3), new Keyframe(0, 1), new Keyframe(2, 3));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void TangentsAreSlopesPerUnitTime()
    {
        // A line with matching slopes must come out exactly linear, whatever the key spacing.
        var curve = new KeyedCurve(new Keyframe(0, 0, 2, 2), new Keyframe(4, 8, 2, 2));
        // Tangents must be scaled by the distance between the keys, here 4. At t = 1, a quarter of
        // the way, the values give 1.25 and the tangents 0.09375 * 2 * 4 = 0.75, together 2;
        // without the factor 4 it would be 1.4375.
        foreach (var t in new[] { 0.5f, 1f, 2.7f, 3.9f }) Assert.Equal(2 * t, curve.Evaluate(t), 4);
        // From 5 at time 10 to -5 at time 20 the slope is -1, so time 12.5 gives 5 - 2.5 = 2.5.
        var linear = KeyedCurve.Linear(10, 5, 20, -5);
        Assert.Equal(0f, linear.Evaluate(15), 4);
        Assert.Equal(2.5f, linear.Evaluate(12.5f), 4);
    }

    [Fact]
    public void SingleKeyIsConstantAndEmptyCurveIsZero()
    {
        // The slopes of 5 must not carry the value away from 7 on either side of the only key.
        var single = new KeyedCurve(new Keyframe(3, 7, 5, 5));
        Assert.Equal(7f, single.Evaluate(-1));
        Assert.Equal(7f, single.Evaluate(3));
        Assert.Equal(7f, single.Evaluate(10));
        Assert.Equal(0f, new KeyedCurve().Evaluate(1));
        Assert.Equal(4f, KeyedCurve.Constant(4).Evaluate(0.3f));
    }

    [Fact]
    public void IntRangeExcludesMaxAndReturnsMinWhenEmpty()
    {
        Rng.Seed(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = Rng.Range(3, 7);
            Assert.InRange(v, 3, 6);
            seen.Add(v);
        }
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen.OrderBy(x => x));
        Assert.Equal(5, Rng.Range(5, 5));
        // A maximum below the minimum counts as an empty range too and gives the minimum.
        Assert.Equal(5, Rng.Range(5, 2));
    }

    [Fact]
    public void FloatRangeStaysWithinBothBounds()
    {
        Rng.Seed(2);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(Rng.Range(-2f, 3f), -2f, 3f);
            Assert.InRange(Rng.Value, 0f, 1f);
        }
        Assert.Equal(4f, Rng.Range(4f, 4f));
    }

    [Fact]
    public void SameSeedReplaysTheSameSequence()
    {
        static List<float> Draw()
        {
            var l = new List<float>();
            for (int i = 0; i < 20; i++) { l.Add(Rng.Range(0, 1000)); l.Add(Rng.Range(0f, 1f)); }
            return l;
        }
        Rng.Seed(42);
        var a = Draw();
        Rng.Seed(42);
        var b = Draw();
        Rng.Seed(43);
        var c = Draw();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void SeededRngGivesTheRuntimeSeededSequence(int seed)
    {
        // Towers of a seed stay what they were: the generator is the runtime's seeded one, made readable.
        Rng.Seed(seed);
        // Both generators advance in step: a call that used up more or fewer samples than its
        // counterpart would shift the comparisons after it.
        var reference = new Random(seed);
        for (int i = 0; i < 500; i++)
        {
            Assert.Equal(reference.Next(0, 10 + i), Rng.Range(0, 10 + i));
            // This span is too wide for an int, so it tests ranges that one ordinary sample cannot
            // cover.
            Assert.Equal(reference.Next(int.MinValue, int.MaxValue), Rng.Range(int.MinValue, int.MaxValue));
            // The largest sample is int.MaxValue - 1, and dividing by that same number makes 1
            // reachable as well as 0.
            Assert.Equal((float)(reference.Next(0, int.MaxValue) / (double)(int.MaxValue - 1)), Rng.Value);
        }
    }

    [Fact]
    public void ARestoredRngStateContinuesTheSameSequence()
    {
        Rng.Seed(42);
        // These draws move the state away from its start, so a restore that merely seeded again
        // would fail.
        for (int i = 0; i < 100; i++) Rng.Range(0, 1000);
        var state = Rng.Capture();
        var first = new int[50];
        for (int i = 0; i < first.Length; i++) first[i] = Rng.Range(0, 1 << 30);
        // Seeding anew disturbs the generator, so the replay can come only from the captured
        // state, which must not change with later draws.
        Rng.Seed(9);
        Rng.Restore(state);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Rng.Range(0, 1 << 30));
        Assert.Throws<ArgumentException>(() => Rng.Restore(new RngState(new int[3], 0, 0)));
    }
}
