/*
 * Renders small sound recipes through Synth.Render and checks the samples that come back: their
 * number, peak, silence, pitch and fades. Recipes built in code go through Recipe, which names
 * them "test", and the refusal test looks for that name in the error message. Pitch is judged by
 * Crossings, which counts sign changes, so no stored waveform is needed. The last test reads its
 * recipe from JSON instead and renders it too.
 */
using System.Text.Json;
using Brimvale.Engine;

namespace Brimvale.Desktop.Tests;

public class SynthTests
{
    private static SoundRecipe Recipe(params SoundSegment[] segments) => new() { Name = "test", Segments = segments.ToList() };

    public static TheoryData<WaveKind> Waves() => new() { WaveKind.Sine, WaveKind.Square, WaveKind.Triangle, WaveKind.Saw, WaveKind.Noise };

    [Theory]
    [MemberData(nameof(Waves))]
    public void EveryWaveIsAudibleAndStaysWithinFullScale(WaveKind wave)
    {
        var clip = Synth.Render(Recipe(new SoundSegment { Wave = wave, StartFrequency = 300, EndFrequency = 900, Duration = 0.25f, Volume = 1f }));
        Assert.Equal(44100, clip.SampleRate);
        // 0.25 s at 44100 samples a second rounds to 11025 samples.
        Assert.Equal((int)Math.Round(0.25 * 44100), clip.Samples.Length);
        float peak = clip.Samples.Max(MathF.Abs);
        // The lower bound catches a wave that is silent or too faint, the upper one a wave that
        // passes full scale.
        Assert.InRange(peak, 0.5f, 1f);
        // Max ranks NaN below every number, so a stray NaN would not show in the peak and needs
        // its own check.
        Assert.All(clip.Samples, s => Assert.False(float.IsNaN(s)));
    }

    [Fact]
    public void SegmentsAndDelaysFollowEachOther()
    {
        var recipe = Recipe(
            new SoundSegment { Wave = WaveKind.Square, Duration = 0.05f, Volume = 0.5f },
            new SoundSegment { Wave = WaveKind.Sine, Duration = 0.1f, Delay = 0.02f, Volume = 0.5f },
            new SoundSegment { Wave = WaveKind.Triangle, Duration = 0.03f, Delay = 0.01f, Volume = 0.5f });
        var clip = Synth.Render(recipe);

        Assert.Equal(Synth.SampleCount(recipe), clip.Samples.Length);
        // At 44100 Hz: 0.05 s, a 0.02 s delay, 0.1 s, a 0.01 s delay and 0.03 s, 9261 samples in
        // all. A delay comes before the segment that carries it.
        Assert.Equal(2205 + 882 + 4410 + 441 + 1323, clip.Samples.Length);
        // The first delay is silent; the segments either side of it are not.
        Assert.All(clip.Samples.AsSpan(2205, 882).ToArray(), s => Assert.Equal(0f, s));
        // These segments have volume 0.5, so a peak above 0.4 shows each one sounding at close to
        // its own level.
        Assert.True(clip.Samples.AsSpan(0, 2205).ToArray().Max(MathF.Abs) > 0.4f);
        Assert.True(clip.Samples.AsSpan(2205 + 882, 4410).ToArray().Max(MathF.Abs) > 0.4f);
    }

    [Fact]
    public void LoudSegmentsAreClampedToFullScale()
    {
        // Two full-volume square waves cannot overlap, but a square at volume 1 sits exactly on the limit.
        var clip = Synth.Render(Recipe(new SoundSegment { Wave = WaveKind.Square, StartFrequency = 100, EndFrequency = 100, Duration = 0.1f, Volume = 1f }));
        // Both ends are checked, since a wave shifted to one side could still reach one of them.
        Assert.Equal(1f, clip.Samples.Max());
        Assert.Equal(-1f, clip.Samples.Min());
    }

