using Brimvale.Engine;

namespace Brimvale;

/// <summary>The control modes the game offers, in the order the selectors show them.</summary>
public static class ControlModes
{
    /// <summary>Hold keeps climbing a floor per interval while held; Tap climbs one floor per press.
    /// Swipe and JoyStick keep their stored numbers but are not offered.</summary>
    public static readonly ControlMode[] Offered = { ControlMode.Hold, ControlMode.Tap };

    public static bool IsOffered(ControlMode mode) => Array.IndexOf(Offered, mode) >= 0;

    public static string Name(ControlMode mode) => mode == ControlMode.Tap ? "Tap" : "Hold";
}

public enum ControlMode
{
    Hold = 0,
    Tap = 1,
    Swipe = 2,
    JoyStick = 3,
}

/// <summary>Keys of the key-value store.</summary>
public static class StoredKeys
{
    public const string Currency = "Currency";
    public const string CurrentLevel = "CurrentLevel";
    public const string ControlMode = "ControlMode";
    public const string SoundState = "SoundState";
    public const string Liked = "Liked";
    public const string CurrentSkinKey = "CurrentSkinKey";
    public const string ReduceFlashing = "ReduceFlashing";
    /// <summary>The skin progress (owned skins, videos still to watch) as one line of JSON.</summary>
    public const string SkinProgress = "SkinProgress";
    /// <summary>Float 0..1, the music's volume.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>Float 0..1, the sound effects' volume.</summary>
    public const string SfxVolume = "SfxVolume";
    /// <summary>Prefix of the float 0..1 kept per level index ("BestProgress0", "BestProgress1", ...): the highest share of the tower reached.</summary>
    public const string BestProgressPrefix = "BestProgress";
    /// <summary>Prefix of the float 0..1 best share of a daily tower, by date ("DailyBest20261224"); only the date last played keeps one.</summary>
    public const string DailyBestPrefix = "DailyBest";
    /// <summary>The date (yyyymmdd) whose daily best is kept.</summary>
    public const string DailyBestDay = "DailyBestDay";
    /// <summary>Days in a row a daily tower was finished on its own day, as of <see cref="DailyLastDay"/>.</summary>
    public const string DailyStreak = "DailyStreak";
    /// <summary>The last date (yyyymmdd) a daily tower was finished on its own day.</summary>
    public const string DailyLastDay = "DailyLastDay";
    /// <summary>The date (yyyymmdd) the daily gem bonus was last paid.</summary>
    public const string DailyBonusDay = "DailyBonusDay";
    /// <summary>Int 1/0: the window fills the screen.</summary>
    public const string Fullscreen = "Fullscreen";
    /// <summary>Int 1/0: frames wait for the display's refresh.</summary>
    public const string VSync = "VSync";
    /// <summary>Int, frames per second at most; 0 = no cap.</summary>
    public const string FrameCap = "FrameCap";
    /// <summary>Ints: the windowed size and the position on its monitor (relative to the monitor's corner), and the monitor.</summary>
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string WindowMonitor = "WindowMonitor";
}

/// <summary>The player's progress and the state of the current run.</summary>
public sealed class GameState
{
    public CharacterView? Character;
    /// <summary>Each point taken counts MultiplyBarLevel + 1 times.</summary>
    public int MultiplyBarLevel;
    public float MultiplyBarPoints;
    /// <summary>Points of the current tower.</summary>
    public int Points;
    /// <summary>Number of the level to play, 0-based; it keeps counting after the descriptions repeat.</summary>
    public int CurrentLevel;
    /// <summary>The date (yyyymmdd) of the daily tower being played, 0 for the stored level; never stored.</summary>
    public int DailyDate;
    /// <summary>The level the scene plays: the daily tower's or the stored one.</summary>
    public int LevelToPlay => DailyDate != 0 ? DailyTower.LevelIndex(DailyDate) : CurrentLevel;
    /// <summary>How analytics name the run: "Level 3", or "Daily 20261224".</summary>
    public string ProgressionName
    {
        get
        {
            // Made once per level: a run's start and its end ask for the same name.
            bool daily = DailyDate != 0;
            int number = daily ? DailyDate : CurrentLevel;
            if (_progressionName == null || _progressionDaily != daily || _progressionNumber != number)
            {
                _progressionName = (daily ? "Daily " : "Level ") + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                (_progressionDaily, _progressionNumber) = (daily, number);
            }
            return _progressionName;
        }
    }

    private string? _progressionName;
    private bool _progressionDaily;
    private int _progressionNumber;
    public event Action<float, float>? RubinChanged;
    public ControlMode ControlMode;
    private int _currency;

    /// <summary>Never below 0; every write raises RubinChanged(old, new), also when unchanged.</summary>
    public int Currency
    {
        get => _currency;
        set
        {
            var old = _currency;
            _currency = Math.Max(value, 0);
            RubinChanged?.Invoke(old, _currency);
        }
    }

    public void Restore()
    {
        Currency = Prefs.GetInt(StoredKeys.Currency, 0);
        // The level reached, never reduced; older saves hold a reduced number and simply go on from it.
        CurrentLevel = Math.Max(0, Prefs.GetInt(StoredKeys.CurrentLevel, 0));
        int mode = Prefs.GetInt(StoredKeys.ControlMode, 0);
        ControlMode = ControlModes.IsOffered((ControlMode)mode) ? (ControlMode)mode : ControlMode.Hold;
        if ((int)ControlMode != mode) Log.Warn($"Settings: control mode {mode} is not offered; using Hold");
    }

    public void Save()
    {
        Prefs.SetInt(StoredKeys.Currency, Currency);
        Prefs.SetInt(StoredKeys.CurrentLevel, CurrentLevel);
        Prefs.SetInt(StoredKeys.ControlMode, (int)ControlMode);
    }
}
