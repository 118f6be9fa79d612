using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Shown after a death: holds the continue offer and the result screen.</summary>
public sealed class LoseScreen : Screen
{
    public ContinueScreen ContinueScreen = null!;
    public RestartScreen RestartScreen = null!;

    public AdManager? AdManager { get; set; }
    public GameState GameState { get; set; } = null!;

    public override void Show()
    {
        base.Show();
        AdManager?.RequestVideo();
        // The death itself was reported when it happened; one death is one Fail event.
    }

    public override void Hide()
    {
        base.Hide();
        GameState.Save();
    }
}

/// <summary>
/// The continue offer: a rewarded video buys the run back. The countdown and the skip delay run on
/// real time, so they keep going while game time is slowed or stopped.
/// </summary>
public sealed class ContinueScreen : Screen
{
    /// <summary>Seconds of the offer's countdown.</summary>
    public float Time = 20;
    public Image Image = null!;
    public Button ContinueButton = null!;
    public SceneObject NoThanks = null!;
    /// <summary>Seconds before the skip control shows and works.</summary>
    public float TimeForNoThanks = 3;
    private float _timeLeft;
    private float _timeForNoThanks;
    public bool pause;
    public Button SkipButton = null!;
    /// <summary>"Watch": the death again, slowly, from the side.</summary>
    public Button? WatchButton;
    public DeathCam? DeathCam { get; set; }
    /// <summary>Real seconds to wait for the video's answer before the offer comes back.</summary>
    public float AnswerTimeout = 35;

    private RewardedVideoRequest? _video;
    private float _waitingFor = -1;

    public AdManager? AdManager { get; set; }
    public SoundManager? SoundManager { get; set; }
    public UI UI { get; set; } = null!;
    public EcsWorld World { get; set; } = null!;

    public float TimeLeft => _timeLeft;
    public float TimeForNoThanksLeft => _timeForNoThanks;
    /// <summary>A video was asked for and its answer has not come.</summary>
    public bool IsWaitingForAnswer => _waitingFor >= 0;

    // The handlers and the video ask, made with the scene (and again by OnCloned), so the first show of a renewed
    // offer makes none.
    private Action? _onContinue, _onSkip, _onWatch;

    public ContinueScreen() => MakeHandlers();

    private void MakeHandlers()
    {
        _onContinue ??= OnContinueClick;
        _onSkip ??= OnSkipButtonClick;
        _onWatch ??= OnWatchClick;
        _video ??= new RewardedVideoRequest(OnAnswer);
    }

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        _onContinue = _onSkip = _onWatch = null;
        _video = null;
        MakeHandlers();
    }

    protected override void Awake()
    {
        MakeHandlers();
        ContinueButton.Clicked += _onContinue;
        SkipButton.Clicked += _onSkip;
        if (WatchButton != null) WatchButton.Clicked += _onWatch;
    }

    protected override void OnDestroy()
    {
        ContinueButton.Clicked -= _onContinue;
        SkipButton.Clicked -= _onSkip;
        if (WatchButton != null) WatchButton.Clicked -= _onWatch;
        _video?.Cancel();
    }

    public override void Show()
    {
        pause = false;
        CancelRequest();
        base.Show();
        _timeLeft = Time;
        _timeForNoThanks = TimeForNoThanks;
        NoThanks.SetActive(false);
        Image.FillAmount = 1;
        WatchButton?.SceneObject.SetActive(DeathCam?.CanWatch == true);
    }

    /// <summary>Plays the death cam; the offer's countdown waits meanwhile.</summary>
    public void OnWatchClick()
    {
        if (pause || DeathCam == null) return;
        DeathCam.Play();
    }

    public override void Hide()
    {
        CancelRequest();
        base.Hide();
    }

    protected override void Update()
    {
        // A player pause holds the offer too: alt-tabbing away must not cost the continue.
        if (PauseScreen.IsPaused) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (_waitingFor >= 0)
        {
            // The skip control keeps working while we wait, and an answer that never comes gives the offer back.
            if (_timeForNoThanks > 0)
            {
                _timeForNoThanks -= dt;
                if (_timeForNoThanks < 0) NoThanks.SetActive(true);
            }
            _waitingFor += dt;
            if (_waitingFor > AnswerTimeout)
            {
                Log.Warn("No answer from the rewarded video; the continue offer resumes");
                CancelRequest();
                pause = false;
            }
            return;
        }
        if (pause) return;
        if (_timeLeft > 0) _timeLeft -= dt;
        if (_timeForNoThanks > 0)
        {
            _timeForNoThanks -= dt;
            if (_timeForNoThanks < 0) NoThanks.SetActive(true);
        }
        Image.FillAmount = Math.Clamp(_timeLeft / Time, 0f, 1f);
        if (_timeLeft < 0)
        {
            pause = true;
            OnRewardedFailed();
        }
    }

    public void OnSkipButtonClick()
    {
        if (_timeForNoThanks > 0) return;
        OnRewardedFailed();
    }

    public void OnContinueClick()
    {
        if (pause || AdManager == null) return;
        GameAnalytics.NewDesignEvent("Continue Game Ad Watch started");
        _waitingFor = 0;
        AdManager.ShowRewardedVideo(_video!);
        pause = true;
    }

    private void OnAnswer(bool watched)
    {
        _waitingFor = -1;
        Log.Info($"subscribe reward watched: {(watched ? "True" : "False")}");
        if (watched)
        {
            GameAnalytics.NewDesignEvent("Continue Game Ad Watch rewarded");
            OnRewardedWatched();
        }
        else
        {
            GameAnalytics.NewDesignEvent("Continue Game Ad Watch failed");
            OnRewardedFailed();
            SoundManager?.Error();
        }
    }

    public void OnRewardedFailed()
    {
        Hide();
        UI.LoseScreen.RestartScreen.Show();
    }

    public void OnRewardedWatched()
    {
        var e = World.NewEntity();
        World.Add<ContinueLevel>(e);
    }

    private void CancelRequest()
    {
        _waitingFor = -1;
        _video?.Cancel();
    }
}
