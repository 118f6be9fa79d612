using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>Whole runs of the real game scene, from the title screen to the next level.</summary>
public class LevelFlowTests
{
    [Fact]
    public void HoldingOverTheTopWinsBanksThePointsOnceAndOpensTheNextLevel()
    {
        using var run = new GameRun(content: FixtureContent.Gems);
        run.UntilTitle();
        Assert.True(run.UI.TapToStartScreen.HintRoot!.ActiveSelf, "a fresh install shows the hold hint");
        run.StartRun();
        run.Held = true;
        run.Until(() => run.UI.WinScreen.IsVisible, 30, "the win screen");
        run.Held = false;
        run.Step();

        var win = run.UI.WinScreen;
        int promised = (int)win.RubinsForLevel.Amount;
        Assert.True(promised > 1, "the gem floors give points on the way up");
        Assert.Equal("Level 1 completed!", win.LevelText.Text);
        Assert.Equal(promised, run.State.Currency);
        Assert.Equal(0, run.State.Points);
        Assert.Equal(1, run.State.CurrentLevel);

        int loads = Runtime.Current.Scenes.LoadCount;
        run.Step(2);
        win.RegularButton.Click();
        win.RegularButton.Click();
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload after the gem flight");
        Assert.Equal(promised, (int)win.TotalRubins.Amount);

        run.UntilTitle();
        Assert.Equal(promised, Prefs.GetInt(StoredKeys.Currency));
        Assert.Equal(1, Prefs.GetInt(StoredKeys.CurrentLevel));
        Assert.Equal(promised, run.State.Currency);
        Assert.Equal(1, run.Tower.LevelIndex);
        Assert.Equal("2", run.UI.GameHUD.CurrentLevelLabel.Text);
        Assert.False(run.UI.TapToStartScreen.HintRoot!.ActiveSelf, "the hint is gone after the first jump");
    }
}
