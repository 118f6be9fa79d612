using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>How readily the house network fills a placement (the --ads option).</summary>
public enum AdReadiness { Ready, Never, Flaky }

/// <summary>
/// The desktop stand-in for the advertising SDK: house ads for our own game. A rewarded video is a
/// full-screen overlay with a countdown and a close control (finished when the countdown ends,
/// skipped when closed early); the banner is a strip at the bottom of the window. It lives on the
/// advertising service's object and so survives scene loads.
/// </summary>
public sealed class HouseAdNetwork : Behaviour, IAdsSdk
{
    public AdReadiness Readiness = AdReadiness.Ready;
    /// <summary>Seconds a rewarded video runs before it counts as watched (real time).</summary>
    public float VideoSeconds = 5f;
    /// <summary>Seconds a flaky load takes.</summary>
    public float FlakyLoadSeconds = 1.5f;
    /// <summary>Seconds between banner creatives; each change reports on the banner placement.</summary>
    public float BannerRotateSeconds = 30f;

    public HouseAdOverlay? Overlay;

    private readonly List<IAdsListener> _listeners = new();
    private readonly HashSet<string> _loaded = new();
    private readonly List<(string Placement, double Due, bool Banner, bool Retry)> _pending = new();
    private string? _showing;
    private double _videoEnds;
    private bool _bannerLoaded;
    private bool _bannerVisible;
    private string _bannerPlacement = "";
    private double _nextRotate;
    private int _loadAttempts;
    private int _shows;

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }

    public static AdReadiness ParseReadiness(string? mode) => mode switch
    {
        "never" => AdReadiness.Never,
        "flaky" => AdReadiness.Flaky,
        _ => AdReadiness.Ready,
    };

    public void AddListener(IAdsListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdsListener listener) => _listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        IsInitialized = true;
        TestMode = testMode;
        Log.Info($"House ads initialised for '{gameId}'" + (testMode ? " (test mode)" : ""));
    }

    public bool IsReady(string placementId) => _showing == null && _loaded.Contains(placementId);

    public void Load(string placementId) => StartLoad(placementId, banner: false);

    public void BannerLoad(string placementId) => StartLoad(placementId, banner: true);

    public bool BannerIsLoaded => _bannerLoaded;

    public void Show(string placementId)
    {
        if (_showing != null)
        {
            Error("A house ad is already showing");
            return;
        }
        if (!_loaded.Contains(placementId))
        {
            Error($"Placement '{placementId}' is not ready");
            Finish(placementId, ShowResult.Failed);
            return;
        }
        _loaded.Remove(placementId);
        _shows++;
        if (Readiness == AdReadiness.Flaky && _shows % 3 == 0)
        {
            Error($"Placement '{placementId}' failed to play");
            Finish(placementId, ShowResult.Failed);
            StartLoad(placementId, banner: false);
            return;
        }
        _showing = placementId;
        _videoEnds = Time.RealtimeSinceStartup + VideoSeconds;
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnAdsDidStart(placementId);
        Overlay?.ShowVideo(VideoSeconds, TestMode);
    }

    public void BannerShow(string placementId)
    {
        if (!_bannerLoaded) return;
        _bannerPlacement = placementId;
        _bannerVisible = true;
        _nextRotate = Time.RealtimeSinceStartup + BannerRotateSeconds;
        Overlay?.ShowBanner(true);
    }

    public void BannerHide(bool destroy)
    {
        _bannerVisible = false;
        if (destroy) _bannerLoaded = false;
        Overlay?.ShowBanner(false);
    }

    public bool IsShowingVideo => _showing != null;
    public bool IsBannerVisible => _bannerVisible;

    /// <summary>The close control of the video overlay: closing early skips the video.</summary>
    public void CloseVideo()
    {
        if (_showing == null) return;
        EndVideo(Time.RealtimeSinceStartup >= _videoEnds ? ShowResult.Finished : ShowResult.Skipped);
    }

    /// <summary>Seconds left on the running video.</summary>
    public float VideoTimeLeft => _showing == null ? 0f : (float)Math.Max(0, _videoEnds - Time.RealtimeSinceStartup);

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (now < p.Due) continue;
            _pending.RemoveAt(i);
            if (p.Retry) StartLoad(p.Placement, p.Banner);
            else Loaded(p.Placement, p.Banner);
        }
        if (_showing != null && now >= _videoEnds) EndVideo(ShowResult.Finished);
        if (_bannerVisible && now >= _nextRotate)
        {
            _nextRotate = now + BannerRotateSeconds;
            Overlay?.RotateBanner();
            Finish(_bannerPlacement, ShowResult.Finished);
        }
    }

    private void EndVideo(ShowResult result)
    {
        var placement = _showing!;
        _showing = null;
        Overlay?.HideVideo();
        Finish(placement, result);
        // House inventory never runs out: the placement is filled again for the next request.
        StartLoad(placement, banner: false);
    }

    private void StartLoad(string placementId, bool banner)
    {
        if (Readiness == AdReadiness.Never)
        {
            Error(NoFill(placementId));
            return;
        }
        if (banner ? _bannerLoaded : _loaded.Contains(placementId)) return;
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Placement == placementId) return;
        if (Readiness == AdReadiness.Ready)
        {
            Loaded(placementId, banner);
            return;
        }
        // Flaky: every other load finds no fill and tries again a little later; the others arrive late.
        _loadAttempts++;
        if (_loadAttempts % 2 == 1)
        {
            Error(NoFill(placementId));
            _pending.Add((placementId, Time.RealtimeSinceStartup + 2 * FlakyLoadSeconds, banner, true));
            return;
        }
        _pending.Add((placementId, Time.RealtimeSinceStartup + FlakyLoadSeconds, banner, false));
    }

    private void Loaded(string placementId, bool banner)
    {
        if (banner)
        {
            _bannerLoaded = true;
            _bannerPlacement = placementId;
            // A late banner reports on its placement, so a service that wants it shows it now.
            Finish(placementId, ShowResult.Finished);
        }
        else _loaded.Add(placementId);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnAdsReady(placementId);
    }

    private void Finish(string placementId, ShowResult result)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnAdsDidFinish(placementId, result);
    }

    // The object lives for the session, so each placement's message is made once.
    private readonly Dictionary<string, string> _noFill = new();

    private string NoFill(string placementId)
    {
        if (!_noFill.TryGetValue(placementId, out var message))
            _noFill[placementId] = message = $"No fill for placement '{placementId}'";
        return message;
    }

    private void Error(string message)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnAdsDidError(message);
    }
}

