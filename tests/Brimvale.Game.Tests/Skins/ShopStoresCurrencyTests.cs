/*
 * Checks that currency reaches the stored preferences, both after each kind of shop transaction
 * and when the game closes. The first class drives a ShopScene, the second a whole GameRun. Both
 * read the stored value with -1 as the fallback, so a key that was never written fails the test.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Skins;

/// <summary>A shop transaction stores the new currency with it, so quitting right after loses nothing.</summary>
public sealed class ShopStoresCurrencyTests : IDisposable
{
    private readonly ShopScene _shop = new();

    public void Dispose() => _shop.Dispose();

    /// <summary>
    /// Every case starts from 100: the purchase leaves 50, the random skin 70, and the rewarded ad
    /// raises it to 200.
    /// </summary>
    public static TheoryData<string, int> Transactions => new()
    {
        { "buy", 50 },
        { "random", 70 },
        { "ad", 200 },
    };

    [Theory]
    [MemberData(nameof(Transactions))]
    public void EveryTransactionIsStoredAtOnce(string transaction, int expected)
    {
        _shop.Screen.Show();
        _shop.State.Currency = 100;
        switch (transaction)
        {
            case "buy": _shop.Tile("bot").OnClick(); break;
            case "random": _shop.Screen.RandomSkinButton!.OnClick(); break;
            case "ad":
                _shop.Screen.WatchAdAndGetMoneyButton!.OnWatchAdAndGetReward();
                // The reward is checked only after the ad has finished and a further step has run.
                _shop.Ads.Finish(watched: true);
                _shop.Step();
                break;
        }

        Assert.Equal(expected, _shop.State.Currency);
        Assert.Equal(expected, Prefs.GetInt(StoredKeys.Currency, -1));
    }
}

public sealed class QuitStoresCurrencyTests : IDisposable
{
    private readonly GameRun _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ClosingTheGameStoresCurrencyCreditedSinceTheLastSave()
    {
        _game.Step(120);
        _game.State.Currency = 77;

        Application.Quit();
        // Loading again replaces the values in memory, so 77 must come from what quitting wrote.
        Prefs.Load();

        Assert.Equal(77, Prefs.GetInt(StoredKeys.Currency, -1));
    }
}
