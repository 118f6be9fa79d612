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
    public AudioClip? ThudSound;
    public AudioClip? WhooshSound;
    public AudioClip? TickSound;
    /// <summary>The gem sound a step higher each: a quick series of gems climbs it.</summary>
    public AudioClip[] RubinLadder = Array.Empty<AudioClip>();
    public AudioSource AudioSource = null!;

    /// <summary>Real seconds within which the next gem counts as part of a series.</summary>
    public float RubinSeriesGap = 0.9f;
    /// <summary>Real seconds between two ticks of a count-up at most.</summary>
    public float TickInterval = 0.05f;

    private int _rubinStep = -1;
    private double _lastRubin = double.NegativeInfinity;
    private double _lastTick = double.NegativeInfinity;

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
        // Each sound is made ready now rather than by its first play (a gem ladder step first reached in play).
        foreach (var clip in new[] { DeathSound, TapSound, RubinCollectSound, SkinInstallSound, ErrorSound, NewLevelSound, ThudSound, WhooshSound, TickSound })
            Audio.Prepare(clip);
        foreach (var clip in RubinLadder) Audio.Prepare(clip);
    }

    protected override void OnDestroy() => GameSettings.VolumeChanged -= OnVolumeChanged;

    private void OnVolumeChanged() => AudioSource.Volume = GameSettings.SfxVolume;

    public void Tap() => PlayOneShot(TapSound);
    public void Death() => PlayOneShot(DeathSound);
    /// <summary>Step of the gem ladder the last gem played (0 = the plain gem sound).</summary>
    public int RubinStep => Math.Max(0, _rubinStep);

    /// <summary>Plays the gem sound, one step higher than the last when it follows within the series gap.</summary>
    public void CollectRubin()
    {
        double now = Time.RealtimeSinceStartup;
        _rubinStep = now - _lastRubin <= RubinSeriesGap ? _rubinStep + 1 : 0;
        _lastRubin = now;
        if (RubinLadder.Length == 0)
        {
            PlayOneShot(RubinCollectSound);
            return;
        }
        PlayOneShot(RubinLadder[Math.Min(_rubinStep, RubinLadder.Length - 1)]);
    }

    public void Thud() => PlayOneShot(ThudSound);
    public void Whoosh() => PlayOneShot(WhooshSound);

    /// <summary>One tick of a count-up; ticks closer than the tick interval are dropped.</summary>
    public void Tick()
    {
        double now = Time.RealtimeSinceStartup;
        if (now - _lastTick < TickInterval) return;
        _lastTick = now;
        PlayOneShot(TickSound);
    }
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

    // Made once per object: a renewed button subscribes again with the same handlers, a clone makes its own.
    [KeptOnRenewal] private Action<bool>? _onSoundChanged;
    [KeptOnRenewal] private Action? _onClick;

    protected override void Start()
    {
        if (SoundManager == null) return;
        if (_onClick?.Target != this)
        {
            _onSoundChanged = OnSoundChanged;
            _onClick = OnSoundButtonClick;
        }
        SoundManager.SoundChanged += _onSoundChanged;
        OnSoundChanged(SoundManager.IsOn);
        Button.Clicked += _onClick;
    }

    protected override void OnDestroy()
    {
        if (SoundManager != null && SoundManager.Exists) SoundManager.SoundChanged -= _onSoundChanged;
        Button.Clicked -= _onClick;
    }

    public void OnSoundButtonClick()
    {
        if (SoundManager != null) SoundManager.IsOn = !SoundManager.IsOn;
    }

    private void OnSoundChanged(bool on) => Target.Sprite = on ? On : Off;
}
