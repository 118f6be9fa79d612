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

    protected override void Awake()
    {
        if (StartButton != null) StartButton.Clicked += OnStartClick;
        for (int i = 0; i < ControlModeToggles.Length; i++)
        {
            var mode = (ControlMode)i;
            ControlModeToggles[i].ValueChanged += on => { if (on) SetMode(mode); };
        }
    }

    protected override void Start()
    {
        SkinScreenButton.Clicked += OnSkinScreenClick;
        if (SettingsButton != null) SettingsButton.Clicked += OnSettingsClick;
        if (DailyButton != null) DailyButton.Clicked += OnDailyClick;
        int index = (int)GameState.ControlMode;
        if (index >= 0 && index < ControlModeToggles.Length) ControlModeToggles[index].IsOn = true;
    }

    protected override void OnDestroy()
    {
        if (StartButton != null) StartButton.Clicked -= OnStartClick;
        SkinScreenButton.Clicked -= OnSkinScreenClick;
        if (SettingsButton != null) SettingsButton.Clicked -= OnSettingsClick;
        if (DailyButton != null) DailyButton.Clicked -= OnDailyClick;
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
        ShowDaily();
        RubinLabel.SetAmount(GameState.Currency);
        if (LevelLabel != null)
            LevelLabel.Text = GameState.DailyDate != 0 ? DailyTower.Caption(GameState.DailyDate) : "Level " + (GameState.CurrentLevel + 1);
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

    private void ShowDaily()
    {
        int today = DailyTower.Today;
        int streak = DailyProgress.Streak(today);
        string streakText = streak == 1 ? "1-day streak" : streak.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-day streak";
        if (DailyCaption != null) DailyCaption.Text = GameState.DailyDate != 0 ? "LEVELS" : "DAILY TOWER";
        if (DailyInfo == null) return;
        if (GameState.DailyDate != 0)
        {
            int best = MathUtil.RoundToInt(DailyProgress.Best(GameState.DailyDate) * 100f);
            DailyInfo.Text = (best > 0 ? $"Best {best} %" : "No best yet") + (streak > 0 ? " · " + streakText : "");
        }
        else if (!DailyProgress.BonusPaidOn(today)) DailyInfo.Text = $"+{DailyProgress.Bonus} gems today" + (streak > 0 ? " · " + streakText : "");
        else DailyInfo.Text = streak > 0 ? streakText : "";
    }
}
