using System.Globalization;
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
    // The x3 video's ask, and when its tripled flight is due (NaN while none is).
    private RewardedVideoRequest? _x3Video;
    private double _tripledAt = double.NaN;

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

    // The handlers and the video ask, made with the scene (and again by OnCloned), so the first show of a renewed
    // screen makes none.
    private Action? _onRegular, _onX3, _onLike, _onShare, _onWatch, _onFlightEnd, _onCovered;
    private Action<int>? _onArrived;

    public RestartScreen() => MakeHandlers();

    private void MakeHandlers()
    {
        _onRegular ??= OnRegularButtonClick;
        _onX3 ??= OnX3ButtonClick;
        _onLike ??= OnLikeClick;
        _onShare ??= OnShareClick;
        _onWatch ??= OnWatchClick;
        _onFlightEnd ??= Restart;
        _onCovered ??= ReloadScene;
        _onArrived ??= OnParticlesFinished;
        _x3Video ??= new RewardedVideoRequest(OnX3Answer);
    }

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        _onRegular = _onX3 = _onLike = _onShare = _onWatch = _onFlightEnd = _onCovered = null;
        _onArrived = null;
        _x3Video = null;
        _tripledAt = double.NaN;
        MakeHandlers();
    }

    protected override void Awake()
    {
        MakeHandlers();
        RegularButton.Clicked += _onRegular;
        X3Button.Clicked += _onX3;
        if (LikeButton != null) LikeButton.Clicked += _onLike;
        if (ShareButton != null) ShareButton.Clicked += _onShare;
        if (WatchButton != null) WatchButton.Clicked += _onWatch;
        RubinsReceiveParticle.Finished += _onFlightEnd;
        RubinsReceiveParticle.ParticlesFinished += _onArrived;
    }

    protected override void OnDestroy()
    {
        RegularButton.Clicked -= _onRegular;
        X3Button.Clicked -= _onX3;
        if (LikeButton != null) LikeButton.Clicked -= _onLike;
        if (ShareButton != null) ShareButton.Clicked -= _onShare;
        if (WatchButton != null) WatchButton.Clicked -= _onWatch;
        RubinsReceiveParticle.Finished -= _onFlightEnd;
        RubinsReceiveParticle.ParticlesFinished -= _onArrived;
        _x3Video?.Cancel();
        _tripledAt = double.NaN;
    }

    /// <summary>The longest progress text ("Level 2147483647 completed!").</summary>
    public const int MaxProgressLength = 32;

    public string GetProgress()
    {
        Span<char> text = stackalloc char[MaxProgressLength];
        return new string(text[..FormatProgress(text)]);
    }

    /// <summary>Writes the progress text ("63% completed", "Level 4 completed!") into <paramref name="text"/>; its length.</summary>
    public int FormatProgress(Span<char> text)
    {
        try
        {
            var character = GameState.Character!.Entity;
            var towerId = EcsWorld.Get<TowerId>(character);
            if (towerId == null)
            {
                if (GameState.DailyDate != 0) return Copy("Daily tower completed!", text);
                var level = new SpanText(text);
                level.Add("Level ");
                level.Add(GameState.CurrentLevel + 1);
                level.Add(" completed!");
                return level.Length;
            }
            var floor = EcsWorld.Get<TowerCoordinates>(character)!.Floor;
            var height = EcsWorld.Get<Tower>(towerId.value)!.Height;
            int percent = Math.Clamp(MathUtil.RoundToInt(floor * 100f / height), 0, 100);
            var done = new SpanText(text);
            done.Add(percent);
            done.Add("% completed");
            return done.Length;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return Copy("0% completed", text);
        }
    }

    private static int Copy(string s, Span<char> to)
    {
        s.AsSpan().CopyTo(to);
        return s.Length;
    }

    public override void Show()
    {
        // Formatted on the stack into the labels' own storage: showing the screen makes no strings.
        Span<char> progress = stackalloc char[MaxProgressLength];
        ShowResult(Points, progress[..FormatProgress(progress)]);
    }

    /// <summary>
    /// Shows the screen for a run that ended with <paramref name="points"/> and the progress text taken when
    /// it ended (the win panel comes after the finishing flight, when the state has moved on).
    /// </summary>
    public void ShowResult(int points, string progress) => ShowResult(points, progress.AsSpan());

    public void ShowResult(int points, ReadOnlySpan<char> progress)
    {
        base.Show();
        _promised = Math.Max(points, 1);
        LevelText.SetText(progress);
        if (BestText != null)
        {
            Span<char> best = stackalloc char[MaxBestLength];
            BestText.SetText(best[..FormatBestLine(Best, best)]);
        }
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

    /// <summary>The longest best line ("Best 100%").</summary>
    public const int MaxBestLength = 16;

    public static string BestLine(BestProgress? best)
    {
        Span<char> text = stackalloc char[MaxBestLength];
        int n = FormatBestLine(best, text);
        return n == 0 ? "" : new string(text[..n]);
    }

    /// <summary>Writes "New best!", "Best 80%" or nothing (no best yet) into <paramref name="text"/>; its length.</summary>
    public static int FormatBestLine(BestProgress? best, Span<char> text)
    {
        if (best == null || best.Stored <= 0f) return 0;
        if (best.IsNewBest) return Copy("New best!", text);
        int percent = Math.Clamp(MathUtil.RoundToInt(best.Stored * 100f), 0, 100);
        var line = new SpanText(text);
        line.Add("Best ");
        line.Add(percent);
        line.Add("%");
        return line.Length;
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
        _tripledAt = double.NaN;
        AdManager.ShowRewardedVideo(_x3Video!);
    }

    private void OnX3Answer(bool watched)
    {
        Log.Info(watched ? "Result: True" : "Result: False");
        if (!watched)
        {
            _clicked = false;
            return;
        }
        // The guard stays set: the tripled reward is on its way and nothing else may pay.
        var delay = TimeSpan.FromSeconds(DelayAfterAds);
        // "Time: 00:00:00.5000000", as the wait's own text.
        Span<char> text = stackalloc char[32];
        if (delay.TryFormat(text, out int length)) Log.Info($"Time: {text[..length]}");
        else Log.Info("Time: " + delay);
        // Taken before the wait is queued, so the wait is never due before it.
        _tripledAt = Time.RealtimeSinceStartup + Math.Max(0, delay.TotalSeconds);
        MainThreadScheduler.Instance.After(delay, TripledDue, this);
    }

    // A wait given up (the screen went away, or was renewed for the next scene) finds no flight due, and a wait
    // given up before a later one is due earlier than it: neither plays.
    private static readonly Action<object> TripledDue = static state =>
    {
        var screen = (RestartScreen)state;
        if (!(Time.RealtimeSinceStartup >= screen._tripledAt)) return;
        screen._tripledAt = double.NaN;
        screen.PlayTripled();
    };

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
        LoadingScreen.Show(_onCovered);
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
