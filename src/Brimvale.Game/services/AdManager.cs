using System.Reactive.Linq;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The game's only contact with the advertising SDK. One instance lives for the whole session:
/// it survives scene loads, and a second one destroys itself when it is created.
/// </summary>
public sealed class AdManager : Behaviour, IAdsListener
{
    public string AndroidAppId = "house-brimvale";
    public string AndroidRewardedVideoId = "rewardedVideo";
    public string AndroidBannerViewId = "banner";
    public string AndroidInterstitialId = "video";
    public string IosAppId = "house-brimvale-ios";
    public string IosRewardedVideoId = "rewardedVideo";
    public string IosBannerViewId = "banner";
    public string IosInterstitialId = "video";

    /// <summary>Set before the behaviour is added.</summary>
    public IAdsSdk? Sdk;

    private static AdManager? _instance;
    private int _openRequests;

    static AdManager() => Runtime.ResetHooks += () => _instance = null;

    /// <summary>The live service, if any.</summary>
    public static AdManager? Instance => _instance != null && _instance.Exists ? _instance : null;

    public bool IsBannerCanShow { get; set; }

    public event Action? RewardedFinished;
    public event Action? RewardedFailed;

    public string AppId => AndroidAppId;
    public string RewardedVideoId => AndroidRewardedVideoId;
    public string BannerViewId => AndroidBannerViewId;
    public string InterstitialId => AndroidInterstitialId;

    public bool CanShowRewardedAd => Sdk != null && Sdk.IsReady(RewardedVideoId);

    /// <summary>Rewarded-video requests that have not had their answer yet.</summary>
    public int OpenRequests => _openRequests;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad = true;
        if (Sdk == null)
        {
            Log.Error("AdManager has no advertising SDK");
            return;
        }
        Sdk.AddListener(this);
        Sdk.Initialize(AppId, Application.IsDevelopmentBuild);
        Sdk.Load(RewardedVideoId);
        Sdk.Load(InterstitialId);
        Sdk.BannerLoad(BannerViewId);
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        Sdk?.RemoveListener(this);
    }

    /// <summary>One bool per subscription, on the main thread: true when the video was watched to the end.</summary>
    public IObservable<bool> ShowRewardedVideo()
    {
        if (!CanShowRewardedAd) return Observable.Return(false);
        return Observable.Create<bool>(observer => new VideoRequest(this, observer))
            .SingleAsync()
            .ObserveOnMainThread();
    }

    /// <summary>
    /// <see cref="ShowRewardedVideo"/> without a subscription: <paramref name="request"/>, which its owner keeps and
    /// reuses, is answered once through its callback, on the main thread at the next pump (at once with false when
    /// no video is ready). <see cref="RewardedVideoRequest.Cancel"/> before the answer drops it. Nothing is made per ask.
    /// </summary>
    public void ShowRewardedVideo(RewardedVideoRequest request)
    {
        request.Cancel();
        if (!CanShowRewardedAd)
        {
            request.Answer(false);
            return;
        }
        request.Open(this);
        _openRequests++;
        _requests.Add(request);
        Sdk!.Show(RewardedVideoId);
    }

    // Room for the few screens that ask at once, so an ask adds to it without growing it.
    private readonly List<RewardedVideoRequest> _requests = new(4);

    // The rewarded placement finished: every open request has its answer, delivered at the main-thread pump.
    private void AnswerRequests(bool watched)
    {
        for (int i = 0; i < _requests.Count; i++) _requests[i].Answered(watched);
        _openRequests -= _requests.Count;
        _requests.Clear();
    }

    internal void Forget(RewardedVideoRequest request)
    {
        if (_requests.RemoveSame(request)) _openRequests--;
    }

    public void RequestVideo() => Sdk?.Load(RewardedVideoId);
    public void RequestInterstitial() => Sdk?.Load(InterstitialId);
    public void ShowInterstitial() => Sdk?.Show(InterstitialId);
    public void RequestBanner() => Sdk?.BannerLoad(BannerViewId);

    public void ShowBanner()
    {
        if (Sdk == null) return;
        if (Sdk.BannerIsLoaded) Sdk.BannerShow(BannerViewId);
        else Sdk.BannerLoad(BannerViewId);
    }

    public void HideBanner() => Sdk?.BannerHide(false);

    public void OnAdsReady(string placementId) { }

    public void OnAdsDidError(string message) => Log.Error(message);

    public void OnAdsDidStart(string placementId) { }

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        if (placementId == RewardedVideoId)
        {
            if (showResult == ShowResult.Finished)
            {
                if (_requests.Count > 0) Log.Info("Observable on reward");
                AnswerRequests(true);
                RewardedFinished?.Invoke();
            }
            else
            {
                if (_requests.Count > 0) Log.Info("Observable on ad closed");
                AnswerRequests(false);
                RewardedFailed?.Invoke();
            }
        }
        else if (placementId == BannerViewId && IsBannerCanShow)
        {
            ShowBanner();
        }
    }

    /// <summary>One open video request; it answers with the first finish of the rewarded placement.</summary>
    private sealed class VideoRequest : IDisposable
    {
        private readonly AdManager _owner;
        private readonly IObserver<bool> _observer;
        private bool _rewarded;
        private bool _disposed;

        public VideoRequest(AdManager owner, IObserver<bool> observer)
        {
            _owner = owner;
            _observer = observer;
            owner._openRequests++;
            owner.RewardedFinished += OnRewarded;
            owner.RewardedFailed += OnClosed;
            owner.Sdk!.Show(owner.RewardedVideoId);
        }

        private void OnRewarded()
        {
            Log.Info("Observable on reward");
            _rewarded = true;
            _observer.OnNext(true);
            _observer.OnCompleted();
            Dispose();
        }

        private void OnClosed()
        {
            Log.Info("Observable on ad closed");
            _observer.OnNext(_rewarded);
            _observer.OnCompleted();
            Dispose();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _owner._openRequests--;
            _owner.RewardedFinished -= OnRewarded;
            _owner.RewardedFailed -= OnClosed;
        }
    }
}

