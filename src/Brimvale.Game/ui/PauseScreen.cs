using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The pause panel: game time stops while it is up (the continue offer waits too), and resuming
/// counts 3-2-1 on real time before play goes on.
/// </summary>
public sealed class PauseScreen : Screen
{
    /// <summary>Seconds of each step of the resume countdown.</summary>
    public float CountdownStep = 0.6f;
    public SceneObject Panel = null!;
    public SceneObject CountdownRoot = null!;
    public Label CountdownLabel = null!;
    public Button ResumeButton = null!;
    public Button RestartButton = null!;
    public Button? SettingsButton;
    public UI? UI;
    public Toggle ReduceFlashingToggle = null!;

    private static readonly string[] Digits = { "1", "2", "3" };
    private float _countdown = -1;
    private bool _restarting;

    /// <summary>True from the pause until the resume countdown has run out.</summary>
    public static bool IsPaused { get; private set; }

    static PauseScreen() => Runtime.ResetHooks += () => IsPaused = false;

    public bool IsCountingDown => _countdown >= 0;

    protected override void Awake()
    {
        ResumeButton.Clicked += Resume;
        RestartButton.Clicked += RestartLevel;
        ReduceFlashingToggle.ValueChanged += OnReduceFlashingChanged;
        if (SettingsButton != null) SettingsButton.Clicked += OpenSettings;
    }

    /// <summary>The settings panel over the pause panel; closing it comes back here.</summary>
    public void OpenSettings()
    {
        if (!IsPaused || IsCountingDown || _restarting || UI?.SettingsScreen == null) return;
        UI.SettingsScreen.Show();
    }

    protected override void LateUpdate()
    {
        // The settings panel may have changed it.
        if (ReduceFlashingToggle.IsOn != GameSettings.ReduceFlashing) ReduceFlashingToggle.SetIsOnWithoutNotify(GameSettings.ReduceFlashing);
    }

    protected override void OnDestroy()
    {
        ResumeButton.Clicked -= Resume;
        RestartButton.Clicked -= RestartLevel;
        ReduceFlashingToggle.ValueChanged -= OnReduceFlashingChanged;
        if (IsPaused)
        {
            IsPaused = false;
            Time.TimeScale = 1;
        }
    }

    private static void OnReduceFlashingChanged(bool on) => GameSettings.ReduceFlashing = on;

    public void Pause()
    {
        if (IsPaused && !IsCountingDown) return;
        IsPaused = true;
        _countdown = -1;
        Time.TimeScale = 0;
        ReduceFlashingToggle.SetIsOnWithoutNotify(GameSettings.ReduceFlashing);
        base.Show();
        Panel.SetActive(true);
        CountdownRoot.SetActive(false);
        if (Input.LastDevice != InputDevice.Pointer) UiFocus.Focus(ResumeButton);
    }

    /// <summary>Starts the 3-2-1 countdown; play goes on when it ends.</summary>
    public void Resume()
    {
        if (!IsPaused || IsCountingDown || _restarting) return;
        Panel.SetActive(false);
        _countdown = CountdownStep * Digits.Length;
        CountdownRoot.SetActive(true);
        CountdownLabel.Text = Digits[Digits.Length - 1];
    }

    /// <summary>Abandons the run: the level is built again behind the loading overlay; time stays stopped until then.</summary>
    public void RestartLevel()
    {
        if (!IsPaused || IsCountingDown || _restarting) return;
        _restarting = true;
        Panel.SetActive(false);
        LoadingScreen.Show(ReloadScene);
    }

    private static void ReloadScene()
    {
        var scenes = Runtime.Current.Scenes;
        scenes.LoadScene(scenes.ActiveSceneName);
    }

    protected override void Update()
    {
        if (_countdown < 0) return;
        _countdown -= Time.UnscaledDeltaTime;
        if (_countdown <= 0)
        {
            _countdown = -1;
            IsPaused = false;
            Time.TimeScale = 1;
            base.Hide();
            return;
        }
        int step = Math.Min(Digits.Length - 1, (int)(_countdown / CountdownStep));
        var text = Digits[step];
        if (CountdownLabel.Text != text) CountdownLabel.Text = text;
    }
}
