using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The title screen: start control, control-mode choice, the way into the skin shop.</summary>
public sealed class TapToStartScreen : Screen
{
    /// <summary>Stored once the player has made a first jump; the hold hint goes away then.</summary>
    public const string HintSeenKey = "HoldHintSeen";

    private GameState? _gameState;
    /// <summary>One toggle per control mode, indexed by its number.</summary>
    public Toggle[] ControlModeToggles = Array.Empty<Toggle>();
    public RubinLabel RubinLabel = null!;
    public Button SkinScreenButton = null!;
    public Button? SettingsButton;
    public Button? StartButton;
    public SceneObject? HintRoot;
    public Label? LevelLabel;
    /// <summary>"DAILY TOWER" (or, in a daily scene, "LEVELS" to go back) with its best and streak below.</summary>
    public Button? DailyButton;
    public Label? DailyCaption;
    public Label? DailyInfo;

    public UI UI { get; set; } = null!;
    public ControlState ControlState { get; set; } = null!;
    public AdManager? AdManager { get; set; }

    public GameState GameState
    {
        get => _gameState!;
        set
        {
            _gameState = value;
            RubinLabel.GameState = value;
        }
    }

    // The controls' handlers, made once per object: a renewed screen subscribes again with the same ones, a
    // clone makes its own.
    [KeptOnRenewal] private Action? _onStart, _onSkins, _onSettings, _onDaily;
    [KeptOnRenewal] private Action<bool>[]? _onMode;

    private void MakeHandlers()
    {
        if (_onStart?.Target == this && _onMode?.Length == ControlModeToggles.Length) return;
        _onStart = OnStartClick;
        _onSkins = OnSkinScreenClick;
        _onSettings = OnSettingsClick;
        _onDaily = OnDailyClick;
        _onMode = new Action<bool>[ControlModeToggles.Length];
        for (int i = 0; i < _onMode.Length; i++)
        {
            var mode = (ControlMode)i;
            _onMode[i] = on => { if (on) SetMode(mode); };
        }
    }

    protected override void Awake()
    {
        MakeHandlers();
        if (StartButton != null) StartButton.Clicked += _onStart;
        for (int i = 0; i < ControlModeToggles.Length; i++) ControlModeToggles[i].ValueChanged += _onMode![i];
    }

    protected override void Start()
    {
        SkinScreenButton.Clicked += _onSkins;
        if (SettingsButton != null) SettingsButton.Clicked += _onSettings;
        if (DailyButton != null) DailyButton.Clicked += _onDaily;
        int index = (int)GameState.ControlMode;
        if (index >= 0 && index < ControlModeToggles.Length) ControlModeToggles[index].IsOn = true;
    }

    protected override void OnDestroy()
    {
        if (StartButton != null) StartButton.Clicked -= _onStart;
        SkinScreenButton.Clicked -= _onSkins;
        if (SettingsButton != null) SettingsButton.Clicked -= _onSettings;
        if (DailyButton != null) DailyButton.Clicked -= _onDaily;
    }

    protected override void Update()
    {
        // Space, Enter or A start the level while no control has the focus and no panel is over the screen.
        if (Input.GetButtonDown(UiFocus.Submit) && UiFocus.Current == null && !IsCovered()) OnStartClick();
    }

    protected override void LateUpdate()
    {
        // The settings panel may have changed the mode.
        int index = (int)GameState.ControlMode;
        if (index >= 0 && index < ControlModeToggles.Length && !ControlModeToggles[index].IsOn) ControlModeToggles[index].SetIsOnWithoutNotify(true);
        for (int i = 0; i < ControlModeToggles.Length; i++)
            if (i != index && ControlModeToggles[i].IsOn) ControlModeToggles[i].SetIsOnWithoutNotify(false);
    }

    private bool IsCovered() =>
        UI.SkinScreen is { IsVisible: true } || UI.Popup is { IsVisible: true } || UI.SettingsScreen is { IsVisible: true }
        || UI.PauseScreen is { IsVisible: true } || LoadingScreen.Instance is { IsCovering: true };

    public override void Show()
    {
        PrepareTexts();
        RubinLabel.SetAmount(GameState.Currency);
        if (LevelLabel != null) LevelLabel.Text = _levelText!;
        if (DailyCaption != null) DailyCaption.Text = GameState.DailyDate != 0 ? "LEVELS" : "DAILY TOWER";
        if (DailyInfo != null) DailyInfo.Text = _dailyText!;
        HintRoot?.SetActive(Prefs.GetInt(HintSeenKey, 0) != 1);
        base.Show();
    }

    public void OnStartClick()
    {
        if (!IsVisible) return;
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, GameState.ProgressionName);
        Hide();
        UI.GameHUD.Show();
        var character = GameState.Character!;
        character.World!.Ensure<Started>(character.Entity);
        ControlState.IsTouchDown = true;
        // The start press is the first jump.
        Prefs.SetInt(HintSeenKey, 1);
    }

    public void SetMode(ControlMode mode) => GameState.ControlMode = mode;

    public void OnSkinScreenClick() => UI.SkinScreen?.Show();

    public void OnSettingsClick() => UI.SettingsScreen?.Show();

    /// <summary>Today's daily tower from the levels, or back to the levels from a daily tower.</summary>
    public void OnDailyClick()
    {
        if (!IsVisible) return;
        if (GameState.DailyDate == 0) DailyTower.Request(DailyTower.Today);
        LoadingScreen.Show(() =>
        {
            var scenes = Runtime.Current.Scenes;
            scenes.LoadScene(scenes.ActiveSceneName);
        });
    }

    // The title's texts, kept while what they say stays the same. The scene build prepares them, so the
    // screen shown after a load, and the start press, make nothing.
    private string? _levelText, _dailyText;
    private (int Level, int Daily) _levelKey;
    private (int Daily, int Best, int Streak, bool Paid) _dailyKey;

    /// <summary>Makes the level line, the daily line and the run's analytics name for the coming title screen.</summary>
    public void PrepareTexts()
    {
        _ = GameState.ProgressionName;
        int daily = GameState.DailyDate, level = GameState.CurrentLevel;
        if (_levelText == null || _levelKey != (level, daily))
        {
            _levelText = daily != 0 ? DailyTower.Caption(daily) : "Level " + (level + 1);
            _levelKey = (level, daily);
        }

        int today = DailyTower.Today;
        int streak = DailyProgress.Streak(today);
        int best = daily != 0 ? MathUtil.RoundToInt(DailyProgress.Best(daily) * 100f) : 0;
        bool paid = daily == 0 && DailyProgress.BonusPaidOn(today);
        var key = (daily, best, streak, paid);
        if (_dailyText != null && _dailyKey == key) return;
        _dailyKey = key;
        string streakText = streak == 1 ? "1-day streak" : streak.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-day streak";
        if (daily != 0) _dailyText = (best > 0 ? $"Best {best} %" : "No best yet") + (streak > 0 ? " · " + streakText : "");
        else if (!paid) _dailyText = $"+{DailyProgress.Bonus} gems today" + (streak > 0 ? " · " + streakText : "");
        else _dailyText = streak > 0 ? streakText : "";
    }
}