/// <summary>Draws the house network's video overlay and banner strip on a canvas of their own.</summary>
public sealed class HouseAdOverlay : Behaviour
{
    public HouseAdNetwork? Network;
    public SceneObject? VideoRoot;
    public Image? CountdownRing;
    public Label? CountdownLabel;
    public SceneObject? TestModeRoot;
    public SceneObject? BannerRoot;
    public Label? BannerLabel;
    public Button? CloseButton;

    private static readonly string[] BannerLines =
    {
        "New skins every week in Brimvale",
        "Climb higher: beat your best level",
        "Hold to climb, let go to land",
    };
    private int _bannerLine;
    private float _videoSeconds = 1;

    protected override void Awake()
    {
        if (CloseButton != null) CloseButton.Clicked += OnClose;
    }

    protected override void OnDestroy()
    {
        if (CloseButton != null) CloseButton.Clicked -= OnClose;
    }

    private void OnClose() => Network?.CloseVideo();

    public void ShowVideo(float seconds, bool testMode)
    {
        _videoSeconds = Math.Max(0.01f, seconds);
        TestModeRoot?.SetActive(testMode);
        VideoRoot?.SetActive(true);
        // The video covers everything; the banner waits under it.
        BannerRoot?.SetActive(false);
        Refresh();
    }

    public void HideVideo()
    {
        VideoRoot?.SetActive(false);
        BannerRoot?.SetActive(_bannerWanted);
    }

    private bool _bannerWanted;

    public void ShowBanner(bool visible)
    {
        _bannerWanted = visible;
        bool playing = VideoRoot != null && VideoRoot.ActiveSelf;
        BannerRoot?.SetActive(visible && !playing);
    }

    public void RotateBanner()
    {
        _bannerLine = (_bannerLine + 1) % BannerLines.Length;
        if (BannerLabel != null) BannerLabel.Text = BannerLines[_bannerLine];
    }

    protected override void Update()
    {
        if (VideoRoot != null && VideoRoot.ActiveSelf) Refresh();
    }

    private void Refresh()
    {
        if (Network == null) return;
        float left = Network.VideoTimeLeft;
        if (CountdownRing != null) CountdownRing.FillAmount = left / _videoSeconds;
        if (CountdownLabel != null)
        {
            int s = (int)MathF.Ceiling(left);
            var text = SmallInt(s);
            if (CountdownLabel.Text != text) CountdownLabel.Text = text;
        }
    }

    private static readonly Sprite RingSprite = Sprite.Ring(12);

