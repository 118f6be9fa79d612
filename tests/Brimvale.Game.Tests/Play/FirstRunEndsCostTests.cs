using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;
using static Brimvale.Game.Tests.Fixtures.FirstFrames;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// The first run ends of a process, in the game's first scenes: a death low on the tower with its run end, result
/// panel and a tripled collect through the x3 video; a level finish with its flight, win panel and collect; then the
/// shop's videos and the title after it. Each happens for the first time in the game's code
/// (<see cref="FreshProcess"/>), the recorder's end of the run and the replay's write included, so what only the
/// first would make (a helper's statics, a buffer's first growth, a new event name) shows here.
/// </summary>
public sealed class FirstRunEndsCostTests
{
    [Fact]
    public void TheFirstRunEndsPanelsCollectsAndShopVideosOfAProcessAllocateNothing()
    {
        var lines = FreshProcess.Run(typeof(FirstRunEndsCostTests), nameof(EndFirstRuns));
        FirstFrames.AssertNoneAllocated(lines, "result yes, tripled yes, win yes, collected yes, rewarded yes, skin video yes, title yes");
    }

    /// <summary>Runs in the fresh copies: the events in turn, each measured; returns the frames that allocated and
    /// one line saying whether each event came.</summary>
    public static string[] EndFirstRuns()
    {
        var frames = new FirstFrames();
        using var run = new GameRun(ads: "ready", keepFileSink: true);

        // The collect reloads the scene; the title of the next one.
        void NextScene(int loads)
        {
            run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload");
            run.UntilTitle();
        }

        // A death low on the tower: no offer, the run's end, the result panel; then the x3 video and its flight.
        run.StartRun();
        run.Seconds(0.5f);
        var killer = run.World.NewEntity();
        run.World.Add<Kill>(killer);
        var contact = run.World.Add<Collided>(run.World.NewEntity());
        contact.This = run.CharacterEntity;
        contact.With = killer;
        var result = run.UI.LoseScreen.RestartScreen;
        // The death rumbles; the test platform's record of that is the test's own storage, not the game's.
        run.Platform.Rumbles.Capacity = 16;
        frames.Measure("the death, the run's end and the result panel", 3f);
        bool shown = result.IsVisible;
        int currency = run.State.Currency, tripledPay = (int)result.X3Text.Amount - result.AlreadyCredited;
        int loads = Runtime.Current.Scenes.LoadCount;
        frames.Measure("the x3 video, its wait and the tripled flight", run.Network.VideoSeconds + result.DelayAfterAds + 2f, result.OnX3ButtonClick);
        bool tripled = run.State.Currency == currency + tripledPay;
        NextScene(loads);

        // A finish: the flight over the dome, the win panel, the collect.
        run.StartRun();
        run.Seconds(0.5f);
        run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
        run.Coordinates.Floor = run.Tower.Height + 0.5f;
        var win = run.UI.WinScreen;
        frames.Measure("the finish, its flight and the win panel", 5f);
        bool won = win.IsVisible;
        loads = Runtime.Current.Scenes.LoadCount;
        frames.Measure("the collect", 2f, win.OnRegularButtonClick);
        bool collected = Runtime.Current.Scenes.LoadCount > loads;
        NextScene(loads);

        // The shop, opened as the title's button does; then its videos, and the title again.
        var shop = run.UI.SkinScreen;
        run.UI.TapToStartScreen.OnSkinScreenClick();
        // Drawn from its first frame, as the window shows it.
        frames.Show(60);
        currency = run.State.Currency;
        frames.Measure("the reward video", run.Network.VideoSeconds + 0.5f, shop.WatchAdAndGetMoneyButton!.OnWatchAdAndGetReward);
        bool rewarded = run.State.Currency == currency + shop.CharacterCollection.RewardForAd;
        var tile = shop.SkinViews.First(t => t.Skin.Price.PriceType == PriceType.Ads);
        int left = shop.CharacterCollection.SkinProgressData.GetStatus(tile.Skin).Amount;
        // A counted video stores the skins' progress as new text, escaped through the framework's shared array
        // pool, which the rest of the test process has used too: only its press is measured here (its answer is,
        // once warm, in EventFrameCostTests).
        frames.Measure("a skin's video press", GameRun.Dt, () => shop.TryBuy(tile));
        run.Seconds(run.Network.VideoSeconds + 0.5f);
        bool counted = shop.CharacterCollection.SkinProgressData.GetStatus(tile.Skin).Amount == left - 1;
        frames.Measure("the title after the shop", 1f, shop.OnBackButtonClick);
        bool title = run.UI.TapToStartScreen.IsVisible && !shop.IsVisible;

        return frames.Finish($"result {Yes(shown)}, tripled {Yes(tripled)}, win {Yes(won)}, collected {Yes(collected)}, "
            + $"rewarded {Yes(rewarded)}, skin video {Yes(counted)}, title {Yes(title)}");
    }

}
