namespace Brimvale;

/// <summary>What the host was started with.</summary>
public sealed class GameOptions
{
    public string? DataDir;
    public int? Seed;
    public int? Level;
    /// <summary>"ready", "never" or "flaky": readiness of the house-ad network.</summary>
    public string Ads = "ready";
    /// <summary>A development scene to open instead of the game.</summary>
    public string? Scene;
    public bool Headless;
    public bool Autoplay;
    /// <summary>A screen to drive the game into for checks (one of <see cref="States"/>).</summary>
    public string? State;
    /// <summary>The content folder; null for the one next to the executable.</summary>
    public string? ContentDir;
    /// <summary>Record every run into the data directory's replays (off for tools that only look).</summary>
    public bool Record = true;
    /// <summary>The first scene builds the daily tower of this date (yyyymmdd); 0 for the stored level.</summary>
    public int Daily;
    /// <summary>Plays this recording back instead of taking input.</summary>
    public ReplayPlayer? Replay;

    public static readonly string[] States = { "title", "hud", "pause", "settings", "popup", "skins", "lose", "continue", "ad", "win", "collect", "share", "watch", "x3", "reward" };
}

/// <summary>Entry point the host calls once before the first frame.</summary>
public static partial class GameApp
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>
    /// Loads and checks the content, then opens the first scene. Broken content throws a
    /// <see cref="ContentException"/> before anything is shown, so the host can stop with its message
    /// instead of leaving the player in front of an endless loading screen.
    /// </summary>
    public static void Boot(GameOptions options)
    {
        Options = options;
        if (!string.IsNullOrEmpty(options.DataDir)) Engine.Application.SetDataDirectory(options.DataDir);
        if (options.Seed.HasValue) Engine.Rng.Seed(options.Seed.Value);
        if (options.ContentDir != null) GameScene.Content = GameScene.LoadContent(options.ContentDir);
        else _ = GameScene.Content;
        if (options.Replay != null) ReplaySession.StartPlayback(options.Replay);
        else if (options.Record) ReplaySession.StartRecording(options.Seed ?? 0);
        GuardSaves(GameScene.Content.Set.Single<CharacterCollection>());
        if (options.Daily != 0) DailyTower.Request(options.Daily);
        RegisterScenes();
        var scenes = Engine.Runtime.Current.Scenes;
        var first = options.Scene ?? StartSceneName;
        if (first != null && scenes.IsRegistered(first)) scenes.LoadSceneNow(first, Engine.Runtime.Current);
    }

    /// <summary>
    /// Has the store check every file it reads against the shape of the player's progress, and makes sure
    /// the progress keys are stored from now on, so a save without them can only be a damaged one.
    /// </summary>
    public static void GuardSaves(CharacterCollection skins)
    {
        Engine.Prefs.Validator = (values, olderForm) => SaveShape.Check(values, olderForm, skins);
        if (!Engine.Prefs.HasKey(StoredKeys.Currency)) Engine.Prefs.SetInt(StoredKeys.Currency, 0);
        if (!Engine.Prefs.HasKey(StoredKeys.CurrentLevel)) Engine.Prefs.SetInt(StoredKeys.CurrentLevel, 0);
        if (!Engine.Prefs.HasKey(StoredKeys.SkinProgress)) skins.LoadStatus();
    }

    /// <summary>The scene opened when no development scene is asked for.</summary>
    public static string? StartSceneName { get; set; }

    static partial void RegisterScenes();
}
