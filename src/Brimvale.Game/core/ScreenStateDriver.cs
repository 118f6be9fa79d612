using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Drives the game into one screen state for visual checks (the --state option): starts the run,
/// climbs, dies or finishes as needed, then leaves the screen as it is. Two states go on pressing: "x3" takes
/// every result panel's x3 video, and "reward" plays the shop's videos in turn.
/// </summary>
public sealed class ScreenStateDriver : Behaviour
{
    public string State = "title";
    public EcsStartup Startup = null!;
    public UI UI = null!;

    private int _step, _turn;
    private float _time;

    /// <summary>Seconds between the shop's videos in the "reward" state (a video lasts five).</summary>
    private const float RewardEvery = 7f;

    protected override void Update()
    {
        if (LoadingScreen.Instance is { IsCovering: true } || Startup.World == null) return;
        _time += Time.UnscaledDeltaTime;
        switch (_step)
        {
            case 0 when UI.TapToStartScreen.IsVisible:
                First();
                Next();
                break;
            case 1 when _time > 0.8f:
                Second();
                Next();
                break;
            case 2 when State == "x3":
                // The x3 video as soon as the result panel stands; the reload after its flight starts the next run.
                var result = UI.LoseScreen.RestartScreen;
                if (_time > 0.5f && result.IsVisible && !result.IsCollecting) result.OnX3ButtonClick();
                break;
            case 2 when State == "reward":
                if (_time > RewardEvery)
                {
                    PressShopVideo();
                    _time = 0;
                }
                break;
            case 2 when _time > 1.2f && State != "watch":
                Third();
                Next();
                break;
            case 2 when State == "watch" && _time > 0.3f && UI.LoseScreen.IsVisible:
                // The death cam of the death just seen (a bot's, with --autoplay).
                var offer = UI.LoseScreen.ContinueScreen;
                (offer.IsVisible ? offer.WatchButton : UI.LoseScreen.RestartScreen.WatchButton)?.Click();
                Next();
                break;
        }
    }

    private void Next()
    {
        _step++;
        _time = 0;
    }

    private void First()
    {
        switch (State)
        {
            case "popup":
                UI.Popup.Ask("Quit Brimvale?").Subscribe(_ => { });
                break;
            case "skins":
            case "reward":
                UI.TapToStartScreen.OnSkinScreenClick();
                break;
            case "settings":
                UI.TapToStartScreen.OnSettingsClick();
                break;
            case "title":
                break;
            case "watch" when GameApp.Options.Autoplay:
                break;
            default:
                UI.TapToStartScreen.OnStartClick();
                break;
        }
    }

    private void Second()
    {
        var world = Startup.World!;
        var character = Startup.GameState.Character!.Entity;
        var coordinates = world.Get<TowerCoordinates>(character);
        var tower = world.Get<TowerId>(character) is { } id ? world.Get<Tower>(id.value) : null;
        if (coordinates == null || tower == null) return;
        switch (State)
        {
            case "pause":
                UI.PauseScreen.Pause();
                break;
            case "lose":
            case "x3":
                Kill();
                break;
            case "watch" when !GameApp.Options.Autoplay:
                Kill();
                break;
            case "continue":
            case "ad":
                coordinates.Floor = MathF.Round(tower.Height * 0.7f);
                Kill();
                break;
            case "win":
            case "collect":
            case "share":
                world.Remove<TargetFloor>(character, noError: true);
                coordinates.Floor = tower.Height + 0.5f;
                break;
        }
    }

    private void Third()
    {
        switch (State)
        {
            case "ad" when UI.LoseScreen.ContinueScreen.IsVisible:
                UI.LoseScreen.ContinueScreen.ContinueButton.Click();
                break;
            case "collect" when UI.WinScreen.IsVisible:
                UI.WinScreen.OnRegularButtonClick();
                break;
            case "share" when UI.WinScreen.IsVisible:
                UI.WinScreen.OnShareClick();
                break;
        }
    }

    /// <summary>The shop's reward button, or the next time a video for the first skin bought with videos.</summary>
    private void PressShopVideo()
    {
        var shop = UI.SkinScreen;
        if (_turn++ % 2 == 0)
        {
            shop.WatchAdAndGetMoneyButton?.OnWatchAdAndGetReward();
            return;
        }
        var tiles = shop.SkinViews;
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].Skin.Price.PriceType != PriceType.Ads) continue;
            shop.TryBuy(tiles[i]);
            return;
        }
    }

    /// <summary>A contact with a killer, as if one had been touched.</summary>
    private void Kill()
    {
        var world = Startup.World!;
        var killer = world.NewEntity();
        world.Add<Kill>(killer);
        var e = world.NewEntity();
        var collided = world.Add<Collided>(e);
        collided.This = Startup.GameState.Character!.Entity;
        collided.With = killer;
    }
}