/// <summary>
/// One rewarded-video ask at a time, kept by whoever asks (<see cref="AdManager.ShowRewardedVideo(RewardedVideoRequest)"/>)
/// and used again for the next: the answer comes through the callback it was made with.
/// </summary>
public sealed class RewardedVideoRequest
{
    private readonly Action<bool> _answer;
    private AdManager? _manager;
    private bool _waiting, _watched;
    // Bumped by every ask and cancel, so a delivery queued for an earlier ask does nothing.
    private int _ask, _queuedAsk;

    public RewardedVideoRequest(Action<bool> answer) => _answer = answer;

    // Written out so that the delivery handler below is made with the first request, not by its first answer.
    static RewardedVideoRequest() { }

    internal void Open(AdManager manager)
    {
        _ask++;
        _manager = manager;
    }

    // The placement's answer, delivered at the next pump in the order of other main-thread work.
    internal void Answered(bool watched)
    {
        _manager = null;
        _watched = watched;
        _waiting = true;
        _queuedAsk = _ask;
        MainThreadScheduler.Instance.After(TimeSpan.Zero, Deliver, this);
    }

    private static readonly Action<object> Deliver = static state =>
    {
        var r = (RewardedVideoRequest)state;
        if (!r._waiting || r._queuedAsk != r._ask) return;
        r._waiting = false;
        r._answer(r._watched);
    };

    internal void Answer(bool watched) => _answer(watched);

    /// <summary>Drops the ask: no answer comes for it.</summary>
    public void Cancel()
    {
        _ask++;
        _waiting = false;
        var manager = _manager;
        _manager = null;
        manager?.Forget(this);
    }
}
