using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game.Tests.Fixtures;

namespace Brimvale.Game.Tests.Play;

/// <summary>
/// The game's events after the first scene: a death with its continue offer, a continue through the video, a level
/// finish with its win panel, a death low on the tower with its result panel, and the collect after each panel, plain
/// or tripled through a video. Once the scene has been renewed, none of their frames allocates, the UI's drawing
/// included; the recorder's end of a run is measured apart (<see cref="RunEndCostTests"/>).
/// </summary>
public sealed class EventFrameCostTests
{
    private static readonly InputFrame Idle = new() { PointerPosition = new Vector2(270, 480), ScreenSize = new Vector2(540, 960) };

    private sealed class Session : IDisposable
    {
        public readonly GameRun Run = new(ads: "ready", keepFileSink: true);
        private readonly RecorderMeter _meter;
        private readonly UiDrawList _list = new();
        public readonly List<string> Frames = new();

        public Session()
        {
            _meter = new RecorderMeter { Recorder = ReplaySession.Recorder! };
            GameLoop.Filter = _meter;
        }

        /// <summary>Frames as the window has them, the UI's draw list built too (labels lay out there); what they
        /// allocate beside the recorder's end-of-frame work. <paramref name="act"/> runs first, inside the count. A
        /// scene load ends the count: its frame is not counted.</summary>
        public long Measure(float seconds, Action? act = null)
        {
            long total = 0;
            int frames = (int)MathF.Ceiling(seconds / GameRun.Dt);
            int loads = Runtime.Current.Scenes.LoadCount;
            for (int i = 0; i < frames; i++)
            {
                long recorder = _meter.Bytes;
                var meter = AllocationMeter.Start();
                if (i == 0) act?.Invoke();
                GameLoop.Step(GameRun.Dt, Idle);
                UiSystem.BuildDrawList(_list, Idle.ScreenSize);
                long bytes = meter.Bytes(out bool paused) - (_meter.Bytes - recorder);
                if (Runtime.Current.Scenes.LoadCount != loads) break;
                // A frame a collection paused may show up to a buffer it did not allocate.
                if (bytes > 0 && !AllocationMeter.MaybeRuntime(bytes, paused))
                {
                    Frames.Add($"frame {i}: {bytes} B");
                    total += bytes;
                }
            }
            return total;
        }

        public void Dispose() => Run.Dispose();
    }

    private static void KillNow(GameRun run)
    {
        var killer = run.World.NewEntity();
        run.World.Add<Kill>(killer);
        var contact = run.World.Add<Collided>(run.World.NewEntity());
        contact.This = run.CharacterEntity;
        contact.With = killer;
    }

    // Far enough up the tower for the continue offer, and safe until then.
    private static void GoHigh(GameRun run)
    {
        run.Seconds(1.5f);
        run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = 0;
        run.Coordinates.Floor = MathF.Round(run.Tower.Height * 0.7f);
        run.Seconds(1.5f);
    }

    /// <summary>One scene of <paramref name="what"/>, measured, ended by a collect (<paramref name="tripled"/> through
    /// the x3 video) and the reload.</summary>
    private static long PlayOnce(Session s, string what, bool tripled)
    {
        var run = s.Run;
        run.StartRun();
        var ui = run.UI;
        var offer = ui.LoseScreen.ContinueScreen;
        long bytes = 0;
        switch (what)
        {
            case "death":
                GoHigh(run);
                KillNow(run);
                // The death, its delay, the offer coming in and counting down.
                bytes = s.Measure(3f);
                Assert.True(offer.IsVisible, "the continue offer");
                offer.Hide();
                ui.LoseScreen.RestartScreen.Show();
                break;
            case "continue":
                GoHigh(run);
                KillNow(run);
                run.Until(() => offer.IsVisible, 5, "the continue offer");
                run.Seconds(0.5f);
                // The press, the video and its reward, the character back on the tower.
                bytes = s.Measure(run.Network.VideoSeconds + 2f, () => UiSystem.QueueActivation(offer.ContinueButton));
                Assert.True(ui.GameHUD.IsVisible, "play goes on after the video");
                Assert.False(run.World.Has<Locked>(run.CharacterEntity), "the character runs again");
                run.World.Ensure<Invulnerable>(run.CharacterEntity).Time = 0;
                run.Step(2);
                KillNow(run);
                run.Until(() => ui.LoseScreen.IsVisible, 5, "the second death");
                run.Seconds(1f);
                if (offer.IsVisible) { offer.Hide(); ui.LoseScreen.RestartScreen.Show(); }
                break;
            case "finish":
                run.Seconds(0.5f);
                run.World.Remove<TargetFloor>(run.CharacterEntity, noError: true);
                run.Coordinates.Floor = run.Tower.Height + 0.5f;
                // The finish, the flight over the dome, the win panel coming in and standing.
                bytes = s.Measure(5f);
                Assert.True(ui.WinScreen.IsVisible, "the win panel");
                break;
            case "result":
                run.Seconds(0.5f);
                KillNow(run);
                // A death low on the tower: no offer, the result panel.
                bytes = s.Measure(3f);
                Assert.True(ui.LoseScreen.RestartScreen.IsVisible, "the result panel");
                break;
        }
        var panel = what == "finish" ? ui.WinScreen : ui.LoseScreen.RestartScreen;
        run.Seconds(0.5f);
        int loads = Runtime.Current.Scenes.LoadCount;
        // The collect and the gems' flight to the total; tripled, after the video, its answer and the wait.
        int currency = run.State.Currency, paid = Math.Max(0, (int)panel.X3Text.Amount - panel.AlreadyCredited);
        bytes += tripled
            ? s.Measure(run.Network.VideoSeconds + panel.DelayAfterAds + 2f, panel.OnX3ButtonClick)
            : s.Measure(2f, panel.OnRegularButtonClick);
        if (tripled) Assert.Equal(currency + paid, run.State.Currency);
        run.Until(() => Runtime.Current.Scenes.LoadCount > loads, 15, "the reload");
        run.UntilTitle();
        return bytes;
    }

