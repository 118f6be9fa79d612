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

    protected override void Awake()
    {
        if (PauseButton != null) PauseButton.Clicked += OnPauseClick;
    }

    protected override void OnDestroy()
    {
        if (PauseButton != null) PauseButton.Clicked -= OnPauseClick;
    }

    private void OnPauseClick() => UI?.PauseScreen.Pause();

    /// <summary>Shows the zero-based level as its one-based number and the next one.</summary>
    public void SetLevel(int level)
    {
        CurrentLevelLabel.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        NextLevelLabel.Text = (level + 2).ToString(CultureInfo.InvariantCulture);
    }
}
