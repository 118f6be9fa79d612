/*
 * Reads samples straight from MusicTrack and compares them as numbers, first for the song alone
 * and then for the track a running game plays. Read pulls a stretch of sound and moves the track
 * forward by as much; MaxDifference reduces two stretches to their largest gap. The game test
 * keeps a twin track at full volume beside the real one, and the two must be read in equal amounts
 * to stay comparable.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The synthesised music: its song, and how the running game plays it.</summary>
public class MusicTests
{
    /// <summary>
    /// The sample count is cut to a whole number, and the track's position moves on with each call,
    /// so the order of reads matters.
    /// </summary>
    private static float[] Read(MusicTrack track, float seconds)
    {
        var buffer = new float[(int)(seconds * MusicTrack.Rate)];
        track.Read(buffer);
        return buffer;
    }

    /// <summary>
    /// Runs over the length of the first span, so the second must be at least as long. The second
    /// is scaled before the comparison, which lets a quieter track be checked against a full one.
    /// </summary>
    private static float MaxDifference(ReadOnlySpan<float> a, ReadOnlySpan<float> b, float scaleB = 1f)
    {
        float max = 0;
        for (int i = 0; i < a.Length; i++) max = MathF.Max(max, MathF.Abs(a[i] - b[i] * scaleB));
        return max;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheSongStartsOverAfterItsLengthAndHasNoShorterRepeat(int theme)
    {
        var track = new MusicTrack(MusicStyle.ForTheme(theme));
        Assert.True(track.LoopSeconds >= 30f, $"the song lasts {track.LoopSeconds:0.0} s");
        int loop = track.LoopLength;
        // Exactly two song lengths are read, so the track must report two loops and stand at
        // position 0 again.
        var samples = new float[loop * 2];
        track.Read(samples);
        Assert.Equal(2, track.Loops);
        Assert.Equal(0, track.Position);

        // After the tails of the first pass have died away, the second pass is the first one again.
        int from = 3 * MusicTrack.Rate, length = 5 * MusicTrack.Rate;
        Assert.True(MaxDifference(samples.AsSpan(from, length), samples.AsSpan(loop + from, length)) < 1e-6f, "the second pass repeats the first");

        // No shift by whole bars shorter than 30 s maps the song onto itself.
        int bar = loop / MusicComposer.Bars;
        // Each shift by k bars compares the song with itself over the part that still overlaps.
        // With bars of 2 s, k runs from 1 to 14. One gap above 0.05 shows that the shift is no
        // repeat.
        for (int k = 1; k * bar < 30 * MusicTrack.Rate; k++)
        {
            int n = loop - k * bar;
            Assert.True(MaxDifference(samples.AsSpan(0, n), samples.AsSpan(k * bar, n)) > 0.05f, $"the song repeats after {k} bars");
        }
        // Compared with an array of zeros, the largest gap is the peak itself: loud enough to
        // hear, and not above full scale.
        float peak = MaxDifference(samples, new float[samples.Length]);
        Assert.InRange(peak, 0.05f, 1f);
    }

    [Fact]
    public void NeighbouringThemesPlayInAnotherKeyWithAnotherMelodySound()
    {
        for (int t = 0; t < 6; t++)
        {
            var a = MusicStyle.ForTheme(t);
            var b = MusicStyle.ForTheme(t + 1);
            Assert.NotEqual(a.Root, b.Root);
            Assert.NotEqual(a.Lead, b.Lead);
        }
    }

    [Fact]
    public void ReadingTheMusicAllocatesNothing()
    {
        var track = new MusicTrack(MusicStyle.ForTheme(0));
        var buffer = new float[4096];
        // One read before measuring keeps any first-time work out of the count.
        track.Read(buffer);
        Assert.Equal(0, AllocationMeter.Measure(() =>
        {
            for (int i = 0; i < 200; i++) track.Read(buffer);
        }));
    }

    [Fact]
    public void TheGameMusicFollowsItsVolumeStopsWithThePauseAndDucksUnderTheResult()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.UntilTitle();
        var track = Assert.IsType<MusicTrack>(Audio.Music);
        Assert.Equal(GameSettings.DefaultMusicVolume, track.Volume);
        Assert.Equal(1f, track.Duck);
        Assert.False(track.Paused);

        // The same song at full volume, read alongside.
        var twin = new MusicTrack(track.Style);
        // The twin skips to the same sample. Going through seconds and back could lose a sample to
        // rounding, hence the check on the next line.
        Read(twin, track.Position / (float)MusicTrack.Rate);
        Assert.Equal(track.Position, twin.Position);
        var played = Read(track, 1f);
        var full = Read(twin, 1f);
        // The first half second of each read is left out of the comparison, which leaves the
        // volume time to settle after a change.
        int settled = MusicTrack.Rate / 2;
        Assert.True(MaxDifference(played.AsSpan(settled), full.AsSpan(settled), GameSettings.DefaultMusicVolume) < 2e-3f,
            "the music plays at the stored volume");

        run.Startup.SoundManager.MusicVolume = 0.2f;
        run.Step();
        Assert.Equal(0.2f, Prefs.GetFloat(StoredKeys.MusicVolume));
        // Both tracks are read for one second again; reading one alone would put them out of step
        // and make the comparison meaningless.
        played = Read(track, 1f);
        full = Read(twin, 1f);
        Assert.True(MaxDifference(played.AsSpan(settled), full.AsSpan(settled), 0.2f) < 2e-3f, "the music follows a new volume");

        run.StartRun();
        run.Press(GameKeys.Pause);
        run.Step();
        Assert.True(track.Paused, "the pause panel stops the music");
        int at = track.Position;
        // While paused, the track hands out silence and its position stands still, so the song
        // goes on later from the same place.
        Assert.All(Read(track, 0.5f), s => Assert.Equal(0f, s));
        Assert.Equal(at, track.Position);
        run.UI.PauseScreen.ResumeButton.Click();
        run.Seconds(2f);
        Assert.False(track.Paused, "the music goes on with the game");
        Read(track, 0.1f);
        Assert.True(track.Position > at);

        run.Press(GameKeys.Mute);
        run.Step();
        Assert.Equal(0f, track.Volume);
        // A frame without the key makes the next Mute a new press. The sound then comes back at
        // 0.2, the volume chosen above, and not at the default.
        run.Step();
        run.Press(GameKeys.Mute);
        run.Step();
        Assert.Equal(0.2f, track.Volume);

        run.DieHere();
        run.Step();
        // Duck is a factor apart from Volume: it starts at 1 and must be below a half one frame
        // after the death.
        Assert.True(track.Duck < 0.5f, "the music is ducked under the result screen");
    }
}
