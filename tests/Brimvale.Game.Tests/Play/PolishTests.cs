/*
 * Checks details a player sees or touches: theme gem colours, the like button's fallback, the ad
 * overlay, the spacing of the result card, and when the cursor may hide. The colour test only
 * compares shipped content with the UI's values. The others build a GameRun, bring it to a state
 * by dying, pressing keys or waiting, then read its screens or static services such as Toast,
 * AdManager and Input.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>The small things a player notices: one gem colour, the result card, the ad cover, the store link.</summary>
public class PolishTests
{
    [Fact]
    public void EveryThemePaintsGemsInTheCurrencyColour()
    {
        var themes = GameRun.Shipped.Set.OfType<ColorState>();
        Assert.NotEmpty(themes);
        foreach (var theme in themes)
        {
            // Single throws unless the theme has exactly one colour named "Gem", so a missing or
            // doubled entry fails here too.
            var gem = theme.Colors.Single(c => c.Name == "Gem");
            // Compared as text, so two colours count as equal when they print alike.
            Assert.True(gem.Color.ToString() == UiTheme.Gem.ToString(), $"{theme.Name}: gems are {gem.Color}, the currency is {UiTheme.Gem}");
        }
        Assert.Equal(UiTheme.Gem.ToString(), Sprite.Gem.NaturalColor.ToString());
    }

    [Fact]
    public void WithoutAnOpenerLikeShowsTheAddressAndCopiesIt()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.Platform.OpenUrlSucceeds = false;
        run.StartRun();
        run.DieHere();
        run.UI.LoseScreen.RestartScreen.OnLikeClick();
        Assert.Equal(RestartScreen.NoOpenerMessage, Toast.LastMessage);
        Assert.Contains(StoreLinks.WebLink, Toast.LastMessage);
        Assert.Equal(StoreLinks.WebLink, run.Platform.GetClipboard());
    }

    [Fact]
    public void TheVideoCoversTheBannerAndTheBannerComesBackAfterIt()
    {
        using var run = new GameRun(content: FixtureContent.Bare, state: "ad");
        // The service appears only after some frames, so it is awaited before Instance is
        // dereferenced.
        run.Until(() => AdManager.Instance != null, 5, "the ad service");
        var overlay = AdManager.Instance!.SceneObject.GetBehaviour<HouseAdOverlay>()!;
        run.Until(() => overlay.VideoRoot!.ActiveSelf, 20, "the video");
        Assert.False(overlay.BannerRoot!.ActiveSelf, "the banner is hidden while the video plays");
        overlay.CloseButton!.Click();
        run.Step(2);
        Assert.False(overlay.VideoRoot!.ActiveSelf);
        Assert.True(overlay.BannerRoot!.ActiveSelf, "the banner is back after the video");
    }

    [Fact]
    public void TheResultCardClosesUpWhenTheTripleOfferIsHidden()
    {
        using var run = new GameRun(ads: "never", content: FixtureContent.Bare);
        run.StartRun();
        run.DieHere();
        var result = run.UI.LoseScreen.RestartScreen;
        run.Until(() => result.IsVisible, 5, "the result");
        run.Step(2);
        Assert.False(result.X3Root.ActiveSelf, "no video, no triple offer");
        var collect = UiFocus.PixelRect(result.RegularButton);
        var like = UiFocus.PixelRect(result.LikeButton!);
        // Y grows downwards, so this is the space from the bottom of the collect button to the top
        // of the like button. A gap of a button's height or more would mean the hidden offer still
        // holds its place.
        float gap = like.Y - collect.YMax;
        Assert.True(gap < collect.Height, $"{gap} px between the collect button and the row under it");
    }
}

public class PlayCursorTests
{
    [Fact]
    public void TheCursorMayHideInPlayButNotOnThePausePanelOrTheTitle()
    {
        using var run = new GameRun(content: FixtureContent.Bare);
        run.UntilTitle();
        run.Step();
        Assert.False(Input.CursorMayHide, "the title is a panel");
        // Submit on the title panel is what starts play here, without a call to StartRun.
        run.Key(UiFocus.Submit);
        run.Step();
        Assert.True(Input.CursorMayHide, "in play");
        run.Key(GameKeys.Pause);
        Assert.False(Input.CursorMayHide, "paused");
    }
}
