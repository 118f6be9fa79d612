using System.Globalization;
using System.Reactive.Linq;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Ends every run: shows the progress and the run's gems, banks them as currency (tripled after a
/// rewarded video), flies the gems into the total and restarts the game scene.
/// </summary>
public class RestartScreen : Screen
{
    public const string LikeKey = "Liked";

    public GameState GameState { get; set; } = null!;
    public AdManager? AdManager { get; set; }
    public EcsWorld EcsWorld { get; set; } = null!;
    public SoundManager? SoundManager { get; set; }
    public Button RegularButton = null!;
    public Button X3Button = null!;
    public RubinLabel RubinsForLevel = null!;
    public RubinLabel TotalRubins = null!;
    public SceneObject X3Root = null!;
    public RubinLabel RegularText = null!;
    public RubinLabel X3Text = null!;
    public int LikeSessionInterval = 15;
    public RubinsReceiveParticle RubinsReceiveParticle = null!;
    public Label LevelText = null!;
    /// <summary>The run against the level's best: "New best!" or "Best 80%"; empty when there is no best yet.</summary>
    public Label? BestText;
    public BestProgress? Best { get; set; }
    public float perItem = 1;
    private bool _clicked;
    /// <summary>Seconds between a rewarded video and the start of the tripled flight.</summary>
    public float DelayAfterAds = 0.5f;
    public Button? LikeButton;
    public Button? ShareButton;
    /// <summary>"Watch" (after a death only): the death again, slowly, from the side.</summary>
    public Button? WatchButton;
    public DeathCam? DeathCam { get; set; }

    private int _promised;
    private int _alreadyCredited;
    private IDisposable? _x3;

    /// <summary>The run's points, at least 1.</summary>
    public int Points => Math.Max(GameState.Points, 1);

    /// <summary>A collection is under way; further presses are ignored.</summary>
    public bool IsCollecting => _clicked;

    /// <summary>
    /// Currency the level finish has already banked for this run. The buttons pay only what their
    /// labels promised on top of it, so a finished level is never paid twice.
    /// </summary>
    public int AlreadyCredited
    {
        get => _alreadyCredited;
        set => _alreadyCredited = Math.Max(0, value);
    }

    protected override void Awake()
    {
        RegularButton.Clicked += OnRegularButtonClick;
        X3Button.Clicked += OnX3ButtonClick;
        if (LikeButton != null) LikeButton.Clicked += OnLikeClick;
        if (ShareButton != null) ShareButton.Clicked += OnShareClick;
        if (WatchButton != null) WatchButton.Clicked += OnWatchClick;
        RubinsReceiveParticle.Finished += Restart;
        RubinsReceiveParticle.ParticlesFinished += OnParticlesFinished;
    }

    protected override void OnDestroy()
    {
        RegularButton.Clicked -= OnRegularButtonClick;
        X3Button.Clicked -= OnX3ButtonClick;
        if (LikeButton != null) LikeButton.Clicked -= OnLikeClick;
        if (ShareButton != null) ShareButton.Clicked -= OnShareClick;
        if (WatchButton != null) WatchButton.Clicked -= OnWatchClick;
        RubinsReceiveParticle.Finished -= Restart;
        RubinsReceiveParticle.ParticlesFinished -= OnParticlesFinished;
        _x3?.Dispose();
    }

    public string GetProgress()
    {
        try
        {
            var character = GameState.Character!.Entity;
            var towerId = EcsWorld.Get<TowerId>(character);
            if (towerId == null)
                return GameState.DailyDate != 0 ? "Daily tower completed!"
                    : "Level " + (GameState.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture) + " completed!";
            var floor = EcsWorld.Get<TowerCoordinates>(character)!.Floor;
            var height = EcsWorld.Get<Tower>(towerId.value)!.Height;
            int percent = Math.Clamp(MathUtil.RoundToInt(floor * 100f / height), 0, 100);
            return percent.ToString(CultureInfo.InvariantCulture) + "% completed";
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return "0% completed";
        }
    }

    public override void Show() => ShowResult(Points, GetProgress());

