using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Keeps the music going: picks the song of the level's theme, follows the music volume and the sound
/// switch, ducks under the result and ad screens and stops with the pause panel. The song carries on
/// across a restart of the same theme.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    /// <summary>Share of the volume left under the result and ad screens.</summary>
    public float DuckedLevel = 0.35f;

    public EcsStartup Startup = null!;
    public SoundManager SoundManager = null!;

    private MusicTrack? _track;
    private float _volume;

    public MusicTrack? Track => _track;

    protected override void Awake()
    {
        GameSettings.VolumeChanged += OnVolumeChanged;
        OnVolumeChanged();
    }

    protected override void OnDestroy() => GameSettings.VolumeChanged -= OnVolumeChanged;

    private void OnVolumeChanged() => _volume = GameSettings.MusicVolume;

    protected override void Start()
    {
        var style = MusicStyle.ForTheme(ThemeIndex());
        _track = Audio.Music is MusicTrack playing && playing.Style == style ? playing : new MusicTrack(style);
        Apply();
        Audio.Music = _track;
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_track == null) return;
        _track.Volume = SoundManager.AudioSource.Enabled ? _volume : 0f;
        _track.Duck = IsDucked() ? DuckedLevel : 1f;
        _track.Paused = PauseScreen.IsPaused;
    }

    private bool IsDucked()
    {
        var ui = Startup.UI;
        if (ui.LoseScreen.IsVisible || ui.WinScreen.IsVisible) return true;
        var ads = AdManager.Instance;
        return ads != null && ads.OpenRequests > 0;
    }

    /// <summary>Position of the current level's theme in the theme list (themes the list lacks go by name).</summary>
    private int ThemeIndex()
    {
        var levels = Startup.LevelCollectionAsset;
        if (levels == null || levels.Levels.Length == 0) return 0;
        int n = levels.Levels.Length;
        int i = ((Startup.GameState.CurrentLevel % n) + n) % n;
        var theme = levels.GetColor(levels.Levels[i]);
        if (theme == null) return 0;
        int at = Array.IndexOf(levels.ColorStates, theme);
        if (at >= 0) return at;
        int h = 17;
        foreach (char c in theme.Name) h = h * 31 + c;
        return h & 0x7fff;
    }
}