    [Theory]
    [InlineData("death", false)]
    [InlineData("continue", false)]
    [InlineData("finish", false)]
    [InlineData("result", false)]
    [InlineData("finish", true)]
    [InlineData("result", true)]
    public void AfterTheFirstSceneAnEventsFramesAllocateNothing(string what, bool tripled)
    {
        using var s = new Session();
        PlayOnce(s, what, tripled);
        for (int k = 1; k <= 2; k++)
        {
            s.Frames.Clear();
            long bytes = PlayOnce(s, what, tripled);
            Assert.True(bytes == 0, $"scene {k + 1}: the {what}{(tripled ? " tripled" : "")} allocated {bytes} B ({string.Join(", ", s.Frames)})");
        }
    }

    [Fact]
    public void TheShopsVideosAfterTheFirstAllocateNothing()
    {
        using var s = new Session();
        var run = s.Run;
        run.UntilTitle();
        var shop = run.UI.SkinScreen;
        run.UI.TapToStartScreen.OnSkinScreenClick();
        run.Seconds(1f);
        Assert.True(shop.IsVisible, "the shop");
        var moneyButton = shop.WatchAdAndGetMoneyButton!;
        // A skin bought with five videos: each one watched counts down what is left, written at once.
        var tile = shop.SkinViews.First(t => t.Skin.Price.PriceType == PriceType.Ads && t.Skin.Price.Amount >= 5);
        var progress = shop.CharacterCollection.SkinProgressData;
        float video = run.Network.VideoSeconds + 0.5f;
        for (int k = 0; k < 3; k++)
        {
            s.Frames.Clear();
            int currency = run.State.Currency, left = progress.GetStatus(tile.Skin).Amount;
            // The reward button's video, its answer and the stored currency.
            long reward = s.Measure(video, moneyButton.OnWatchAdAndGetReward);
            var frames = string.Join(", ", s.Frames);
            // A video for the skin: the store holds the skins' progress as text, so a count makes that text anew.
            long counted = s.Measure(video, () => shop.TryBuy(tile));
            Assert.Equal(currency + shop.CharacterCollection.RewardForAd, run.State.Currency);
            Assert.Equal(left - 1, progress.GetStatus(tile.Skin).Amount);
            Assert.False(moneyButton.IsAdInProgress || shop.IsAdInProgress, "a video is still waiting");
            if (k == 0) continue;
            Assert.True(reward == 0, $"round {k + 1}: the reward video allocated {reward} B ({frames})");
            long text = (20 + 2L * Prefs.GetString(StoredKeys.SkinProgress).Length + 7) / 8 * 8;
            Assert.True(counted <= text, $"round {k + 1}: a skin's video allocated {counted} B, its stored text {text} B ({string.Join(", ", s.Frames)})");
        }
    }

    [Fact]
    public void OpeningTheShopAgainOnTheWornSkinAndLeavingItAllocateNothing()
    {
        using var s = new Session();
        var run = s.Run;
        run.UntilTitle();
        var shop = run.UI.SkinScreen;
        var title = run.UI.TapToStartScreen;
        for (int k = 0; k < 3; k++)
        {
            s.Frames.Clear();
            var worn = run.Character.SkinView;
            long bytes = s.Measure(0.5f, title.OnSkinScreenClick);
            Assert.True(shop.IsVisible, "the shop");
            // The first opening puts the stored skin on; later ones keep it and its preview.
            if (k > 0) Assert.Same(worn, run.Character.SkinView);
            Assert.Single(shop.Preview.Children);
            bytes += s.Measure(0.5f, shop.OnBackButtonClick);
            Assert.True(title.IsVisible && !shop.IsVisible, "the title after the shop");
            if (k > 0) Assert.True(bytes == 0, $"round {k + 1}: opening and leaving the shop allocated {bytes} B ({string.Join(", ", s.Frames)})");
        }
    }
}
