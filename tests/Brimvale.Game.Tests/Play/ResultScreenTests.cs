/*
 * Checks the result screens after a death and after a win: the amounts and offers shown, what each
 * button pays, and what like and share hand to the platform. All but the win test begin with
 * LostRun, which returns a run whose lose screen is already up. Tests that set Points afterwards
 * call Show again, so that the screen takes up the new number. Button handlers are called directly
 * and time is stepped by hand, which lets a payment be checked between click, video and scene
 * reload.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The result screen after a death and after a completed tower.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. Ads default to "ready" so that the
    /// triple offer depends on the points alone.
    /// </summary>
    private static GameRun LostRun(string ads = "ready")
    {
        var run = new GameRun(ads: ads, content: FixtureContent.Bare);
        run.StartRun();
        run.DieHere();
        Assert.True(run.UI.LoseScreen.RestartScreen.IsVisible, "a low death shows the result screen");
        return run;
    }

    /// <summary>
    /// 3 is the last amount without the offer and 4 the first with it. With 0 points the screen
    /// shows 1, and the triple text is still set, to 3, although its root is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(3, 3, false)]
    [InlineData(4, 4, true)]
    [InlineData(12345, 12345, true)]
    public void TheScreenShowsAtLeastOnePointAndOffersTheTripleAboveThree(int points, int shown, bool x3)
    {
        using var run = LostRun();
        var screen = run.UI.LoseScreen.RestartScreen;
        run.State.Points = points;
        screen.Show();
        Assert.Equal(shown, (int)screen.RubinsForLevel.Amount);
        Assert.Equal(shown, (int)screen.RegularText.Amount);
        Assert.Equal(x3, screen.X3Root.ActiveSelf);
        Assert.Equal(shown * 3, (int)screen.X3Text.Amount);
    }

    [Fact]
    public void WithoutAReadyVideoTheTripleIsNotOffered()
    {
        using var run = LostRun(ads: "never");
        var screen = run.UI.LoseScreen.RestartScreen;
        // 10 points are enough for the offer, so only the missing video can hide it.
        run.State.Points = 10;
        screen.Show();
        Assert.False(screen.X3Root.ActiveSelf);
    }

    /// <summary>
    /// 0.125 of the tower is 12.5%, which must print as 12 and not 13; a floor above the top, 1.2,
    /// is held at 100.
    /// </summary>
    [Theory]
    [InlineData(0.75f, "75% completed")]
    [InlineData(0.125f, "12% completed")]
    [InlineData(1.2f, "100% completed")]
    public void TheProgressOfADeathIsAPercentageOfTheTower(float fraction, string text)
    {
        using var run = LostRun();
        run.Coordinates.Floor = run.Tower.Height * fraction;
        Assert.Equal(text, run.UI.LoseScreen.RestartScreen.GetProgress());
    }

    [Fact]
    public void TheRegularCollectionPaysOnceAndRestartsThroughTheLoadingOverlay()
    {
        using var run = LostRun();
        var screen = run.UI.LoseScreen.RestartScreen;
        run.State.Currency = 30;
        run.State.Points = 45;
        screen.Show();
        int loads = Runtime.Current.Scenes.LoadCount;

        screen.OnRegularButtonClick();
        // The second click must do nothing: 30 + 45 is 75, and paying twice would give 120.
        screen.OnRegularButtonClick();
        Assert.Equal(75, run.State.Currency);
        // 45 points spread over the 30 particles counted below make 1.5 a particle.
        Assert.Equal(1.5f, screen.perItem);
        run.Step(2);
        Assert.Equal(30, screen.RubinsReceiveParticle.ParticleSystem.ParticleCount);

        run.Until(() => LoadingScreen.Instance!.IsCovering, 10, "the loading overlay");
        // The overlay covers the screen before the load begins, and by then the new currency is
        // already stored, so the reloaded scene can show 75.
        Assert.Equal(loads, Runtime.Current.Scenes.LoadCount);
        Assert.Equal(75, Prefs.GetInt(StoredKeys.Currency));
        run.UntilTitle();
        Assert.Equal(75, run.State.Currency);
    }

    [Fact]
    public void EachArrivingGemAddsItsShareRoundedHalfToEven()
    {
        using var run = LostRun();
        var screen = run.UI.LoseScreen.RestartScreen;
        screen.TotalRubins.SetAmount(100);
        screen.perItem = 1.5f;
        // Each arrival is rounded on its own: 1.5 becomes 2, so 30 of them add 60 and not 45.
        for (int i = 0; i < 30; i++) screen.OnParticlesFinished(1);
        Assert.Equal(160, (int)screen.TotalRubins.Amount);
        screen.TotalRubins.SetAmount(0);
        screen.perItem = 1.25f;
        // Two gems at 1.25 make 2.5, and half to even takes that down to 2.
        screen.OnParticlesFinished(2);
        Assert.Equal(2, (int)screen.TotalRubins.Amount);
    }

    [Fact]
    public void AWatchedVideoTriplesOnceAndKeepsTheOtherButtonShut()
    {
        using var run = LostRun();
        var screen = run.UI.LoseScreen.RestartScreen;
        run.State.Currency = 10;
        run.State.Points = 5;
        screen.Show();
        screen.OnX3ButtonClick();
        Assert.True(run.Network.IsShowingVideo);
        run.Seconds(run.Network.VideoSeconds + 0.1f);
        Assert.True(screen.IsCollecting, "the guard stays set after a yes");
        // The video is over but DelayAfterAds is still running. Clicks in this gap must neither
        // pay nor start another video, so the currency stays at 10.
        screen.OnRegularButtonClick();
        screen.OnX3ButtonClick();
        Assert.Equal(10, run.State.Currency);
        run.Seconds(screen.DelayAfterAds + 0.1f);
        // 10 + 3 × 5. The payment comes only after the delay, and the regular click that follows
        // must not add another 5.
        Assert.Equal(25, run.State.Currency);
        screen.OnRegularButtonClick();
        Assert.Equal(25, run.State.Currency);
    }

    [Fact]
    public void ASkippedVideoPaysNothingAndOpensBothButtonsAgain()
    {
        using var run = LostRun();
        var screen = run.UI.LoseScreen.RestartScreen;
        run.State.Currency = 10;
        run.State.Points = 5;
        screen.Show();
        screen.OnX3ButtonClick();
        run.Seconds(1);
        // Closing the video early clears the collecting guard without paying, so the regular
        // button can then pay its 5 on top of 10.
        run.Network.CloseVideo();
        run.Step(2);
        Assert.False(screen.IsCollecting);
        Assert.Equal(10, run.State.Currency);
        screen.OnRegularButtonClick();
        Assert.Equal(15, run.State.Currency);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void AfterAWinTheButtonsPayWhatTheyPromisedInAll(bool tripled, int factor)
    {
        using var run = new GameRun(content: FixtureContent.Gems);
        run.StartRun();
        run.State.Currency = 100;
        run.State.Points = 7;
        run.Held = true;
        run.Until(() => run.UI.WinScreen.IsVisible, 30, "the win screen");
        run.Held = false;
        var win = run.UI.WinScreen;
        // Read from the screen and not assumed to be 7, since gems taken on the climb can raise
        // it.
        int points = (int)win.RubinsForLevel.Amount;
        // Unlike after a death, the points are already paid when the win screen shows. The regular
        // button therefore adds nothing, and the triple adds only the two missing shares.
        Assert.Equal(100 + points, run.State.Currency);
        Assert.True(win.X3Root.ActiveSelf);
        Assert.Equal(points * 3, (int)win.X3Text.Amount);

        if (tripled)
        {
            win.OnX3ButtonClick();
            run.Seconds(run.Network.VideoSeconds + win.DelayAfterAds + 0.3f);
        }
        else win.OnRegularButtonClick();
        Assert.Equal(100 + points * factor, run.State.Currency);
        run.UntilTitle();
        Assert.Equal(100 + points * factor, run.State.Currency);
    }

    [Fact]
    public void LikeOpensTheStorePageAndRemembersIt()
    {
        using var run = LostRun();
        // A failing opener makes the handler try both addresses, the store app's first and the web
        // page second. The like is remembered even so.
        run.Platform.OpenUrlSucceeds = false;
        run.UI.LoseScreen.RestartScreen.OnLikeClick();
        Assert.Equal(1, Prefs.GetInt(RestartScreen.LikeKey));
        Assert.Equal("market://details?id=com.brimvale.game", run.Platform.OpenedUrls[0]);
        Assert.EndsWith("/store/apps/details?id=com.brimvale.game", run.Platform.OpenedUrls[1]);
    }

    [Fact]
    public void ShareCapturesTheScreenAndPutsTheTextOnTheClipboardTenFramesLater()
    {
        using var run = LostRun();
        run.State.CurrentLevel = 4;
        run.UI.LoseScreen.RestartScreen.OnShareClick();
        Assert.Equal(run.Data.File("share.png"), run.Platform.Screenshots[0]);
        // Nine steps leave the clipboard empty and two more are enough to fill it. The level is
        // stored from zero, so 4 is shared as level 5.
        run.Step(9);
        Assert.Null(run.Platform.GetClipboard());
        run.Step(2);
        Assert.Equal("OMG! I'm at level 5 in #Brimvale! Can you do better?  "
            + "https://store.brimvale.example/store/apps/details?id=com.brimvale.game", run.Platform.GetClipboard());
        Assert.Equal("Brimvale", ShareSheet.LastShared!.Title);
        Assert.StartsWith("Share text copied", Toast.LastMessage);
    }
}
