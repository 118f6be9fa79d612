using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The settings panel, over the title screen or the pause panel: volumes, sound, reduced flashing, the
/// display (fullscreen, vsync, frame cap), the control mode and a reset of the player's progress behind a
/// question. Every change is applied and stored at once.
/// </summary>
public sealed class SettingsScreen : Screen
{
    public const string ResetQuestion = "Reset all progress? Your level, gems and skins start over.";
    public const string ResetDone = "Progress reset";

    public Slider MusicSlider = null!;
    public Slider SfxSlider = null!;
    public Toggle SoundToggle = null!;
    public Toggle ReduceFlashingToggle = null!;
    public Toggle FullscreenToggle = null!;
    public Toggle VSyncToggle = null!;
    public Button FrameCapButton = null!;
    public Label FrameCapLabel = null!;
    /// <summary>One toggle per offered control mode, in <see cref="ControlModes.Offered"/> order.</summary>
    public Toggle[] ControlToggles = Array.Empty<Toggle>();
    public Button ResetButton = null!;
    public Button BackButton = null!;

    public UI UI { get; set; } = null!;
    public GameState GameState { get; set; } = null!;
    public SoundManager SoundManager { get; set; } = null!;
    public CharacterCollection? CharacterCollection { get; set; }

    /// <summary>Makes the panel's rows and fills the fields above; run once, before the panel first wakes.</summary>
    public Action<SettingsScreen>? ContentFactory;

    private IDisposable? _question;
    private bool _resetting;

    /// <summary>Makes the panel's rows if they are not made yet.</summary>
    public void EnsureContent()
    {
        var factory = ContentFactory;
        if (factory == null) return;
        ContentFactory = null;
        factory(this);
    }

    protected override void Awake()
    {
        EnsureContent();
        MusicSlider.ValueChanged += v => SoundManager.MusicVolume = v;
        SfxSlider.ValueChanged += v => SoundManager.SfxVolume = v;
        SoundToggle.ValueChanged += on => SoundManager.IsOn = on;
        ReduceFlashingToggle.ValueChanged += on => GameSettings.ReduceFlashing = on;
        FullscreenToggle.ValueChanged += on => GameSettings.Fullscreen = on;
        VSyncToggle.ValueChanged += on => GameSettings.VSync = on;
        FrameCapButton.Clicked += () => GameSettings.FrameCap = GameSettings.NextFrameCap(GameSettings.FrameCap);
        for (int i = 0; i < ControlToggles.Length; i++)
        {
            var mode = ControlModes.Offered[i];
            ControlToggles[i].ValueChanged += on => { if (on) SetControlMode(mode); };
        }
        ResetButton.Clicked += AskReset;
        BackButton.Clicked += Hide;
    }

    protected override void OnDestroy() => _question?.Dispose();

    public override void Show()
    {
        // Made while the panel is still hidden, so the rows wake with it as they did when made with the scene.
        EnsureContent();
        base.Show();
        Refresh();
        // The focus starts at the top of the panel.
        if (Input.LastDevice != InputDevice.Pointer) UiFocus.Focus(MusicSlider);
    }

    public override void Hide()
    {
        _question?.Dispose();
        _question = null;
        if (UI.Popup.IsVisible) UI.Popup.Hide();
        base.Hide();
    }

    /// <summary>Shows the stored values without writing them back.</summary>
    public void Refresh()
    {
        MusicSlider.SetValueWithoutNotify(GameSettings.MusicVolume);
        SfxSlider.SetValueWithoutNotify(GameSettings.SfxVolume);
        SoundToggle.SetIsOnWithoutNotify(SoundManager.IsOn);
        ReduceFlashingToggle.SetIsOnWithoutNotify(GameSettings.ReduceFlashing);
        FullscreenToggle.SetIsOnWithoutNotify(GameSettings.Fullscreen);
        VSyncToggle.SetIsOnWithoutNotify(GameSettings.VSync);
        for (int i = 0; i < ControlToggles.Length; i++)
            ControlToggles[i].SetIsOnWithoutNotify(ControlModes.Offered[i] == GameState.ControlMode);
    }

    protected override void LateUpdate()
    {
        // F11 and the mute key change these behind the panel's back.
        if (FullscreenToggle.IsOn != GameSettings.Fullscreen) FullscreenToggle.SetIsOnWithoutNotify(GameSettings.Fullscreen);
        if (SoundToggle.IsOn != SoundManager.IsOn) SoundToggle.SetIsOnWithoutNotify(SoundManager.IsOn);
        var cap = GameSettings.FrameCapText(GameSettings.FrameCap);
        if (FrameCapLabel.Text != cap) FrameCapLabel.Text = cap;
    }

    private void SetControlMode(ControlMode mode)
    {
        GameState.ControlMode = mode;
        Prefs.SetInt(StoredKeys.ControlMode, (int)mode);
    }

    private void AskReset()
    {
        _question?.Dispose();
        _question = UI.Popup.Ask(ResetQuestion).Subscribe(yes => { if (yes) ResetProgress(); });
    }

    /// <summary>Clears the player's progress in one write, then builds the game again from the start.</summary>
    public void ResetProgress()
    {
        if (_resetting) return;
        if (!ProgressCommit.ResetProgress(GameState, CharacterCollection)) return;
        _resetting = true;
        Toast.Show(ResetDone);
        LoadingScreen.Show(() =>
        {
            var scenes = Runtime.Current.Scenes;
            scenes.LoadScene(scenes.ActiveSceneName);
        });
    }
}
