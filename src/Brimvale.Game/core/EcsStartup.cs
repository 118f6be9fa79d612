using System.Collections;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// The root of the game scene: creates the world and the schedule when enabled, runs one pass and
/// the one-frame strip every frame, and tears both down when disabled.
/// </summary>
public sealed class EcsStartup : Behaviour
{
    public AdManager? AdManager;
    public CameraOptions CameraOptions = null!;
    public CharacterCollection CharacterCollection = null!;
    public CharacterView CharacterView = null!;
    public GenerationOptions GenerationOptions = null!;
    public LevelCollectionAsset LevelCollectionAsset = null!;
    public Prefabs Prefabs = null!;
    public SoundManager SoundManager = null!;
    public GameFeel? GameFeel;
    public UI UI = null!;
    /// <summary>The date of the daily tower this scene plays, 0 for the stored level.</summary>
    public int DailyDate;
    /// <summary>The scene's game state; its stored fields are restored at start.</summary>
    private GameState gameState = new();
    private readonly BestProgress _best = new();

    private EcsWorld? _world;
    private EcsSystems? _systems;

    public static readonly string groundColor = "_ColorBot";
    public static readonly string horizonColor = "_ColorMid";
    public static readonly string skyColor = "_ColorTop";
    public static readonly string color = Material.MainColor;

    private static bool _levelOptionApplied;

    static EcsStartup() => Runtime.ResetHooks += () => _levelOptionApplied = false;

    public EcsWorld? World => _world;
    public EcsSystems? Systems => _systems;
    public GameState GameState => gameState;
    public BestProgress BestProgress => _best;

    protected override void OnEnable()
    {
        _world = new EcsWorld();
        _systems = new EcsSystems(_world);

        GameAnalytics.Initialize();
        Tweens.SetCapacity(1000, 100);
        Time.TimeScale = 1;

        gameState.Character = CharacterView;
        gameState.Restore();
        ApplyLevelOption();
        Application.Quitting += OnQuitting;
        gameState.DailyDate = DailyDate;
        if (DailyDate != 0) DailyProgress.Begin(DailyDate);
        ReplaySession.OnStartupEnabled(this, gameState.LevelToPlay, DailyDate);

        var controlState = new ControlState();

        var character = _world.NewEntity();
        _world.Add<TowerCoordinates>(character);
        _world.Add<Position>(character);
        _world.Add<Rotation>(character);
        _world.Add<RadiusOffset>(character).Value = 0;
        _world.Add<TransformRef>(character).value = CharacterView.Transform;
        _world.Add<FloorSpeed>(character).value = CharacterView.FollowSpeed;
        _world.Add<Character>(character);

        CharacterCollection.LoadStatus();
        CharacterView.Entity = character;
        CharacterView.World = _world;
        PutOnSkin();

        HandOverServices(controlState);

        GameSchedule.Add(_systems);
        GameSchedule.OneFrames(_systems);
        _systems
            .Inject(LevelCollectionAsset)
            .Inject(LevelCollectionAsset.AreasCollectionAsset!)
            .Inject(Prefabs)
            .Inject(gameState)
            .Inject(CameraOptions)
            .Inject(GenerationOptions)
            .Inject(UI)
            .Inject(controlState)
            .Inject(SoundManager)
            .Inject(_best);
        if (GameFeel != null) _systems.Inject(GameFeel);
        _systems.Initialize();

        _levelRequested = false;
        UI.GameHUD.SetLevel(gameState.LevelToPlay);
        UI.TapToStartScreen.PrepareTexts();
    }

    // The level request goes in after the first pass, so the first frame shows no tower and the tower
    // is built in the second frame's pass.
    private bool _levelRequested;

    private void RequestLevel()
    {
        _levelRequested = true;
        var request = _world!.NewEntity();
        var create = _world.Add<CreateLevel>(request);
        create.Index = gameState.LevelToPlay;
        if (DailyDate != 0)
        {
            create.Seeded = true;
            create.Seed = DailyTower.Seed(DailyDate);
        }
    }

    protected override void Start() => Routines.Start(StartRoutine(), this);

    protected override void Update()
    {
        if (_systems == null) return;
        _systems.Run();
        _world!.StripOneFrames();
        if (!_levelRequested) RequestLevel();
    }

    protected override void OnDisable()
    {
        ReplaySession.OnStartupDisabled(this);
        Application.Quitting -= OnQuitting;
        _systems?.Dispose();
        _systems = null;
        _world?.Dispose();
        _world = null;
        if (AdManager != null && AdManager.Exists)
        {
            AdManager.HideBanner();
            AdManager.IsBannerCanShow = false;
        }
    }

    // Currency credited since the last save (a collect cut short, a purchase) survives closing the window.
    // The run's points are not currency yet, so nothing of an unfinished run is banked here.
    private void OnQuitting()
    {
        ReplaySession.OnQuitting();
        gameState.Save();
    }

    private IEnumerator StartRoutine()
    {
        yield return null;
        LoadingScreen.Hide(OnHideFinish);
    }

    private static bool _readyReported;

    private void OnHideFinish()
    {
        if (!Exists) return;
        UI.TapToStartScreen.Show();
        if (!_readyReported)
        {
            // Once per process: how long the player waited for the first interactive frame.
            _readyReported = true;
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            Log.Info($"Title screen ready {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after the process started");
        }
        if (AdManager != null)
        {
            AdManager.ShowBanner();
            AdManager.IsBannerCanShow = true;
        }
    }

    /// <summary>--level N starts the session at that level once; later reloads follow the game.</summary>
    private void ApplyLevelOption()
    {
        if (_levelOptionApplied) return;
        _levelOptionApplied = true;
        if (GameApp.Options.Level is int level && level >= 0) gameState.CurrentLevel = level;
    }

    private void PutOnSkin()
    {
        var skin = CharacterCollection.GetCurrentSkin();
        if (skin?.Prefab == null || CharacterView.SkinRoot == null) return;
        CharacterView.SkinView = SceneObject.Instantiate(skin.Prefab, CharacterView.SkinRoot);
    }

    private void HandOverServices(ControlState controlState)
    {
        var lose = UI.LoseScreen;
        lose.AdManager = AdManager;
        lose.GameState = gameState;

        SetUp(lose.RestartScreen);
        SetUp(UI.WinScreen);

        var offer = lose.ContinueScreen;
        offer.AdManager = AdManager;
        offer.SoundManager = SoundManager;
        offer.UI = UI;
        offer.World = _world!;

        var title = UI.TapToStartScreen;
        title.UI = UI;
        title.GameState = gameState;
        title.AdManager = AdManager;
        title.ControlState = controlState;
        if (UI.SettingsScreen != null) UI.SettingsScreen.GameState = gameState;

        UI.SkinScreen.SetServices(UI, AdManager, gameState, SoundManager, _world, LevelCollectionAsset);
    }

    private void SetUp(RestartScreen screen)
    {
        screen.AdManager = AdManager;
        screen.GameState = gameState;
        screen.EcsWorld = _world!;
        screen.SoundManager = SoundManager;
        screen.Best = _best;
    }
}
