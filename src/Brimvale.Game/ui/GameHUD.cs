using System.Globalization;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The in-game HUD: level numbers, progress on the tower and the run's points.</summary>
public sealed class GameHUD : Screen
{
    public Slider MultiplyBar = null!;
    public Label MultiplyLevelLabel = null!;
    public RubinLabel PointsLabel = null!;
    public Slider ProgressSlider = null!;
    public Label CurrentLevelLabel = null!;
    public Label NextLevelLabel = null!;
    public Button? PauseButton;
    public UI? UI;
    /// <summary>The thin tick on the progress bar at the level's best; hidden while there is none.</summary>
    public RectTransform? BestMark;
    /// <summary>"New best!" under the progress bar, up for <see cref="NewBestSeconds"/>.</summary>
    public SceneObject? NewBestRoot;
    public float NewBestSeconds = 2f;

    private float _newBestLeft;
    // Made once per object: a renewed HUD subscribes again with the same handler, a clone makes its own.
    [KeptOnRenewal] private Action? _onPause;

    // The HUD is built hidden and wakes at the start press: its handler is made with it, not then.
    public GameHUD() => _onPause = OnPauseClick;

    protected override void OnCloned(Behaviour source)
    {
        base.OnCloned(source);
        if (_onPause?.Target != this) _onPause = OnPauseClick;
    }

    protected override void Awake()
    {
        if (_onPause?.Target != this) _onPause = OnPauseClick;
        if (PauseButton != null) PauseButton.Clicked += _onPause;
    }

    protected override void OnDestroy()
    {
        if (PauseButton != null) PauseButton.Clicked -= _onPause;
    }

    private void OnPauseClick() => UI?.PauseScreen.Pause();

    /// <summary>Puts the best mark at a share 0..1 of the bar; 0 hides it.</summary>
    public void SetBest(float share)
    {
        if (BestMark == null) return;
        bool shown = share > 0f;
        BestMark.SceneObject.SetActive(shown);
        if (!shown) return;
        float x = Math.Clamp(share, 0f, 1f);
        BestMark.AnchorMin = new System.Numerics.Vector2(x, 0);
        BestMark.AnchorMax = new System.Numerics.Vector2(x, 1);
    }

    public bool IsShowingNewBest => _newBestLeft > 0f;

    public void ShowNewBest()
    {
        if (NewBestRoot == null) return;
        _newBestLeft = NewBestSeconds;
        NewBestRoot.SetActive(true);
        NewBestRoot.GetBehaviour<LabelPop>()?.Play();
    }

    protected override void Update()
    {
        if (_newBestLeft <= 0f) return;
        _newBestLeft -= Time.UnscaledDeltaTime;
        if (_newBestLeft <= 0f) NewBestRoot!.SetActive(false);
    }

    /// <summary>Shows the zero-based level as its one-based number and the next one.</summary>
    public void SetLevel(int level)
    {
        CurrentLevelLabel.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        NextLevelLabel.Text = (level + 2).ToString(CultureInfo.InvariantCulture);
    }
}