    private static readonly string[] SmallInts = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };

    private static string SmallInt(int v) => v >= 0 && v < SmallInts.Length ? SmallInts[v] : v.ToString();

    /// <summary>Builds the network, its overlay and canvas under <paramref name="owner"/>.</summary>
    public static HouseAdNetwork Build(SceneObject owner, AdReadiness readiness)
    {
        var canvas = UiKit.Canvas("House Ads Canvas", 1000);
        canvas.Transform.SetParent(owner.Transform, false);
        var root = canvas.Transform;

        // Banner: a strip along the bottom edge, under the video, which covers the whole game.
        var banner = UiKit.Node(root, "Banner", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080, 150));
        banner.AnchorMin = new Vector2(0, 1);
        banner.AnchorMax = new Vector2(1, 1);
        banner.SizeDelta = new Vector2(0, 150);
        UiKit.Image(banner, UiTheme.Hex("#14183DEE"), null, raycast: true);
        var bannerGem = UiKit.Node(banner.Transform, "Gem", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(90, 90));
        UiKit.Image(bannerGem, UiTheme.Gem, Sprite.Gem);
        var bannerText = UiKit.Node(banner.Transform, "Text").Stretch(170, 0, 40, 0);
        var bannerLabel = UiKit.Text(bannerText, BannerLines[0], UiTheme.Caption, UiTheme.Paper, TextAlign.MiddleLeft, bold: true);
        // Every line laid out once now, the first last, so the banner's first turn to a longer one grows nothing.
        for (int i = BannerLines.Length - 1; i >= 0; i--)
        {
            bannerLabel.Text = BannerLines[i];
            bannerLabel.GetLayout();
        }
        var adTag = UiKit.Node(banner.Transform, "Tag", new Vector2(1f, 0f), new Vector2(-20, 12), new Vector2(70, 40));
        UiKit.Image(adTag, UiTheme.Hex("#FFFFFF33"), Sprite.Rounded(10));
        UiKit.Text(adTag.Transform, "Caption", "AD", 28, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);

        // Video: a dimmed screen with a promo card, the countdown ring and a close control.
        var video = UiKit.Node(root, "Video").Stretch();
        UiKit.Image(video, UiTheme.Hex("#0A0C22"), null, raycast: true);
        var videoColumn = UiKit.Column(video.Transform).Transform;
        var card = UiKit.Card(videoColumn, "Promo", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(860, 1100),
            UiTheme.Hex("#2B2F6B"));
        var art = UiKit.Node(card.Transform, "Art", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(680, 560));
        UiKit.Image(art, UiTheme.Hex("#3E4390"), Sprite.Rounded(40));
        var gem = UiKit.Node(art.Transform, "Gem", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(260, 260));
        UiKit.Image(gem, UiTheme.Gem, Sprite.Gem);
        var headline = UiKit.Node(card.Transform, "Headline", new Vector2(0.5f, 0f), new Vector2(0, 700), new Vector2(760, 120));
        UiKit.Text(headline, "Brimvale Skins", UiTheme.Heading, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);
        var sub = UiKit.Node(card.Transform, "Sub", new Vector2(0.5f, 0f), new Vector2(0, 820), new Vector2(760, 160));
        var subLabel = UiKit.Text(sub, "Unlock new looks for your climber.\nWatch to the end for your reward.", UiTheme.Caption,
            UiTheme.Hex("#C9CCF2"));
        subLabel.WordWrap = true;
        // Parsed now: its line break makes it styled text, whose characters the first video would store.
        _ = subLabel.Runs;

        var ringRect = UiKit.Node(videoColumn, "Countdown", new Vector2(0f, 0f), new Vector2(110, 110), new Vector2(150, 150));
        UiKit.Image(ringRect, UiTheme.Hex("#FFFFFF33"), RingSprite);
        var fillRect = UiKit.Node(ringRect.Transform, "Fill").Stretch();
        var ring = UiKit.Image(fillRect, UiTheme.Gold, RingSprite);
        ring.Fill = ImageFill.Radial360;
        var count = UiKit.Text(ringRect.Transform, "Seconds", "5", UiTheme.Body, UiTheme.Paper, TextAlign.MiddleCenter, bold: true);

        var close = UiKit.IconButton(videoColumn, "Close", new Vector2(1f, 0f), new Vector2(-110, 110), 130,
            UiTheme.Hex("#FFFFFF26"), "close", UiTheme.Paper, out _);

        var test = UiKit.Node(videoColumn, "Test Mode", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(400, 80));
        UiKit.Image(test, UiTheme.Hex("#FFC23D33"), Sprite.Rounded(40));
        UiKit.Text(test.Transform, "Caption", "TEST AD", UiTheme.Caption, UiTheme.Gold, TextAlign.MiddleCenter, bold: true);

        video.SceneObject.SetActive(false);
        banner.SceneObject.SetActive(false);

        var overlay = new HouseAdOverlay
        {
            VideoRoot = video.SceneObject,
            CountdownRing = ring,
            CountdownLabel = count,
            TestModeRoot = test.SceneObject,
            BannerRoot = banner.SceneObject,
            BannerLabel = bannerLabel,
            CloseButton = close,
        };
        var network = new HouseAdNetwork { Readiness = readiness, Overlay = overlay };
        overlay.Network = network;
        owner.AddBehaviour(overlay);
        owner.AddBehaviour(network);
        return network;
    }
}
