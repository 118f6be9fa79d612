using System.Numerics;
using Brimvale.Engine;

namespace Brimvale;

public static partial class GameApp
{
    static partial void RegisterScenes()
    {
        var scenes = Runtime.Current.Scenes;
        scenes.Register(BootScene.Name, BootScene.Build);
        scenes.Register(GameScene.Name, GameScene.Build);
        DevScenes.Register();
        StartSceneName = BootScene.Name;
    }
}

/// <summary>The first scene: the loading overlay, which stays for the whole session, and the loader of the game.</summary>
public static class BootScene
{
    public const string Name = "boot";

    public static void Build()
    {
        if (LoadingScreen.Instance == null) OverlayLayout.BuildLoading();
        var loader = new SceneObject("Auto Load");
        loader.AddBehaviour(new AutoLoad { SceneName = GameScene.Name });
    }
}

/// <summary>
/// The game scene: start-up, camera rig, character, water and sky, the services and the UI root with
/// every screen. It is rebuilt on every load, except the screens and the obstacle views, which the
/// last scene hands on to be renewed; the loading overlay and the advertising service live on across loads.
/// </summary>
public static class GameScene
{
    public const string Name = "game";

    private static GameContent? _content;
    private static TemplateRegistry? _templates;

    static GameScene() => Runtime.ResetHooks += () =>
    {
        Autoplay = null;
        ConfigureAutoplay = null;
    };

    /// <summary>Tunes each scene's bot (recordings of deaths and continues for the tests).</summary>
    public static Action<AutoplayBot>? ConfigureAutoplay { get; set; }

    /// <summary>The content the scene is built from; loaded from the content folder on first use. Tests may set their own.</summary>
    public static GameContent Content
    {
        get => _content ??= LoadContent(null);
        set => _content = value;
    }

    /// <summary>When set, the scene gets a bot that plays on its own (the --autoplay option sets it).</summary>
    public static bool? Autoplay { get; set; }

    /// <summary>Registers every template the content refers to and loads the content from a folder.</summary>
    public static GameContent LoadContent(string? directory)
    {
        var templates = CreateTemplates();
        var content = GameContent.Load(templates, directory);
        PlayTemplates.Complete(content.Prefabs, templates);
        _templates = templates;
        return content;
    }

    public static TemplateRegistry CreateTemplates()
    {
        var registry = new TemplateRegistry();
        LevelTemplates.Register(registry);
        SkinTemplates.Register(registry);
        PlayTemplates.Register(registry);
        return registry;
    }

    public static void Build()
    {
        var content = Content;
        var options = GameApp.Options;
        ReplaySession.OnGameSceneBuilding(content.Set);

        var ads = AdManager.Instance ?? CreateAdManager(HouseAdNetwork.ParseReadiness(options.Ads));

        // Camera rig: the root is moved by the camera entity; the camera inside it looks back at the tower.
        var cameraRoot = new SceneObject("Camera Root");
        var cameraObject = new SceneObject("Main Camera");
        var shake = FeelLayout.AddShake(cameraRoot.Transform, cameraObject.Transform);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.FieldOfView = content.CameraOptionsParams.DefaultFov;
        camera.NearClip = 0.3f;
        camera.FarClip = 600f;
        camera.CullingMask = ~((1 << Layers.NameToLayer("UI")) | (1 << Layers.NameToLayer("Preview")));
        cameraObject.AddBehaviour<CameraRig>();
        var virtualCamera = new SceneObject("Final Virtual Camera");
        var finalCamera = virtualCamera.AddBehaviour<VirtualCamera>();
        finalCamera.Enabled = false;
        var group = virtualCamera.AddBehaviour<TargetGroup>();
        finalCamera.Follow = group;
        var cameraOptions = new CameraOptions
        {
            CameraRoot = cameraRoot.Transform,
            Camera = camera,
            FinalVirtualCamera = finalCamera,
            TargetGroup = group,
            CameraOptionsParams = content.CameraOptionsParams,
        };

        var sky = new SceneObject("Sky");
        sky.AddBehaviour<MeshRenderer>().SharedMaterial = content.Prefabs.Sky;
        // The 50-unit animated plane stretched to the horizon: waves every ~12 units, 0.5 high.
        var water = WaterDynamic.CreateObject(content.Prefabs.Water);
        water.scale = 0.5f;
        water.perlinSpeedX = 0.25f;
        water.perlinSpeedZ = 0.15f;
        water.Transform.LocalScale = new Vector3(12, 1, 12);
        water.Transform.Position = new Vector3(0, -0.6f, 0);

        var character = PlayTemplates.CreateCharacter(null);

        var soundObject = new SceneObject("Sound");
        var source = soundObject.AddBehaviour<AudioSource>();
        var sound = new SoundManager { AudioSource = source };
        content.Set.Single<SoundSetAsset>().AssignTo(sound);
        soundObject.AddBehaviour(sound);

        new SceneObject("Social").AddBehaviour<SocialSdkInitializer>();

        var ui = BuildUi(sound, content.Set.Single<CharacterCollection>(), out var overlay);
        var feel = FeelLayout.Build(character, sound, shake, overlay);

        var startupObject = new SceneObject("Ecs Startup");
        startupObject.SetActive(false);
        var startup = new EcsStartup
        {
            AdManager = ads,
            CameraOptions = cameraOptions,
            CharacterCollection = content.Set.Single<CharacterCollection>(),
            CharacterView = character,
            GenerationOptions = content.GenerationOptions,
            LevelCollectionAsset = content.LevelCollection,
            Prefabs = content.Prefabs,
            SoundManager = sound,
            GameFeel = feel,
            UI = ui,
            DailyDate = DailyTower.TakeRequest(),
        };
        startupObject.AddBehaviour(startup);
        if (startup.DailyDate != 0 && options.Replay == null) startupObject.AddBehaviour(new DailyRunWatcher { Startup = startup, UI = ui });
        var deathCam = new DeathCam { Startup = startup, Camera = camera, Screens = ui.SceneObject, Overlay = ui.DeathCamCaption };
        startupObject.AddBehaviour(deathCam);
        ui.DeathCam = deathCam;
        ui.LoseScreen.ContinueScreen.DeathCam = deathCam;
        ui.LoseScreen.RestartScreen.DeathCam = deathCam;
        startupObject.AddBehaviour(new GameKeys { UI = ui, SoundManager = sound });
        soundObject.AddBehaviour(new MusicPlayer { Startup = startup, SoundManager = sound });
        if (Autoplay ?? options.Autoplay)
        {
            var bot = new AutoplayBot { Startup = startup, UI = ui };
            ConfigureAutoplay?.Invoke(bot);
            startupObject.AddBehaviour(bot);
        }
        if (options.State != null) startupObject.AddBehaviour(new ScreenStateDriver { State = options.State, Startup = startup, UI = ui });
        startupObject.SetActive(true);
    }

