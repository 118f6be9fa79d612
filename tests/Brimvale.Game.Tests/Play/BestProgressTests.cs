/*
 * Follows the best height of a level from a death to the store, and from there to the HUD mark,
 * the ring on the tower and the result text. DieOn and Restart drive a GameRun through a death and
 * back to the title of a reloaded scene, which is where a stored best first becomes visible.
 * OnDiskAfterSave reads the saved file and not the values in memory. The last two tests need no
 * run: they check how stored values and key names are handled.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The best height per level: kept in the store, marked on the tower and the HUD, announced once.</summary>
public class BestProgressTests
{
    private static void DieOn(GameRun run, int floor)
    {
        run.ClimbTo(floor);
        // The obstacle stands a little ahead of the character's angle, so the turning tower brings
        // the two together; the Locked component is what tells that the death happened.
        run.PlaceObstacle(run.Coordinates.Floor, run.Coordinates.Angle + 0.35f);
        run.Until(() => run.World.Has<Locked>(run.CharacterEntity), 10, "the death");
        run.Step(2);
    }

    /// <summary>From a death back to the title of a fresh scene, through the result screen.</summary>
    private static void Restart(GameRun run)
    {
        var lose = run.UI.LoseScreen;
        run.Until(() => lose.IsVisible, 5, "the lose screen");
        // The continue offer does not come after every death. When it does, its skip button is
        // clicked only once TimeForNoThanks has passed.
        if (lose.ContinueScreen.IsVisible)
        {
            run.Seconds(lose.ContinueScreen.TimeForNoThanks + 0.1f);
            lose.ContinueScreen.SkipButton.Click();
        }
        Assert.True(lose.RestartScreen.IsVisible);
        // Read before the click, so the wait below sees this reload and not an earlier one.
        int loads = Runtime.Current.Scenes.LoadCount;
        lose.RestartScreen.OnRegularButtonClick();
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload");
        run.UntilTitle();
    }

    [Fact]
    public void TheBestIsStoredMarkedAfterARestartAndBeatingItIsAnnouncedOnce()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.StartRun();
        int level = run.Tower.LevelNumber;
        float height = run.Tower.Height;
        Assert.False(run.UI.GameHUD.BestMark!.SceneObject.ActiveSelf, "no best yet, no mark");
        DieOn(run, 1);
        Assert.Equal(1f / height, OnDiskAfterSave(run, level), 4);
        run.Until(() => run.UI.LoseScreen.RestartScreen.IsVisible, 5, "the result");
        Assert.Equal("", run.UI.LoseScreen.RestartScreen.BestText!.Text);
        Restart(run);

        // The fresh scene marks the best on the HUD bar and on the tower.
        var mark = run.UI.GameHUD.BestMark!;
        Assert.True(mark.SceneObject.ActiveSelf);
        Assert.Equal(1f / height, mark.AnchorMin.X, 4);
        // Single also fails if the tower carries two rings.
        var ring = Runtime.Current.AllBehaviours.OfType<MeshRenderer>().Single(r => r.SceneObject.Name == BestMark.Name).Transform;
        Assert.Same(run.Tower.value!.Transform, ring.Parent);
        // The best is stored as a fraction of the height, so 1 / height has to come back as floor
        // 1 here.
        Assert.Equal(1f, ring.LocalPosition.Y, 4);

        run.Click();
        run.Until(() => !run.World.Has<TargetFloor>(run.CharacterEntity), 5, "the first landing");
        Assert.False(run.UI.GameHUD.IsShowingNewBest, "equal to the best is not past it");
        run.Tap();
        Assert.True(run.UI.GameHUD.IsShowingNewBest, "past the best");
        Assert.True(run.UI.GameHUD.NewBestRoot!.ActiveSelf);
        run.Seconds(run.UI.GameHUD.NewBestSeconds + 0.1f);
        Assert.False(run.UI.GameHUD.NewBestRoot.ActiveSelf);
        run.Tap();
        Assert.False(run.UI.GameHUD.IsShowingNewBest, "a new best is announced once per run");

        // The floor is read again after the death, because the store must hold the height reached
        // in the end.
        DieOn(run, MathUtil.RoundToInt(run.Coordinates.Floor));
        float reached = run.Coordinates.Floor / height;
        Assert.Equal(reached, OnDiskAfterSave(run, level), 4);
        Assert.Equal("New best!", RestartScreen.BestLine(run.Startup.BestProgress));
    }

    private static float OnDiskAfterSave(GameRun run, int level)
    {
        // The step lets the save reach the disk. A missing key gives -1, which no real fraction
        // equals, so it cannot pass for a best of 0.
        run.Step();
        return OnDisk.Float(run.Data, BestProgress.Key(level)) ?? -1f;
    }

    [Fact]
    public void ALowerRunKeepsTheBestAndTheResultSaysHowFarTheBestWent()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        Prefs.SetFloat(BestProgress.Key(0), 0.75f);
        run.StartRun();
        Assert.Equal(0, run.Tower.LevelNumber);
        DieOn(run, 1);
        Assert.Equal(0.75f, Prefs.GetFloat(BestProgress.Key(0)));
        run.Until(() => run.UI.LoseScreen.RestartScreen.IsVisible, 5, "the result");
        var result = run.UI.LoseScreen.RestartScreen;
        Assert.EndsWith("% completed", result.LevelText.Text);
        Assert.Equal("Best 75%", result.BestText!.Text);
    }

    /// <summary>
    /// A value out of range is dropped and not clamped: 1.5 reads as 0, not as 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-0.2f, 0f)]
    public void AStoredBestOutsideZeroToOneReadsAsNone(float stored, float read)
    {
        using var data = new TempDataDir();
        Runtime.Reset();
        Prefs.SetFloat(BestProgress.Key(3), stored);
        Assert.Equal(read, BestProgress.Load(3));
        // Text under a key that should hold a number also reads as no best, without an exception.
        Prefs.SetString(BestProgress.Key(4), "high");
        Assert.Equal(0f, BestProgress.Load(4));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(38)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(-1)]
    public void EachLevelKeepsItsOwnKey_MadeOnceForTheLevelsOfAGame(int level)
    {
        // Asked for in any order, each level gets its own name.
        foreach (int other in new[] { level + 1, 5, level, 2 }) Assert.Equal("BestProgress" + other, BestProgress.Key(other));
        Assert.Equal("BestProgress" + level, BestProgress.Key(level));
        // Outside 0 to 4095 only the text of the key is checked, not that asking again is free of
        // allocation.
        if (level is < 0 or >= 4096) return;
        Assert.Equal(0, AllocationMeter.Measure(() => BestProgress.Key(level)));

        // The remainder keeps the added number within 1 to 28: level 38 adds 11, as 38 % 28 is 10.
        // So date + 1 adds at most 29.
        int date = 20261200 + level % 28 + 1;
        Assert.Equal("DailyBest" + date, DailyProgress.BestKey(date));
        Assert.Equal("DailyBest" + (date + 1), DailyProgress.BestKey(date + 1));
        // Going back to the first date after the next one shows that a remembered key is not
        // handed out for the wrong date. It also makes this date the latest one asked for before
        // the measurement.
        Assert.Equal("DailyBest" + date, DailyProgress.BestKey(date));
        Assert.Equal(0, AllocationMeter.Measure(() => DailyProgress.BestKey(date)));
    }
}
