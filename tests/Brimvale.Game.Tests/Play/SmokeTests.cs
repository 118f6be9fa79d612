/*
 * Boots a run with the fixture's default content, starts it and expects the HUD and some height
 * after two seconds.
 */
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

public class SmokeTests
{
    [Fact]
    public void BootsToTitleAndStarts()
    {
        using var run = new GameRun();
        run.StartRun();
        run.Seconds(2);
        Assert.True(run.UI.GameHUD.IsVisible);
        Assert.True(run.Coordinates.Floor > 0);
    }
}
