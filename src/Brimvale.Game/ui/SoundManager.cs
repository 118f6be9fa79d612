using Brimvale.Engine;

namespace Brimvale;

/// <summary>The one place that plays the game's sound effects and keeps the sound switch.</summary>
public sealed class SoundManager : Behaviour
{
    public const string SoundKey = "SoundState";

    public AudioClip? DeathSound;
    public AudioClip? TapSound;
    public AudioClip? RubinCollectSound;
    public AudioClip? SkinInstallSound;
    public AudioClip? ErrorSound;
    public AudioClip? NewLevelSound;
    public AudioSource AudioSource = null!;

    public event Action<bool>? SoundChanged;

    /// <summary>Stored at once; a fresh install has sound on.</summary>
    public bool IsOn
    {
        get => Prefs.GetInt(SoundKey, 1) == 1;
        set
        {
            Prefs.SetInt(SoundKey, value ? 1 : 0);
            AudioSource.Enabled = value;
            SoundChanged?.Invoke(value);
        }
    }

    /// <summary>Volume of every effect, 0..1; stored at once and applied to the next sound.</summary>
    public float SfxVolume
    {
        get => GameSettings.SfxVolume;
        set => GameSettings.SfxVolume = value;
    }

    /// <summary>Volume of the music, 0..1; stored at once, the music follows within a frame.</summary>
    public float MusicVolume
    {
        get => GameSettings.MusicVolume;
        set => GameSettings.MusicVolume = value;
    }

    protected override void Awake()
    {
        AudioSource.Enabled = IsOn;
        AudioSource.Volume = GameSettings.SfxVolume;
        GameSettings.VolumeChanged += OnVolumeChanged;
    }

    protected override void OnDestroy() => GameSettings.VolumeChanged -= OnVolumeChanged;

    private void OnVolumeChanged() => AudioSource.Volume = GameSettings.SfxVolume;

    public void Tap() => PlayOneShot(TapSound);
    public void Death() => PlayOneShot(DeathSound);
    public void CollectRubin() => PlayOneShot(RubinCollectSound);
    public void SkinInstall() => PlayOneShot(SkinInstallSound);
    public void NewLevel() => PlayOneShot(NewLevelSound);
    public void Error() => PlayOneShot(ErrorSound);

    /// <summary>Plays over whatever is playing; dropped while the sound is off.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null || !AudioSource.Enabled) return;
        AudioSource.PlayOneShot(clip);
    }
}

/// <summary>The on/off button of the sound switch.</summary>
public sealed class SoundButton : Behaviour
{
    public Sprite On = Sprite.Icon("sound-on");
    public Sprite Off = Sprite.Icon("sound-off");
    public Image Target = null!;
    public Button Button = null!;
    public SoundManager? SoundManager;

    protected override void Start()
    {
        if (SoundManager == null) return;
        SoundManager.SoundChanged += OnSoundChanged;
        OnSoundChanged(SoundManager.IsOn);
        Button.Clicked += OnSoundButtonClick;
    }

    protected override void OnDestroy()
    {
        if (SoundManager != null && SoundManager.Exists) SoundManager.SoundChanged -= OnSoundChanged;
        Button.Clicked -= OnSoundButtonClick;
    }

    public void OnSoundButtonClick()
    {
        if (SoundManager != null) SoundManager.IsOn = !SoundManager.IsOn;
    }

    private void OnSoundChanged(bool on) => Target.Sprite = on ? On : Off;
}