    [Fact]
    public void AnUpwardSweepEndsHigherThanItStarts()
    {
        var clip = Synth.Render(Recipe(new SoundSegment { Wave = WaveKind.Sine, StartFrequency = 200, EndFrequency = 1600, Duration = 0.4f }));
        // 0.4 s is 17640 samples, so a quarter is 4410 samples or 0.1 s.
        int quarter = clip.Samples.Length / 4;
        int first = Crossings(clip.Samples.AsSpan(0, quarter));
        int last = Crossings(clip.Samples.AsSpan(clip.Samples.Length - quarter, quarter));
        // 200 Hz over the first 0.1 s is about 40 crossings; towards 1600 Hz several times as many.
        Assert.InRange(first, 30, 80);
        // Comparing the ends with each other leaves the exact shape of the sweep open: 50
        // crossings at the start ask for at least 201 at the end.
        Assert.True(last > first * 4, $"first quarter {first} crossings, last {last}");
    }

    [Fact]
    public void AttackAndReleaseFadeTheEnds()
    {
        var clip = Synth.Render(Recipe(new SoundSegment { Wave = WaveKind.Square, Duration = 0.2f, Attack = 0.05f, Release = 0.05f }));
        var s = clip.Samples;
        // The attack lasts 2205 samples, so sample 10 is less than half a percent of the way into
        // it.
        Assert.True(MathF.Abs(s[10]) < 0.05f, "the start should be nearly silent");
        Assert.True(MathF.Abs(s[^2]) < 0.05f, "the end should be nearly silent");
        // Sample 4410 of 8820 lies after the attack ends at 2205 and before the release starts at
        // 6615. Volume is left unset, so this also relies on its default being full volume.
        Assert.Equal(1f, MathF.Abs(s[s.Length / 2]), 3);
    }

    [Fact]
    public void TheSameRecipeGivesTheSameSamples()
    {
        // Noise is the wave where a random source could differ between two renders.
        var r = Recipe(new SoundSegment { Wave = WaveKind.Noise, StartFrequency = 0, EndFrequency = 0, Duration = 0.05f });
        Assert.Equal(Synth.Render(r).Samples, Synth.Render(r).Samples);
    }

    /// <summary>
    /// Each row breaks one field and expects that field's name in the message. NaN has a row
    /// because it is neither below nor above any limit, so a check made only of such comparisons
    /// would let it pass.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 1f, 440f, "duration")]
    [InlineData(0.1f, 1.5f, 440f, "volume")]
    [InlineData(0.1f, float.NaN, 440f, "volume")]
    [InlineData(0.1f, 1f, -5f, "start frequency")]
    [InlineData(31f, 1f, 440f, "duration")]
    public void BadRecipesAreRefusedWithTheFieldNamed(float duration, float volume, float frequency, string field)
    {
        var e = Assert.Throws<ArgumentException>(() =>
            Synth.Render(Recipe(new SoundSegment { Duration = duration, Volume = volume, StartFrequency = frequency })));
        Assert.Contains(field, e.Message);
        Assert.Contains("'test'", e.Message);
    }

    [Fact]
    public void ARecipeTooLongInTotalIsRefused()
    {
        // 36 s in total, though each segment is far shorter than the single 31 s one refused
        // above.
        var segments = Enumerable.Range(0, 4).Select(_ => new SoundSegment { Duration = 9f }).ToArray();
        Assert.Throws<ArgumentException>(() => Synth.Render(Recipe(segments)));
    }

    [Fact]
    public void RecipesRoundTripThroughJsonWithWaveNames()
    {
        const string json = """
            {"Name":"gem","Segments":[{"Wave":"Square","StartFrequency":880,"EndFrequency":1320,"Duration":0.08,"Volume":0.4,"Release":0.03},
                                      {"Wave":"Noise","StartFrequency":0,"EndFrequency":0,"Duration":0.05,"Volume":0.2}]}
            """;
        var recipe = JsonSerializer.Deserialize<SoundRecipe>(json)!;
        Assert.Equal("gem", recipe.Name);
        Assert.Equal(new[] { WaveKind.Square, WaveKind.Noise }, recipe.Segments.Select(s => s.Wave));
        Assert.Contains("\"Square\"", JsonSerializer.Serialize(recipe));
        // 3528 + 2205 = 5733 samples. The JSON gives no Delay, so the sum holds only while a
        // missing delay means none.
        Assert.Equal((int)Math.Round(0.08 * 44100) + (int)Math.Round(0.05 * 44100), Synth.Render(recipe).Samples.Length);
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples, about two for each cycle. Zero counts as
    /// positive, so silence adds nothing and 0.5, 0, -0.5 is one crossing; a span of fewer than two
    /// samples gives 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
