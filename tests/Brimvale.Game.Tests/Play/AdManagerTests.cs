/*
 * Drives an AdManager against AdsSpy, which records the calls it receives and lets a test end a
 * placement with Finish. A rewarded video can be asked for by subscribing or with a reusable
 * RewardedVideoRequest. In both cases the outcome waits for the next GameLoop.Step, while the
 * answer for an unavailable video comes at once. OpenRequests shows whether an ask is still
 * waiting. The other tests cover banners, interstitials, error logging and the rule that only one
 * manager lives.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

public class AdManagerTests
{
    private readonly AdsSpy _sdk = new();
    private readonly AdManager _ads;

    public AdManagerTests()
    {
        Runtime.Reset();
        var o = new SceneObject("Ads");
        // The Sdk has to be set before AddBehaviour, because joining the scene object already
        // registers, initialises and loads.
        _ads = new AdManager { Sdk = _sdk };
        o.AddBehaviour(_ads);
    }

    [Fact]
    public void CreationRegistersInitialisesAndLoadsEveryPlacement()
    {
        Assert.Contains(_ads, _sdk.Listeners);
        // The order counts: initialisation comes before the first load.
        Assert.Equal(new[] { "init house-brimvale", "load rewardedVideo", "load video", "banner load banner" }, _sdk.Calls);
        Assert.True(_ads.SceneObject.DontDestroyOnLoad);
    }

    [Fact]
    public void WithoutAReadyVideoTheAnswerIsNoBeforeSubscribeReturns()
    {
        _sdk.Ready = false;
        var answers = new List<bool>();
        // Checked inside the using, while the subscription is still open and with no frame
        // stepped, so the answer must have come during Subscribe.
        using (_ads.ShowRewardedVideo().Subscribe(answers.Add)) Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, _sdk.Count("show rewardedVideo"));
    }

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Failed, false)]
    public void OnlyAVideoWatchedToTheEndCountsAndTheAnswerComesOnTheFrameLoop(ShowResult result, bool watched)
    {
        var answers = new List<bool>();
        bool completed = false;
        _ads.ShowRewardedVideo().Subscribe(answers.Add, () => completed = true);
        _sdk.Finish("rewardedVideo", result);
        // Finish alone delivers nothing; subscribers hear of it in the game's own frame, not
        // inside the SDK's callback.
        Assert.Empty(answers);
        GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { watched }, answers);
        Assert.True(completed);
        // An answered request is closed, so a later finish cannot reach it.
        Assert.Equal(0, _ads.OpenRequests);
    }

    [Fact]
    public void TwoOpenRequestsBothGetTheFirstOutcome()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        _ads.ShowRewardedVideo().Subscribe(first.Add);
        _ads.ShowRewardedVideo().Subscribe(second.Add);
        Assert.Equal(2, _sdk.Count("show rewardedVideo"));
        // This finish settles both requests. The skipped one after it finds none open, so it must
        // not add a false to either list.
        _sdk.Finish("rewardedVideo", ShowResult.Finished);
        _sdk.Finish("rewardedVideo", ShowResult.Skipped);
        GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void ADisposedRequestGetsNothing()
    {
        var answers = new List<bool>();
        // Disposed before the video ends: the finish still arrives, but nobody is left to tell.
        _ads.ShowRewardedVideo().Subscribe(answers.Add).Dispose();
        _sdk.Finish("rewardedVideo", ShowResult.Finished);
        GameLoop.Step(1 / 60f);
        Assert.Empty(answers);
        Assert.Equal(0, _ads.OpenRequests);
    }

    [Theory]
    [InlineData(ShowResult.Finished, true)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Failed, false)]
    public void AKeptRequestIsAnsweredOnTheFrameLoopAndAgainForItsNextAsk(ShowResult result, bool watched)
    {
        var answers = new List<bool>();
        // Holds its callback for all later asks, so the same object can be handed in again once
        // answered.
        var request = new RewardedVideoRequest(answers.Add);
        _ads.ShowRewardedVideo(request);
        Assert.Equal(1, _ads.OpenRequests);
        _sdk.Finish("rewardedVideo", result);
        Assert.Empty(answers);
        GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { watched }, answers);
        Assert.Equal(0, _ads.OpenRequests);

        // The same request asked again: one more answer, for the new ask. (That nothing is made for it is
        // measured with the game's own network, in the continue's frames.)
        _ads.ShowRewardedVideo(request);
        _sdk.Finish("rewardedVideo", ShowResult.Finished);
        GameLoop.Step(1 / 60f);
        // The list keeps the first answer, so exactly one more entry shows that the old outcome
        // was not delivered twice.
        Assert.Equal(new[] { watched, true }, answers);
        Assert.Equal(2, _sdk.Count("show rewardedVideo"));
        Assert.Equal(0, _ads.OpenRequests);
    }

    [Fact]
    public void AKeptRequestWithoutAReadyVideoIsAnsweredNoAtOnce()
    {
        _sdk.Ready = false;
        var answers = new List<bool>();
        _ads.ShowRewardedVideo(new RewardedVideoRequest(answers.Add));
        // No step comes before this check: the refusal is given within the call, as it is for a
        // subscription.
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, _sdk.Count("show rewardedVideo"));
        Assert.Equal(0, _ads.OpenRequests);
    }

    [Fact]
    public void ACancelledAskGetsNothingEvenWhenItsAnswerWasOnItsWay()
    {
        var answers = new List<bool>();
        var request = new RewardedVideoRequest(answers.Add);
        _ads.ShowRewardedVideo(request);
        // Cancelling closes the ask immediately, without waiting for the SDK to finish.
        request.Cancel();
        Assert.Equal(0, _ads.OpenRequests);
        _sdk.Finish("rewardedVideo", ShowResult.Finished);
        GameLoop.Step(1 / 60f);
        Assert.Empty(answers);

        // Answered, cancelled before the delivery, asked again: only the new ask's answer comes, once.
        _ads.ShowRewardedVideo(request);
        // The outcome true is now waiting for the next frame. Cancelling and asking again before
        // it arrives must not let the new ask receive it: the answer has to be the false of the
        // skipped video.
        _sdk.Finish("rewardedVideo", ShowResult.Finished);
        request.Cancel();
        _ads.ShowRewardedVideo(request);
        _sdk.Finish("rewardedVideo", ShowResult.Skipped);
        GameLoop.Step(1 / 60f);
        // The second step would bring out an answer that came late or twice.
        GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void AKeptRequestAndASubscriptionOpenTogetherBothGetTheOutcome()
    {
        var kept = new List<bool>();
        var subscribed = new List<bool>();
        _ads.ShowRewardedVideo(new RewardedVideoRequest(kept.Add));
        _ads.ShowRewardedVideo().Subscribe(subscribed.Add);
        // Both kinds of ask count as open and are settled by the same finish.
        Assert.Equal(2, _ads.OpenRequests);
        _sdk.Finish("rewardedVideo", ShowResult.Finished);
        GameLoop.Step(1 / 60f);
        Assert.Equal(new[] { true }, kept);
        Assert.Equal(new[] { true }, subscribed);
        Assert.Equal(0, _ads.OpenRequests);
    }

    /// <summary>
    /// A null call means the SDK must not be called at all. When the banner is allowed, a loaded
    /// one is shown and one not loaded is requested first.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, true, "banner show banner")]
    [InlineData(true, false, "banner load banner")]
    public void TheBannerIsShownAgainOnlyWhileAllowed(bool canShow, bool loaded, string? call)
    {
        _ads.IsBannerCanShow = canShow;
        _sdk.BannerLoaded = loaded;
        // Drops the calls made at creation, so only the reaction to the finish is compared.
        _sdk.Calls.Clear();
        _sdk.Finish("banner", ShowResult.Finished);
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, _sdk.Calls);
    }

    [Fact]
    public void AnInterstitialFinishChangesNothing()
    {
        int finished = 0, failed = 0;
        _ads.RewardedFinished += () => finished++;
        _ads.RewardedFailed += () => failed++;
        // With the banner allowed, a finish of "video" wrongly treated as a banner's would show up
        // among the calls.
        _ads.IsBannerCanShow = true;
        _sdk.Calls.Clear();
        _sdk.Finish("video", ShowResult.Finished);
        // The sum is zero only if neither event fired.
        Assert.Equal(0, finished + failed);
        Assert.Empty(_sdk.Calls);
    }

    [Fact]
    public void SdkErrorsGoToTheLog()
    {
        _ads.OnAdsDidError("no fill");
        Assert.Contains(Log.Recent, line => line.Contains("no fill"));
    }

    [Fact]
    public void ASecondServiceDestroysItselfAndTheFirstLivesOnAcrossSceneLoads()
    {
        var other = new SceneObject("Ads 2");
        // Has a spy of its own, so its calls do not mix with those of the first manager.
        other.AddBehaviour(new AdManager { Sdk = new AdsSpy() });
        Runtime.Current.Scenes.Register("empty", () => { });
        Runtime.Current.Scenes.LoadScene("empty");
        GameLoop.Step(1 / 60f);
        Assert.True(other.IsDestroyed);
        Assert.Same(_ads, AdManager.Instance);
        // Marked DontDestroyOnLoad at creation, the first manager outlasts the scene change and
        // stays the Instance.
        Assert.False(_ads.SceneObject.IsDestroyed);
    }
}
