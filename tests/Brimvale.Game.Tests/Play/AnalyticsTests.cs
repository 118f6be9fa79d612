/*
 * Plays whole runs through GameRun and compares the events they report with full expected lists,
 * so an extra, missing or misplaced event fails. Two tests keep the file sink and read the run's
 * own data folder through FileLines; the last one looks at run.Analytics instead.
 */
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The analytics file of whole runs: exactly the expected calls, in order.</summary>
public class AnalyticsTests
{
    private static List<string> FileLines(GameRun run) =>
        JsonLinesAnalyticsSink.ReadAll(run.Data.File(JsonLinesAnalyticsSink.FileName)).ConvertAll(e => e.ToString());

    [Fact]
    public void AWonRunReportsItsStartAndItsGems()
    {
        using var run = new GameRun(content: FixtureContent.Bare, keepFileSink: true);
        run.StartRun();
        // Set by hand so that the resource line and the run end line both have to carry 57.
        run.State.Points = 57;
        run.Held = true;
        run.Until(() => run.UI.WinScreen.IsVisible, 30, "the win screen");
        run.Held = false;
        run.UI.WinScreen.OnRegularButtonClick();
        run.Step();
        run.UntilTitle();
        Assert.Equal(new[]
        {
            "initialize",
            "progression Start Level 0",
            "resource Source Rubin 57 Skin Level Complete",
            "design Run end: win, 57 points",
            "initialize",
        }, FileLines(run));
    }

    [Fact]
    public void ADeathAContinueAndASecondDeathAreReportedOnceEach()
    {
        using var run = new GameRun(content: FixtureContent.Bare, keepFileSink: true);
        run.StartRun();
        run.Coordinates.Floor = run.Tower.Height * 0.8f;
        run.DieHere();
        run.UI.LoseScreen.ContinueScreen.ContinueButton.Click();
        run.Seconds(run.Network.VideoSeconds + 0.5f);
        Assert.True(run.UI.GameHUD.IsVisible);
        run.Seconds(ContinueSystem.GraceSeconds);
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        // The first death was staged at 80 % of the tower and this one far lower. The run end line
        // expected below says 10 %, and it comes once, after the second death, although each death
        // has its own Fail line.
        run.Coordinates.Floor = 0.5f;
        run.DieHere();
        run.UI.LoseScreen.RestartScreen.OnRegularButtonClick();
        run.Step();
        run.UntilTitle();

        var lines = FileLines(run);
        Assert.Equal(new[]
        {
            "initialize",
            "progression Start Level 0",
            "progression Fail Level 0",
            "design Continue Game Ad Watch started",
            "design Continue Game Ad Watch rewarded",
            "progression Fail Level 0",
            "design Run end: death at 10 %, 0 points",
            "initialize",
        }, lines);
        // The compared texts above show no time, so the raw lines are checked for it.
        foreach (var line in File.ReadAllLines(run.Data.File(JsonLinesAnalyticsSink.FileName)))
            Assert.StartsWith("{\"time\":", line);
    }

    [Fact]
    public void StartingTheThirdLevelReportsLevelTwo()
    {
        using var run = new GameRun(content: FixtureContent.Bare, level: 2);
        run.StartRun();
        Assert.Contains("progression Start Level 2", run.Analytics.Lines);
    }
}
