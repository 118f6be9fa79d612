using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>Gives <see cref="CharacterCollection.RewardForAd"/> currency for a rewarded video; shown while one is ready.</summary>
public sealed class WatchAdAndGetMoneyButton : Behaviour
{
    public const string Format = "Watch ad and get {0}<sprite=0>";

    public Transform? Root;
    public Button? Button;
    public Label? Label;

    public CharacterCollection CharacterCollection { get; set; } = null!;
    public AdManager? AdManager { get; set; }
    public GameState GameState { get; set; } = null!;
    public SoundManager? SoundManager { get; set; }

    // The video ask, made with the button (and again by OnCloned), so a press makes nothing.
    private RewardedVideoRequest? _video;
    private bool _inProgress;

    public WatchAdAndGetMoneyButton() => _video = new RewardedVideoRequest(OnAnswer);

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        _video = new RewardedVideoRequest(OnAnswer);
    }

    /// <summary>A video asked for by this button is running.</summary>
    public bool IsAdInProgress => _inProgress;

    protected override void Awake()
    {
        if (Button != null) Button.Clicked += OnWatchAdAndGetReward;
    }

    protected override void OnDestroy()
    {
        if (Button != null) Button.Clicked -= OnWatchAdAndGetReward;
        _video?.Cancel();
    }

    // The caption made for the last reward shown; the shop opening again on the same reward makes none.
    private string? _caption;
    private int _captionReward;

    protected override void OnEnable()
    {
        if (Label == null || CharacterCollection == null) return;
        int reward = CharacterCollection.RewardForAd;
        if (_caption == null || _captionReward != reward)
        {
            _caption = string.Format(CultureInfo.InvariantCulture, Format, reward);
            _captionReward = reward;
        }
        Label.Text = _caption;
    }

    protected override void Update()
    {
        if (Root == null) return;
        bool ready = AdManager != null && AdManager.CanShowRewardedAd;
        if (Root.SceneObject.ActiveSelf != ready) Root.SceneObject.SetActive(ready);
    }

    public void OnWatchAdAndGetReward()
    {
        // Two open requests would both get the first video's answer and credit twice.
        if (_inProgress || AdManager == null) return;
        _inProgress = true;
        AdManager.ShowRewardedVideo(_video!);
    }

    private void OnAnswer(bool rewarded)
    {
        _inProgress = false;
        if (rewarded)
        {
            int reward = CharacterCollection.RewardForAd;
            GameState.Currency += reward;
            // A watched video is paid for good, even if the player quits right after.
            ProgressCommit.Store(GameState);
            GameAnalytics.NewResourceEvent(ResourceFlowType.Source, "Rubin", reward, "Skin", "Watch Ad button in skin menu");
        }
        else SoundManager?.Error();
    }
}
