/*
 * Runs the program as separate processes to check replay playback from the command line. A
 * headless autoplay run with a fixed seed leaves a replay file and an analytics log; playing that
 * file must print the outcome the log recorded. A copy cut to 100 bytes must then be refused with
 * exit status 2 and a readable message.
 */
using Brimvale.Desktop.Tests.Fixtures;

namespace Brimvale.Desktop.Tests;

/// <summary>--replay FILE --headless as a player's shell runs it: the outcome printed, and the exit status.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimvale-replay-cli-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void AnAutoplayedSeedSevenRunPlaysBackAsItsAnalyticsSayAndACutCopyIsRefused()
    {
        var data = Path.Combine(_dir, "data");
        var run = ProgramRun.Run("--data-dir", data, "--seed", "7", "--autoplay", "--headless", "--frames", "700");
        Assert.True(run.Code == 0, run.Stderr);
        // Ordinal order makes the choice of file the same under every culture.
        var file = Directory.GetFiles(Path.Combine(data, "replays"), "*.bvr").OrderBy(f => f, StringComparer.Ordinal).First();
        var analytics = File.ReadAllText(Path.Combine(data, "analytics.jsonl"));

        var played = ProgramRun.Run("--replay", file, "--headless");
        Assert.True(played.Code == 0, played.Stderr);
        var outcome = played.Stdout.Trim();
        // The quotes around the text make the printed outcome match the whole logged value, not
        // just its beginning.
        Assert.Contains("\"Run end: " + outcome + "\"", analytics);

        var cut = Path.Combine(_dir, "cut.bvr");
        File.WriteAllBytes(cut, File.ReadAllBytes(file)[..100]);
        var refused = ProgramRun.Run("--replay", cut, "--headless");
        Assert.Equal(2, refused.Code);
        Assert.Contains("cut short", refused.Stderr);
        // Stack trace lines start with this indented "at", so a raw exception dump fails here.
        Assert.DoesNotContain("   at ", refused.Stderr);
    }
}
