/*
 * Lets the bot play with nobody at the controls and judges it by the analytics events it leaves
 * behind. The first test reads them from the file after a fixed number of frames; the seeded
 * theory uses Play, which steps a fresh GameRun frame by frame and notes when the last event came.
 */
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

public class AutoplayTests
{
    [Fact]
    public void TheBotPlaysTheFirstShippedLevelToItsEnd()
    {
        using var run = new GameRun(seed: 1, autoplay: true, keepFileSink: true);
        run.Step(7200);
        var lines = JsonLinesAnalyticsSink.ReadAll(run.Data.File(JsonLinesAnalyticsSink.FileName)).ConvertAll(e => e.ToString());
        int start = lines.IndexOf("progression Start Level 0");
        // FindIndex gives -1 when no level was completed, and the check that end is greater than
        // start then fails too.
        int end = lines.FindIndex(l => l.StartsWith("resource Source Rubin") && l.EndsWith("Skin Level Complete"));
        Assert.True(start >= 0, "the run starts");
        Assert.True(end > start, "the first level is completed: " + string.Join(" | ", lines));
        Assert.Equal("initialize", lines[0]);
    }

    /// <summary>
    /// A long attract-mode run keeps playing: through deaths, continues, result screens and new levels,
    /// with events still coming in its last fifth, and it plays the same way again for the same seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheBotPlaysOnThroughManyLevels(int seed)
    {
        const int frames = 20000;
        var (lines, lastFrame, level) = Play(seed, frames);
        int wins = lines.Count(l => l.EndsWith("Skin Level Complete"));
        Assert.True(wins >= 4, $"seed {seed}: {wins} levels completed, now at level {level}: " + string.Join(" | ", lines.TakeLast(12)));
        // With 20000 frames the last event has to come after frame 16000, so a bot that gets stuck
        // earlier is caught.
        Assert.True(lastFrame > frames * 4 / 5, $"seed {seed}: the last event came at frame {lastFrame} of {frames}: " +
            string.Join(" | ", lines.TakeLast(8)));
        // Every Play call starts a new run, so the events of 6000 frames must be the opening
        // events of the longer run.
        Assert.True(Play(seed, 6000).lines.SequenceEqual(Play(seed, frames).lines.Take(Play(seed, 6000).lines.Count)),
            $"seed {seed}: a second run with the same seed played differently");
    }

    private static (List<string> lines, int lastFrame, int level) Play(int seed, int frames)
    {
        using var run = new GameRun(seed: seed, autoplay: true, ads: "ready");
        int seen = 0, last = 0;
        for (int f = 0; f < frames; f++)
        {
            run.Step();
            // Only a changed event count moves last, which stays 0 if nothing is ever reported.
            if (run.Analytics.Events.Count == seen) continue;
            seen = run.Analytics.Events.Count;
            last = f;
        }
        return (run.Analytics.Lines, last, run.State.CurrentLevel);
    }
}
