using Brimvale.Bench;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Levels;

/// <summary>
/// The shipped content damaged in 500 seeded ways (the bench's `content-fuzz` runs 10 000 and more): every
/// damaged copy is rejected with its file and place, or it loads, builds every level's tower and plays.
/// </summary>
public sealed class ContentFuzzTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public ContentFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        Runtime.Reset();
    }

    [Fact]
    public void DamagedContentIsRejectedWithItsPlaceOrBuildsAndPlays()
    {
        using var data = new TempDataDir();
        var fuzzer = new ContentFuzzer(ContentLoader.DefaultDirectory) { PlayFrames = 120 };

        var report = fuzzer.Run(500, seed: 10);
        _output.WriteLine(report.ToString());

        Assert.True(report.Clean, report + "\n" + string.Join("\n", report.Failures));
        // Both roads were taken, so the counts above are about something.
        Assert.True(report.Rejected > 100 && report.Loaded > 10 && report.TowersBuilt >= 10 * 30 && report.Played == report.Loaded, report.ToString());
        Assert.Equal(data.Path, Application.PersistentDataPath);
    }

    [Fact]
    public void AMutationIsTheSameOnEveryRun()
    {
        var a = new ContentFuzzer(ContentLoader.DefaultDirectory).Mutate(1234, 7);
        var b = new ContentFuzzer(ContentLoader.DefaultDirectory).Mutate(1234, 7);
        Assert.Equal(a.Steps, b.Steps);
        Assert.Equal(a.Files, b.Files);
        Assert.NotEqual(a.Steps, new ContentFuzzer(ContentLoader.DefaultDirectory).Mutate(1235, 7).Steps);
    }
}