    /// <summary>
    /// The screens of the last scene, retired when the load got to them, with the state a build of them gives;
    /// the next build renews them instead of building them again.
    /// </summary>
    internal sealed class KeptUi
    {
        public required UI UI;
        public required Transform Overlay;
        public required SceneObject[] Roots;
        public required SceneSnapshot Snapshot;

        public void Drop()
        {
            foreach (var r in Roots) SceneObject.Destroy(r);
        }
    }

    private static UI BuildUi(SoundManager sound, CharacterCollection skins, out Transform overlayRoot)
    {
        var carry = Runtime.Current.Scenes.Carry;
        var kept = carry.Take<KeptUi>();
        if (kept != null && kept.Snapshot.Renew(kept.Roots, old => old is SoundManager ? sound : null))
        {
            // As a build leaves them: every reference in place, then awake.
            foreach (var r in kept.Roots) r.SetActive(true);
        }
        else
        {
            kept?.Drop();
            var built = BuildUiNew(sound, skins, out var overlay);
            var roots = new[] { built.SceneObject, overlay.SceneObject };
            kept = new KeptUi { UI = built, Overlay = overlay, Roots = roots, Snapshot = SceneSnapshot.Take(roots) };
            if (kept.Snapshot.Blocker != null) Log.Warn("The screens cannot be kept between scenes: " + kept.Snapshot.Blocker);
            foreach (var r in roots) r.SetActive(true);
        }
        var keep = kept;
        carry.BeforeUnload(() =>
        {
            foreach (var r in keep.Roots) r.RetireOnLoad = true;
            carry.Keep(keep, static k => k.Drop());
        });
        overlayRoot = kept.Overlay;
        return kept.UI;
    }

    private static UI BuildUiNew(SoundManager sound, CharacterCollection skins, out Transform overlayRoot)
    {
        var canvas = UiKit.Canvas("UI", 0);
        var root = canvas.Transform;
        // Built inactive so every screen gets its references before it wakes.
        canvas.SceneObject.SetActive(false);
        var ui = canvas.SceneObject.AddBehaviour<UI>();

        ui.TapToStartScreen = TitleHudLayout.BuildTitle(root, sound);
        ui.TapToStartScreen.SceneObject.SetActive(false);
        ui.SkinScreen = SkinScreenBuilder.Build(root, skins);
        ui.GameHUD = TitleHudLayout.BuildHud(root, ui);
        ui.LoseScreen = ResultLayout.BuildLose(root);
        ui.WinScreen = ResultLayout.BuildWin(root);

        var overlay = UiKit.Canvas("UI Overlay", 100);
        overlay.SceneObject.SetActive(false);
        overlayRoot = overlay.Transform;
        ui.PauseScreen = OverlayLayout.BuildPause(overlay.Transform, sound);
        ui.PauseScreen.UI = ui;
        ui.SettingsScreen = SettingsLayout.Build(overlay.Transform);
        ui.SettingsScreen.UI = ui;
        ui.SettingsScreen.SoundManager = sound;
        ui.SettingsScreen.CharacterCollection = skins;
        // The popup asks over every panel, the settings' reset among them.
        ui.Popup = OverlayLayout.BuildPopup(overlay.Transform);
        OverlayLayout.BuildToast(overlay.Transform);
        ui.DeathCamCaption = ResultLayout.BuildDeathCamCaption(overlay.Transform);
        // Both canvases stay switched off: the caller wakes them.
        return ui;
    }

    private static AdManager CreateAdManager(AdReadiness readiness)
    {
        var o = new SceneObject("Ad Manager") { DontDestroyOnLoad = true };
        var network = HouseAdOverlay.Build(o, readiness);
        var ads = new AdManager { Sdk = network };
        o.AddBehaviour(ads);
        return ads;
    }


}
