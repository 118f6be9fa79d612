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
        int end = lines.FindIndex(l => l.StartsWith("resource Source Rubin") && l.EndsWith("Skin Level Complete"));
        Assert.True(start >= 0, "the run starts");
        Assert.True(end > start, "the first level is completed: " + string.Join(" | ", lines));
        Assert.Equal("initialize", lines[0]);
    }
}
