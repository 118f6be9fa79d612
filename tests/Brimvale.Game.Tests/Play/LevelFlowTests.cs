/*
 * Plays levels from the title to the win screen and on through the reload, and checks money, level
 * counting and unlocks at each stage. The stored level counts up without end, while
 * Tower.LevelIndex picks one of the level descriptions and starts over after the last. A reload is
 * noticed by comparing LoadCount with a value taken before the click, and UntilTitle then waits
 * for the new scene. Values are checked in run.State and again in Prefs, to show that they were
 * stored as well.
 */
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
        // Held stays on until the win screen shows, so the character climbs floor after floor with
        // no further input.
        run.Held = true;
        run.Until(() => run.UI.WinScreen.IsVisible, 30, "the win screen");
        run.Held = false;
        run.Step();

        var win = run.UI.WinScreen;
        int promised = (int)win.RubinsForLevel.Amount;
        Assert.True(promised > 1, "the gem floors give points on the way up");
        Assert.Equal("Level 1 completed!", win.LevelText.Text);
        // The points are banked as soon as the screen shows, before any button is clicked: the
        // currency equals the promised gems and the points are back to 0.
        Assert.Equal(promised, run.State.Currency);
        Assert.Equal(0, run.State.Points);
        Assert.Equal(1, run.State.CurrentLevel);

        int loads = Runtime.Current.Scenes.LoadCount;
        run.Step(2);
        // The second click is deliberate: the reward may not be paid again, which the totals
        // before and after the reload both show.
        win.RegularButton.Click();
        win.RegularButton.Click();
        // The total as the last frame before the reload shows it (the reload renews the screen to a fresh one).
        int total = -1;
        run.Until(() =>
        {
            // The load count is tested first, so the total isn't read from a renewed screen and
            // keeps its last value from before the reload.
            if (Runtime.Current.Scenes.LoadCount > loads) return true;
            total = (int)win.TotalRubins.Amount;
            return false;
        }, 15, "the reload after the gem flight");
        Assert.Equal(promised, total);

        run.UntilTitle();
        Assert.Equal(promised, Prefs.GetInt(StoredKeys.Currency));
        Assert.Equal(1, Prefs.GetInt(StoredKeys.CurrentLevel));
        Assert.Equal(promised, run.State.Currency);
        Assert.Equal(1, run.Tower.LevelIndex);
        // Levels count from 0 in the state but from 1 on the label, so level 1 reads "2".
        Assert.Equal("2", run.UI.GameHUD.CurrentLevelLabel.Text);
        Assert.False(run.UI.TapToStartScreen.HintRoot!.ActiveSelf, "the hint is gone after the first jump");
    }

    [Fact]
    public void PlayingPastTheLastDescriptionKeepsCountingAndKeepsLevelUnlocks()
    {
        var content = FixtureContent.Gems;
        int descriptions = content.LevelCollection.Levels.Length;
        // The first level after the descriptions ran out: it reuses the first description.
        using var run = new GameRun(content: content, level: descriptions);
        run.StartRun();
        // With 5 descriptions, say, this is level 5: its index is 5 % 5 = 0 and its label reads 6.
        Assert.Equal(0, run.Tower.LevelIndex);
        Assert.Equal(Number(descriptions + 1), run.UI.GameHUD.CurrentLevelLabel.Text);
        var collection = run.Startup.CharacterCollection;
        // A price above 1 picks a skin that takes real progress to unlock, so comparing it with
        // the repeating index instead of the level number would lock it again.
        var byLevel = collection.Skins.First(s => s.Price.PriceType == PriceType.Level && s.Price.Amount > 1);
        Assert.True(collection.IsSkinBought(run.State.CurrentLevel, byLevel), "its level was reached long ago");

        run.Held = true;
        run.Until(() => run.UI.WinScreen.IsVisible, 30, "the win screen");
        run.Held = false;
        run.Step();
        Assert.Equal(descriptions + 1, run.State.CurrentLevel);

        int loads = Runtime.Current.Scenes.LoadCount;
        run.Step(2);
        run.UI.WinScreen.RegularButton.Click();
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload after the gem flight");
        run.UntilTitle();

        Assert.Equal(descriptions + 1, Prefs.GetInt(StoredKeys.CurrentLevel));
        Assert.Equal(1, run.Tower.LevelIndex);
        Assert.Equal(descriptions + 1, run.Tower.LevelNumber);
        Assert.Equal(Number(descriptions + 2), run.UI.GameHUD.CurrentLevelLabel.Text);
        Assert.True(run.Startup.CharacterCollection.IsSkinBought(run.State.CurrentLevel, byLevel),
            "a skin unlocked by reaching a level stays unlocked after the descriptions repeat");
    }

    /// <summary>
    /// Invariant culture keeps the expected text the same whatever the machine's language.
    /// </summary>
    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(7, 7)]
    [InlineData(45, 45)]
    [InlineData(-3, 0)]
    public void StoredLevelIsPlayedAsStoredAndNeverBelowTheFirst(int stored, int played)
    {
        // The level is written before the boot, so the game reads it like a saved one. A negative
        // value is raised to 0, and a large one such as 45 is kept, with the index being its
        // remainder by the number of descriptions.
        using var run = new GameRun(content: FixtureContent.Gems, beforeBoot: _ => Prefs.SetInt(StoredKeys.CurrentLevel, stored));
        run.UntilTitle();
        Assert.Equal(played, run.State.CurrentLevel);
        Assert.Equal(played, run.Tower.LevelNumber);
        Assert.Equal(played % FixtureContent.Gems.LevelCollection.Levels.Length, run.Tower.LevelIndex);
    }
}
