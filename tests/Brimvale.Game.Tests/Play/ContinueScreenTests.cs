/*
 * Checks the continue offer from its appearance to each way out: skip, timeout, a video that is
 * missing or never answers, and a pause. Offer starts a run, kills the character high on the tower
 * and hands back the run with the offer already open. The tests then click its buttons directly or
 * step frames, and compare TimeLeft, the visible screens, the ad requests and the analytics. The
 * caller must dispose the run.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The continue offer's countdown, skip delay and answers, on real time.</summary>
public class ContinueScreenTests
{
    /// <summary>
    /// The ads text picks how the video service behaves: "ready" has a video to play, "never" has
    /// none.
    /// </summary>
    private static GameRun Offer(out ContinueScreen offer, string ads = "ready")
    {
        var run = new GameRun(ads: ads, content: FixtureContent.Bare);
        run.StartRun();
        // At 0.8 of the height the death lies above the half of the tower from which a continue is
        // offered.
        run.Coordinates.Floor = run.Tower.Height * 0.8f;
        run.DieHere();
        offer = run.UI.LoseScreen.ContinueScreen;
        Assert.True(offer.IsVisible, "a high death offers the continue");
        return run;
    }

    [Fact]
    public void TheSkipControlShowsAndWorksOnlyAfterItsDelay()
    {
        using var run = Offer(out var offer);
        // After 2.9 seconds the delay must still be running, so the click below comes too early.
        run.Seconds(2.9f);
        Assert.False(offer.NoThanks.ActiveSelf);
        offer.SkipButton.Click();
        Assert.True(offer.IsVisible, "an early skip is ignored");
        while (offer.TimeForNoThanksLeft >= 0) run.Step();
        // The loop above treats exactly 0 as still waiting, so it stops in the first frame with a
        // negative rest.
        Assert.True(offer.NoThanks.ActiveSelf, "shown in the first frame the delay is below 0");
        offer.SkipButton.Click();
        Assert.False(offer.IsVisible);
        Assert.True(run.UI.LoseScreen.RestartScreen.IsVisible);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void TheOfferClosesIntoTheResultWhenTheRealTimeCountdownRunsOut(float timeScale)
    {
        using var run = Offer(out var offer);
        // Set only once the offer is open, so the death before it runs at normal speed and the
        // countdown alone meets the slowed clock.
        Time.TimeScale = timeScale;
        float minFill = 1;
        while (offer.TimeLeft >= 0 && offer.IsVisible)
        {
            run.Step();
            minFill = Math.Min(minFill, offer.Image.FillAmount);
        }
        // The last step may overshoot zero, but by less than two frames. The lowest fill includes
        // that step, so the image must not go negative with the time.
        Assert.True(offer.TimeLeft > -2 * GameRun.Dt, "closed in the first frame the time is below 0");
        Assert.False(offer.IsVisible);
        Assert.True(run.UI.LoseScreen.RestartScreen.IsVisible);
        Assert.True(minFill >= 0);
    }

    [Fact]
    public void ASecondContinuePressWhileTheVideoRunsIsIgnored()
    {
        using var run = Offer(out var offer);
        // No frame passes between the two clicks, so the first must block the second at once and
        // not in a later update.
        offer.ContinueButton.Click();
        offer.ContinueButton.Click();
        Assert.Equal(1, run.Ads.OpenRequests);
        Assert.Single(run.Analytics.Lines, l => l == "design Continue Game Ad Watch started");
    }

    [Fact]
    public void WithoutAReadyVideoThePressFailsAtOnceWithTheErrorSound()
    {
        using var run = Offer(out var offer, ads: "never");
        // The count runs on across sounds, so only its difference over the click is compared.
        int played = Audio.PlayedCount;
        offer.ContinueButton.Click();
        // No frame is stepped after the click: both lines, the closed offer and the result screen
        // must come from the click itself.
        Assert.Equal(new[] { "design Continue Game Ad Watch started", "design Continue Game Ad Watch failed" },
            run.Analytics.Lines.FindAll(l => l.StartsWith("design")));
        Assert.False(offer.IsVisible);
        Assert.True(run.UI.LoseScreen.RestartScreen.IsVisible);
        Assert.Equal(played + 1, Audio.PlayedCount);
    }

    [Fact]
    public void AnAnswerThatNeverComesGivesTheOfferBackAndALateOneIsIgnored()
    {
        using var run = Offer(out var offer);
        // Replaced before the press, so that the request gets no answer until the test calls
        // Finish.
        var sdk = AdsSpy.Replace(run.Ads);
        offer.ContinueButton.Click();
        float left = offer.TimeLeft;
        // Stops one second short of the timeout, where the countdown must still be held. The 1.5
        // seconds further down end half a second past it, enough for TimeLeft to fall again.
        run.Seconds(offer.AnswerTimeout - 1);
        Assert.True(offer.pause);
        Assert.Equal(left, offer.TimeLeft);
        run.Seconds(1.5f);
        Assert.False(offer.pause, "the countdown runs again");
        Assert.True(offer.TimeLeft < left);

        // This answer belongs to a request already given up. A paid continue would remove Locked
        // and close the offer, so both must stay.
        sdk.Finish(run.Ads.RewardedVideoId, ShowResult.Finished);
        run.Step(2);
        Assert.True(run.World.Has<Locked>(run.CharacterEntity), "the dropped request pays nothing");
        Assert.True(offer.IsVisible);
    }

    [Fact]
    public void APauseHoldsTheOffer()
    {
        using var run = Offer(out var offer);
        run.Press(GameKeys.FocusLost);
        run.Step();
        Assert.True(run.UI.PauseScreen.IsVisible);
        // Read once the pause screen is up, so the exact comparison covers only paused time.
        float left = offer.TimeLeft;
        run.Seconds(3);
        Assert.Equal(left, offer.TimeLeft);
    }
}