    /// <summary>
    /// Shows the screen for a run that ended with <paramref name="points"/> and the progress text taken when
    /// it ended (the win panel comes after the finishing flight, when the state has moved on).
    /// </summary>
    public void ShowResult(int points, string progress)
    {
        base.Show();
        _promised = Math.Max(points, 1);
        LevelText.Text = progress;
        if (BestText != null) BestText.Text = BestLine(Best);
        RubinsForLevel.SetAmount(_promised);
        // What the level finish banked arrives with the gem flight, so the total starts without it.
        TotalRubins.SetAmount(Math.Max(0, GameState.Currency - _alreadyCredited));
        X3Root.SetActive(AdManager != null && AdManager.CanShowRewardedAd && _promised > 3);
        X3Text.SetAmount(_promised * 3);
        RegularText.SetAmount(_promised);
        WatchButton?.SceneObject.SetActive(DeathCam?.CanWatch == true);
    }

    /// <summary>Plays the death cam, unless the gems are already on their way.</summary>
    public void OnWatchClick()
    {
        if (_clicked || DeathCam == null) return;
        DeathCam.Play();
    }

    public static string BestLine(BestProgress? best)
    {
        if (best == null || best.Stored <= 0f) return "";
        if (best.IsNewBest) return "New best!";
        int percent = Math.Clamp(MathUtil.RoundToInt(best.Stored * 100f), 0, 100);
        return "Best " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void OnRegularButtonClick()
    {
        if (_clicked) return;
        _clicked = true;
        Collect(_promised);
    }

    public void OnX3ButtonClick()
    {
        if (_clicked || AdManager == null) return;
        _clicked = true;
        _x3?.Dispose();
        _x3 = AdManager.ShowRewardedVideo()
            .SelectMany(watched =>
            {
                Log.Info("Result: " + watched);
                if (!watched)
                {
                    _clicked = false;
                    return Observable.Empty<long>();
                }
                // The guard stays set: the tripled reward is on its way and nothing else may pay.
                Log.Info("Time: " + TimeSpan.FromSeconds(DelayAfterAds));
                return Observable.Timer(TimeSpan.FromSeconds(DelayAfterAds), MainThreadScheduler.Instance);
            })
            .Subscribe(_ => PlayTripled(), e => { _clicked = false; Log.Exception(e); });
    }

    private void PlayTripled()
    {
        Log.Info("Play effect");
        Collect(_promised * 3);
    }

    /// <summary>Credits the promised amount (less what the level finish banked) and flies the gems.</summary>
    private void Collect(int amount)
    {
        int credit = Math.Max(0, amount - _alreadyCredited);
        _alreadyCredited += credit;
        GameState.Currency += credit;
        // Banked now, not when the flight ends: closing the window mid-flight keeps the gems.
        ProgressCommit.Store(GameState);
        int max = RubinsReceiveParticle.MaxParticles;
        perItem = amount > max ? (float)amount / max : 1f;
        RubinsReceiveParticle.Play(amount);
    }

    public void OnParticlesFinished(int amount)
    {
        TotalRubins.SetAmount(MathUtil.RoundToInt(TotalRubins.Amount + perItem * amount));
        SoundManager?.Tick();
    }

    public void Restart()
    {
        GameState.Save();
        LoadingScreen.Show(ReloadScene);
    }

    private static void ReloadScene()
    {
        var scenes = Runtime.Current.Scenes;
        scenes.LoadScene(scenes.ActiveSceneName);
    }

    public void OnLikeClick()
    {
        Prefs.SetInt(LikeKey, 1);
        if (Platform.Current.OpenUrl(StoreLinks.AppLink) || Platform.Current.OpenUrl(StoreLinks.WebLink)) return;
        // Nothing on this machine opens links: give the player the address instead of nothing.
        Platform.Current.SetClipboard(StoreLinks.WebLink);
        Toast.Show(NoOpenerMessage);
    }

    public static string NoOpenerMessage => "Couldn't open the store page. Its address is copied: " + StoreLinks.WebLink;


    public void OnShareClick()
    {
        Platform.Current.CaptureScreenshot(ShareImagePath);
        RxExtensions.FrameTimer(10).Subscribe(_ => Share(), _ => { });
    }

    public static string ShareImagePath => Path.Combine(Application.PersistentDataPath, "share.png");

    public string ShareText => string.Format(CultureInfo.InvariantCulture,
        "OMG! I'm at level {0} in #{1}! Can you do better?  {2}",
        GameState.CurrentLevel + 1, Application.ProductName, StoreLinks.WebLink);

    public void Share()
    {
        new ShareSheet()
            .SetText(ShareText)
            .SetTitle(Application.ProductName)
            .AddFile(ShareImagePath)
            .Share();
    }
}

/// <summary>The result screen after a completed tower.</summary>
public sealed class WinScreen : RestartScreen
{
}
