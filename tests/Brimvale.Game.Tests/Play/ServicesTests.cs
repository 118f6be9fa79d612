/*
 * Checks the social kit and the ad services as the game sees them, through engine frames and not
 * by direct calls. The social test builds bare scene objects on a reset runtime; the ad tests boot
 * a whole game run, bring it to the title and read the ad manager and its network side by side.
 * Results come some frames after a request, so the tests step the loop before they assert.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The desktop stand-ins of the phone services inside the running game.</summary>
public class ServicesTests
{
    [Fact]
    public void TheSocialServiceReportsItselfInitialisedOnTheNextFrameAndTheAppActivated()
    {
        Runtime.Reset();
        var o = new SceneObject("Social");
        o.AddBehaviour<SocialSdkInitializer>();
        var sdk = LocalSocialSdk.Current;
        Assert.False(sdk.IsInitialized);
        GameLoop.Step(1 / 60f);
        GameLoop.Step(1 / 60f);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, sdk.Activations);

        // The second initializer meets a kit that is already initialised, so its activation counts
        // at once, with no frame stepped in between.
        new SceneObject("Social again").AddBehaviour<SocialSdkInitializer>();
        Assert.Equal(2, sdk.Activations);
    }

    [Fact]
    public void TheBannerComesAfterTheLoadingOverlayAndGoesWithTheGameScene()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.UntilTitle();
        Assert.True(run.Network.IsBannerVisible);
        Assert.True(run.Ads.IsBannerCanShow);
        var ads = run.Ads;

        run.StartRun();
        run.DieHere();
        run.UI.LoseScreen.RestartScreen.OnRegularButtonClick();
        // The count is read after the click, so the wait below relies on the click not loading the
        // scene within the call itself.
        int loads = Runtime.Current.Scenes.LoadCount;
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 10, "the reload");
        Assert.False(run.Network.IsBannerVisible, "the old scene's start-up hid the banner");
        run.UntilTitle();
        Assert.True(run.Network.IsBannerVisible);
        Assert.Same(ads, run.Ads);
    }

    /// <summary>
    /// One mode string decides both kinds of ad: with "never", the title is reached with neither a
    /// rewarded video nor a banner.
    /// </summary>
    [Theory]
    [InlineData("never", false)]
    [InlineData("ready", true)]
    public void TheHouseNetworkFillsAsTheCommandLineSays(string mode, bool ready)
    {
        using var run = new GameRun(ads: mode, content: FixtureContent.Bare);
        run.UntilTitle();
        Assert.Equal(ready, run.Ads.CanShowRewardedAd);
        Assert.Equal(ready, run.Network.IsBannerVisible);
    }

    [Fact]
    public void AFlakyNetworkFillsLateAndSometimesNot()
    {
        using var run = new GameRun(ads: "flaky", content: FixtureContent.Bare);
        run.UntilTitle();
        var answers = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            run.Ads.RequestVideo();
            run.Until(() => run.Ads.CanShowRewardedAd, 10, "a late fill");
            run.Ads.ShowRewardedVideo().Subscribe(answers.Add);
            // Runs 0.1 s past the video's length, so its answer is in the list before the next
            // request.
            run.Seconds(run.Network.VideoSeconds + 0.1f);
        }
        Assert.Contains(false, answers);
        Assert.Contains(true, answers);
    }
}
