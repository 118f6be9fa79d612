/*
 * Drives the skin shop of a fresh ShopScene through taps, video adverts and purchases, then checks
 * ownership, currency, sounds and the saved text. xUnit makes a new instance of a test class for
 * each test and disposes it afterwards, so purchases in one test do not reach the next. A test
 * shows the screen, acts on a tile or button and steps the scene where the outcome arrives on a
 * later frame. Adverts take two moves: Finish reports whether the video was watched, and a Step
 * follows before the outcome is checked. Three classes split the work between the tiles, the
 * random draw and the rewarded video.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Skins;

public sealed class SkinScreenTests : IDisposable
{
    private readonly ShopScene _shop = new();

    public void Dispose() => _shop.Dispose();

    private SkinScreen Open()
    {
        // A frame passes between Show and the return, so callers see the screen after an update
        // and not merely after being switched on.
        _shop.Screen.Show();
        _shop.Step();
        return _shop.Screen;
    }

    /// <summary>
    /// Text is read only while the label's root is switched on, so a hidden label gives "(hidden)"
    /// even if it still holds text. The ! does not check anything: a null label throws here.
    /// </summary>
    private static string UnlockText(SceneObjectWithText? label) => label!.Root.ActiveSelf ? label.Text : "(hidden)";

    [Fact]
    public void TilesStandInAscendingPriceWithinTheirParent()
    {
        var screen = Open();

        var parent = screen.SkinViews[0].Transform.Parent!;
        // Read from the parent's children, which is the order the layout goes by; the last
        // assertion then ties the SkinViews list to the same order.
        var order = parent.Children.Select(t => t.SceneObject.GetBehaviour<SkinView>()!.Skin.Price.Amount).ToArray();
        Assert.Equal(new[] { 0, 2, 3, 5, 10, 30, 50 }, order);
        Assert.Equal(order, screen.SkinViews.Select(t => t.Skin.Price.Amount));
    }

    [Fact]
    public void TilesAreMadeWhenTheShopFirstOpensAndLaidOutInPages()
    {
        var grid = _shop.Screen.SceneObject.GetBehaviourInChildren<TileGrid>()!;
        // No children before the first Show proves that opening makes the tiles, not building the
        // scene.
        Assert.Equal(0, grid.Transform.ChildCount);

        var screen = Open();

        Assert.Equal(_shop.Skins.Skins.Length, grid.Transform.ChildCount);
        Assert.All(screen.SkinViews, t => Assert.Same(grid.Transform, t.Transform.Parent));
        // Seven tiles: a full first page of 3 × 2, the seventh alone at the top left of the second.
        var positions = grid.Transform.Children.Select(t => t.SceneObject.GetBehaviour<RectTransform>()!.AnchoredPosition).ToArray();
        Assert.Equal(positions[0].Y, positions[6].Y);
        Assert.Equal(positions[0].X + SkinScreenBuilder.PageWidth, positions[6].X, 3);
        // Index 3 starts the second row of three, and its Y is the larger one, so Y grows
        // downwards in this grid.
        Assert.True(positions[3].Y > positions[0].Y);

        // Opening again must reuse the tiles: a second build would leave 14 children instead of 7.
        screen.Hide();
        screen.Show();
        _shop.Step();
        Assert.Equal(_shop.Skins.Skins.Length, grid.Transform.ChildCount);
    }

    [Fact]
    public void OpeningPutsTheStoredSkinOnTheCharacterAndThePreview()
    {
        _shop.Skins.Buy(_shop.Skins.Get("wizard"));
        _shop.Skins.CurrentSkinId = "wizard";
        // Taken after the wizard has been stored as current, so the NotSame below shows that
        // opening the screen swaps the view, not the assignment.
        var oldSkin = _shop.Character.SkinView!;

        var screen = Open();

        Assert.Equal("skin wizard", _shop.Character.SkinView!.SceneObject.Name);
        Assert.NotSame(oldSkin, _shop.Character.SkinView);
        // The replaced view must be destroyed, and the single child below shows that nothing of it
        // stays under the character's root.
        Assert.False(oldSkin.Exists);
        Assert.Single(_shop.Character.SkinRoot!.Children);
        var preview = Assert.Single(screen.Preview.Children);
        Assert.Equal("skin wizard", preview.Name);
        Assert.Equal(Layers.NameToLayer("Preview"), preview.SceneObject.Layer);
        Assert.True(_shop.Tile("wizard").IsSelected);
        Assert.Single(screen.SkinViews, t => t.IsSelected);
    }

    [Fact]
    public void AdsSkinCountsItsVideosAndTheLastOneBuysIt()
    {
        Open();
        var ghost = _shop.Tile("ghost");
        Assert.Equal("3 left", UnlockText(ghost.UnlockAds));

        // The ghost needs 3 videos, so the rounds leave 2, 1 and 0. The label is checked only
        // above 0, because the last video buys the skin and its locks disappear.
        for (int left = 2; left >= 0; left--)
        {
            ghost.OnClick();
            _shop.Ads.Finish(watched: true);
            _shop.Step();
            Assert.Equal(left, _shop.Skins.SkinProgressData.GetStatus(ghost.Skin).Amount);
            if (left > 0) Assert.Equal($"{left} left", UnlockText(ghost.UnlockAds));
        }

        // The test never asks for a save, so finding the entry here shows that the last video
        // wrote it out.
        Assert.Contains("{\"Id\":\"ghost\",\"Amount\":0,\"Bought\":true}", _shop.FileText);
        Assert.False(ghost.LocksRoot!.SceneObject.ActiveSelf);
        Assert.Equal(ghost.UnlockedColor, ghost.BackImage!.Color);
        // Owned, not worn: the next tap wears it.
        Assert.False(ghost.IsSelected);
        ghost.OnClick();
        Assert.True(ghost.IsSelected);
        Assert.Equal("ghost", _shop.Skins.CurrentSkinId);
    }

    [Fact]
    public void AdsSkinRefusesASecondVideoAndCountsNothingWhenNotWatched()
    {
        Open();
        var ghost = _shop.Tile("ghost");

        ghost.OnClick();
        // The first video is still open, so this tap shows no second one and answers with the
        // error sound.
        ghost.OnClick();
        Assert.Equal(1, _shop.Ads.Shown);
        Assert.Equal(new[] { "error" }, _shop.Sounds.Played);

        // An unwatched video adds a second error, leaves the count at 3 and clears the progress
        // flag.
        _shop.Ads.Finish(watched: false);
        _shop.Step();

        Assert.Equal(new[] { "error", "error" }, _shop.Sounds.Played);
        Assert.Equal(3, _shop.Skins.SkinProgressData.GetStatus(ghost.Skin).Amount);
        Assert.False(_shop.Screen.IsAdInProgress);
    }

    [Fact]
    public void NoReadyVideoAnswersNoAtOnce()
    {
        Open();
        // With no video ready the tap is refused without Finish ever being called, and the screen
        // must not stay marked as waiting for an advert.
        _shop.Ads.Ready = false;
        _shop.Tile("ghost").OnClick();
        _shop.Step();

        Assert.False(_shop.Screen.IsAdInProgress);
        Assert.Equal(new[] { "error" }, _shop.Sounds.Played);
    }

    /// <summary>
    /// The bot costs 50: 60 leaves 10, 50 is just enough and leaves 0, and 49 buys nothing and
    /// stays 49.
    /// </summary>
    [Theory]
    [InlineData(60, true, 10)]
    [InlineData(50, true, 0)]
    [InlineData(49, false, 49)]
    public void MoneySkinIsBoughtOnlyWithEnoughCurrency(int currency, bool bought, int currencyAfter)
    {
        Open();
        _shop.State.Currency = currency;
        var bot = _shop.Tile("bot");

        bot.OnClick();

        Assert.Equal(currencyAfter, _shop.State.Currency);
        Assert.Equal(bought, _shop.Skins.IsSkinBought(0, bot.Skin));
        Assert.Equal(bought, bot.IsSelected);
        // Too little currency is refused silently, unlike the locked level and advert skins, which
        // play the error sound.
        Assert.Equal(bought ? new[] { "install" } : Array.Empty<string>(), _shop.Sounds.Played);
        // A purchase is on disk at once, the currency with the skin.
        Assert.Equal(bought, _shop.FileText.Contains("\"bot\""));
        // The stored currency is compared only after a purchase; for 49 the test checks just that
        // the bot is missing from the file.
        if (bought) Assert.Equal(currencyAfter, OnDisk.Int(_shop.Dir, StoredKeys.Currency));
        if (bought) Assert.Equal("skin bot", _shop.Character.SkinView!.SceneObject.Name);
    }

    [Fact]
    public void LevelSkinIsRefusedBeforeItsLevelAndWornAfter()
    {
        Open();
        var star = _shop.Tile("star"); // level 5
        Assert.Equal("Level 5", UnlockText(star.UnlockLevel));
        Assert.Equal("(hidden)", UnlockText(star.UnlockCoins));

        star.OnClick();
        Assert.Equal(new[] { "error" }, _shop.Sounds.Played);
        Assert.False(star.IsSelected);

        // A stored level of 4 satisfies the label "Level 5", so CurrentLevel is one below the
        // number shown to the player.
        _shop.State.CurrentLevel = 4;
        star.OnClick();
        Assert.True(star.IsSelected);
        Assert.Equal(new[] { "error", "install" }, _shop.Sounds.Played);
        // A level skin is worn without an entry in the progress list, so its availability comes
        // from the level and not from a recorded purchase.
        Assert.DoesNotContain(_shop.Skins.SkinProgressData.Skins, s => s.Id == "star");
    }

    [Fact]
    public void BackButtonClosesTheShop()
    {
        var screen = Open();
        screen.BackButton!.Click();
        Assert.False(screen.IsVisible);
    }
}

/// <summary>
/// Covers the button that sells a random unowned money skin for a flat 30. Bot, wizard and saturn
/// are the skins in the draw, and owning all three leaves nothing to sell.
/// </summary>
public sealed class RandomSkinButtonTests : IDisposable
{
    private readonly ShopScene _shop = new();

    public void Dispose() => _shop.Dispose();

    private RandomSkinButton Button => _shop.Screen.RandomSkinButton!;

    [Fact]
    public void ShowsThePriceAndIsHiddenWhenEveryMoneySkinIsOwned()
    {
        _shop.Screen.Show();
        Assert.Equal("Get Random skin\n30<sprite=0>", Button.Label!.Text);
        Assert.True(Button.SceneObject.ActiveSelf);
        // Buying through Skins does not update a button already on screen, so the screen is closed
        // and shown again to make it look at ownership afresh.
        _shop.Screen.Hide();

        foreach (var name in new[] { "bot", "wizard", "saturn" }) _shop.Skins.Buy(_shop.Skins.Get(name));
        _shop.Screen.Show();

        Assert.False(Button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DrawsWearsAndHidesAfterTheLastMoneySkin()
    {
        // With bot and wizard owned, saturn is the only possible draw, which makes the random
        // result certain; the price takes 100 down to 70.
        _shop.Skins.Buy(_shop.Skins.Get("bot"));
        _shop.Skins.Buy(_shop.Skins.Get("wizard"));
        _shop.Screen.Show();
        _shop.State.Currency = 100;

        Button.OnClick();

        Assert.Equal(70, _shop.State.Currency);
        Assert.True(_shop.Skins.SkinProgressData.IsBought("saturn"));
        Assert.True(_shop.Tile("saturn").IsSelected);
        Assert.Equal("saturn", _shop.Skins.CurrentSkinId);
        Assert.Contains("saturn", _shop.FileText);
        // Here the draw itself hides the button, with no need to reopen the screen.
        Assert.False(Button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ChargesNothingWithoutEnoughCurrencyOrWithNothingToDraw()
    {
        _shop.Screen.Show();
        // One short of the price of 30.
        _shop.State.Currency = 29;
        Button.OnClick();
        Assert.Equal(29, _shop.State.Currency);
        // One skin counts as bought from the start, so a single bought entry means the refused
        // draw added none.
        Assert.Single(_shop.Skins.SkinProgressData.Skins, s => s.Bought);

        // The last money skins bought directly while the button stays up.
        foreach (var name in new[] { "bot", "wizard", "saturn" }) _shop.Skins.Buy(_shop.Skins.Get(name));
        _shop.State.Currency = 100;
        // The button is still up although nothing is left to draw; pressing it must cost nothing
        // and hide it.
        Button.OnClick();
        Assert.Equal(100, _shop.State.Currency);
        Assert.False(Button.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers the button that pays 100 for a watched video. Its visibility follows Ads.Ready, and the
/// reward is checked one step after the video finishes.
/// </summary>
public sealed class WatchAdButtonTests : IDisposable
{
    private readonly ShopScene _shop = new();

    public void Dispose() => _shop.Dispose();

    private WatchAdAndGetMoneyButton Button => _shop.Screen.WatchAdAndGetMoneyButton!;

    [Fact]
    public void IsShownExactlyWhileAVideoIsReady()
    {
        _shop.Screen.Show();
        _shop.Step();
        Assert.Equal("Watch ad and get 100<sprite=0>", Button.Label!.Text);
        Assert.True(Button.Root!.SceneObject.ActiveSelf);

        _shop.Ads.Ready = false;
        // The change of Ready is picked up by a frame update, so each switch needs a step before
        // the root is checked.
        _shop.Step();
        Assert.False(Button.Root.SceneObject.ActiveSelf);

        _shop.Ads.Ready = true;
        _shop.Step();
        Assert.True(Button.Root.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AWatchedVideoCreditsTheRewardOnceEvenWhenPressedTwice()
    {
        _shop.Screen.Show();
        _shop.State.Currency = 5;

        Button.OnWatchAdAndGetReward();
        // The second press falls while the first video is open and is ignored: one video is shown
        // and 5 becomes 105, not 205.
        Button.OnWatchAdAndGetReward();
        _shop.Ads.Finish(watched: true);
        _shop.Step();

        Assert.Equal(1, _shop.Ads.Shown);
        Assert.Equal(105, _shop.State.Currency);
        Assert.False(Button.IsAdInProgress);
    }

    [Fact]
    public void AnUnwatchedVideoPlaysTheErrorSound()
    {
        _shop.Screen.Show();
        Button.OnWatchAdAndGetReward();
        _shop.Ads.Finish(watched: false);
        _shop.Step();

        Assert.Equal(0, _shop.State.Currency);
        Assert.Equal(new[] { "error" }, _shop.Sounds.Played);
    }
}
