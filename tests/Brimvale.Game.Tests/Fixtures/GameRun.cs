using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// The real game booted headless: the boot scene, the loading overlay and the game scene, stepped at a
/// fixed 60 frames a second with scripted presses. Data lives in a fresh directory; analytics go to a spy.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly TempDataDir Data;
    public readonly AnalyticsSpy Analytics = new();
    public readonly HeadlessPlatform Platform = new();
    public bool Held;
    public Vector2 Pointer = new(270, 480);
    /// <summary>Window size in pixels the frames report.</summary>
    public Vector2 ScreenSize = new(540, 960);
    /// <summary>The device the frames say was used last.</summary>
    public InputDevice Device = InputDevice.Pointer;
    private readonly List<string> _buttons = new();

    public GameRun(string ads = "ready", int seed = 1, int? level = null, GameContent? content = null, bool keepFileSink = false,
        bool autoplay = false, Action<TempDataDir>? beforeBoot = null, string? state = null, Vector2? screen = null)
    {
        Runtime.Reset();
        Data = new TempDataDir();
        beforeBoot?.Invoke(Data);
        Engine.Platform.Current = Platform;
        if (!keepFileSink) GameAnalytics.Sink = Analytics;
        GameScene.Content = content ?? Shipped;
        if (screen is Vector2 size) ScreenSize = size;
        GameApp.Boot(new GameOptions { Seed = seed, Ads = ads, Level = level, Headless = true, Autoplay = autoplay, State = state });
    }

    private static GameContent? _shipped;

    /// <summary>The shipped content, loaded once for all tests.</summary>
    public static GameContent Shipped => _shipped ??= GameScene.LoadContent(null);

    public EcsStartup Startup => Find<EcsStartup>()!;
    public UI UI => Startup.UI;
    public EcsWorld World => Startup.World!;
    public GameState State => Startup.GameState;
    public CharacterView Character => State.Character!;
    public EcsEntity CharacterEntity => Character.Entity;
    public TowerCoordinates Coordinates => World.Get<TowerCoordinates>(CharacterEntity)!;
    public AdManager Ads => AdManager.Instance!;
    public HouseAdNetwork Network => (HouseAdNetwork)Ads.Sdk!;

    public static T? Find<T>() where T : class
    {
        var all = Runtime.Current.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T t && all[i].Exists) return t;
        return null;
    }

    public void Press(string button) => _buttons.Add(button);

    /// <summary>One key or pad button: down for a frame, then up for a frame.</summary>
    public void Key(string button)
    {
        if (Device == InputDevice.Pointer) Device = InputDevice.Keyboard;
        Press(button);
        Step();
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            GameLoop.Step(Dt, new InputFrame
            {
                PointerHeld = Held, PointerPosition = Pointer, ScreenSize = ScreenSize, Buttons = _buttons.ToArray(), LastDevice = Device,
            });
            _buttons.Clear();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Steps until the condition holds; fails after the given seconds.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"{what} did not happen within {seconds} s");
    }

    /// <summary>Restarts the level from the pause panel and steps until the scene has reloaded.</summary>
    public void RestartFromPause()
    {
        int loads = Runtime.Current.Scenes.LoadCount;
        UI.PauseScreen.Pause();
        UI.PauseScreen.RestartLevel();
        Until(() => Runtime.Current.Scenes.LoadCount > loads, 10, "the reload");
    }

    public void UntilTitle() => Until(() => GameScene.Name == Runtime.Current.Scenes.ActiveSceneName && Find<EcsStartup>() != null
        && UI.TapToStartScreen.IsVisible && LoadingScreen.Instance is not { IsCovering: true }, 10, "the title screen");

    /// <summary>From boot to the title screen, then a click on the start control; the click is the first jump.</summary>
    public void StartRun()
    {
        UntilTitle();
        Click();
        Assert.True(UI.GameHUD.IsVisible, "the start control leads to the HUD");
        Until(() => !World.Has<TargetFloor>(CharacterEntity), 5, "the first landing");
    }

    /// <summary>A press and release of the pointer where it is.</summary>
    public void Click()
    {
        Held = true;
        Step();
        Held = false;
        Step();
    }

    public EcsEntity TowerEntity => World.Get<TowerId>(CharacterEntity)!.value;
    public Tower Tower => World.Get<Tower>(TowerEntity)!;

    /// <summary>A one-cell obstacle with a trigger, on the character's tower at the given place.</summary>
    public EcsEntity PlaceObstacle(float floor, float angle, bool kill = true, bool gem = false)
    {
        var tower = Tower;
        var o = new SceneObject("Test Obstacle");
        o.Transform.SetParent(tower.value!.Transform, false);
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 1f);
        box.Center = new Vector3(0, 0.5f, 0);
        var view = o.AddBehaviour<ObstacleView>();
        var e = World.NewEntity();
        var c = World.Add<TowerCoordinates>(e);
        c.Floor = floor;
        c.Angle = angle;
        World.Add<Position>(e);
        World.Add<Rotation>(e);
        World.Add<TowerId>(e).value = TowerEntity;
        World.Add<TransformRef>(e).value = o.Transform;
        if (kill) World.Add<Kill>(e);
        if (gem) World.Add<Rubin>(e);
        view.Entity = e;
        tower.Children.Add(e);
        return e;
    }

    /// <summary>A short press: one floor up, then the landing.</summary>
    public void Tap()
    {
        Held = true;
        Step(2);
        Held = false;
        Step(2);
        Until(() => !World.Has<TargetFloor>(CharacterEntity), 5, "the landing");
    }

    /// <summary>Taps until the character stands on the floor.</summary>
    public void ClimbTo(int floor)
    {
        while (MathUtil.RoundToInt(Coordinates.Floor) < floor) Tap();
    }

    public List<EcsEntity> Entities<T>() where T : class, new()
    {
        var filter = World.GetFilter<EcsFilter<T>>();
        var list = new List<EcsEntity>();
        foreach (var i in filter) list.Add(filter.GetEntity(i));
        return list;
    }

    /// <summary>Dies at once on the current floor, as if a killer had been touched.</summary>
    public void DieHere()
    {
        PlaceObstacle(Coordinates.Floor, Coordinates.Angle + 0.35f);
        Until(() => UI.LoseScreen.IsVisible, 10, "the lose screen");
    }

    public void Dispose()
    {
        Engine.Platform.Current = new HeadlessPlatform();
        // A test's sound spy must not go on recording (and allocating) in the next test.
        Audio.Backend = null;
        Runtime.Reset();
        Data.Dispose();
    }
}

/// <summary>Records the analytics calls in order.</summary>
internal sealed class AnalyticsSpy : IAnalyticsSink
{
    public readonly List<AnalyticsEvent> Events = new();

    public void Write(AnalyticsEvent e) => Events.Add(e);

    public List<string> Lines => Events.ConvertAll(e => e.ToString());
}
